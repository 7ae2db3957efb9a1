/*
 * Turns a controller's states, clips and transitions into index-based tables for one animator, and
 * reads and writes the animated properties. The AnimatorRun constructor copies the parameters into
 * parallel arrays; BindTargets then walks the state graph, gives each distinct object and property
 * pair a PropSlot, and links states to each other in a second pass. Tracks hold an index into
 * Slots and conditions an index into Values, so neither array may be reordered once binding is
 * done. At run time ClipTime maps state time to clip time, Sample turns that into a value, and
 * PropSlot.Write applies one. Event calls stay unresolved through binding; ResolveCalls builds
 * them separately through reflection.
 */
using System.Globalization;
using System.Reflection;
using Countersteer.Engine.Core;
using Countersteer.Engine.Rendering;

namespace Countersteer.Engine.Ui.Animation;

// An animator's own view of its (shared, stateless) controller: parameter values, the objects each
// track animates, the conditions' parameter slots and the event calls, all resolved once so the
// per-frame work is array walks with no lookups by name and no allocation.

/// <summary>One animated property of one object, with the value it had when first bound.</summary>
internal struct PropSlot
{
    /// <summary>
    /// Decides which of the component fields below are filled. Read and Write dereference them
    /// without a null check, so use only slots for which TryBind returned true.
    /// </summary>
    public AnimatedProperty Property;
    public SceneObject Object;
    public UiRect? Rect;
    public CanvasGroup? Group;
    public Graphic? Graphic;
    public Image? Image;

    /// <summary>The value as first bound: the zero of relative tracks.</summary>
    public float Base;

    /// <summary>The value a cross-fade blends from.</summary>
    public float FadeFrom;

    /// <summary>Finds the component the property needs on <paramref name="o"/>; false when it has none.</summary>
    public static bool TryBind(SceneObject o, AnimatedProperty p, out PropSlot slot)
    {
        // Set before the switch because the out parameter needs a value on every path; on a false
        // return the slot holds no component to use.
        slot = new PropSlot { Property = p, Object = o };
        switch (p)
        {
            case AnimatedProperty.AnchoredPositionX:
            case AnimatedProperty.AnchoredPositionY:
            case AnimatedProperty.ScaleX:
            case AnimatedProperty.ScaleY:
            case AnimatedProperty.Scale:
            case AnimatedProperty.Rotation:
            case AnimatedProperty.SizeDeltaX:
            case AnimatedProperty.SizeDeltaY:
                slot.Rect = o.GetComponent<UiRect>();
                return slot.Rect is not null;
            case AnimatedProperty.Alpha:
                // Both components are looked up, and one is enough. When both exist, Read and
                // Write use the group and leave the graphic's own alpha alone.
                slot.Group = o.GetComponent<CanvasGroup>();
                slot.Graphic = o.GetComponent<Graphic>();
                return slot.Group is not null || slot.Graphic is not null;
            case AnimatedProperty.ColorR:
            case AnimatedProperty.ColorG:
            case AnimatedProperty.ColorB:
                slot.Graphic = o.GetComponent<Graphic>();
                return slot.Graphic is not null;
            case AnimatedProperty.FillAmount:
                slot.Image = o.GetComponent<Image>();
                return slot.Image is not null;
            case AnimatedProperty.Active:
                // Needs no component, since the active flag belongs to the object itself.
                return true;
            default:
                return false;
        }
    }

