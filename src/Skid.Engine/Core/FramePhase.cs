namespace Skid.Engine;

/// <summary>
/// The phases of one frame, in the order <see cref="EngineRuntime.RunFrame"/> runs them. The four
/// fixed-step phases repeat once per fixed step. Messaging, tweens, audio and ads step the
/// <see cref="IFrameSubsystem"/>s of that phase; the others run hooks, sequences or the backend.
/// </summary>
public enum FramePhase
{
    /// <summary>Between frames.</summary>
    None = -1,
    Input,
    Network,
    Messaging,
    FixedUpdate,
    Physics,
    /// <summary>Contact and trigger hooks of the step that just ran, outside the step.</summary>
    PhysicsCallbacks,
    /// <summary>Sequences waiting for the physics step.</summary>
    PhysicsSequences,
    Tweens,
    Audio,
    Update,
    Sequences,
    LateUpdate,
    Ads,
    Draw,
    Destroy,
    Count,
}

public static class FramePhaseExtensions
{
    /// <summary>One of the phases that repeat for each fixed step.</summary>
    public static bool IsFixedStep(this FramePhase phase) => phase is >= FramePhase.FixedUpdate and <= FramePhase.PhysicsSequences;
}
