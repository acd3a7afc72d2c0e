/*
 * Drives animators frame by frame and checks their state changes, parameters and clips. Window
 * builds a two-state controller, Hidden and Shown, whose behaviours write enter and exit calls to
 * a list that the test gets back with the animator. A test then sets parameters, which take effect
 * on the next Step, and reads the state, the list or the animated values. Steps last 0.02 s, so
 * the expected values follow from counting them.
 */
namespace Skid.Engine.Tests.Animation;

public class AnimatorTests() : SceneTest(new HostOptions { FrameTime = 0.02f })
{
    private sealed class Recorder(List<string> log, string id) : StateBehaviour
    {
        public override void OnStateEnter(Animator animator, AnimatorState state) => log.Add($"{id}.enter");
        public override void OnStateExit(Animator animator, AnimatorState state) => log.Add($"{id}.exit");
    }

    /// <summary>Sets a bool on entering its state, as window controllers do.</summary>
    private sealed class SetBoolOnEnter(string name, bool value) : StateBehaviour
    {
        public override void OnStateEnter(Animator animator, AnimatorState state) => animator.SetBool(name, value);
    }

    // Builds Hidden and Shown with a trigger for each direction; showClip, when given, plays in
    // Shown. Both recorders add to the one returned list, so it holds the order of calls across
    // the two states.
    private static (Animator, List<string>) Window(AnimationClip? showClip = null)
    {
        var log = new List<string>();
        var c = new AnimatorController("Window")
            .AddParameter("Show", AnimatorParameterType.Trigger)
            .AddParameter("Hide", AnimatorParameterType.Trigger)
            .AddParameter("Visible", AnimatorParameterType.Bool);
        c.AddState("Hidden").AddBehaviour(new Recorder(log, "Hidden")).AddTransition("Shown", new AnimatorCondition("Show"));
        c.AddState("Shown", showClip).AddBehaviour(new Recorder(log, "Shown")).AddBehaviour(new SetBoolOnEnter("Visible", true))
            .AddTransition("Hidden", new AnimatorCondition("Hide"));
        // The object stays inactive until the controller is set, so the animator already has its
        // states when it is switched on. Hidden, the state added first, is then current before any
        // Step.
        var obj = new SceneObject("Window", active: false);
        var animator = obj.AddComponent<Animator>();
        animator.Controller = c;
        obj.SetActive(true);
        return (animator, log);
    }

    [Fact]
    public void Triggers_MoveBetweenStates_WithExitThenEnterHooks_AndAreConsumed()
    {
        var (a, log) = Window();
        Assert.Equal("Hidden", a.CurrentStateName);
        Step();
        Assert.Equal("Hidden", a.CurrentStateName);

        a.SetTrigger("Show");
        Step();
        Assert.Equal("Shown", a.CurrentStateName);
        // Taking the transition clears the trigger. If it stayed set, Show would still be pending
        // on a later return to Hidden and open the window again.
        Assert.False(a.GetTrigger("Show"));
        Assert.True(a.GetBool("Visible"));
        Step();
        Assert.Equal("Shown", a.CurrentStateName); // the consumed trigger does not fire again

        a.SetTrigger("Hide");
        Step();
        // The list starts with Hidden.enter, from the start of the animator, and each change then
        // logs the old state's exit before the new state's enter.
        Assert.Equal(new[] { "Hidden.enter", "Hidden.exit", "Shown.enter", "Shown.exit", "Hidden.enter" }, log);
    }

    [Fact]
    public void ResetTrigger_CancelsAPendingTrigger()
    {
        var (a, _) = Window();
        a.SetTrigger("Show");
        a.ResetTrigger("Show");
        Step();
        Assert.Equal("Hidden", a.CurrentStateName);
    }

    [Fact]
    public void UnknownParameter_LogsAnError_AndChangesNothing()
    {
        var (a, _) = Window();
        a.SetTrigger("Open");
        // A parameter is looked up by name and type together, so a name that exists as a Trigger
        // is still reported as missing when set as a Bool.
        a.SetBool("Show", true); // a trigger, not a bool
        Step();
        Assert.Equal("Hidden", a.CurrentStateName);
        Assert.Equal(new[]
        {
            (LogLevel.Error, "[Animator] Parameter 'Open' of type Trigger does not exist in controller 'Window'"),
            (LogLevel.Error, "[Animator] Parameter 'Show' of type Bool does not exist in controller 'Window'"),
        }, Log.Lines);
    }

    [Fact]
    public void RealTimeClip_RunsWhileTimeScaleIsZero_AndGameTimeClipDoesNot()
    {
        // The empty path animates the animator's own object, and "Panel" the child of that name.
        // Both curves rise from 0 to 1 in one second, so a value equals the seconds played.
        var clip = new AnimationClip("Pop")
            .Add("", AnimatedProperty.ScaleX, AnimationCurve.Linear(0, 0, 1, 1))
            .Add("Panel", AnimatedProperty.Alpha, AnimationCurve.Linear(0, 0, 1, 1));
        var (a, _) = Window(clip);
        var panel = new SceneObject("Panel", a.Transform);
        var group = panel.AddComponent<CanvasGroup>();
        a.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        Time.TimeScale = 0;
        a.SetTrigger("Show");
        // 24 advancing frames of 0.02 s make 0.48 s, and so a scale and alpha of 0.48, although
        // the time scale is 0.
        Step(25); // first frame enters the state, 24 advance it
        Assert.Equal(0.48f, a.Transform.LocalScale.X, 3);
        Assert.Equal(0.48f, group.Alpha, 3);

        // In Normal mode the clip follows game time, which stands still at time scale 0, so ten
        // more frames leave the scale at 0.48.
        a.UpdateMode = AnimatorUpdateMode.Normal;
        Step(10);
        Assert.Equal(0.48f, a.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void ExitTimeTransition_WaitsForTheClipToPlay()
    {
        var c = new AnimatorController("Intro");
        // ExitTime counts in clip lengths: 1 means one full play, here 0.5 s or 25 steps. After 24
        // steps (0.48 s) the state must still be Intro, and the 25th moves on to Idle.
        c.AddState("Intro", new AnimationClip("Intro") { Length = 0.5f })
            .AddTransition(new AnimatorTransition("Idle") { HasExitTime = true, ExitTime = 1 });
        c.AddState("Idle");
        var a = new SceneObject("A").AddComponent<Animator>();
        a.Controller = c;
        a.Play("Intro");
        Step(24);
        Assert.Equal("Intro", a.CurrentStateName);
        Step();
        Assert.Equal("Idle", a.CurrentStateName);
    }
}
