using Skid.Engine;

/// <summary>Attached to an animator state: sets the bool parameter <see cref="BoolStateName"/> to
/// <see cref="NewValue"/> on entering the state (when <see cref="SwitchOnStateEnter"/>) and on leaving it
/// (when <see cref="SwitchOnStateExit"/>).</summary>
public sealed class SwitchBoolState : StateBehaviour
{
    public bool SwitchOnStateEnter;
    public bool SwitchOnStateExit;
    public string BoolStateName = "";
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
