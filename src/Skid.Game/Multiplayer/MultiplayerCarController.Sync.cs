using System.Numerics;
using Skid.Engine;
using Skid.Velmar;
using Skid.Velmar.Engine;

public sealed partial class MultiplayerCarController
{
    /// <summary>The owner's last streamed inputs, with which a copy drives on between states.</summary>
    [NotCopied] private float _steer, _throttle;
    [NotCopied] private bool _brake, _hasInputs;
    /// <summary>Server time of the newest state used.</summary>
    [NotCopied] private double _lastStateTime = double.NegativeInfinity;
    /// <summary>The owner's server clock at its last reset, in whole milliseconds; states sent before it are stale.</summary>
    [NotCopied] private int? _resetStamp;

    /// <summary>States applied to this copy, and how many of them placed it directly (a gap from the teleport
    /// distance on, or the owner's reset).</summary>
    public int StatesApplied { get; private set; }
    public int Teleports { get; private set; }

    /// <summary>Server time, seconds, at which the newest state used was sent (its owner's physics step).</summary>
    public double LastStateTime => _lastStateTime;

    /// <summary>The owner's inputs in the last state a copy received.</summary>
    public (float Steer, float Throttle, bool Brake) OwnerInputs => (_steer, _throttle, _brake);

    /// <summary>Owner: writes the seven values of the car state. Copy: reads them and follows.</summary>
    public void OnVelmarSerializeView(VelmarStream stream, VelmarMessageInfo info)
    {
        if (!Exists(_car)) return;
        var rb = _car!.RB;
        if (stream.IsWriting)
        {
            var control = Driver;
            stream.SendNext(rb.Position);
            stream.SendNext(rb.Rotation);
            stream.SendNext(rb.Velocity);
            stream.SendNext(rb.AngularVelocity.Y);
            stream.SendNext(control?.Horizontal ?? 0f);
            stream.SendNext(control?.Vertical ?? 0f);
            stream.SendNext(control?.Brake ?? false);
            return;
        }
        var position = stream.ReceiveNextVector3();
        var rotation = stream.ReceiveNextQuaternion();
        var velocity = stream.ReceiveNextVector3();
        var yawRate = stream.ReceiveNextFloat();
        var steer = stream.ReceiveNextFloat();
        var throttle = stream.ReceiveNextFloat();
        var brake = stream.ReceiveNextBool();
        ApplyState(position, rotation, velocity, yawRate, steer, throttle, brake, info.SentServerTime);
    }

    /// <summary>Who drives the own car now: the set-up driver, or the computer that took over after the finish.</summary>
    private ICarControl? Driver => UserControl is Component { Enabled: false } && GetComponent<DriftAIControl>() is { Enabled: true } computer ? computer : UserControl;

    /// <summary>
    /// One received state on a copy: predicted forward by its age on the server clock, applied through
    /// <see cref="SyncBody"/>, and its inputs kept for the steps until the next one. A state sent no later than
    /// the last one is taken as sent then (the owner's clock estimate moved back), so it never predicts less
    /// than its predecessor; a state sent before the owner's last reset is dropped.
    /// </summary>
    public void ApplyState(Vector3 position, Quaternion rotation, Vector3 velocity, float yawRate, float steer, float throttle, bool brake, double sentServerTime)
    {
        if (_car is null || _view?.Session is not { } session) return;
        if (!CarSyncMath.IsFinite(position) || !CarSyncMath.IsFinite(rotation) || !CarSyncMath.IsFinite(velocity) ||
            !float.IsFinite(yawRate) || !float.IsFinite(steer) || !float.IsFinite(throttle)) return;
        if (_resetStamp is { } reset && unchecked((int)(long)(sentServerTime * 1000) - reset) < 0) return;
        var sent = Math.Max(sentServerTime, _lastStateTime);
        _lastStateTime = sent;
        // Predicted to the moment the next physics step starts from, where the moves below take effect.
        var lag = CarSyncMath.Lag(session.LastStepServerTime, sent);
        if (B.MultiplayerSettings.TimeBasedSync) Follow(position, rotation, velocity, yawRate, lag);
        else SyncBody(CarSyncMath.PredictPosition(position, velocity, lag), CarSyncMath.PredictRotation(rotation, yawRate, lag), velocity, yawRate);
        (_steer, _throttle, _brake, _hasInputs) = (steer, throttle, brake, true);
        _car.UpdateControls(steer, throttle, brake);
    }

