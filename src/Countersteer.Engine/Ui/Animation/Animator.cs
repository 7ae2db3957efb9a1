using Countersteer.Engine.Core;

namespace Countersteer.Engine.Ui.Animation;

public enum AnimatorUpdateMode
{
    /// <summary>Game time: slowed by slow motion, frozen by the pause.</summary>
    Normal,
    /// <summary>Real time: menus keep animating while the game is paused at time scale 0.</summary>
    UnscaledTime,
}

public enum AnimatorParameterType { Trigger, Bool, Float, Int }

public sealed class AnimatorParameter
{
    public AnimatorParameter(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        Name = name;
        Type = type;
        DefaultValue = defaultValue;
    }

    public string Name { get; }
    public AnimatorParameterType Type { get; }

    /// <summary>Bools and triggers: 0 or 1.</summary>
    public float DefaultValue { get; }
}

public enum ConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

/// <summary>A transition's condition: a trigger or bool that is set (If) or clear (IfNot), or a number against a threshold.</summary>
public readonly record struct AnimatorCondition(string Parameter, ConditionMode Mode = ConditionMode.If, float Threshold = 0f);

/// <summary>
/// A move from one state to another. It fires when every condition holds and, with an exit time, once
/// the current state has played that share of its clip; a trigger it used is cleared as it fires.
/// From null means "from any state".
/// </summary>
public sealed class AnimatorTransition
{
    public AnimatorState? From { get; init; }
    public required AnimatorState To { get; init; }
    public List<AnimatorCondition> Conditions { get; } = new();
    public bool HasExitTime { get; init; }

    /// <summary>Share of the source clip (normalised time, may exceed 1 for looping clips).</summary>
    public float ExitTime { get; init; } = 1f;

    /// <summary>Cross-fade seconds (0: cut).</summary>
    public float Duration { get; init; }

    /// <summary>From any state: may it fire while already in its target state.</summary>
    public bool CanTransitionToSelf { get; init; }
}

/// <summary>A state of a controller: the clip it plays, its speed, its outgoing transitions and behaviours.</summary>
public sealed class AnimatorState
{
    public AnimatorState(string name, AnimationClip? clip = null)
    {
        Name = name;
        Clip = clip;
    }

    public string Name { get; }
    public AnimationClip? Clip { get; set; }
    public float Speed { get; set; } = 1f;
    public List<AnimatorTransition> Transitions { get; } = new();
    public List<StateMachineBehaviour> Behaviours { get; } = new();
}

/// <summary>Code run by the animation system when a state is entered or left (for example clearing a trigger).</summary>
public abstract class StateMachineBehaviour
{
    public virtual void OnStateEnter(Animator animator, AnimatorState state) { }
    public virtual void OnStateExit(Animator animator, AnimatorState state) { }
}

/// <summary>
/// The states, parameters and transitions an <see cref="Animator"/> runs. Shared by every animator that
/// uses it (it holds no run-time state), so one controller can serve every window.
/// </summary>
public sealed class AnimatorController
{
    public AnimatorController(string name) => Name = name;

    public string Name { get; }
    public List<AnimatorParameter> Parameters { get; } = new();
    public List<AnimatorState> States { get; } = new();
    public List<AnimatorTransition> AnyStateTransitions { get; } = new();

    /// <summary>Entered when the animator starts; the first state added unless set.</summary>
    public AnimatorState? DefaultState { get; set; }

    public AnimatorState AddState(string name, AnimationClip? clip = null)
    {
        var s = new AnimatorState(name, clip);
        States.Add(s);
        DefaultState ??= s;
        return s;
    }

    public AnimatorController AddTrigger(string name) { Parameters.Add(new AnimatorParameter(name, AnimatorParameterType.Trigger)); return this; }
    public AnimatorController AddBool(string name, bool value = false) { Parameters.Add(new AnimatorParameter(name, AnimatorParameterType.Bool, value ? 1 : 0)); return this; }
    public AnimatorController AddFloat(string name, float value = 0f) { Parameters.Add(new AnimatorParameter(name, AnimatorParameterType.Float, value)); return this; }
    public AnimatorController AddInt(string name, int value = 0) { Parameters.Add(new AnimatorParameter(name, AnimatorParameterType.Int, value)); return this; }

