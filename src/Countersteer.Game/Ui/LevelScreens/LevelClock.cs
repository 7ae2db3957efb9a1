using Countersteer.Engine.Core;
using Countersteer.Engine.Rendering;
using Countersteer.Engine.Ui;
using Countersteer.Game.Level;
using Countersteer.Game.Ui.Hud;

namespace Countersteer.Game.Ui.LevelScreens;

/// <summary>
/// The level game's clock: the time left to reach the flag ("0:42"), shown from GO in the banner's
/// place at the top, turning red and pulsing over the last <see cref="WarnSeconds"/>. Seconds are
/// rounded up, so "0:00" shows only once the time is out. Its text is written in place (no
/// allocation per frame).
/// </summary>
public sealed class LevelClock : Component
{
    public Text? digits;

    /// <summary>The pill behind the digits, shown with them.</summary>
    public SceneObject? badge;

    public float WarnSeconds = 10f;
    public Color normalColor = UiColors.Text;
    public Color warnColor = UiColors.Bad;

    private HudText? _text;
    private LevelTimeLimit? _limit;
    private int _shownSeconds = -1;
    private bool _warned;

    protected override void Start()
    {
        _text = new HudText(digits);
        _limit = World.FindObjectOfType<LevelTimeLimit>();
        badge?.SetActive(false);
    }

    protected override void Update()
    {
        if (_limit == null || digits is null) return;
        bool running = Race.GameController.RaceIsStarted;
        if (badge is not null && badge.ActiveSelf != running) badge.SetActive(running);
        if (!running) return;
        float left = _limit.Remaining;
        int seconds = (int)MathF.Ceiling(left);
        if (seconds != _shownSeconds)
        {
            _shownSeconds = seconds;
            Span<char> buf = stackalloc char[8];
            _text!.Set(buf[..Format(seconds, buf)]);
        }
        bool warn = left < WarnSeconds;
        // Written only when they change: a changed colour or scale redraws or re-lays the text.
        if (warn != _warned)
        {
            _warned = warn;
            digits.Color = warn ? warnColor : normalColor;
        }
        // A beat a second over the last seconds: the digits swell as each second begins.
        float beat = warn && left > 0f ? 1f + 0.18f * MathF.Max(0f, (left - MathF.Floor(left)) * 2f - 1f) : 1f;
        if (digits.Rect is { } rect && rect.Scale.X != beat) rect.Scale = new System.Numerics.Vector2(beat);
    }

    /// <summary>"m:ss" of whole seconds into <paramref name="into"/>; returns the length.</summary>
    public static int Format(int seconds, Span<char> into)
    {
        seconds = Math.Max(0, seconds);
        int minutes = seconds / 60, s = seconds % 60;
        minutes.TryFormat(into, out int n, default, System.Globalization.CultureInfo.InvariantCulture);
        into[n++] = ':';
        into[n++] = (char)('0' + s / 10);
        into[n++] = (char)('0' + s % 10);
        return n;
    }
}
