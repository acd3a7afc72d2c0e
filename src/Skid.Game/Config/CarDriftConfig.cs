using VX_Atributes;

/// <summary>Steering range and drift assists of a regime. One instance per regime, shared by every car of
/// a race (never copied).</summary>
public sealed class CarDriftConfig
{
    /// <summary>Reduce the steering range with speed.</summary>
    public bool EnableSteerAngleMultiplier = true;
    [ShowInInspectorIf(nameof(EnableSteerAngleMultiplier))]
    public float MinSteerAngleMultiplier = 0.05f;
    [ShowInInspectorIf(nameof(EnableSteerAngleMultiplier))]
    public float MaxSteerAngleMultiplier = 1;
    /// <summary>km/h at which the unclamped steering factor reaches 0.</summary>
    [ShowInInspectorIf(nameof(EnableSteerAngleMultiplier))]
    public float MaxSpeedForMinAngleMultiplier = 250;
    /// <summary>Rate of change of the steer angle, degrees per second.</summary>
    public float SteerAngleChangeSpeed = 1;
    /// <summary>km/h; the assists work only above this speed and only when driving forwards.</summary>
    public float MinSpeedForSteerHelp = 20;
    /// <summary>Counter-steer: degrees of steer per degree of velocity angle.</summary>
    public float HelpSteerPower = 0.1f;
    /// <summary>Yaw-rate assist gain while steering into the slide.</summary>
    public float OppositeAngularVelocityHelpPower = 0.1f;
    /// <summary>Yaw-rate assist gain otherwise.</summary>
    public float PositiveAngularVelocityHelpPower = 0.1f;
    /// <summary>Velocity angle, degrees, at which the assists reach their end values.</summary>
    public float MaxAngularVelocityHelpAngle = 90;
    /// <summary>Yaw-rate limit, rad/s, at <see cref="MaxAngularVelocityHelpAngle"/>.</summary>
    public float AngularVelucityInMaxAngle = 0.5f;
    /// <summary>Yaw-rate limit, rad/s, at a velocity angle of 0.</summary>
    public float AngularVelucityInMinAngle = 4;
    /// <summary>Rear tyres' forward-curve stiffness while the hand brake is held.</summary>
    public float HandBrakeForwardStiffness = 0.5f;
    /// <summary>Rear tyres' sideways-curve stiffness while the hand brake is held.</summary>
    public float HandBrakeSidewaysStiffness = 0.5f;
}
