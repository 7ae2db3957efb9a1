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
/// </summary>
public sealed class Animator : Component
{
    public AnimatorController? Controller { get; set; }
    public AnimatorUpdateMode UpdateMode { get; set; } = AnimatorUpdateMode.Normal;

    public Action<Animator, AnimatorState>? StateEntered;
    public Action<Animator, AnimatorState>? StateExited;

    public AnimatorState? CurrentState { get; private set; }
    public string CurrentStateName => CurrentState?.Name ?? string.Empty;

    /// <summary>Seconds into the current state, scaled by its speed.</summary>
    public float StateTime { get; private set; }

    public bool HasParameter(string name) => false;
    public void SetTrigger(string name) { }
    public void ResetTrigger(string name) { }
    public bool GetTrigger(string name) => false;
    public void SetBool(string name, bool value) { }
    public bool GetBool(string name) => false;
    public void SetFloat(string name, float value) { }
    public float GetFloat(string name) => 0f;

    /// <summary>Jumps to a state by name at once (no transition), from its start.</summary>
    public void Play(string stateName) { }

    /// <summary>Advances by <paramref name="dt"/> seconds: the per-frame work, public for tools and tests.</summary>
    public void Advance(float dt) { }
}
