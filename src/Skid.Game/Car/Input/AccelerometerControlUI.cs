using Skid.Engine;

/// <summary>
/// Steering by tilting the device, with two pedals. Tilt is the device's sideways acceleration in g × 90;
/// a dead zone is ignored and <see cref="MaxAngle"/> beyond it gives full steering. While the car runs
/// forwards above 20 km/h its velocity angle is added, leaning the output towards counter-steering. The
/// output follows its target at <see cref="AccelerometerLerpSpeed"/> per second. Without an accelerometer
/// the notice object shows and the control reports no use.
/// </summary>
public sealed class AccelerometerControlUI : ControlUI
{
    /// <summary>Speed, km/h, above which the car's slide angle feeds the steering.</summary>
    public const float AssistMinSpeed = 20;

    public CustomButton? AccelerationButton;
    public CustomButton? DecelerationButton;
    public SceneObject? AccelerometerNotSupportObject;
    public float DeadZone = 5;
    public float MaxAngle = 45;
    public float AccelerometerLerpSpeed = 500;

    private float _horizontal;

    public override float GetHorizontalAxis => _horizontal;
    public override float GetVerticalAxis => Pedals(AccelerationButton, DecelerationButton);
    public override bool ControlInUse => HasAccelerometer;

    private static bool HasAccelerometer => EngineRuntime.Current.Input.AccelerometerPresent;

    protected override void Awake()
    {
        base.Awake();
        AccelerometerNotSupportObject?.SetActive(!HasAccelerometer);
    }

    protected override void Update()
    {
        if (EngineRuntime.Current.Input.Acceleration is not { } acceleration) return;
        var tilt = acceleration.X * 90;
        var a = tilt > DeadZone ? (tilt - DeadZone) / MaxAngle
            : tilt < -DeadZone ? (tilt + DeadZone) / MaxAngle
            : 0;
        a = Math.Clamp(a, -1, 1) * 90;
        var car = ControlledCar;
        if (car is not null && car.VelocityAngle > -90 && car.VelocityAngle < 90 && car.SpeedInHour > AssistMinSpeed) a += car.VelocityAngle;
        a = Math.Clamp(a, -90, 90);
        var k = Math.Clamp(Time.DeltaTime * AccelerometerLerpSpeed, 0, 1);
        _horizontal += (a / 90 - _horizontal) * k;
    }
}
