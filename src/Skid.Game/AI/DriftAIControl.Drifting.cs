using Skid.Engine;

/// <summary>
/// Drift drivers (<see cref="AiConfig.DriftAngle"/> above 0) slide through the corners on steering and
/// throttle alone, never with the hand brake. A drift section starts where the route ahead turns by
/// <see cref="DriftTurn"/> degrees or more over the look-ahead with the car above <see cref="DriftSpeed"/>.
/// In one the driver turns in on its line; above <see cref="FeintSpeed"/>, where the tyres hold on harder,
/// it first feints away from the corner to load the car up. Then it flicks the nose past its line into the
/// corner on full throttle until the driven wheels break the tail out (or for <see cref="FlickTime"/> at
/// most), then holds the slide: it aims the front wheels at its line a little ahead, turned further into
/// the corner while the slide is short of the driver's angle and less (counter-steer) while past it, and holds
/// <see cref="AiConfig.DriftThrottle"/>, opening up while the slide is short and closing while it grows.
/// Where the route straightens the driver unwinds the slide on a part throttle, and it unwinds the same way
/// a slide of more than <see cref="CatchSlide"/> degrees that starts outside a section (lifting off there
/// would spin the car). A slide that dies away inside the section is started again; one far past the angle
/// is caught off the throttle. The way of the corner comes from the road, never from where the sliding nose
/// points.
/// </summary>
public sealed partial class DriftAIControl
{
    /// <summary>Degrees the route turns over the look-ahead from which a corner is a drift section.</summary>
    public const float DriftTurn = 10f;
    /// <summary>km/h under which a drift driver drives on grip.</summary>
    public const float DriftSpeed = 40f;
    /// <summary>km/h under which a slide is given up: too slow to hold one.</summary>
    private const float GiveUpSpeed = 25f;
    /// <summary>Degrees the route ahead still turns under which a drift section is over.</summary>
    private const float ExitTurn = 5f;
    /// <summary>Metres along the route to the point whose bearing the wheels follow in a slide.</summary>
    private const float AimAhead = 10f;
    /// <summary>Seconds of turning in on the line before the flick.</summary>
    private const float TurnIn = 0.1f;
    /// <summary>km/h from which the driver feints before the flick; seconds, wheel degrees away from the
    /// corner past the line's bearing, and throttle of the feint.</summary>
    private const float FeintSpeed = 85f, FeintTime = 0.25f, FeintDegrees = 15f, FeintThrottle = 0.5f;
    /// <summary>Longest flick, seconds; it ends early once the slide reaches <see cref="ThrowIn"/> of the
    /// driver's angle.</summary>
    private const float FlickTime = 0.6f, ThrowIn = 0.7f;
    /// <summary>Degrees past the line's bearing the wheels point into the corner during the flick.</summary>
    private const float FlickDegrees = 12f;
    /// <summary>Wheel degrees into the corner per degree of slide short of the driver's angle while holding.</summary>
    private const float SteerPerDegree = 0.3f;
    /// <summary>Throttle per degree of slide short of the driver's angle, and per degree a second the slide grows.</summary>
    private const float ThrottlePerDegree = 0.04f, ThrottlePerDegreeRate = 0.01f;
    /// <summary>Throttle while a slide unwinds: enough to keep the tail from snapping round.</summary>
    private const float UnwindThrottle = 0.3f;
    /// <summary>A held slide under this many degrees for <see cref="RestartAfter"/> seconds is started again.</summary>
    private const float DeadSlide = 10f, RestartAfter = 1.5f;
    /// <summary>Degrees of slide outside a drift section from which the driver unwinds it.</summary>
    private const float CatchSlide = 25f;
    /// <summary>Degrees past the driver's angle at which the slide is caught.</summary>
    private const float CatchMargin = 15f;
    /// <summary>Steering units per second of a drift driver in a drift section.</summary>
    public const float DriftSteerRate = 6f;

    private enum DriftPhase { None, TurnIn, Feint, Flick, Hold, Unwind }

    [NotCopied] private DriftPhase _phase;
    [NotCopied] private float _phaseTime;
    [NotCopied] private float _lastSlide;
    /// <summary>The way the section turns: 1 right, −1 left.</summary>
    [NotCopied] private int _side;

