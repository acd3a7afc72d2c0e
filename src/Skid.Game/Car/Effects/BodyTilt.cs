using System.Numerics;
using Skid.Engine;

/// <summary>
/// Rolls the visible body with the slide: the further the velocity points away from the nose (or the tail
/// when reversing), the more the body leans, growing with speed up to <see cref="MaxTiltOnSpeed"/> and
/// capped at <see cref="MaxAngle"/>. Visual only. Hooks: <c>Awake</c> finds the car; <c>Update</c> sets the
/// body's roll for the frame.
/// </summary>
public sealed class BodyTilt : Component
{
    public Transform? Body;
    public float MaxAngle = 10f;
    public float AngleVelocityMultiplier = 0.2f;
    public float RearAngleVelocityMultiplier = 0.4f;
    /// <summary>km/h from which the roll is at its full share.</summary>
    public float MaxTiltOnSpeed = 60f;
    [NotCopied] public CarController? Car;
    /// <summary>The roll applied in the last frame, degrees; positive raises the right side.</summary>
    public float Angle { get; private set; }

    protected override void Awake() => Car = GetComponent<CarController>();

    protected override void Update()
    {
        if (!Exists(Car)) return;
        var car = Car!;
        Angle = Roll(car.CurrentSpeed, car.VelocityAngle, car.SpeedInHour);
        if (Body is not null) Body.LocalRotation = Rotations.AngleAxis(Angle, Vector3.UnitZ);
    }

    /// <summary>The roll in degrees for a speed (m/s), a velocity angle (degrees) and the same speed in km/h.</summary>
    public float Roll(float speed, float velocityAngle, float speedInHour)
    {
        float roll;
        if (speed < 1) roll = 0;
        else if (velocityAngle > -90 && velocityAngle < 90) roll = -velocityAngle * AngleVelocityMultiplier;
        else roll = (velocityAngle + 180).LoopClamp(-180f, 180f) * RearAngleVelocityMultiplier;
        return MathUtil.Clamp(roll * MathUtil.Clamp(speedInHour / MaxTiltOnSpeed, 0, 1), -MaxAngle, MaxAngle);
    }
}
