using Skid.Engine;

/// <summary>Attached to an animator state: resets the trigger <see cref="TriggerName"/> on entering the state
/// (when <see cref="ResetOnStateEnter"/>) and on leaving it (when <see cref="ResetOnStateExit"/>), so a
/// trigger set twice in a row does not replay the transition.</summary>
public sealed class ResetTriggerState : StateBehaviour
{
    public bool ResetOnStateEnter;
    public bool ResetOnStateExit;
    public string TriggerName = "";

    public override void OnStateEnter(Animator animator, AnimatorState state)
    {
        if (ResetOnStateEnter) animator.ResetTrigger(TriggerName);
    }

    public override void OnStateExit(Animator animator, AnimatorState state)
    {
        if (ResetOnStateExit) animator.ResetTrigger(TriggerName);
    }
}
