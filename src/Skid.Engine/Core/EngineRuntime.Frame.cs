namespace Skid.Engine;

public sealed partial class EngineRuntime
{
    /// <summary>
    /// The frame, one phase a line, each entered through <see cref="BeginPhase"/> (which sets <see cref="Phase"/>
    /// and the profiler mark). A new subsystem joins the frame by implementing <see cref="IFrameSubsystem"/>
    /// with one of the stepping phases (messaging, tweens, audio, ads); a new kind of work gets its own
    /// <see cref="FramePhase"/> and its own line here.
    /// </summary>
    private void RunFramePhases(float realDeltaSeconds)
    {
        Time.BeginFrame(realDeltaSeconds);
        BeginPhase(FramePhase.Input); Phases.PollInput?.Invoke(); Input.Poll(Time.UnscaledDeltaTime);
        BeginPhase(FramePhase.Network); Phases.DispatchNetwork?.Invoke();
        BeginPhase(FramePhase.Messaging); Subsystems.Step(FramePhase.Messaging, Time);
        RunFixedSteps();
        BeginPhase(FramePhase.Tweens); Subsystems.Step(FramePhase.Tweens, Time);
        BeginPhase(FramePhase.Audio); Subsystems.Step(FramePhase.Audio, Time);
        BeginPhase(FramePhase.Update); Lifecycle.RunUpdate();
        BeginPhase(FramePhase.Sequences); Find<SequenceRunner>()?.RunAfterUpdate();
        BeginPhase(FramePhase.LateUpdate); Lifecycle.RunLateUpdate();
        BeginPhase(FramePhase.Ads); Subsystems.Step(FramePhase.Ads, Time);
        BeginPhase(FramePhase.Draw); Phases.Draw?.Invoke();
        BeginPhase(FramePhase.Destroy); Lifecycle.ProcessDestroyQueue();
        Profiler.EndFrame();
    }

    /// <summary>Zero or more fixed steps, as the accumulator allows; each one the same four phases. Bodies drawn
    /// between steps are put back at their own pose first.</summary>
    private void RunFixedSteps()
    {
        var steps = Time.TakeFixedSteps();
        if (steps > 0) Find<PhysicsWorld>()?.ShowStepPoses();
        for (var i = 0; i < steps; i++)
        {
            Time.BeginFixedStep();
            BeginPhase(FramePhase.FixedUpdate); Lifecycle.RunFixedUpdate();
            BeginPhase(FramePhase.Physics); Find<PhysicsWorld>()?.Step(Time.FixedDeltaTime);
            BeginPhase(FramePhase.PhysicsCallbacks); Find<PhysicsWorld>()?.DispatchCallbacks();
            BeginPhase(FramePhase.PhysicsSequences); Find<SequenceRunner>()?.RunAfterPhysicsStep();
            Time.EndFixedStep();
        }
    }

    private void BeginPhase(FramePhase phase)
    {
        Phase = phase;
        Profiler.Mark(phase);
    }
}
