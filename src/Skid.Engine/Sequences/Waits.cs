namespace Skid.Engine;

/// <summary>Yielded by a sequence to resume after the next physics step (after the step's contact and
/// trigger callbacks). With a time scale of 0 there are no steps, so it waits. Keep one instance and
/// yield it again: it holds no state.</summary>
public sealed class WaitForPhysicsStep
{
    public static readonly WaitForPhysicsStep Instance = new();
}

/// <summary>Yielded by a sequence to resume once this many seconds of game time have passed (stops with a
/// time scale of 0). The duration is read at each yield, so one instance can be yielded many times.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Yielded by a sequence to resume once this many seconds of real time have passed (runs on
/// with a time scale of 0). Reusable like <see cref="WaitForSeconds"/>.</summary>
public sealed class WaitForRealSeconds
{
    public WaitForRealSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Yielded by a sequence to resume in the first later frame in which the condition is true
/// (tested once a frame, after the per-frame hooks). Reusable.</summary>
public sealed class WaitUntil
{
    public WaitUntil(Func<bool> condition) => Condition = condition ?? throw new ArgumentNullException(nameof(condition));
    public Func<bool> Condition { get; }
}

/// <summary>Yielded by a sequence to resume in the first later frame in which the condition is false.</summary>
public sealed class WaitWhile
{
    public WaitWhile(Func<bool> condition) => Condition = condition ?? throw new ArgumentNullException(nameof(condition));
    public Func<bool> Condition { get; }
}