    public readonly float Read()
    {
        switch (Property)
        {
            case AnimatedProperty.AnchoredPositionX: return Rect!.AnchoredPosition.X;
            case AnimatedProperty.AnchoredPositionY: return Rect!.AnchoredPosition.Y;
            // A uniform Scale is read from X alone, while Write sets both axes. On an object
            // scaled (2, 3) it reads 2, and writing that 2 back makes it (2, 2).
            case AnimatedProperty.ScaleX:
            case AnimatedProperty.Scale: return Rect!.Scale.X;
            case AnimatedProperty.ScaleY: return Rect!.Scale.Y;
            case AnimatedProperty.Rotation: return Rect!.Rotation;
            case AnimatedProperty.SizeDeltaX: return Rect!.SizeDelta.X;
            case AnimatedProperty.SizeDeltaY: return Rect!.SizeDelta.Y;
            case AnimatedProperty.Alpha: return Group is not null ? Group.Alpha : Graphic!.Color.A;
            case AnimatedProperty.ColorR: return Graphic!.Color.R;
            case AnimatedProperty.ColorG: return Graphic!.Color.G;
            case AnimatedProperty.ColorB: return Graphic!.Color.B;
            case AnimatedProperty.FillAmount: return Image!.FillAmount;
            // Booleans travel as 1 and 0 so they can share the float tracks; Write turns them back
            // with a threshold.
            case AnimatedProperty.Active: return Object.ActiveSelf ? 1f : 0f;
            default: return 0f;
        }
    }

    /// <summary>Writes only a changed value, so a held pose does not dirty the layout every frame.</summary>
    public readonly void Write(float v)
    {
        // The slot keeps its references after binding, so the object may have been destroyed
        // since.
        if (Object.IsDestroyed) return;
        switch (Property)
        {
            case AnimatedProperty.AnchoredPositionX:
                { var a = Rect!.AnchoredPosition; if (a.X != v) Rect.AnchoredPosition = a with { X = v }; }
                break;
            case AnimatedProperty.AnchoredPositionY:
                { var a = Rect!.AnchoredPosition; if (a.Y != v) Rect.AnchoredPosition = a with { Y = v }; }
                break;
            case AnimatedProperty.ScaleX:
                { var s = Rect!.Scale; if (s.X != v) Rect.Scale = s with { X = v }; }
                break;
            case AnimatedProperty.ScaleY:
                { var s = Rect!.Scale; if (s.Y != v) Rect.Scale = s with { Y = v }; }
                break;
            case AnimatedProperty.Scale:
                { var s = Rect!.Scale; if (s.X != v || s.Y != v) Rect.Scale = new System.Numerics.Vector2(v, v); }
                break;
            case AnimatedProperty.Rotation:
                if (Rect!.Rotation != v) Rect.Rotation = v;
                break;
            case AnimatedProperty.SizeDeltaX:
                { var d = Rect!.SizeDelta; if (d.X != v) Rect.SizeDelta = d with { X = v }; }
                break;
            case AnimatedProperty.SizeDeltaY:
                { var d = Rect!.SizeDelta; if (d.Y != v) Rect.SizeDelta = d with { Y = v }; }
                break;
            case AnimatedProperty.Alpha:
                // Must choose in the same order as Read, or a value read from the group would be
                // written to the graphic.
                if (Group is not null) { if (Group.Alpha != v) Group.Alpha = v; }
                else { Color c = Graphic!.Color; if (c.A != v) Graphic.Color = c with { A = v }; }
                break;
            case AnimatedProperty.ColorR:
                { Color c = Graphic!.Color; if (c.R != v) Graphic.Color = c with { R = v }; }
                break;
            case AnimatedProperty.ColorG:
                { Color c = Graphic!.Color; if (c.G != v) Graphic.Color = c with { G = v }; }
                break;
            case AnimatedProperty.ColorB:
                { Color c = Graphic!.Color; if (c.B != v) Graphic.Color = c with { B = v }; }
                break;
            case AnimatedProperty.FillAmount:
                if (Image!.FillAmount != v) Image.FillAmount = v;
                break;
            case AnimatedProperty.Active:
                // Values between the two states switch at the midpoint: 0.49 deactivates, 0.5
                // activates.
                Object.SetActive(v >= 0.5f);
                break;
        }
    }
}

/// <summary>
/// One clip track bound to a slot. Several tracks, from the same or different clips, can point at
/// the same slot.
/// </summary>
internal sealed class TrackBinding
{
    /// <summary>
    /// At least one key, in ascending time; Sample relies on both. BindClip skips empty tracks and
    /// sorts a copy of the rest.
    /// </summary>
    public required Keyframe[] Keys;
    /// <summary>
    /// Index into AnimatorRun.Slots.
    /// </summary>
    public int Slot;
    /// <summary>
    /// Marks values that count from the slot's Base. Sample ignores it and returns the plain key
    /// value, so adding the base is up to its caller.
    /// </summary>
    public bool Relative;

