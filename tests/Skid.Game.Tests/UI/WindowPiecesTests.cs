/*
 * Checks small parts used by windows: two animator state behaviours, one setting a bool and one
 * clearing a trigger, and a component that hides its object off phones. AnimatorWith puts the
 * behaviour on state B, so entering B runs its enter step and returning to A its exit step. The
 * phone test replaces the fixture, since the platform is chosen when it is built.
 */
using Skid.Engine;

namespace Skid.Game.Tests.UI;

public sealed class WindowPiecesTests : IDisposable
{
    private UiFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>An animator with states A and B (B entered on trigger "Go") and the behaviour on B.</summary>
    private Animator AnimatorWith(StateBehaviour behaviour)
    {
        // Go and Back drive the transitions; no transition uses Other or Flag, so they change only
        // through a test or the behaviour.
        var controller = new AnimatorController("Test")
            .AddParameter("Go", AnimatorParameterType.Trigger)
            .AddParameter("Back", AnimatorParameterType.Trigger)
            .AddParameter("Other", AnimatorParameterType.Trigger)
            .AddParameter("Flag", AnimatorParameterType.Bool);
        controller.AddState("A").AddTransition("B", new AnimatorCondition("Go"));
        controller.AddState("B").AddBehaviour(behaviour).AddTransition("A", new AnimatorCondition("Back"));
        // Kept inactive until the controller is assigned, so the animator has its states when it
        // is enabled.
        var obj = new SceneObject("Animated", active: false);
        var animator = obj.AddComponent<Animator>();
        animator.Controller = controller;
        obj.SetActive(true);
        return animator;
    }

    /// <summary>
    /// A bool set on enter stays set after leaving B, and one set on exit is still false while in
    /// B. With both switches off it never changes.
    /// </summary>
    [Theory]
    [InlineData(true, false, true, true)]
    [InlineData(false, true, false, true)]
    [InlineData(false, false, false, false)]
    public void SwitchBoolState_SetsTheBoolOnEnterAndOrExit(bool onEnter, bool onExit, bool afterEnter, bool afterExit)
    {
        var animator = AnimatorWith(new SwitchBoolState { SwitchOnStateEnter = onEnter, SwitchOnStateExit = onExit, BoolStateName = "Flag", NewValue = true });

        animator.SetTrigger("Go");
        _f.Step();
        Assert.Equal(afterEnter, animator.GetBool("Flag"));
        animator.SetTrigger("Back");
        _f.Step();
        Assert.Equal(afterExit, animator.GetBool("Flag"));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void ResetTriggerState_ClearsTheTriggerOnEnterAndOrExit(bool onEnter, bool onExit)
    {
        var animator = AnimatorWith(new ResetTriggerState { ResetOnStateEnter = onEnter, ResetOnStateExit = onExit, TriggerName = "Other" });

        // No transition consumes Other, so it stays set until the behaviour clears it, whereas Go
        // leads to B.
        animator.SetTrigger("Other");
        animator.SetTrigger("Go");
        _f.Step();
        Assert.Equal("B", animator.CurrentStateName);
        Assert.Equal(!onEnter, animator.GetTrigger("Other"));

        // Set again because entering B may have cleared it. Play then leaves B at once, so the
        // exit result can be read without a step.
        animator.SetTrigger("Other");
        animator.Play("A");
        Assert.Equal(!onExit, animator.GetTrigger("Other"));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void HideObjectForBuildStandalone_HidesItsObjectOffPhones(bool mobile, bool stillActive)
    {
        _f.Dispose();
        _f = new UiFixture(mobile);
        var obj = new SceneObject("PhoneOnly");
        obj.AddComponent<HideObjectForBuildStandalone>();

        // Read without stepping a frame: the component acts as soon as it is added to an active
        // object.
        Assert.Equal(stillActive, obj.ActiveSelf);
    }
}
