using System.Numerics;

namespace Skid.Engine;

/// <summary>
/// A vehicle wheel on the rigid body of its object or a parent: a suspension ray, a spring and damper, and
/// tyre forces from two friction curves. Each physics step (before the world steps) it reads the
/// <see cref="SteerAngle"/>, <see cref="MotorTorque"/> and <see cref="BrakeTorque"/> set by scripts during
/// the per-step hooks, casts its ray (or sweeps its probe sphere, see <see cref="GroundProbeRadius"/>) from
/// the wheel centre at full compression down the body's up axis,
/// and integrates suspension, tyre and spin over sub-steps; after the world step it updates
/// <see cref="Rpm"/>, <see cref="IsGrounded"/>, the ground hit and the world pose. The ray skips the own
/// body and trigger volumes.
/// </summary>
public sealed class WheelCollider : Component
{
    private Rigidbody? _rigidbody;
    private float _mass = 20f, _radius = 0.5f, _suspensionDistance = 0.3f, _probeRadius;

    internal readonly WheelState State = new();

    public float Mass
    {
        get => _mass;
        set => _mass = value > 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "wheel mass must be positive");
    }

    public float Radius
    {
        get => _radius;
        set => _radius = value > 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "wheel radius must be positive");
    }

    /// <summary>Damping of the wheel's spin (N·m·s).</summary>
    public float WheelDampingRate { get; set; } = 0.25f;

    /// <summary>Maximum travel of the suspension (metres).</summary>
    public float SuspensionDistance
    {
        get => _suspensionDistance;
        set => _suspensionDistance = value >= 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "suspension distance cannot be negative");
    }

    /// <summary>Height above the contact point at which suspension and tyre forces act (lower = less roll).</summary>
    public float ForceAppPointDistance { get; set; }

    /// <summary>
    /// 0 (the default): the ground is found by one ray down the wheel's middle. Above 0: by a sphere of this
    /// radius (at most <see cref="Radius"/>) swept down the suspension travel, its bottom starting at the
    /// tyre's bottom at full compression, so that a curb or rail narrower than the tyre is not missed.
    /// </summary>
    public float GroundProbeRadius
    {
        get => _probeRadius;
        set => _probeRadius = value >= 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "probe radius cannot be negative");
    }

    /// <summary>Wheel centre at full compression, in the wheel object's local space.</summary>
    public Vector3 Center { get; set; }

    public JointSpring SuspensionSpring { get; set; } = new(35000f, 4500f, 0.5f);
    public WheelFrictionCurve ForwardFriction { get; set; } = WheelFrictionCurve.Default;
    public WheelFrictionCurve SidewaysFriction { get; set; } = WheelFrictionCurve.Default;

    /// <summary>Steer angle in degrees about the body's up axis; positive turns right.</summary>
    public float SteerAngle { get; set; }
    /// <summary>Drive torque on the axle (N·m); positive drives forward.</summary>
    public float MotorTorque { get; set; }
    /// <summary>Brake torque (N·m, not negative): stops the spin without reversing it.</summary>
    public float BrakeTorque { get; set; }

    public float SpeedThreshold { get; private set; } = 40f;
    public int StepsBelowThreshold { get; private set; } = 13;
    public int StepsAboveThreshold { get; private set; } = 8;

    /// <summary>Sub-steps per physics step: <paramref name="stepsBelow"/> while the body is slower than
    /// <paramref name="speedThreshold"/> (m/s), <paramref name="stepsAbove"/> at or above it.</summary>
    public void ConfigureVehicleSubsteps(float speedThreshold, int stepsBelow, int stepsAbove)
    {
        if (stepsBelow < 1 || stepsAbove < 1) throw new ArgumentOutOfRangeException(nameof(stepsBelow), "sub-steps must be at least 1");
        if (!(speedThreshold >= 0)) throw new ArgumentOutOfRangeException(nameof(speedThreshold), speedThreshold, "speed threshold cannot be negative");
        SpeedThreshold = speedThreshold;
        StepsBelowThreshold = stepsBelow;
        StepsAboveThreshold = stepsAbove;
    }

    /// <summary>The body this wheel pushes, or null when none is enabled above it.</summary>
    public Rigidbody? AttachedRigidbody => _rigidbody is { IsDestroyed: false, Body: not null } ? _rigidbody : _rigidbody = GetComponentInParent<Rigidbody>();

    /// <summary>Mass carried by this wheel's spring: the body's mass shared by its wheels.</summary>
    public float SprungMass
    {
        get
        {
            var rb = AttachedRigidbody;
            return rb is null ? 0 : rb.Mass / Math.Max(1, rb.Wheels.Count);
        }
    }

    public float Rpm => State.Omega * 60f / (2 * MathF.PI);
    public bool IsGrounded => State.Grounded;

    /// <summary>The contact of the last physics step; false (and the last contact kept) when in the air.</summary>
    public bool GetGroundHit(out WheelHit hit)
    {
        hit = State.Hit;
        return State.Grounded;
    }

    /// <summary>Pose of the visible wheel: centre at the suspension's length of the last step, turned by steer
    /// and spin, on the wheel's transform as it is now (so it follows a body drawn between steps).</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var t = Transform;
        var frame = t.Rotation;
        position = t.TransformPoint(Center) - Vector3.Transform(Vector3.UnitY, frame) * State.Drop;
        rotation = Quaternion.Normalize(frame * State.PoseTurn);
    }

    protected internal override void OnEnable()
    {
        _rigidbody = GetComponentInParent<Rigidbody>();
        if (_rigidbody is null)
        {
            Log.Warning($"[Physics] wheel {this} has no rigid body above it and does nothing");
            return;
        }
        if (!_rigidbody.Wheels.Contains(this)) _rigidbody.Wheels.Add(this);
        PhysicsWorld.Current.AddWheel(this);
        State.Reset(this);
    }

    protected internal override void OnDisable()
    {
        _rigidbody?.Wheels.Remove(this);
        State.Grounded = false;
    }

    internal void AfterStep() => State.UpdatePose(this);
}

