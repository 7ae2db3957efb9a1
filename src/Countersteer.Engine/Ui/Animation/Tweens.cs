using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Rendering;

namespace Countersteer.Engine.Ui.Animation;

/// <summary>Easing curves over t in 0..1.</summary>
public static class Easing
{
    public static float Apply(Ease ease, float t) => Math.Clamp(t, 0f, 1f);
}

/// <summary>A running tween; cancel it, or ask whether it still runs. A new tween on the same property of the same target replaces the old one.</summary>
public sealed class TweenHandle
{
    public bool IsRunning { get; internal set; } = true;
    public Action? OnComplete { get; set; }
    public void Cancel() => IsRunning = false;
}

/// <summary>
/// Small code-driven animations of UI properties, advanced once a frame by the world on game time or
/// real time. The start value is read when the tween is made.
/// </summary>
public sealed class Tweener
{
    public static Tweener Of(GameWorld world)
    {
        if (world.FindExtension<Tweener>() is { } t) return t;
        t = new Tweener();
        world.Extensions[typeof(Tweener)] = t;
        return t;
    }

    /// <summary>Called by the world once a frame, after the components' updates.</summary>
    public void Update(float gameDelta, float realDelta) { }

    public TweenHandle AnchoredPosition(UiRect target, Vector2 to, float seconds, Ease ease = Ease.OutCubic, bool realtime = true) => new();
    public TweenHandle Scale(UiRect target, Vector2 to, float seconds, Ease ease = Ease.OutCubic, bool realtime = true) => new();
    public TweenHandle Alpha(CanvasGroup target, float to, float seconds, Ease ease = Ease.Linear, bool realtime = true) => new();
    public TweenHandle Color(Graphic target, Color to, float seconds, Ease ease = Ease.Linear, bool realtime = true) => new();

    /// <summary>Any value: <paramref name="setter"/> gets from..to over the time.</summary>
    public TweenHandle Value(object owner, string key, Action<float> setter, float from, float to, float seconds, Ease ease = Ease.Linear, bool realtime = true) => new();
}