    /// <summary>The track's value at clip time <paramref name="t"/> seconds.</summary>
    public float Sample(float t)
    {
        Keyframe[] keys = Keys;
        int n = keys.Length;
        // Outside the keyed range the nearest end value is held. These two returns also cover a
        // track with a single key, which has no segment to search.
        if (t <= keys[0].Time) return keys[0].Value;
        if (t >= keys[n - 1].Time) return keys[n - 1].Value;
        // Binary search that keeps keys[lo].Time <= t < keys[hi].Time. With key times 0, 1, 2, 4
        // and t = 2.5, lo goes 0, 1, 2 while hi stays 3, leaving the segment from 2 to 4.
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            // The <= matters for two inner keys at the same time: the search moves on to the later
            // one, so the value jumps there exactly at that time.
            if (keys[mid].Time <= t) lo = mid; else hi = mid;
        }
        Keyframe a = keys[lo], b = keys[lo + 1];
        float span = b.Time - a.Time;
        if (span <= 0f) return b.Value;
        // The left key's ease shapes the segment. For linear values 10 to 20 over times 2 to 4, t
        // = 2.5 gives a fraction of 0.25 and 12.5. Back and elastic eases can take the result
        // outside the two key values.
        return a.Value + (b.Value - a.Value) * Easing.Apply(a.Ease, (t - a.Time) / span);
    }
}

/// <summary>One event of one clip and the calls it makes on the animator's object, resolved on its first firing.</summary>
internal sealed class EventBinding
{
    public required AnimationEvent Event;
    /// <summary>
    /// Null until resolved. ResolveCalls returns an empty array when nothing matches, so an event
    /// without receivers can be told from one not yet looked up.
    /// </summary>
    public Action[]? Calls;
}

/// <summary>
/// One clip resolved against the animator's objects. BindTargets makes one per clip instance, so
/// states playing the same clip share its tracks and events.
/// </summary>
internal sealed class ClipBinding
{
    public required AnimationClip Clip;
    public float Length;
    public bool Loop;
    public TrackBinding[] Tracks = [];

    /// <summary>In time order.</summary>
    public EventBinding[] Events = [];

    /// <summary>Where in the clip a state <paramref name="stateTime"/> seconds in stands: wrapped when looping, else held at the end.</summary>
    public float ClipTime(float stateTime)
    {
        // Also keeps a zero length out of the remainder below, which would give NaN.
        if (Length <= 0f) return 0f;
        if (Loop)
        {
            // With length 2, state time 5 gives 1 and exactly 4 gives 0, so a looping clip never
            // returns its full length. The remainder keeps the sign of its left side: -0.5 stays
            // -0.5 and is lifted to 1.5.
            float t = stateTime % Length;
            return t < 0f ? t + Length : t;
        }
        return MathF.Min(stateTime, Length);
    }
}

/// <summary>
/// A condition with its parameter name already turned into an index, so testing it is one array
/// read and one comparison.
/// </summary>
internal readonly struct ConditionBinding
{
    public ConditionBinding(int parameter, AnimatorCondition c, bool isTrigger)
    {
        Parameter = parameter;
        Mode = c.Mode;
        Threshold = c.Threshold;
        IsTrigger = isTrigger;
    }

    /// <summary>Index into the animator's values; -1 for a name the controller lacks (never holds).</summary>
    public readonly int Parameter;
    public readonly ConditionMode Mode;
    public readonly float Threshold;
    /// <summary>
    /// Copied from the parameter's type at binding; Holds itself treats a trigger like any other
    /// value and does not reset it.
    /// </summary>
    public readonly bool IsTrigger;

    public bool Holds(float[] values)
    {
        // Must come before the array read, as -1 is no valid index. It makes even IfNot and
        // NotEqual fail for an unknown parameter.
        if (Parameter < 0) return false;
        // All parameter types are stored as floats, with nonzero meaning true. If and IfNot ignore
        // the threshold, and the equality modes compare exactly, with no tolerance.
        float v = values[Parameter];
        return Mode switch
        {
            ConditionMode.If => v != 0f,
            ConditionMode.IfNot => v == 0f,
            ConditionMode.Greater => v > Threshold,
            ConditionMode.Less => v < Threshold,
            ConditionMode.Equals => v == Threshold,
            ConditionMode.NotEqual => v != Threshold,
            _ => false,
        };
    }
}

