using Skid.Engine;

/// <summary>
/// Drift drivers (<see cref="AiConfig.DriftAngle"/> above 0) slide through the corners instead of driving
/// them on grip, the way a player enters a drift. A drift section is where the route ahead turns by more
/// than <see cref="DriftTurn"/> degrees over the look-ahead with the car above <see cref="DriftSpeed"/>. In
/// one the driver turns in on its line, then pulls the hand brake with the wheel turned further into the
/// corner until the tail is well out (or for <see cref="HandBrakePull"/> seconds at most), then holds the
/// slide: the wheel counter-steers by the slide (full lock per <see cref="CounterPer"/> degrees of it) with
/// a share of the steering towards its line, and the throttle holds <see cref="AiConfig.DriftThrottle"/>,
/// opening up while the slide is short of the driver's angle and closing while past it. A slide that dies
/// away inside the section is started again; one far past the angle is caught, off the throttle. The way of
/// the corner always comes from the road, never from where the sliding nose points.
/// </summary>
public sealed partial class DriftAIControl
{
    /// <summary>Degrees the route turns over the look-ahead from which a corner is a drift section.</summary>
    public const float DriftTurn = 10f;
    /// <summary>km/h under which a drift driver drives on grip.</summary>
    public const float DriftSpeed = 40f;
    /// <summary>Seconds of turning in on the line before the hand brake.</summary>
    private const float TurnIn = 0.1f;
    /// <summary>Longest hand-brake pull of one entry, seconds; it ends early once the slide reaches
    /// <see cref="ThrowIn"/> of the driver's angle.</summary>
    private const float HandBrakePull = 0.6f, ThrowIn = 0.7f;
    /// <summary>How far the wheel goes from its line towards full lock into the corner under the hand brake.</summary>
    private const float ThrowInSteer = 0.5f;
    /// <summary>Degrees of slide per full lock of counter-steer while holding.</summary>
    private const float CounterPer = 20f;
    /// <summary>Share of the held steering that points towards the driver's line rather than along the slide.</summary>
    private const float LineShare = 0.3f;
    /// <summary>Throttle per degree of slide short of the driver's angle (less throttle past it).</summary>
    private const float ThrottlePerDegree = 0.04f;
    /// <summary>A held slide under this many degrees for <see cref="RestartAfter"/> seconds is started again.</summary>
    private const float DeadSlide = 10f, RestartAfter = 1.5f;
    /// <summary>Degrees past the driver's angle at which the slide is caught.</summary>
    private const float CatchMargin = 15f;
    /// <summary>Steering units per second of a drift driver in a drift section.</summary>
    public const float DriftSteerRate = 6f;

    private enum DriftPhase { None, TurnIn, HandBrake, Hold }

    [NotCopied] private DriftPhase _phase;
    [NotCopied] private float _phaseTime;

    /// <summary>Inside a drift section right now.</summary>
    public bool Drifting => _phase != DriftPhase.None;

    /// <summary>The steering and throttle of a drift driver in a drift section, and the hand brake; the grip
    /// inputs elsewhere. <paramref name="routeTurn"/> is how far the route turns over the look-ahead,
    /// degrees, right positive.</summary>
    private (float Steer, float Throttle) Drift(float steer, float throttle, float routeTurn, float speedInHour, float velocityAngle, float dt)
    {
        Brake = false;
        var angle = AiConfig.DriftAngle;
        if (angle <= 0 || MathF.Abs(routeTurn) < DriftTurn || speedInHour < DriftSpeed)
        {
            _phase = DriftPhase.None;
            return (steer, throttle);
        }
        var side = routeTurn >= 0 ? 1 : -1;
        // Sliding into a right-hand corner the nose points right of the travel, so the velocity is to its left.
        var slide = -side * velocityAngle;
        var counter = MathUtil.Clamp(velocityAngle / CounterPer, -1, 1);
        if (_phase == DriftPhase.None) Enter(DriftPhase.TurnIn);
        _phaseTime += dt;
        if (slide > angle + CatchMargin) return (counter, 0);
        switch (_phase)
        {
            case DriftPhase.TurnIn:
                if (_phaseTime >= TurnIn) Enter(DriftPhase.HandBrake);
                return (steer, throttle);
            case DriftPhase.HandBrake:
                if (_phaseTime >= HandBrakePull || slide >= angle * ThrowIn) Enter(DriftPhase.Hold);
                Brake = true;
                return (steer + ThrowInSteer * (side - steer), throttle);
            default:
                if (slide >= DeadSlide) _phaseTime = 0;
                else if (_phaseTime > RestartAfter) Enter(DriftPhase.TurnIn);
                var gas = MathUtil.Clamp(AiConfig.DriftThrottle + ThrottlePerDegree * (angle - slide), 0, 1);
                return (counter + LineShare * (steer - counter), gas);
        }
    }

    private void Enter(DriftPhase phase)
    {
        _phase = phase;
        _phaseTime = 0;
    }
}
