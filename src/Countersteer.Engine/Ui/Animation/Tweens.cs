using System.Numerics;
using System.Runtime.CompilerServices;
using Countersteer.Engine.Core;
using Countersteer.Engine.Rendering;

namespace Countersteer.Engine.Ui.Animation;

/// <summary>A running tween; cancel it, or ask whether it still runs. A new tween on the same property of the same target replaces the old one.</summary>
public sealed class TweenHandle
{
    public bool IsRunning { get; internal set; } = true;

    /// <summary>Called once when the tween reaches its end value; not when it is cancelled, replaced or its target destroyed.</summary>
    public Action? OnComplete { get; set; }

    /// <summary>Stops the tween where it stands; its value is left as last written.</summary>
    public void Cancel() => IsRunning = false;
}

/// <summary>
/// Small code-driven animations of UI properties, advanced once a frame by the world on game time or
/// real time. The start value is read when the tween is made. One tween runs per property of a
/// target (per owner and key for <see cref="Value"/>): a new one replaces the old, which ends without
/// its completion call. A tween whose target (or owner) is destroyed is dropped. Tweens made during
/// an update start with the next one. Tween records are pooled, so a steady stream of tweens costs
/// one handle each and nothing per frame.
/// </summary>
public sealed class Tweener
{
    private enum Kind { AnchoredPosition, Scale, Alpha, Color, Value }

    private sealed class Tween
    {
        public Kind Kind;
        public object Target = null!;
        public string? Key;
        public UiRect? Rect;
        public CanvasGroup? Group;
        public Graphic? Graphic;
        public Action<float>? Setter;
        public Vector4 From, To;
        public float Duration, Elapsed;
        public Ease Ease;
        public bool Realtime;
        public bool Dead;
        public TweenHandle Handle = null!;

        public TweenKey KeyOf() => new(Target, Kind, Key);
    }

    private readonly struct TweenKey : IEquatable<TweenKey>
    {
        public TweenKey(object target, Kind kind, string? key)
        {
            Target = target;
            Kind = kind;
            Key = key;
        }

        private readonly object Target;
        private readonly Kind Kind;
        private readonly string? Key;

        // By reference: engine objects compare destroyed ones equal to each other.
        public bool Equals(TweenKey o) => ReferenceEquals(Target, o.Target) && Kind == o.Kind && string.Equals(Key, o.Key, StringComparison.Ordinal);
        public override bool Equals(object? obj) => obj is TweenKey k && Equals(k);
        public override int GetHashCode() => HashCode.Combine(RuntimeHelpers.GetHashCode(Target), (int)Kind, Key is null ? 0 : StringComparer.Ordinal.GetHashCode(Key));
    }

    private readonly List<Tween> _active = new();
    private readonly Stack<Tween> _pool = new();
    private readonly Dictionary<TweenKey, Tween> _byKey = new();
    private GameWorld? _world;

    public static Tweener Of(GameWorld world)
    {
        if (world.FindExtension<Tweener>() is { } t) return t;
        t = new Tweener { _world = world };
        world.Extensions[typeof(Tweener)] = t;
        return t;
    }