    /// <summary>Adds a transition from <paramref name="from"/> (null: any state) to <paramref name="to"/> on the given conditions.</summary>
    public AnimatorTransition AddTransition(AnimatorState? from, AnimatorState to, params AnimatorCondition[] conditions)
    {
        var t = new AnimatorTransition { From = from, To = to };
        t.Conditions.AddRange(conditions);
        (from?.Transitions ?? AnyStateTransitions).Add(t);
        return t;
    }

    public AnimatorState? FindState(string name)
    {
        foreach (AnimatorState s in States) if (s.Name == name) return s;
        return null;
    }
}

/// <summary>
/// Runs a controller on its object: plays the current state's clip onto the object and its children,
/// takes at most one transition per update, raises state enter and exit (to the state's behaviours
/// and to <see cref="StateEntered"/> / <see cref="StateExited"/>) and fires the clip's events, each
/// once per pass through its time, even across a loop. Updates each frame on game or real time.
/// <para>
/// One update, in order: the state's time moves by dt × its speed; the events passed fire; the
/// any-state transitions, then the current state's, are checked and the first that holds is taken
/// (its triggers cleared; exit calls of the old state, then enter calls of the new); the pose of the
/// current state (blended from the pose at the switch while a cross-fade runs) is written.
/// </para>
/// <para>
/// Disabling the animator (or deactivating its object) forgets its run: parameters go back to the
/// controller's defaults and the state to the default state, without exit calls; the values the clips
/// wrote stay as they are. On the next enable the default state is entered (enter calls) and its pose
/// written at once, before anything is drawn. So a window deactivated after its hide is hidden again
/// when it comes back and plays its show from the "Show" trigger, and a trigger left over from before
/// cannot fire later. Parameters set and states played while the object is inactive are kept for the
/// next enable.
/// </para>
/// <para>
/// Track paths are resolved, and relative tracks take their zero, when the animator is first enabled
/// with its controller or first updates after the controller was set; <see cref="Rebind"/> does it again.
/// </para>
/// </summary>
public sealed class Animator : Component
{
    private AnimatorController? _controller;
    private AnimatorRun? _run;
    private StateBinding? _cur;
    private bool _entered;
    private bool _eventsFromStart;
    private float _fadeDuration, _fadeElapsed;
    private bool _warnedNoController;