internal sealed class TransitionBinding
{
    public required AnimatorTransition Transition;
    /// <summary>
    /// The bound target rather than the controller's state, so following a transition needs no
    /// dictionary lookup.
    /// </summary>
    public required StateBinding To;
    public ConditionBinding[] Conditions = [];
}

/// <summary>
/// Filled in two passes: the clip when the state is first met, the transitions only once every
/// reachable state has its binding.
/// </summary>
internal sealed class StateBinding
{
    public required AnimatorState State;
    public ClipBinding? Clip;
    public TransitionBinding[] Transitions = [];

    /// <summary>
    /// Zero for a state without a clip.
    /// </summary>
    public float Length => Clip?.Length ?? 0f;
}

/// <summary>
/// An animator's run-time data for one controller. Owned by exactly one animator: a copy of an
/// animator's object (templates) shares the field at first, and the copy notices and builds its own.
/// </summary>
internal sealed class AnimatorRun
{
    public AnimatorRun(Animator owner, AnimatorController controller)
    {
        Owner = owner;
        Controller = controller;
        // A separate array, so parameters added to or removed from the controller's list later do
        // not shift the indices stored in conditions.
        Parameters = controller.Parameters.ToArray();
        Values = new float[Parameters.Length];
        Index = new Dictionary<string, int>(Parameters.Length, StringComparer.Ordinal);
        // If two parameters share a name, the first keeps it: the later one still has a value slot
        // but cannot be reached by name. Names are case-sensitive.
        for (int i = 0; i < Parameters.Length; i++) Index.TryAdd(Parameters[i].Name, i);
        ResetValues();
    }

    public readonly Animator Owner;
    public readonly AnimatorController Controller;
    public readonly AnimatorParameter[] Parameters;
    /// <summary>
    /// Parallel to Parameters: Values[i] belongs to Parameters[i].
    /// </summary>
    public readonly float[] Values;
    public readonly Dictionary<string, int> Index;

    /// <summary>
    /// Set on entry to BindTargets. Before that, States, Slots and AnyState are empty.
    /// </summary>
    public bool TargetsBound;
    /// <summary>
    /// Holds structs, so change an element through its index or a ref; setting Base or FadeFrom on
    /// a local copy would be lost.
    /// </summary>
    public PropSlot[] Slots = [];
    public readonly Dictionary<AnimatorState, StateBinding> States = new();
    public TransitionBinding[] AnyState = [];
    /// <summary>
    /// Stays null until the first warning. The key includes the kind, so the same text used as a
    /// path and as a parameter name counts as two warnings.
    /// </summary>
    private HashSet<(string Kind, string Name)>? _warned;

    public void ResetValues()
    {
        for (int i = 0; i < Parameters.Length; i++) Values[i] = Parameters[i].DefaultValue;
    }

    /// <summary>True the first time this kind of warning about <paramref name="name"/> comes up: each is logged once per animator.</summary>
    public bool FirstWarning(string kind, string name) => (_warned ??= new HashSet<(string, string)>()).Add((kind, name));

    // ---- binding to the animator's objects ----

