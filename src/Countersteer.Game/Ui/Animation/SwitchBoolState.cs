using Countersteer.Engine.Ui.Animation;

namespace Countersteer.Game.Ui.Animation;

/// <summary>Sets a bool of the animator running its state to <see cref="NewValue"/> when the state is entered and/or left.</summary>
public sealed class SwitchBoolState : StateMachineBehaviour
{
    public bool SwitchOnStateEnter;
    public bool SwitchOnStateExit;
    public string BoolStateName = string.Empty;
    public bool NewValue;

    public override void OnStateEnter(Animator animator, AnimatorState state)
    {
        if (SwitchOnStateEnter) animator.SetBool(BoolStateName, NewValue);
    }

    public override void OnStateExit(Animator animator, AnimatorState state)
    {
        if (SwitchOnStateExit) animator.SetBool(BoolStateName, NewValue);
    }
}
