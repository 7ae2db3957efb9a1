using Countersteer.Engine.Core;
using Countersteer.Engine.Rendering;
using Countersteer.Engine.Ui;

namespace Countersteer.Game.Ui.LevelScreens;

/// <summary>
/// The race countdown's display: 3, 2, 1, then GO as the race starts. Each new digit pops in large
/// and settles in a quarter of a second; GO fades out before the session hides the display.
/// Runs on game time, like the countdown itself.
/// </summary>
public sealed class CountdownText : Component
{
    private static readonly string[] Digits = ["GO!", "1", "2", "3", "4", "5", "6", "7", "8", "9"];

    /// <summary>Seconds a digit takes to settle from <see cref="popScale"/> to its size.</summary>
    public float popSeconds = 0.25f;
    public float popScale = 1.8f;
    public Color digitColor = new(0.97f, 0.97f, 0.98f);
    public Color goColor = new(1f, 0.42f, 0.12f);

    /// <summary>The digits; the text on this object when unset.</summary>
    public Text? digits;

    private float _shown;
    private int _lastLeft = -1;
    private float _sinceChange;

    protected override void OnEnable()
    {
        _shown = 0f;
        _lastLeft = -1;
    }

    protected override void Update()
    {
        _shown += Time.DeltaTime;
        Text? text = digits ?? GetComponent<Text>();
        if (text is null) return;
        Race.GameController? session = Race.GameController.Of(World);
        float countdown = session != null ? session.CountdownTime : 3f;
        float hold = session != null ? session.DellayCountdownShowHide : 1f;
        // Read from the session's own start: counted from this display's first frame, the digits ran a frame
        // behind the race, which started while "1" still showed.
        if (session != null && session.CountdownStartedAt >= 0f) _shown = Time.Time - session.CountdownStartedAt;
        int left = Math.Clamp((int)MathF.Ceiling(countdown - _shown), 0, Digits.Length - 1);
        if (left != _lastLeft)
        {
            _lastLeft = left;
            _sinceChange = 0f;
            text.Value = Digits[left];
        }
        else _sinceChange += Time.DeltaTime;

        float t = popSeconds > 0f ? Math.Clamp(_sinceChange / popSeconds, 0f, 1f) : 1f;
        float settle = 1f - (1f - t) * (1f - t) * (1f - t);
        if (text.Rect is { } rect) rect.Scale = new System.Numerics.Vector2(popScale + (1f - popScale) * settle);
        Color c = left == 0 ? goColor : digitColor;
        // GO fades over the last 40 % of the time it stays up.
        float alpha = MathF.Min(1f, 0.4f + t * 3f);
        if (left == 0 && hold > 0f) alpha *= Math.Clamp((countdown + hold - _shown) / (hold * 0.4f), 0f, 1f);
        text.Color = c with { A = alpha };
    }
}
