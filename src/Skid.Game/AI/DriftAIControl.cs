using System.Numerics;
using GameBalance;
using Skid.Engine;

/// <summary>
/// The computer driver of a car. It looks at two points ahead of the car's progress on the route, steers at
/// their midpoint, picks a target speed from how sharply it must turn (or from the speed-limit zone it is
/// in) and feeds throttle and steering into <see cref="CarController.UpdateControls"/>. When stuck it first
/// reverses, and if it gets stuck again soon after, asks the car for a reset.
/// Racecraft (own pace and line, overtaking) and drifting are in the other parts of this class; with the
/// regime's racecraft and drift settings at 0 the driver follows the route exactly as described here.
/// Hooks: <c>Start</c> finds the car and the regime's tuning; <c>FixedUpdate</c> drives, once the race has
/// started, before or after the car's own step (one step of input delay either way).
/// </summary>
public sealed partial class DriftAIControl : AIControlBase
{
    [NotCopied] public AiConfig AiConfig = new();
    [NotCopied] public CarController? Car;
    public bool Reverse;
    /// <summary>Seconds stuck so far, or seconds reversed so far while <see cref="Reverse"/> is set.</summary>
    public float ReverseTimer;
    /// <summary>Game time at which the last reversing manoeuvre ended.</summary>
    public float LastReverceTime;
    /// <summary>Times the driver found itself stuck and started a reverse or asked for a reset; read by the
    /// race reports to show drivers that get caught on walls.</summary>
    public int StuckCount { get; private set; }

    /// <summary>Below this throttle the driver is not trying to move, so standing still is not being stuck.</summary>
    private const float StuckThrottle = 0.1f;
    /// <summary>km/h under which a car with throttle applied counts as stuck.</summary>
    private const float StuckSpeed = 1f;

    public Vector3 TargetPoint { get; private set; }
    public WaypointCircuit.RoutePoint TargetPoint1 { get; private set; }
    public WaypointCircuit.RoutePoint TargetPoint2 { get; private set; }

    public float MaxSpeed => AiConfig.MaxSpeed;
    public float MinSpeed => AiConfig.MinSpeed;
    public float AccelSensitivity => AiConfig.AccelSensitivity;
    public float BrakeSensitivity => AiConfig.BrakeSensitivity;
    public float ReverceWaitTime => AiConfig.ReverceWaitTime;
    public float ReverceTime => AiConfig.ReverceTime;
    public float BetweenReverceTimeForReset => AiConfig.BetweenReverceTimeForReset;
    public float LookAheadForTargetOffset1 => AiConfig.OffsetToFirstTargetPoint;
    public float LookAheadForTargetFactor1 => AiConfig.SpeedFactorToFirstTargetPoint;
    public float LookAheadForTargetOffset2 => AiConfig.OffsetToSecondTargetPoint;
    public float LookAheadForTargetFactor2 => AiConfig.SpeedFactorToSecondTargetPoint;
    public float LookAngleSppedFactor => AiConfig.LookAngleSppedFactor;
    public float SetSteerAngleSensitivity => AiConfig.SetSteerAngleSensitivity;

    public PositioningCar? PositioningCar => Exists(Car) ? Car!.PositioningCar : null;
    public Rigidbody? RB => Exists(Car) ? Car!.RB : null;
    public WaypointCircuit? Circuit => PositioningSystem.PositioningAndAiPath;

    protected override void Start()
    {
        Car = GetComponent<CarController>();
        if (WorldLoading.RegimeSettings is { } regime) AiConfig = regime.GetAiConfig;
    }

    protected override void FixedUpdate()
    {
        if (!GameController.RaceIsStarted || !Exists(Car)) return;
        if (Reverse) ReverseMove(Time.DeltaTime);
        else ForwardMove(Time.DeltaTime);
    }