    /// <summary>Tweens still running.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _active.Count; i++) if (!_active[i].Dead && _active[i].Handle.IsRunning) n++;
            return n;
        }
    }

    /// <summary>Called by the world once a frame, after the components' updates.</summary>
    public void Update(float gameDelta, float realDelta)
    {
        int n = _active.Count;
        for (int i = 0; i < n; i++)
        {
            Tween tw = _active[i];
            if (tw.Dead) continue;
            if (!tw.Handle.IsRunning || TargetGone(tw))
            {
                Kill(tw);
                continue;
            }
            tw.Elapsed += tw.Realtime ? realDelta : gameDelta;
            float p = tw.Duration > 0f ? MathF.Min(1f, tw.Elapsed / tw.Duration) : 1f;
            Apply(tw, Easing.Apply(tw.Ease, p));
            if (p >= 1f && !tw.Dead)
            {
                TweenHandle h = tw.Handle;
                Kill(tw);
                if (h.OnComplete is { } done) Complete(done);
            }
        }
        Compact();
    }

    public TweenHandle AnchoredPosition(UiRect target, Vector2 to, float seconds, Ease ease = Ease.OutCubic, bool realtime = true)
    {
        Tween tw = Start(Kind.AnchoredPosition, target, null, seconds, ease, realtime);
        tw.Rect = target;
        tw.From = new Vector4(target.AnchoredPosition, 0, 0);
        tw.To = new Vector4(to, 0, 0);
        return tw.Handle;
    }

    public TweenHandle Scale(UiRect target, Vector2 to, float seconds, Ease ease = Ease.OutCubic, bool realtime = true)
    {
        Tween tw = Start(Kind.Scale, target, null, seconds, ease, realtime);
        tw.Rect = target;
        tw.From = new Vector4(target.Scale, 0, 0);
        tw.To = new Vector4(to, 0, 0);
        return tw.Handle;
    }

    public TweenHandle Alpha(CanvasGroup target, float to, float seconds, Ease ease = Ease.Linear, bool realtime = true)
    {
        Tween tw = Start(Kind.Alpha, target, null, seconds, ease, realtime);
        tw.Group = target;
        tw.From = new Vector4(target.Alpha, 0, 0, 0);
        tw.To = new Vector4(to, 0, 0, 0);
        return tw.Handle;
    }

    public TweenHandle Color(Graphic target, Color to, float seconds, Ease ease = Ease.Linear, bool realtime = true)
    {
        Tween tw = Start(Kind.Color, target, null, seconds, ease, realtime);
        tw.Graphic = target;
        Color c = target.Color;
        tw.From = new Vector4(c.R, c.G, c.B, c.A);
        tw.To = new Vector4(to.R, to.G, to.B, to.A);
        return tw.Handle;
    }

    /// <summary>Any value: <paramref name="setter"/> gets from..to over the time.</summary>
    public TweenHandle Value(object owner, string key, Action<float> setter, float from, float to, float seconds, Ease ease = Ease.Linear, bool realtime = true)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(setter);
        Tween tw = Start(Kind.Value, owner, key, seconds, ease, realtime);
        tw.Setter = setter;
        tw.From = new Vector4(from, 0, 0, 0);
        tw.To = new Vector4(to, 0, 0, 0);
        return tw.Handle;
    }

    /// <summary>Cancels every tween on <paramref name="target"/> (or owned by it); returns how many.</summary>
    public int CancelAll(object target)
    {
        int n = 0;
        for (int i = 0; i < _active.Count; i++)
        {
            Tween tw = _active[i];
            if (tw.Dead || !ReferenceEquals(tw.Target, target) || !tw.Handle.IsRunning) continue;
            tw.Handle.IsRunning = false;
            n++;
        }
        return n;
    }

    // ---- the work ----

    private Tween Start(Kind kind, object target, string? key, float seconds, Ease ease, bool realtime)
    {
        ArgumentNullException.ThrowIfNull(target);
        var k = new TweenKey(target, kind, key);
        if (_byKey.TryGetValue(k, out Tween? old)) Kill(old);
        Tween tw = _pool.Count > 0 ? _pool.Pop() : new Tween();
        tw.Kind = kind;
        tw.Target = target;
        tw.Key = key;
        tw.Duration = MathF.Max(0f, seconds);
        tw.Elapsed = 0f;
        tw.Ease = ease;
        tw.Realtime = realtime;
        tw.Dead = false;
        tw.Handle = new TweenHandle();
        _active.Add(tw);
        _byKey[k] = tw;
        return tw;
    }

    private static bool TargetGone(Tween tw) => tw.Target is EngineObject eo && eo.IsDestroyed;

    private static void Apply(Tween tw, float e)
    {
        Vector4 v = tw.From + (tw.To - tw.From) * e;
        switch (tw.Kind)
        {
            case Kind.AnchoredPosition: tw.Rect!.AnchoredPosition = new Vector2(v.X, v.Y); break;
            case Kind.Scale: tw.Rect!.Scale = new Vector2(v.X, v.Y); break;
            case Kind.Alpha: tw.Group!.Alpha = v.X; break;
            case Kind.Color: tw.Graphic!.Color = new Color(v.X, v.Y, v.Z, v.W); break;
            case Kind.Value: tw.Setter!(v.X); break;
        }
    }

    /// <summary>Ends a tween: no longer running, no longer the one for its key; its record is recycled at the next compaction.</summary>
    private void Kill(Tween tw)
    {
        tw.Dead = true;
        tw.Handle.IsRunning = false;
        TweenKey k = tw.KeyOf();
        if (_byKey.TryGetValue(k, out Tween? cur) && ReferenceEquals(cur, tw)) _byKey.Remove(k);
    }

    private void Complete(Action done)
    {
        if (_world is null || _world.RethrowExceptions)
        {
            done();
            return;
        }
        try
        {
            done();
        }
        catch (Exception ex)
        {
            _world.Log.Error($"Tween completion failed: {ex}");
        }
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _active.Count; r++)
        {
            Tween tw = _active[r];
            if (tw.Dead)
            {
                tw.Target = null!;
                tw.Rect = null;
                tw.Group = null;
                tw.Graphic = null;
                tw.Setter = null;
                tw.Key = null;
                tw.Handle = null!;
                _pool.Push(tw);
                continue;
            }
            _active[w++] = tw;
        }
        if (w < _active.Count) _active.RemoveRange(w, _active.Count - w);
    }
}