    /// <summary>Resolves every state, clip and transition of the controller against the animator's object.</summary>
    public void BindTargets(SceneObject root, Action<string, string, string> warn)
    {
        // Run this once per instance. States already registered are skipped and add no slots,
        // while Slots is replaced at the end, so a second pass would leave existing track indices
        // without their slots.
        TargetsBound = true;
        // These four collections live only during binding. They are shared across all clips so
        // that equal objects, paths and clips resolve to the same entry.
        var slots = new List<PropSlot>();
        var slotOf = new Dictionary<(SceneObject, AnimatedProperty), int>();
        var objectAt = new Dictionary<string, SceneObject?>(StringComparer.Ordinal);
        var clips = new Dictionary<AnimationClip, ClipBinding>(ReferenceEqualityComparer.Instance);

        // Every state the controller can reach: listed ones, the default, and transition targets.
        var pending = new List<AnimatorState>(Controller.States);
        // The default state and transition targets may be missing from the controller's list;
        // duplicates do no harm because the loop skips them.
        if (Controller.DefaultState is { } def) pending.Add(def);
        foreach (AnimatorTransition t in Controller.AnyStateTransitions) pending.Add(t.To);
        // An index loop because the list grows while it is walked; foreach would throw on the
        // change.
        for (int i = 0; i < pending.Count; i++)
        {
            AnimatorState s = pending[i];
            // Also what ends the walk on cycles: with A to B and B to A, the second A is skipped.
            if (States.ContainsKey(s)) continue;
            var sb = new StateBinding { State = s };
            States.Add(s, sb);
            if (s.Clip is { } clip)
            {
                if (!clips.TryGetValue(clip, out ClipBinding? cb))
                {
                    cb = BindClip(clip, root, slots, slotOf, objectAt, warn);
                    clips.Add(clip, cb);
                }
                sb.Clip = cb;
            }
            foreach (AnimatorTransition t in s.Transitions) pending.Add(t.To);
        }

        // Has to wait until the walk is complete, since BindTransitions looks up each target in
        // States and a target may come later than its source.
        foreach (StateBinding sb in States.Values) sb.Transitions = BindTransitions(sb.State.Transitions, warn);
        AnyState = BindTransitions(Controller.AnyStateTransitions, warn);

        Slots = slots.ToArray();
        // Read after all binding and once per slot, so every relative track on a property shares
        // the same zero, whichever clip it belongs to.
        for (int i = 0; i < Slots.Length; i++) Slots[i].Base = Slots[i].Read();
    }

    private static ClipBinding BindClip(AnimationClip clip, SceneObject root, List<PropSlot> slots,
        Dictionary<(SceneObject, AnimatedProperty), int> slotOf, Dictionary<string, SceneObject?> objectAt, Action<string, string, string> warn)
    {
        var cb = new ClipBinding { Clip = clip, Length = clip.Length, Loop = clip.Loop };
        var tracks = new List<TrackBinding>(clip.Tracks.Count);
        foreach (PropertyTrack track in clip.Tracks)
        {
            // Sample reads the first key unconditionally, so a track without keys must not get
            // through.
            if (track.Keys.Count == 0) continue;
            if (!objectAt.TryGetValue(track.Path, out SceneObject? target))
            {
                // An empty path means the animator's own object. Misses are stored as null too, so
                // a bad path is searched for once even though warn is called for each track using
                // it.
                target = track.Path.Length == 0 ? root : root.Transform.Find(track.Path)?.SceneObject;
                objectAt.Add(track.Path, target);
            }
            if (target is null)
            {
                warn("path", track.Path, $"nothing at \"{track.Path}\" for clip {clip.Name}; its tracks there do nothing");
                continue;
            }
            // Two clips that fade the same object's Alpha get the same slot index, which gives the
            // property one Base and one FadeFrom across clips.
            if (!slotOf.TryGetValue((target, track.Property), out int slot))
            {
                if (!PropSlot.TryBind(target, track.Property, out PropSlot ps))
                {
                    warn("prop", $"{track.Path}:{track.Property}",
                        $"{target.Name} has nothing to animate {track.Property} on (clip {clip.Name}); the track does nothing");
                    continue;
                }
                // The index is the list position the slot is about to take, so it must be read
                // before the Add.
                slot = slots.Count;
                slots.Add(ps);
                slotOf.Add((target, track.Property), slot);
            }
            // Keys are copied and sorted here, leaving the clip's own list in its order.
            tracks.Add(new TrackBinding { Keys = SortedKeys(track.Keys), Slot = slot, Relative = track.Relative });
        }
        cb.Tracks = tracks.ToArray();

        var events = new EventBinding[clip.Events.Count];
        for (int i = 0; i < events.Length; i++) events[i] = new EventBinding { Event = clip.Events[i] };
        // Stable: events at one time fire in the order they were added.
        InsertionSort(events, static (a, b) => a.Event.Time > b.Event.Time);
        cb.Events = events;
        return cb;
    }

