using System.Numerics;
using Skid.Engine;

/// <summary>
/// An on-screen steering wheel turned with the finger, with two pedals. Turning the finger around the
/// wheel's centre turns the wheel by the same angle (positive counter-clockwise on screen, at most
/// ±<see cref="MaxSteerWheelAngle"/>); a counter-clockwise wheel steers left. A released wheel turns back
/// at <see cref="SteerWheelToDefaultSpeed"/> to its rest angle: 0, or while the car runs forwards above
/// 20 km/h its velocity angle / 90 of full lock, where the output is 0 and the car holds its slide.
/// Hooks: at creation the wheel button's pointer events are followed; each frame the wheel angle and the
/// output are updated and the wheel image is turned.
/// </summary>
public sealed class SteerWheelControlUI : ControlUI
{
    public CustomButton? AccelerationButton;
    public CustomButton? DecelerationButton;
    public CustomButton? SteerWheelButton;
    public float MaxSteerWheelAngle = 270;
    public float SteerWheelToDefaultSpeed = 360;
    public float CurrentSteerAngle;
    public bool WheelIsPressed;
    /// <summary>Wheel centre minus finger position at the last update, screen pixels.</summary>
    public Vector2 PrevTouchPos;

    private float _horizontal;

    public override float GetHorizontalAxis => _horizontal;
    public override float GetVerticalAxis => Pedals(AccelerationButton, DecelerationButton);
    public override bool ControlInUse => CurrentSteerAngle != 0 || Pressed(AccelerationButton) || Pressed(DecelerationButton);

    protected override void Awake()
    {
        base.Awake();
        if (SteerWheelButton is null) return;
        SteerWheelButton.onPointerDown.AddListener(OnSteerDown);
        SteerWheelButton.onPointerUp.AddListener(OnSteerUp);
    }

    public void OnSteerDown(PointerEventData data)
    {
        WheelIsPressed = true;
        PrevTouchPos = WheelCentre - data.Position;
    }

    public void OnSteerUp(PointerEventData data) => WheelIsPressed = false;

    private Vector2 WheelCentre => SteerWheelButton is not null && Exists(SteerWheelButton) ? SteerWheelButton.RectTransform.ScreenCenter : Vector2.Zero;

    protected override void Update()
    {
        var car = ControlledCar;
        var va = car?.VelocityAngle ?? 0;
        var assist = car is not null && car.CarDirection >= 0 && car.SpeedInHour > AccelerometerControlUI.AssistMinSpeed;
        var lean = assist ? va / 90 : 0;
        if (!WheelIsPressed)
        {
            var rest = lean * MaxSteerWheelAngle;
            CurrentSteerAngle = MoveTowards(CurrentSteerAngle, rest, SteerWheelToDefaultSpeed * Time.DeltaTime);
        }
        else
        {
            var d = WheelCentre - FingerPosition();
            CurrentSteerAngle = Math.Clamp(CurrentSteerAngle + SignedAngleCounterClockwise(PrevTouchPos, d), -MaxSteerWheelAngle, MaxSteerWheelAngle);
            PrevTouchPos = d;
        }
        if (SteerWheelButton is not null && Exists(SteerWheelButton))
            SteerWheelButton.Transform.LocalEulerAngles = new Vector3(0, 0, CurrentSteerAngle);
        _horizontal = Math.Clamp(-CurrentSteerAngle / MaxSteerWheelAngle + lean, -1, 1);
    }

    /// <summary>On a phone the left-most touch (the wheel sits on the left), elsewhere the mouse.</summary>
    private static Vector2 FingerPosition()
    {
        var input = EngineRuntime.Current.Input;
        if (!Application.IsMobile || input.TouchCount == 0) return input.MousePosition;
        var touches = input.Touches;
        var best = touches[0].Position;
        for (var i = 1; i < touches.Count; i++)
            if (touches[i].Position.X < best.X) best = touches[i].Position;
        return best;
    }

    /// <summary>Degrees from <paramref name="from"/> to <paramref name="to"/>, both in screen pixels (y down),
    /// positive when the turn is counter-clockwise as seen on screen.</summary>
    public static float SignedAngleCounterClockwise(Vector2 from, Vector2 to)
    {
        if (from == Vector2.Zero || to == Vector2.Zero) return 0;
        // With y down, a counter-clockwise turn has a negative cross product.
        var cross = from.X * to.Y - from.Y * to.X;
        var dot = Vector2.Dot(from, to);
        return -MathF.Atan2(cross, dot) * 180 / MathF.PI;
    }

    private static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;
}
