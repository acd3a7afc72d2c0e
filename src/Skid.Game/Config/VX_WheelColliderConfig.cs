using System.Numerics;

namespace VX_Physics.Wheel;

/// <summary>A compact wheel and tyre description: normalised grips (0..1) and suspension rates that the
/// wheel component maps onto the physics wheel, plus the wheel body values that apply only when
/// <see cref="IsFullConfig"/> is set. Copied by value.</summary>
public struct VX_WheelColliderConfig
{
    /// <summary>Editor display state; never read at run time.</summary>
    public bool IsFoldout;
    /// <summary>True: applying also sets the wheel body and suspension values; false: only the two grips.</summary>
    public bool IsFullConfig;
    public float Mass;
    public float Radius;
    public float WheelDampingRate;
    public float SuspensionDistance;
    public float ForceAppPointDistance;
    public Vector3 Center;
    /// <summary>Spring rate, 0..1 onto 0..60000.</summary>
    public float Spring;
    /// <summary>Damper, 0..1 onto 0..10000.</summary>
    public float Damper;
    /// <summary>Suspension target position along the travel, passed through unchanged.</summary>
    public float TargetPoint;
    /// <summary>Grip of the forward friction curve, 0..1.</summary>
    public float ForwardFriction;
    /// <summary>Grip of the sideways friction curve, 0..1.</summary>
    public float SidewaysFriction;
}