    private static Keyframe[] SortedKeys(List<Keyframe> keys)
    {
        Keyframe[] arr = keys.ToArray();
        // Stability counts here as well: keys at equal times keep their listed order, which
        // decides where a jump starts and ends.
        InsertionSort(arr, static (a, b) => a.Time > b.Time);
        return arr;
    }

    /// <summary>
    /// Used because Array.Sort does not keep equal elements in order. It does a single pass over
    /// sorted input but grows quadratically on unsorted input, so it suits short lists.
    /// </summary>
    private static void InsertionSort<T>(T[] a, Func<T, T, bool> greater)
    {
        for (int i = 1; i < a.Length; i++)
        {
            T x = a[i];
            int j = i - 1;
            // Shifts larger elements right until x fits. The test must be strictly greater: for
            // times 0.5, 0.2, 0.2 both 0.2 entries move ahead of 0.5 but never past each other.
            while (j >= 0 && greater(a[j], x)) { a[j + 1] = a[j]; j--; }
            a[j + 1] = x;
        }
    }

    /// <summary>
    /// Keeps the order of the list, both for transitions and for their conditions. Every target
    /// must already be in States, or the lookup throws.
    /// </summary>
    private TransitionBinding[] BindTransitions(List<AnimatorTransition> list, Action<string, string, string> warn)
    {
        var result = new TransitionBinding[list.Count];
        for (int i = 0; i < list.Count; i++)
        {
            AnimatorTransition t = list[i];
            var conds = new ConditionBinding[t.Conditions.Count];
            for (int c = 0; c < conds.Length; c++)
            {
                AnimatorCondition cond = t.Conditions[c];
                // A failed lookup leaves idx at 0, which is a real parameter index, so the miss
                // has to be turned into -1 explicitly.
                int p = Index.TryGetValue(cond.Parameter, out int idx) ? idx : -1;
                if (p < 0)
                    warn("param", cond.Parameter,
                        $"the controller {Controller.Name} has no parameter \"{cond.Parameter}\"; transitions on it never fire");
                // The p >= 0 test comes first so that Parameters is not indexed with -1.
                conds[c] = new ConditionBinding(p, cond, p >= 0 && Parameters[p].Type == AnimatorParameterType.Trigger);
            }
            result[i] = new TransitionBinding { Transition = t, To = States[t.To], Conditions = conds };
        }
        return result;
    }

    // ---- event calls ----

    /// <summary>
    /// The calls an event makes: every component of <paramref name="o"/> with a public method of the
    /// event's name taking no parameter or one that can receive the argument. Built once with
    /// reflection into plain delegates.
    /// </summary>
    public static Action[] ResolveCalls(SceneObject o, AnimationEvent e)
    {
        // At most one call per component, in component order.
        var calls = new List<Action>();
        foreach (Component c in o.Components)
        {
            if (c.IsDestroyed) continue;
            Action? call = MakeCall(c, e.FunctionName, e.Argument);
            if (call is not null) calls.Add(call);
        }
        return calls.ToArray();
    }

