using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Ui;

namespace Countersteer.Game.Ui;

/// <summary>
/// Pops a screen in each time it shows: its canvas group fades in from nothing and its rectangle
/// grows from <see cref="FromScale"/> to full size, over <see cref="Seconds"/> of real time (a screen
/// shown over a paused or slowed game still moves). Needs a <see cref="CanvasGroup"/> and a
/// <see cref="UiRect"/> on the same object; either missing is simply not animated.
/// </summary>
public sealed class PopIn : Component
{
    public float Seconds = 0.22f;
    public float FromScale = 0.9f;

    private float _elapsed;
    private bool _done;

    protected override void OnEnable()
    {
        _elapsed = 0f;
        _done = false;
        Apply(0f);
    }

    protected override void Update()
    {
        if (_done) return;
        _elapsed += Time.UnscaledDeltaTime;
        float t = Seconds > 0f ? MathF.Min(1f, _elapsed / Seconds) : 1f;
        Apply(t);
        _done = t >= 1f;
    }

    private void Apply(float t)
    {
        float eased = 1f - (1f - t) * (1f - t) * (1f - t);
        if (GetComponent<CanvasGroup>() is { } group) group.Alpha = MathF.Min(1f, t * 1.6f);
        if (GetComponent<UiRect>() is { } rect) rect.Scale = new Vector2(FromScale + (1f - FromScale) * eased);
    }
}