    /// <summary>Inside a drift section right now.</summary>
    public bool Drifting => _phase != DriftPhase.None;

    /// <summary>The steering and throttle of a drift driver (<see cref="AiConfig.DriftAngle"/> above 0) in a
    /// drift section; the grip inputs elsewhere.
    /// <paramref name="bearing"/> is the bearing, degrees right of the nose, of the driver's line
    /// <see cref="AimAhead"/> metres on; <paramref name="routeTurn"/> how far the route turns over the
    /// look-ahead, degrees, right positive.</summary>
    private (float Steer, float Throttle) Drift(float steer, float throttle, float bearing, float routeTurn, float speedInHour, float velocityAngle, float dt)
    {
        var angle = AiConfig.DriftAngle;
        var turnSide = routeTurn >= 0 ? 1 : -1;
        var corner = MathF.Abs(routeTurn) >= DriftTurn && speedInHour >= DriftSpeed;
        if (corner && (_phase is DriftPhase.None or DriftPhase.Unwind || turnSide != _side))
        {
            _side = turnSide;
            Enter(DriftPhase.TurnIn);
            _lastSlide = -_side * velocityAngle;
        }
        if (_phase == DriftPhase.None && MathF.Abs(velocityAngle) > CatchSlide && speedInHour >= GiveUpSpeed) Enter(DriftPhase.Unwind);
        if (_phase == DriftPhase.None) return (steer, throttle);
        if (speedInHour < GiveUpSpeed)
        {
            _phase = DriftPhase.None;
            return (steer, throttle);
        }
        // Sliding into a right-hand corner the nose points right of the travel, so the velocity is to its left.
        var slide = -_side * velocityAngle;
        var slideRate = dt > 0 ? (slide - _lastSlide) / dt : 0;
        _lastSlide = slide;
        _phaseTime += dt;
        if (_phase != DriftPhase.Unwind && MathF.Abs(routeTurn) < ExitTurn) Enter(DriftPhase.Unwind);
        if (_phase == DriftPhase.Unwind)
        {
            if (MathF.Abs(velocityAngle) >= DeadSlide) return (Wheel(bearing, speedInHour, velocityAngle), UnwindThrottle);
            _phase = DriftPhase.None;
            return (steer, throttle);
        }
        if (slide > angle + CatchMargin) return (Wheel(bearing, speedInHour, velocityAngle), 0);
        switch (_phase)
        {
            case DriftPhase.TurnIn:
                if (_phaseTime >= TurnIn) Enter(speedInHour >= FeintSpeed ? DriftPhase.Feint : DriftPhase.Flick);
                return (steer, throttle);
            case DriftPhase.Feint:
                if (_phaseTime >= FeintTime) Enter(DriftPhase.Flick);
                return (Wheel(bearing - _side * FeintDegrees, speedInHour, velocityAngle), FeintThrottle);
            case DriftPhase.Flick:
                if (_phaseTime >= FlickTime || slide >= angle * ThrowIn) Enter(DriftPhase.Hold);
                return (Wheel(bearing + _side * FlickDegrees, speedInHour, velocityAngle), 1);
            default:
                if (slide >= DeadSlide) _phaseTime = 0;
                else if (_phaseTime > RestartAfter) Enter(DriftPhase.TurnIn);
                var gas = MathUtil.Clamp(AiConfig.DriftThrottle + ThrottlePerDegree * (angle - slide) - ThrottlePerDegreeRate * slideRate, 0, 1);
                return (Wheel(bearing + _side * SteerPerDegree * (angle - slide), speedInHour, velocityAngle), gas);
        }
    }

    /// <summary>The steering input that turns the front wheels <paramref name="degrees"/> right of the nose,
    /// allowing for the car's own counter-steer help and its steer range at this speed.</summary>
    private float Wheel(float degrees, float speedInHour, float velocityAngle)
    {
        var car = Car!;
        var help = speedInHour > car.MinSpeedForSteerHelp ? car.HelpSteerPower * velocityAngle : 0;
        var range = MathF.Max(1, car.MaxSteerAngle * CarController.SteerAngleFactor(car.CarDriftConfig, speedInHour));
        return MathUtil.Clamp((degrees - help) / range, -1, 1);
    }

    private void Enter(DriftPhase phase)
    {
        _phase = phase;
        _phaseTime = 0;
    }
}
