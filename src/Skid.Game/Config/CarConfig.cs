using Skid.Engine;

/// <summary>Engine, gearbox and brake settings of one car template. Defaults are those of a new car;
/// the shipped cars set their own in their tuning assets.</summary>
public sealed class CarConfig
{
    /// <summary>Full-lock steer angle of the front wheels, degrees.</summary>
    public float MaxSteerAngle = 25;
    public DriveType DriveType = DriveType.RWD;
    /// <summary>False: the gear never changes.</summary>
    public bool AutomaticGearBox = true;
    /// <summary>Total engine torque, N·m, shared equally by the drive wheels.</summary>
    public float MaxMotorTorque = 150;
    /// <summary>Torque factor by engine speed in thousands of rpm.</summary>
    public AnimationCurve? MotorTorqueFromRpmCurve;
    public float MaxRPM = 7000;
    public float MinRPM = 700;
    public float CutOffRPM = 6800;
    /// <summary>During a cut-off the engine falls towards <see cref="CutOffRPM"/> minus this.</summary>
    public float CutOffOffsetRPM = 500;
    /// <summary>Duration of one cut-off, seconds.</summary>
    public float CutOffTime = 0.1f;
    /// <summary>Chance (0..1) of a backfire at each cut-off.</summary>
    public float ProbabilityBackfire = 0.2f;
    public float RpmToNextGear = 6500;
    public float RpmToPrevGear = 4500;
    /// <summary>No upshift while any drive wheel's smoothed forward slip is above this.</summary>
    public float MaxForwardSlipToBlockChangeGear = 0.5f;
    /// <summary>Rate (per second) at which the engine speed follows its target.</summary>
    public float RpmEngineToRpmWheelsLerpSpeed = 15;
    /// <summary>Forward gear ratios, first gear first.</summary>
    public float[] GearsRatio = [];
    /// <summary>Final drive; multiplies every gear.</summary>
    public float MainRatio;
    public float ReversGearRatio;
    /// <summary>Torque of the foot brake and of the hand brake, N·m.</summary>
    public float MaxBrakeTorque = 1000;
    /// <summary>km/h; braking surfaces slow the car only above this speed.</summary>
    public float TargetSpeedIfBrakingGround = 20;
    /// <summary>Speed loss per second (m/s per s) for each wheel on a braking surface.</summary>
    public float BrakingSpeedOneWheelTime = 2;
}
