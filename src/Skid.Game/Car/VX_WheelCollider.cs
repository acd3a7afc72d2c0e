using Skid.Engine;

namespace VX_Physics.Wheel;

/// <summary>
/// Sits beside a physics wheel and maps the compact tyre and suspension description
/// <see cref="VX_WheelColliderConfig"/> onto it: normalised spring and damper onto their rates, normalised
/// grips onto the peak and settling values of the two friction curves (slips fixed at 0.4 and 0.6).
/// </summary>
public sealed class VX_WheelCollider : Component
{
    public const float minSpring = 0, maxSpring = 60000;
    public const float minDamper = 0, maxDamper = 10000;
    public const float minExtremumSlip = 0.4f, maxExtremumSlip = 0.4f;
    public const float minExtremumValue = 0.7f, maxExtremumValue = 4.5f;
    public const float minAsymptoteSlip = 0.6f, maxAsymptoteSlip = 0.6f;
    public const float minAsymptoteValue = 0.65f, maxAsymptoteValue = 4.0f;

    /// <summary>The values last read from the physics wheel or applied to it.</summary>
    public VX_WheelColliderConfig WheelConfig;

    [NotCopied] private WheelCollider? m_PhysicsWheel;
    [NotCopied] private Rigidbody? m_RB;

    /// <summary>The physics wheel on this object, looked up again when the cached one has gone.</summary>
    public WheelCollider? PhysicsWheel =>
        EngineObject.Exists(m_PhysicsWheel) ? m_PhysicsWheel : m_PhysicsWheel = GetComponent<WheelCollider>();

    /// <summary>The rigid body the physics wheel pushes, or null.</summary>
    public Rigidbody? RB =>
        EngineObject.Exists(m_RB) ? m_RB : m_RB = PhysicsWheel?.AttachedRigidbody ?? GetComponentInParent<Rigidbody>();

    /// <summary>Replaces only the stiffness of the two curves (the hand brake softens the rear tyres).</summary>
    public void UpdateStiffness(float forward, float sideways)
    {
        var wheel = PhysicsWheel;
        if (wheel is null) return;
        var f = wheel.ForwardFriction;
        f.Stiffness = forward;
        wheel.ForwardFriction = f;
        var s = wheel.SidewaysFriction;
        s.Stiffness = sideways;
        wheel.SidewaysFriction = s;
    }

    /// <summary>Applies this component's own <see cref="WheelConfig"/>.</summary>
    public void UpdateConfig() => UpdateConfig(WheelConfig);

    /// <summary>Stores the two grips, sets the wheel body and suspension when the config is full, and builds
    /// both friction curves at stiffness 1. Without a rigid body it logs an error and changes nothing.</summary>
    public void UpdateConfig(VX_WheelColliderConfig newConfig)
    {
        var wheel = PhysicsWheel;
        if (wheel is null || RB is null)
        {
            Log.Error($"[VX_WheelCollider] {Name} has no attached rigid body; the wheel config is not applied");
            return;
        }
        if (newConfig.IsFullConfig && !(newConfig.Mass > 0 && newConfig.Radius > 0 && newConfig.SuspensionDistance >= 0))
        {
            Log.Error($"[VX_WheelCollider] {Name}: a full wheel config needs a positive mass and radius and a suspension distance of at least 0 (mass {newConfig.Mass}, radius {newConfig.Radius}, suspension {newConfig.SuspensionDistance}); the wheel config is not applied");
            return;
        }
        WheelConfig.ForwardFriction = newConfig.ForwardFriction;
        WheelConfig.SidewaysFriction = newConfig.SidewaysFriction;
        if (newConfig.IsFullConfig)
        {
            wheel.Mass = newConfig.Mass;
            wheel.Radius = newConfig.Radius;
            wheel.WheelDampingRate = newConfig.WheelDampingRate;
            wheel.SuspensionDistance = newConfig.SuspensionDistance;
            wheel.ForceAppPointDistance = newConfig.ForceAppPointDistance;
            wheel.Center = newConfig.Center;
            wheel.SuspensionSpring = new JointSpring(
                MathUtil.Lerp(minSpring, maxSpring, newConfig.Spring),
                MathUtil.Lerp(minDamper, maxDamper, newConfig.Damper),
                newConfig.TargetPoint);
        }
        wheel.ForwardFriction = Curve(newConfig.ForwardFriction);
        wheel.SidewaysFriction = Curve(newConfig.SidewaysFriction);
    }

    /// <summary>The friction curve of a normalised grip; grips outside 0..1 saturate.</summary>
    public static WheelFrictionCurve Curve(float grip) => new(
        MathUtil.Lerp(minExtremumSlip, maxExtremumSlip, grip),
        MathUtil.Lerp(minExtremumValue, maxExtremumValue, grip),
        MathUtil.Lerp(minAsymptoteSlip, maxAsymptoteSlip, grip),
        MathUtil.Lerp(minAsymptoteValue, maxAsymptoteValue, grip),
        1f);

    /// <summary>The first time only (nothing cached yet): seeds <see cref="WheelConfig"/> from the physics
    /// wheel's current settings and returns true; afterwards returns false and changes nothing.</summary>
    public bool CheckFirstEnable()
    {
        if (m_PhysicsWheel is not null) return false;
        var wheel = PhysicsWheel;
        if (wheel is null) return false;
        var spring = wheel.SuspensionSpring;
        WheelConfig = new VX_WheelColliderConfig
        {
            Mass = wheel.Mass,
            Radius = wheel.Radius,
            WheelDampingRate = wheel.WheelDampingRate,
            SuspensionDistance = wheel.SuspensionDistance,
            ForceAppPointDistance = wheel.ForceAppPointDistance,
            Center = wheel.Center,
            TargetPoint = spring.TargetPosition,
            Spring = spring.Spring / maxSpring,
            Damper = spring.Damper / maxDamper,
            ForwardFriction = (wheel.ForwardFriction.ExtremumValue - minExtremumValue) / (maxExtremumValue - minExtremumValue),
            SidewaysFriction = (wheel.SidewaysFriction.ExtremumValue - minExtremumValue) / (maxExtremumValue - minExtremumValue),
        };
        return true;
    }
}
