using System.Numerics;
using Jitter2.Dynamics;

namespace Skid.Engine;

/// <summary>
/// A moving body. It joins the world when enabled and active (<see cref="OnEnable"/>) together with the
/// colliders on its object and below, and leaves it when disabled or destroyed (those colliders become
/// static). Each physics step it reads its transform if a script moved it, and writes the stepped pose
/// back afterwards. Velocities are world space; angular velocity in radians per second.
/// Settings made before the body joins the world are kept and applied when it joins.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private Vector3? _centerOfMass;
    private bool _isKinematic;
    private bool _useGravity = true;
    private Vector3 _velocity, _angularVelocity;
    private float _drag, _angularDrag = 0.05f;
    private Vector3? _movePosition;
    private Quaternion? _moveRotation;
    private bool _confirmWake, _addGravity;
    private Vector3 _prevPos, _currPos;
    private Quaternion _prevRot = Quaternion.Identity, _currRot = Quaternion.Identity;

    internal PhysicsBody? Body;
    /// <summary>Enabled wheels on this body, in the order they were enabled.</summary>
    internal readonly List<WheelCollider> Wheels = new();

    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "mass must be positive and finite");
            _mass = value;
            if (Body is not null) PhysicsWorld.Current.UpdateMass(Body);
        }
    }

    /// <summary>Centre of mass in local space; computed from the colliders until it is set.</summary>
    public Vector3 CenterOfMass
    {
        get => Body?.CenterOfMass ?? _centerOfMass ?? Vector3.Zero;
        set
        {
            _centerOfMass = value;
            if (Body is not null) PhysicsWorld.Current.UpdateMass(Body);
        }
    }

    internal Vector3? ExplicitCenterOfMass => _centerOfMass;

    /// <summary>Centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass => Body?.ComWorld ?? Transform.TransformPoint(CenterOfMass);

    /// <summary>Moved only by script (<see cref="MovePosition"/>, velocities); pushes dynamic bodies, is not pushed.
    /// Turning a body in the world dynamic wakes it, and it feels gravity from the next step on.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            var loosened = _isKinematic && !value;
            _isKinematic = value;
            if (Body is null) return;
            Body.Body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            if (loosened) Loosen();
        }
    }

    /// <summary>Turning gravity on wakes the body, and it feels gravity from the next step on.</summary>
    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            var on = !_useGravity && value;
            _useGravity = value;
            if (Body is null) return;
            Body.Body.AffectedByGravity = value;
            if (on && !_isKinematic) Loosen();
        }
    }

    /// <summary>
    /// The engine prepares each step's velocity change (gravity among it) at the end of the step before, so a
    /// body that was kinematic or weightless then would float through its next step at rest. Worse, a body
    /// that rested as kinematic for about the engine's sleep delay may already be due to fall asleep, and a
    /// wake request then is lost: it would hang in the air. So the missing gravity is added at the next step,
    /// and the wake is confirmed after it (see <see cref="EndStep"/>).
    /// </summary>
    private void Loosen()
    {
        _addGravity = _useGravity;
        WakeUp();
    }

    /// <summary>Linear damping per second (0 = none).</summary>
    public float Drag { get => _drag; set { _drag = Math.Max(0, value); ApplyDamping(); } }
    public float AngularDrag { get => _angularDrag; set { _angularDrag = Math.Max(0, value); ApplyDamping(); } }

    /// <summary>Draws the pose between the last two steps each frame instead of the last step's pose; during
    /// the physics steps the transform holds the body's own pose either way.</summary>
    public bool Interpolate { get; set; }

    public Vector3 Velocity
    {
        get => Body is null ? _velocity : Body.Body.Velocity;
        set { _velocity = value; if (Body is not null) { Body.Body.Velocity = value; Wake(); } }
    }

    public Vector3 AngularVelocity
    {
        get => Body is null ? _angularVelocity : Body.Body.AngularVelocity;
        set { _angularVelocity = value; if (Body is not null) { Body.Body.AngularVelocity = value; Wake(); } }
    }

    /// <summary>Pose of the body itself (the transform's pose at the last step).</summary>
    public Vector3 Position => Body is null ? Transform.Position : Body.TransformPositionOf(Body.Body.Position, Body.Body.Orientation);
    public Quaternion Rotation => Body is null ? Transform.Rotation : (Quaternion)Body.Body.Orientation;

    public bool IsSleeping => Body is not null && !Body.Body.IsActive;

    /// <summary>Puts the body to sleep: the engine settles it within a few steps, after which it stops (and
    /// <see cref="IsSleeping"/> reads true) until it is woken or touched.</summary>
    public void Sleep()
    {
        _confirmWake = _addGravity = false;
        Body?.Body.SetActivationState(false);
    }
    /// <summary>Wakes the body at the start of the next step, even if the engine was about to put it to sleep
    /// then; setting a velocity or adding a force also wakes it.</summary>
    public void WakeUp()
    {
        if (Body is null) return;
        Body.Body.SetActivationState(true);
        _confirmWake = true;
    }

    private void Wake() { if (Body is not null && !Body.Body.IsActive) Body.Body.SetActivationState(true); }

    /// <summary>Adds a force (newtons) at the centre of mass for the next step.</summary>
    public void AddForce(Vector3 force)
    {
        if (Body is null || _isKinematic) return;
        Jitter2.LinearMath.JVector f = force;
        Body.Body.AddForce(in f, true);
    }

    /// <summary>Adds a force at a world point for the next step (also a torque about the centre of mass).</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint)
    {
        if (Body is null || _isKinematic) return;
        Jitter2.LinearMath.JVector f = force, p = worldPoint;
        Body.Body.AddForce(in f, in p, true);
    }

    public void AddTorque(Vector3 torque)
    {
        if (Body is null || _isKinematic) return;
        Body.Body.Torque += torque;
        Wake();
    }

    /// <summary>Changes the velocity at once by impulse / mass.</summary>
    public void AddImpulse(Vector3 impulse)
    {
        if (Body is null || _isKinematic) return;
        Jitter2.LinearMath.JVector j = impulse;
        Body.Body.ApplyImpulse(in j, true);
    }

    public void AddImpulseAtPosition(Vector3 impulse, Vector3 worldPoint)
    {
        if (Body is null || _isKinematic) return;
        Jitter2.LinearMath.JVector j = impulse, p = worldPoint;
        Body.Body.ApplyImpulse(in j, in p, true);
    }

    /// <summary>Velocity of the body at a world point, including its spin.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => Body?.PointVelocity(worldPoint) ?? _velocity;

    /// <summary>The body reaches this position at the end of the next step (a kinematic body sweeps there and
    /// pushes what is in the way; a dynamic one is placed there at the start of the step).</summary>
    public void MovePosition(Vector3 position) => _movePosition = position;

    /// <summary>The body has this rotation at the end of the next step.</summary>
    public void MoveRotation(Quaternion rotation) => _moveRotation = Quaternion.Normalize(rotation);

    /// <summary>Puts the body and its transform at a pose now, without sweeping, keeping its velocity;
    /// contacts are rebuilt at the next step.</summary>
    public void Teleport(Vector3 position, Quaternion rotation)
    {
        Transform.SetPositionAndRotation(position, rotation);
        _movePosition = null;
        _moveRotation = null;
        if (Body is null) return;
        Body.ReadTransform();
        ResetInterpolation();
    }

    internal void ApplySettings()
    {
        var b = Body!.Body;
        b.MotionType = _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        b.AffectedByGravity = _useGravity;
        b.Velocity = _velocity;
        b.AngularVelocity = _angularVelocity;
        ApplyDamping();
        ResetInterpolation();
    }

    private void ApplyDamping()
    {
        if (Body is null) return;
        var dt = EngineRuntime.Current.Time.FixedDeltaTime;
        Body.Body.Damping = (Math.Clamp(_drag * dt, 0f, 1f), Math.Clamp(_angularDrag * dt, 0f, 1f));
    }

    internal void ResetInterpolation()
    {
        _prevPos = _currPos = Transform.Position;
        _prevRot = _currRot = Transform.Rotation;
    }

    /// <summary>Start of a step: gravity the engine did not prepare for a loosened body is added (its share of
    /// one engine sub-step is <paramref name="gravityPerSubstep"/>); pending moves become velocities
    /// (kinematic) or placements (dynamic).</summary>
    internal void BeginStep(float dt, Vector3 gravityPerSubstep)
    {
        var b = Body!;
        if (_addGravity)
        {
            _addGravity = false;
            if (!_isKinematic && _useGravity) b.Body.Data.DeltaVelocity += (Jitter2.LinearMath.JVector)gravityPerSubstep;
        }
        if (_movePosition is null && _moveRotation is null) return;
        var rb = b.Body;
        if (_isKinematic)
        {
            _velocity = rb.Velocity;
            _angularVelocity = rb.AngularVelocity;
            var rot = (Quaternion)rb.Orientation;
            var targetRot = _moveRotation ?? rot;
            var targetCom = (_movePosition ?? Position) + Vector3.Transform(b.CenterOfMass, targetRot);
            rb.Velocity = (targetCom - (Vector3)rb.Position) / dt;
            rb.AngularVelocity = AngularVelocityBetween(rot, targetRot, dt);
            rb.SetActivationState(true);
        }
        else
        {
            Transform.SetPositionAndRotation(_movePosition ?? Transform.Position, _moveRotation ?? Transform.Rotation);
            b.ReadTransform();
            _movePosition = null;
            _moveRotation = null;
        }
    }

    /// <summary>End of a step: a kinematic move lands exactly on its target; the pose goes to the transform.</summary>
    internal void EndStep()
    {
        var b = Body!;
        if (_confirmWake)
        {
            _confirmWake = false;
            // The engine put it to sleep at the start of this step, as it had decided before the wake request.
            if (!b.Body.IsActive)
            {
                b.Body.SetActivationState(true);
                _addGravity = _useGravity && !_isKinematic;
            }
        }
        if (_isKinematic && (_movePosition is not null || _moveRotation is not null))
        {
            var rot = _moveRotation ?? (Quaternion)b.Body.Orientation;
            var pos = _movePosition ?? b.TransformPositionOf(b.Body.Position, rot);
            b.Body.Orientation = rot;
            b.Body.Position = pos + Vector3.Transform(b.CenterOfMass, rot);
            b.Body.Velocity = _velocity;
            b.Body.AngularVelocity = _angularVelocity;
            _movePosition = null;
            _moveRotation = null;
        }
        _prevPos = _currPos;
        _prevRot = _currRot;
        _currRot = b.Body.Orientation;
        _currPos = b.TransformPositionOf(b.Body.Position, _currRot);
        WritePose(_currPos, _currRot);
    }

    private void WritePose(Vector3 pos, Quaternion rot)
    {
        var b = Body!;
        Transform.SetPositionAndRotation(pos, rot);
        b.SyncedPosition = Transform.Position;
        b.SyncedRotation = Transform.Rotation;
        b.SyncedVersion = Transform.Version;
    }

    /// <summary>
    /// Before a frame's physics steps, with <see cref="Interpolate"/>: the transform goes back from the drawn
    /// pose to the body's, so that scripts, wheels and queries in the steps see where the body is. A transform
    /// a script moved since is left alone (the step reads it).
    /// </summary>
    internal void ShowStepPose()
    {
        if (!Interpolate || Body is null || Body.TransformMoved()) return;
        WritePose(_currPos, _currRot);
    }

    /// <summary>Each frame, with <see cref="Interpolate"/>: draws the pose between the last two steps.</summary>
    protected internal override void Update()
    {
        if (!Interpolate || Body is null || Body.TransformMoved()) return;
        var time = EngineRuntime.Current.Time;
        var alpha = time.FixedDeltaTime <= 0 ? 1f : (float)Math.Clamp((time.GameTime - time.FixedTime) / time.FixedDeltaTime, 0, 1);
        WritePose(Vector3.Lerp(_prevPos, _currPos, alpha), Quaternion.Slerp(_prevRot, _currRot, alpha));
    }

    internal static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float dt)
    {
        var d = Quaternion.Normalize(to * Quaternion.Inverse(from));
        if (d.W < 0) d = -d;
        var s = MathF.Sqrt(MathF.Max(0, 1 - d.W * d.W));
        if (s < 1e-6f) return Vector3.Zero;
        var angle = 2 * MathF.Atan2(s, d.W);
        return new Vector3(d.X, d.Y, d.Z) / s * (angle / dt);
    }

    protected internal override void OnEnable() => PhysicsWorld.Current.AddRigidbody(this);

    protected internal override void OnDisable()
    {
        if (Body is not null)
        {
            _velocity = Body.Body.Velocity;
            _angularVelocity = Body.Body.AngularVelocity;
        }
        PhysicsWorld.Current.RemoveRigidbody(this);
    }
}
