using Countersteer.Engine.Ui.Animation;

namespace Countersteer.Game.Ui.Animation;

/// <summary>Clears a trigger of the animator running its state when the state is entered and/or left, so a stale trigger cannot fire later.</summary>
public sealed class ResetTriggerState : StateMachineBehaviour
{
    public bool ResetOnStateEnter;
    public bool ResetOnStateExit;
    public string TriggerName = string.Empty;

    public override void OnStateEnter(Animator animator, AnimatorState state)
    {
        if (ResetOnStateEnter) animator.ResetTrigger(TriggerName);
    }

    public override void OnStateExit(Animator animator, AnimatorState state)
    {
        if (ResetOnStateExit) animator.ResetTrigger(TriggerName);
    }
}