    private static Action? MakeCall(object target, string name, object? arg)
    {
        // First parameterless match and first match that accepts the argument. Given Foo() and
        // Foo(int), argument "5" picks Foo(5), while "abc" fails to convert and falls back to
        // Foo(). Without an argument Foo() wins, and if only Foo(int) exists it is called with 0.
        MethodInfo? none = null, one = null;
        object? converted = null;
        foreach (MethodInfo m in target.GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            // Open generic methods are skipped because no delegate can be made without their type
            // arguments. Inherited public methods are included.
            if (m.Name != name || m.ContainsGenericParameters) continue;
            ParameterInfo[] ps = m.GetParameters();
            if (ps.Length == 0) none ??= m;
            else if (ps.Length == 1 && one is null && !ps[0].ParameterType.IsByRef && TryConvert(arg, ps[0].ParameterType, out object? v))
            {
                one = m;
                converted = v;
            }
        }
        // With an argument, prefer the form that takes it; without, the one that needs none.
        if (arg is not null ? one is not null : none is null && one is not null)
        {
            // The parameter type is known only at run time, so the generic binder is closed over
            // it here.
            Type p = one!.GetParameters()[0].ParameterType;
            // void cannot be a type argument, so methods with and without a result need different
            // binders.
            MethodInfo bind = one.ReturnType == typeof(void)
                ? s_bind1.MakeGenericMethod(p)
                : s_bind1R.MakeGenericMethod(p, one.ReturnType);
            // Reflection runs only here, at binding. The returned action calls a typed delegate on
            // an argument that is already converted.
            return (Action)bind.Invoke(null, [target, one, converted])!;
        }
        if (none is not null)
        {
            if (none.ReturnType == typeof(void)) return (Action)none.CreateDelegate(typeof(Action), target);
            // An Action cannot be bound directly to a method that returns a value, so Bind0R wraps
            // it and drops the result.
            return (Action)s_bind0R.MakeGenericMethod(none.ReturnType).Invoke(null, [target, none])!;
        }
        return null;
    }

    private static bool TryConvert(object? arg, Type type, out object? value)
    {
        value = null;
        // No argument: a parameter of any type gets its default (null, 0, false).
        if (arg is null) return true;
        // Comes before any conversion, so an argument that already fits is passed as it is, for
        // example a string to an object parameter.
        if (type.IsInstanceOfType(arg)) { value = arg; return true; }
        // For an int? parameter the conversion targets int; the boxed result still matches int?
        // when Bind1 unpacks it.
        Type t = Nullable.GetUnderlyingType(type) ?? type;
        try
        {
            // Enum names are matched case-sensitively. Only strings reach an enum parameter this
            // way, since an enum type does not count as primitive below.
            if (t.IsEnum && arg is string s) { value = Enum.Parse(t, s); return true; }
            if (arg is IConvertible && (t.IsPrimitive || t == typeof(string) || t == typeof(decimal)))
            {
                // The invariant culture makes "0.5" parse the same under every system locale.
                // Fractions going to an integer type are rounded, with halves to even, so 2.5
                // becomes 2.
                value = Convert.ChangeType(arg, t, CultureInfo.InvariantCulture);
                return true;
            }
        }
        catch (Exception ex) when (ex is FormatException or InvalidCastException or OverflowException or ArgumentException)
        {
        }
        // Reached when no rule applies or a conversion threw, as with 300 for a byte parameter.
        // The method then counts as no match instead of failing the event.
        return false;
    }

    /// <summary>
    /// Looked up by name, private and static. Adding an overload of a binder would make the lookup
    /// ambiguous and throw; making one public would make it return null.
    /// </summary>
    private static readonly MethodInfo s_bind1 = typeof(AnimatorRun).GetMethod(nameof(Bind1), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo s_bind1R = typeof(AnimatorRun).GetMethod(nameof(Bind1R), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo s_bind0R = typeof(AnimatorRun).GetMethod(nameof(Bind0R), BindingFlags.NonPublic | BindingFlags.Static)!;

    private static Action Bind1<T>(object target, MethodInfo m, object? arg)
    {
        var d = (Action<T>)m.CreateDelegate(typeof(Action<T>), target);
        // Unpacked once, outside the closure, so firing does not unbox. A null argument fails the
        // type test and becomes the type's default.
        T a = arg is T t ? t : default!;
        return () => d(a);
    }

    /// <summary>
    /// Bind1 for methods with a result, which is discarded.
    /// </summary>
    private static Action Bind1R<T, TResult>(object target, MethodInfo m, object? arg)
    {
        var d = (Func<T, TResult>)m.CreateDelegate(typeof(Func<T, TResult>), target);
        T a = arg is T t ? t : default!;
        return () => d(a);
    }

    private static Action Bind0R<TResult>(object target, MethodInfo m)
    {
        // A typed Func keeps the later call free of reflection; the lambda around it only discards
        // the result.
        var d = (Func<TResult>)m.CreateDelegate(typeof(Func<TResult>), target);
        return () => d();
    }
}
