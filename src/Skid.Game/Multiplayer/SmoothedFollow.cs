using System.Numerics;
using Skid.Engine;

/// <summary>
/// The time-based way for a copy to follow its owner (<c>MultiplayerSettings.TimeBasedSync</c>). A received
/// state becomes a target predicted to now: its heading and its velocity turned by the yaw over the state's
/// age, its position moved along that turn. Between states the target runs on by the same rule, for at most
/// <see cref="MaxExtrapolation"/> after the last one. Each physics step the copy takes the target's velocity
/// and yaw rate and closes a share of its gap to the target's position and rotation that depends on the
/// step's length, not on how often states arrive: 1 − e^(−dt/τ) with τ = <c>SyncTimeConstant</c>.
/// </summary>
public sealed class SmoothedFollow
{
    /// <summary>Longest time the target runs on without a new state, seconds.</summary>
    public const float MaxExtrapolation = 0.5f;

    private Vector3 _position, _velocity;
    private Quaternion _rotation = Quaternion.Identity;
    private float _yawRate, _sinceState = float.PositiveInfinity;

    public bool HasTarget => float.IsFinite(_sinceState);
    public Vector3 TargetPosition => _position;
    public Quaternion TargetRotation => _rotation;
    public Vector3 TargetVelocity => _velocity;

    /// <summary>A received state, <paramref name="lag"/> seconds old, becomes the target.</summary>
    public void Receive(Vector3 position, Quaternion rotation, Vector3 velocity, float yawRate, float lag)
    {
        (_position, _rotation, _velocity, _yawRate) = (position, rotation, velocity, yawRate);
        _sinceState = 0;
        Advance(lag);
    }

    /// <summary>The target stands still at a pose (the owner's reset).</summary>
    public void Place(Vector3 position, Quaternion rotation)
    {
        (_position, _rotation, _velocity, _yawRate) = (position, rotation, Vector3.Zero, 0);
        _sinceState = 0;
    }

    /// <summary>Moves the target on by <paramref name="dt"/> seconds: turned about world up at the yaw rate,
    /// moved at the mean of its velocity before and after the turn.</summary>
    private void Advance(float dt)
    {
        if (dt <= 0) return;
        var turn = Rotations.AngleAxis(_yawRate * dt * Rotations.Rad2Deg, Vector3.UnitY);
        var velocity = Vector3.Transform(_velocity, turn);
        _position += (_velocity + velocity) * (0.5f * dt);
        _velocity = velocity;
        _rotation = Quaternion.Normalize(turn * _rotation);
    }

    /// <summary>One physics step of <paramref name="dt"/> seconds, before the world steps: the body closes the
    /// share of its gap to the target that a time constant of <paramref name="timeConstant"/> seconds gives
    /// (both stand at the step's start), then the target runs on to the step's end, as the body will.</summary>
    public void Step(Rigidbody body, float dt, float timeConstant)
    {
        if (!HasTarget || dt <= 0) return;
        Correct(body, timeConstant > 0 ? 1 - MathF.Exp(-dt / timeConstant) : 1);
        if (_sinceState < MaxExtrapolation) Advance(MathF.Min(dt, MaxExtrapolation - _sinceState));
        _sinceState += dt;
    }

    private void Correct(Rigidbody body, float k)
    {
        var position = body.Position;
        body.MovePosition(position + (_position - position) * k);
        body.MoveRotation(Quaternion.Lerp(body.Rotation, _rotation, k));
        // The motion itself is the owner's, every step: only the pose's gap is closed gradually.
        body.Velocity = _velocity;
        body.AngularVelocity = body.AngularVelocity with { Y = _yawRate };
    }
}