    // Bumped by every state change or reset, so code called from the update (events, behaviours)
    // that moves the animator itself ends that update's work on the old state.
    private int _serial;

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            if (ReferenceEquals(_controller, value)) return;
            _controller = value;
            _run = null;
            CurrentState = null;
            _cur = null;
            _entered = false;
            _serial++;
            EnsureRun();
        }
    }

    public AnimatorUpdateMode UpdateMode { get; set; } = AnimatorUpdateMode.Normal;

    public Action<Animator, AnimatorState>? StateEntered;
    public Action<Animator, AnimatorState>? StateExited;

    public AnimatorState? CurrentState { get; private set; }
    public string CurrentStateName => CurrentState?.Name ?? string.Empty;

    /// <summary>Seconds into the current state, scaled by its speed.</summary>
    public float StateTime { get; private set; }

    /// <summary>Share of the current state's clip played (passes 1 as a looping clip goes round); 0 without a clip.</summary>
    public float NormalizedTime
    {
        get
        {
            float len = CurrentState?.Clip?.Length ?? 0f;
            return len > 0f ? StateTime / len : 0f;
        }
    }

    /// <summary>A cross-fade into the current state is still blending.</summary>
    public bool IsInTransition => _fadeDuration > 0f;

    // ---- parameters ----

    public bool HasParameter(string name) => EnsureRun() is { } r && r.Index.ContainsKey(name);

    public void SetTrigger(string name) => Set(name, 1f);
    public void ResetTrigger(string name) => Set(name, 0f);
    public bool GetTrigger(string name) => Get(name) != 0f;
    public void SetBool(string name, bool value) => Set(name, value ? 1f : 0f);
    public bool GetBool(string name) => Get(name) != 0f;
    public void SetFloat(string name, float value) => Set(name, value);
    public float GetFloat(string name) => Get(name);
    public void SetInteger(string name, int value) => Set(name, value);
    public int GetInteger(string name) => (int)Get(name);

    private void Set(string name, float value)
    {
        if (Slot(name) is var (run, i) && run is not null) run.Values[i] = value;
    }

    private float Get(string name) => Slot(name) is var (run, i) && run is not null ? run.Values[i] : 0f;

    private (AnimatorRun?, int) Slot(string name)
    {
        AnimatorRun? run = EnsureRun();
        if (run is null)
        {
            if (!_warnedNoController)
            {
                _warnedNoController = true;
                Warn($"has no controller (asked for \"{name}\")");
            }
            return (null, 0);
        }
        if (run.Index.TryGetValue(name, out int i)) return (run, i);
        if (run.FirstWarning("param", name)) Warn($"the controller {run.Controller.Name} has no parameter \"{name}\"");
        return (null, 0);
    }

    // ---- playing states ----

    /// <summary>Jumps to a state by name at once (no transition), from its start.</summary>
    public void Play(string stateName) => CrossFade(stateName, 0f);

    /// <summary>Switches to a state by name from its start, blending into it over <paramref name="seconds"/>.</summary>
    public void CrossFade(string stateName, float seconds)
    {
        AnimatorRun? run = EnsureRun();
        if (run is null)
        {
            if (!_warnedNoController)
            {
                _warnedNoController = true;
                Warn($"has no controller (asked to play \"{stateName}\")");
            }
            return;
        }
        AnimatorState? state = run.Controller.FindState(stateName);
        if (state is null)
        {
            if (run.FirstWarning("state", stateName)) Warn($"the controller {run.Controller.Name} has no state \"{stateName}\"");
            return;
        }
        if (!_entered || !run.TargetsBound)
        {
            // Not running yet (inactive, or not updated since the controller was set): this becomes
            // the state entered when it starts.
            CurrentState = state;
            StateTime = 0f;
            _cur = null;
            _serial++;
            return;
        }
        int serial = ChangeState(run, run.States[state], seconds);
        if (serial == _serial) ApplyPose(run);
    }

    /// <summary>Resolves the clips' paths again and takes new zeros for relative tracks from the objects' current values.</summary>
    public void Rebind()
    {
        if (EnsureRun() is not { } run || Owner is null) return;
        AnimatorState? keep = CurrentState;
        run.States.Clear();
        BindTargets(run);
        _cur = keep is not null && run.States.TryGetValue(keep, out StateBinding? sb) ? sb : null;
        if (_cur is null) _entered = false;
    }

    // ---- lifecycle ----

    protected internal override void Awake() => EnsureRun();

    protected internal override void OnEnable()
    {
        if (EnsureRun() is not { } run) return;
        if (!run.TargetsBound) BindTargets(run);
        if (!_entered) Enter(run);
        if (_entered) ApplyPose(run);
    }

    protected internal override void OnDisable()
    {
        _serial++;
        _entered = false;
        _fadeDuration = _fadeElapsed = 0f;
        StateTime = 0f;
        if (_run is not { } run || !ReferenceEquals(run.Owner, this)) return;
        run.ResetValues();
        CurrentState = DefaultOf(run.Controller);
        _cur = null;
    }

    protected internal override void Update() =>
        Advance(UpdateMode == AnimatorUpdateMode.UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime);

    /// <summary>Advances by <paramref name="dt"/> seconds: the per-frame work, public for tools and tests.</summary>
    public void Advance(float dt)
    {
        if (EnsureRun() is not { } run || Owner is null) return;
        if (!run.TargetsBound) BindTargets(run);
        if (!_entered)
        {
            Enter(run);
            if (!_entered) return;
        }
        if (!(dt > 0f)) dt = 0f;
        int serial = _serial;
        StateBinding cur = _cur!;

        float from = StateTime;
        StateTime = from + dt * MathF.Max(0f, cur.State.Speed);
        if (cur.Clip is { Events.Length: > 0 } clip)
        {
            FireEvents(clip, from, StateTime, _eventsFromStart, serial);
            if (serial != _serial) return;
        }
        _eventsFromStart = false;

        if (_fadeDuration > 0f)
        {
            _fadeElapsed += dt;
            if (_fadeElapsed >= _fadeDuration) _fadeDuration = _fadeElapsed = 0f;
        }

        TransitionBinding? next = Pick(run, cur);
        if (next is not null)
        {
            ConditionBinding[] conds = next.Conditions;
            for (int i = 0; i < conds.Length; i++)
                if (conds[i].IsTrigger) run.Values[conds[i].Parameter] = 0f;
            serial = ChangeState(run, next.To, next.Transition.Duration);
            if (serial != _serial) return;
        }
        ApplyPose(run);
    }

    // ---- the work ----

    private AnimatorRun? EnsureRun()
    {
        if (_controller is null)
        {
            _run = null;
            return null;
        }
        if (_run is { } r && ReferenceEquals(r.Owner, this) && ReferenceEquals(r.Controller, _controller)) return r;
        // New, or a copy holding its original's run: start fresh from the controller's defaults.
        _run = new AnimatorRun(this, _controller);
        CurrentState = DefaultOf(_controller);
        StateTime = 0f;
        _cur = null;
        _entered = false;
        _fadeDuration = _fadeElapsed = 0f;
        _serial++;
        return _run;
    }

    private static AnimatorState? DefaultOf(AnimatorController c) => c.DefaultState ?? (c.States.Count > 0 ? c.States[0] : null);

    private void BindTargets(AnimatorRun run) => run.BindTargets(SceneObject, (kind, name, message) =>
    {
        if (run.FirstWarning(kind, name)) Warn(message);
    });

    private void Enter(AnimatorRun run)
    {
        CurrentState ??= DefaultOf(run.Controller);
        if (CurrentState is null || !run.States.TryGetValue(CurrentState, out StateBinding? sb)) return;
        _cur = sb;
        _entered = true;
        _eventsFromStart = true;
        _serial++;
        RaiseEnter(sb.State);
    }

    private TransitionBinding? Pick(AnimatorRun run, StateBinding cur)
    {
        float[] values = run.Values;
        TransitionBinding[] any = run.AnyState;
        for (int i = 0; i < any.Length; i++)
        {
            TransitionBinding t = any[i];
            if (ReferenceEquals(t.To, cur) && !t.Transition.CanTransitionToSelf) continue;
            if (Holds(t, cur, values)) return t;
        }
        TransitionBinding[] own = cur.Transitions;
        for (int i = 0; i < own.Length; i++)
            if (Holds(own[i], cur, values)) return own[i];
        return null;
    }

    private bool Holds(TransitionBinding t, StateBinding cur, float[] values)
    {
        if (t.Transition.HasExitTime)
        {
            // A state with an empty clip has played all of it at once.
            float len = cur.Length;
            if (len > 0f && StateTime / len < t.Transition.ExitTime) return false;
        }
        ConditionBinding[] conds = t.Conditions;
        for (int i = 0; i < conds.Length; i++)
            if (!conds[i].Holds(values)) return false;
        return true;
    }

    /// <summary>Leaves the current state for <paramref name="to"/>; returns the serial after, which differs from the animator's if a callback moved it on.</summary>
    private int ChangeState(AnimatorRun run, StateBinding to, float fadeSeconds)
    {
        StateBinding? from = _cur;
        if (fadeSeconds > 0f)
        {
            // Blend from what is on screen now (the old pose, or a fade still running).
            int before = _serial;
            ApplyPose(run);
            if (before != _serial) return before;
            for (int i = 0; i < run.Slots.Length; i++) run.Slots[i].FadeFrom = run.Slots[i].Read();
        }
        int serial = ++_serial;
        if (from is not null) RaiseExit(from.State);
        if (serial != _serial) return serial;

        _cur = to;
        CurrentState = to.State;
        StateTime = 0f;
        _eventsFromStart = true;
        _fadeDuration = MathF.Max(0f, fadeSeconds);
        _fadeElapsed = 0f;
        serial = ++_serial;
        RaiseEnter(to.State);
        return serial;
    }

    // Behaviours run in list order, then the callback; an exception goes to the frame loop like any
    // other from an update.
    private void RaiseEnter(AnimatorState state)
    {
        List<StateMachineBehaviour> bs = state.Behaviours;
        for (int i = 0; i < bs.Count; i++) bs[i].OnStateEnter(this, state);
        StateEntered?.Invoke(this, state);
    }

    private void RaiseExit(AnimatorState state)
    {
        List<StateMachineBehaviour> bs = state.Behaviours;
        for (int i = 0; i < bs.Count; i++) bs[i].OnStateExit(this, state);
        StateExited?.Invoke(this, state);
    }

    private void ApplyPose(AnimatorRun run)
    {
        if (_cur?.Clip is not { Tracks.Length: > 0 } clip) return;
        float t = clip.ClipTime(StateTime);
        float w = _fadeDuration > 0f ? Math.Clamp(_fadeElapsed / _fadeDuration, 0f, 1f) : 1f;
        PropSlot[] slots = run.Slots;
        TrackBinding[] tracks = clip.Tracks;
        int serial = _serial;
        for (int i = 0; i < tracks.Length; i++)
        {
            TrackBinding tb = tracks[i];
            ref PropSlot slot = ref slots[tb.Slot];
            float v = tb.Sample(t);
            if (tb.Relative) v += slot.Base;
            if (w < 1f) v = slot.FadeFrom + (v - slot.FadeFrom) * w;
            slot.Write(v);
            // Switching an object off may have switched this animator off.
            if (serial != _serial) return;
        }
    }

    private void FireEvents(ClipBinding clip, float from, float to, bool fromStart, int serial)
    {
        EventBinding[] events = clip.Events;
        float len = clip.Length;
        if (!clip.Loop || len <= 0f)
        {
            for (int i = 0; i < events.Length; i++)
            {
                float et = events[i].Event.Time;
                if ((et > from || (fromStart && et >= from)) && et <= to)
                {
                    Fire(events[i], clip);
                    if (serial != _serial) return;
                }
            }
            return;
        }
        // Looping: walk every pass of the clip the step touched, so an event fires once per pass
        // even when one step spans the wrap or several whole loops.
        long k0 = (long)MathF.Floor(from / len), k1 = (long)MathF.Floor(to / len);
        for (long k = k0; k <= k1; k++)
        {
            float start = k * len;
            for (int i = 0; i < events.Length; i++)
            {
                float et = start + events[i].Event.Time;
                if ((et > from || (fromStart && et >= from)) && et <= to)
                {
                    Fire(events[i], clip);
                    if (serial != _serial) return;
                }
            }
        }
    }

    private void Fire(EventBinding e, ClipBinding clip)
    {
        if (e.Calls is null)
        {
            e.Calls = AnimatorRun.ResolveCalls(SceneObject, e.Event);
            if (e.Calls.Length == 0 && _run!.FirstWarning("event", e.Event.FunctionName))
                Warn($"no component has a public method {e.Event.FunctionName} for an event of clip {clip.Clip.Name}");
        }
        Action[] calls = e.Calls;
        for (int i = 0; i < calls.Length; i++)
        {
            try
            {
                calls[i]();
            }
            catch (Exception ex) when (!World.RethrowExceptions)
            {
                World.Log.Error($"Animator on {Name}: event {e.Event.FunctionName} of clip {clip.Clip.Name} failed: {ex}");
            }
        }
    }

    private void Warn(string message)
    {
        string line = $"Animator on {Name}: {message}";
        if (Owner is not null) World.Log.Warning(line);
        else Diagnostics.Log.Warning(line);
    }
}