    /// <summary>
    /// Moves the copy towards a pose at the next physics step: a gap under <c>DistanceFastSync</c> closes by the
    /// slow factors, one under <c>DistanceTeleport</c> by the fast ones, a larger one at once. The factors apply
    /// once per state, not per second. The velocity becomes the owner's, and the yaw rate too (the other two
    /// spin components stay the copy's own).
    /// </summary>
    public void SyncBody(Vector3 pos, Quaternion rot, Vector3 velocity, float angularVelocity)
    {
        var rb = _car?.RB;
        if (rb is null) return;
        var settings = B.MultiplayerSettings;
        var current = rb.Position;
        var blend = CarSyncMath.Blend(Vector3.DistanceSquared(pos, current), SqrDistanceFastLerp, SqrDistanceTeleport, settings.SlowPosSyncLerp, settings.FastPosSyncLerp);
        var turn = blend >= 1 ? 1 : CarSyncMath.Blend(Vector3.DistanceSquared(pos, current), SqrDistanceFastLerp, SqrDistanceTeleport, settings.SlowRotSyncLerp, settings.FastRotSyncLerp);
        rb.MovePosition(current + (pos - current) * blend);
        rb.MoveRotation(Quaternion.Lerp(rb.Rotation, rot, turn));
        rb.Velocity = velocity;
        var spin = rb.AngularVelocity;
        rb.AngularVelocity = new Vector3(spin.X, angularVelocity, spin.Z);
        StatesApplied++;
        if (blend >= 1) Teleports++;
    }

    /// <summary>The time-based following's target, when that way is chosen.</summary>
    [NotCopied] private SmoothedFollow? _follow;

    /// <summary>Time-based following: the state becomes the target; a gap from the teleport distance on is
    /// closed at once, the rest step by step.</summary>
    private void Follow(Vector3 position, Quaternion rotation, Vector3 velocity, float yawRate, float lag)
    {
        var follow = _follow ??= new SmoothedFollow();
        follow.Receive(position, rotation, velocity, yawRate, lag);
        StatesApplied++;
        var rb = _car!.RB;
        if (Vector3.DistanceSquared(follow.TargetPosition, rb.Position) < SqrDistanceTeleport) return;
        rb.MovePosition(follow.TargetPosition);
        rb.MoveRotation(follow.TargetRotation);
        rb.Velocity = follow.TargetVelocity;
        Teleports++;
    }

    /// <summary>A copy keeps driving with the owner's last inputs between states (and, following by time,
    /// closes its gap to the owner a little every step).</summary>
    protected override void FixedUpdate()
    {
        if (IsMine || !Exists(_car)) return;
        if (_hasInputs) _car!.UpdateControls(_steer, _throttle, _brake);
        _follow?.Step(_car!.RB, Time.FixedDeltaTime, B.MultiplayerSettings.SyncTimeConstant);
    }

    /// <summary>The owner's car was reset onto the track: the copies are placed there directly, not blended.</summary>
    private void SendReset()
    {
        if (!IsMine || _car is null) return;
        var rb = _car.RB;
        Vector3 p = rb.Position;
        Quaternion q = rb.Rotation;
        _view!.RPC(nameof(RPCOnResetCar), RpcTarget.Others, new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W }, _view.Session!.Client.ServerTimestamp);
    }

    /// <summary>The owner's reset: the copy stands at the pose given, at rest; states the owner sent before
    /// <paramref name="serverTimestamp"/> (its server clock then, whole milliseconds) are stale. A reset that
    /// comes after a state sent later than it (the call was resent over a lossy link) places nothing: that
    /// state already put the copy where the owner drove on to.</summary>
    [VelmarRpc]
    public void RPCOnResetCar(float[] pose, int serverTimestamp)
    {
        if (_car is null || IsMine || pose.Length != 7) return;
        var rotation = new Quaternion(pose[3], pose[4], pose[5], pose[6]);
        if (rotation.LengthSquared() < 1e-6f || !CarSyncMath.IsFinite(rotation) || !float.IsFinite(pose[0] + pose[1] + pose[2])) return;
        if (double.IsFinite(_lastStateTime) && unchecked((int)(long)(_lastStateTime * 1000) - serverTimestamp) > 0)
        {
            _resetStamp = serverTimestamp;
            return;
        }
        var rb = _car.RB;
        rb.Teleport(new Vector3(pose[0], pose[1], pose[2]), Quaternion.Normalize(rotation));
        rb.Velocity = Vector3.Zero;
        rb.AngularVelocity = Vector3.Zero;
        _follow?.Place(rb.Position, rb.Rotation);
        _resetStamp = serverTimestamp;
        Teleports++;
    }
}