    /// <summary>One step of driving forwards along the route, with the stuck check at its end.</summary>
    public void ForwardMove(float dt)
    {
        var car = Car!;
        if (Circuit is { } circuit && PositioningCar is { } positioning)
        {
            var p = positioning.ProgressDistance;
            var v = car.CurrentSpeed;
            var ahead1 = LookAheadDistance(p, v, LookAheadForTargetOffset1, LookAheadForTargetFactor1);
            var ahead2 = LookAheadDistance(p, v, LookAheadForTargetOffset2, LookAheadForTargetFactor2);
            TargetPoint1 = circuit.GetRoutePoint(ahead1);
            TargetPoint2 = circuit.GetRoutePoint(ahead2);
            var routeTurn = Turn(positioning.ProgressPoint, TargetPoint2);
            var trafficLimit = Racecraft(circuit, p, routeTurn, dt);
            TargetPoint = KeepOffTheWalls(circuit, (OnLine(TargetPoint1) + OnLine(TargetPoint2)) * 0.5f, (ahead1 + ahead2) * 0.5f);

            var local = car.Transform.InverseTransformPoint(TargetPoint);
            var lookAngle = MathUtil.Clamp(MathUtil.Angle(Vector3.UnitZ, local), 0, LookAngleSppedFactor);
            var target = PaceNow(positioning.CurrentLap) * (HasLimit ? SpeedLimit : TargetSpeed(lookAngle, LookAngleSppedFactor, MinSpeed, MaxSpeed));
            var heldBack = trafficLimit < target;
            if (heldBack) target = trafficLimit;
            Vertical = Throttle(target, car.SpeedInHour, AccelSensitivity, BrakeSensitivity, NeedBrake || heldBack);
            var desired = SteerTowards(local, car.MaxSteerAngle);
            if (AiConfig.DriftAngle > 0)
            {
                var aim = car.Transform.InverseTransformPoint(OnLine(circuit.GetRoutePoint(p + AimAhead)));
                var bearing = MathF.Atan2(aim.X, aim.Z) * MathUtil.Rad2Deg;
                (desired, Vertical) = Drift(desired, Vertical, bearing, routeTurn, car.SpeedInHour, car.VelocityAngle, dt);
            }
            Horizontal = MathUtil.MoveTowards(Horizontal, desired, (Drifting ? DriftSteerRate : SetSteerAngleSensitivity) * dt);
        }
        car.UpdateControls(Horizontal, Vertical, false);
        CheckStuck(car.SpeedInHour, dt);
    }

    /// <summary>One step of the reversing manoeuvre with the stored, negated inputs; ends it after
    /// <see cref="ReverceTime"/>.</summary>
    public void ReverseMove(float dt)
    {
        if (ReverseTimer < ReverceTime)
        {
            ReverseTimer += dt;
            Car!.UpdateControls(Horizontal, Vertical, false);
            return;
        }
        LastReverceTime = Time.GameTime;
        ReverseTimer = 0;
        Reverse = false;
    }

    private void CheckStuck(float speedInHour, float dt)
    {
        if (!(Vertical > StuckThrottle && speedInHour < StuckSpeed))
        {
            ReverseTimer = 0;
            return;
        }
        if (ReverseTimer < ReverceWaitTime)
        {
            ReverseTimer += dt;
            return;
        }
        ReverseTimer = 0;
        StuckCount++;
        if (Time.GameTime - LastReverceTime > BetweenReverceTimeForReset)
        {
            Reverse = true;
            Vertical = -Vertical;
            Horizontal = -Horizontal;
            return;
        }
        Vertical = 0;
        Horizontal = 0;
        Car!.ResetPosition();
    }

    /// <summary>Route distance of a look-ahead point: progress + offset + factor × speed (m/s).</summary>
    public static float LookAheadDistance(float progress, float speed, float offset, float factor) =>
        progress + offset + factor * speed;

    /// <summary>km/h to aim for: <paramref name="maxSpeed"/> straight ahead, falling linearly to
    /// <paramref name="minSpeed"/> at <paramref name="lookAngleFactor"/> degrees off the nose or more.</summary>
    public static float TargetSpeed(float lookAngle, float lookAngleFactor, float minSpeed, float maxSpeed)
    {
        var k = MathUtil.Clamp(MathF.Abs(1 - lookAngle / lookAngleFactor), 0, 1);
        return MathUtil.Clamp(minSpeed + k * (maxSpeed - minSpeed), minSpeed, maxSpeed);
    }

    /// <summary>Throttle for a speed error (km/h): proportional, at most 1; it brakes (down to −1) only when
    /// <paramref name="mayBrake"/>, otherwise it only lifts off.</summary>
    public static float Throttle(float targetSpeed, float speedInHour, float accelSensitivity, float brakeSensitivity, bool mayBrake)
    {
        var s = targetSpeed >= speedInHour ? accelSensitivity : brakeSensitivity;
        return MathUtil.Clamp(s * (targetSpeed - speedInHour), mayBrake ? -1 : 0, 1);
    }

    /// <summary>Steering towards a point in the car's frame: its bearing over the car's steer range, −1..1.</summary>
    public static float SteerTowards(Vector3 local, float maxSteerAngle) =>
        MathUtil.Clamp(MathF.Atan2(local.X, local.Z) * MathUtil.Rad2Deg / maxSteerAngle, -1, 1);
}