/// <summary>Per-wheel simulation state, kept between steps and reused (no allocation per step).</summary>
internal sealed class WheelState
{
    public float Omega;          // spin, rad/s
    public float SpinAngle;      // radians
    public bool Grounded;
    public WheelHit Hit;
    public float HitDistance;
    public float Compression, CompressionStart;
    public float FilteredLoad;
    public bool Holding, HoldRolling;
    public Vector3 Anchor;
    public float StillTime;
    /// <summary>Of the last step, for the visible wheel: how far the wheel hangs below full compression, and
    /// its steer and spin in the wheel's frame.</summary>
    public float Drop;
    public Quaternion PoseTurn = Quaternion.Identity;
    // Values of the current step.
    public Vector3 Origin, Up, Forward, Side, Point, AppPoint;
    public float ForceSum, SlipX, SlipY;
    public float MassUp, MassForward, MassSide;
    public ContactAxis AxisUp, AxisForward, AxisSide;
    public WheelStepSettings Step;
    // The body under the wheel: its velocity at the contact, and when dynamic, what it takes back.
    public PhysicsBody? Ground;
    public Vector3 GroundVelocity, GroundCom, GroundLinear, GroundAngular;
    public float GroundInvMass;
    public Matrix4x4 GroundInvInertia;
    public bool InputsChanged;
    private float _lastMotor, _lastBrake, _lastSteer;

    /// <summary>Takes the driver's inputs of this step; true when any changed since the last step.</summary>
    public bool TakeInputs(WheelCollider w)
    {
        var changed = w.MotorTorque != _lastMotor || w.BrakeTorque != _lastBrake || w.SteerAngle != _lastSteer;
        _lastMotor = w.MotorTorque;
        _lastBrake = w.BrakeTorque;
        _lastSteer = w.SteerAngle;
        return changed;
    }

    public void Reset(WheelCollider w)
    {
        Omega = 0;
        Grounded = false;
        Holding = false;
        Drop = 0;
        PoseTurn = Quaternion.Identity;
    }

    public void UpdatePose(WheelCollider w)
    {
        var drop = Grounded ? MathF.Min(HitDistance - w.Radius, w.SuspensionDistance) : w.SuspensionDistance;
        Drop = MathF.Max(0, drop);
        var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitX, SpinAngle);
        // Most wheels do not steer.
        PoseTurn = w.SteerAngle == 0 ? spin : Quaternion.CreateFromAxisAngle(Vector3.UnitY, w.SteerAngle * MathF.PI / 180f) * spin;
    }
}

/// <summary>A direction at a wheel's contact with what the sub-steps need of it, fixed for one step: the
/// lever's moment arm r × d, the chassis' spin per unit impulse I⁻¹(r × d), and the ground's speed along d.</summary>
internal struct ContactAxis
{
    public Vector3 Dir, Arm, Spin;
    public float Ground;

    public static ContactAxis Of(Vector3 dir, Vector3 lever, in Matrix4x4 inverseInertia, Vector3 groundVelocity)
    {
        var arm = Vector3.Cross(lever, dir);
        return new ContactAxis { Dir = dir, Arm = arm, Spin = Vector3.TransformNormal(arm, inverseInertia), Ground = Vector3.Dot(groundVelocity, dir) };
    }
}

/// <summary>A wheel's settings and inputs read once per step, with what follows from them for one sub-step.</summary>
internal struct WheelStepSettings
{
    public float Radius, Travel, Spring, Damper, RestCompression;
    public WheelFrictionCurve Forward, Side;
    public float PeakForward, PeakSide, InversePeakForward, InversePeakSide;
    public float InverseInertia, Motor, Brake;
    /// <summary>Spin change per sub-step from the motor, largest spin change the brake takes, damping factor.</summary>
    public float MotorSpin, BrakeSpin, SpinKeep;
    public float LoadBlend, PerSubstep;
    /// <summary>Mass along the rolling direction while the wheel turns freely (its inertia shares the impulse).</summary>
    public float LongRolling;
}
