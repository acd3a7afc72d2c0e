using System.Numerics;
using Skid.Engine;

/// <summary>
/// Racecraft on top of following the route, from the regime's <see cref="AiConfig"/>: every driver has its
/// own pace (a factor on its target speeds, which also varies a little from lap to lap) and its own line
/// beside the route, spread over the field by its place in the race's list of cars, so no two drive alike.
/// Lines narrow towards the route in corners and open up on straights. A car ahead in the driver's way,
/// within <see cref="AiConfig.OvertakeDistance"/>, is passed on the inside of a coming corner, or on a
/// straight on the side with more room: until the driver is beside it, it holds back to a safe gap instead
/// of running into it; once beside, it pushes a little harder (and so brakes later into a corner) until the
/// other car is behind. Per step it looks at every car
/// once and allocates nothing.
/// </summary>
public sealed partial class DriftAIControl
{
    /// <summary>Two cars closer sideways than this, metres, are in each other's way.</summary>
    private const float CarWidth = 2.2f;
    /// <summary>Metres behind a car that a driver that cannot pass it keeps to.</summary>
    private const float SafeGap = 7f;
    /// <summary>km/h a following driver gives up per metre it is inside the safe gap.</summary>
    private const float GapSpeedPerMetre = 3f;
    /// <summary>Metres behind the passing driver at which the car it passed counts as passed.</summary>
    private const float PassedBy = 6f;
    /// <summary>Extra pace of a driver alongside the car it is passing.</summary>
    private const float AttackPace = 0.06f;
    /// <summary>Share of <see cref="AiConfig.PaceSpread"/> by which a driver's pace varies from lap to lap.</summary>
    private const float FormShare = 0.3f;
    /// <summary>Degrees the route turns over the look-ahead at which a driver's own line has closed onto the
    /// route; a passing line holds on further into a corner, closing only at <see cref="ClosedPassTurn"/>.</summary>
    private const float ClosedLineTurn = 90f, ClosedPassTurn = 135f;
    /// <summary>Degrees the route turns over the look-ahead above which a pass goes down the inside.</summary>
    private const float InsideLineTurn = 15f;

    [NotCopied] private bool _hasPersonality;
    [NotCopied] private int _slot;
    [NotCopied] private float _passSide;
    [NotCopied] private float _lineScale = 1;

    /// <summary>This driver's factor on its target speeds.</summary>
    public float Pace { get; private set; } = 1;
    /// <summary>Metres right of the route (left when negative) of the line kept when no one is in the way.</summary>
    public float PreferredLine { get; private set; }
    /// <summary>Metres right of the route of the line driven now.</summary>
    public float Line { get; private set; }
    /// <summary>The car being passed, or null.</summary>
    public CarController? Passing { get; private set; }
    /// <summary>Alongside <see cref="Passing"/> and pushing past it.</summary>
    public bool Attacking { get; private set; }

    /// <summary>This lap's pace: the driver's own, its form on the lap, and the push while attacking.</summary>
    private float PaceNow(int lap) =>
        Pace * (1 + FormShare * AiConfig.PaceSpread * Spread(lap * 0.754878f + _slot * 0.569840f)) * (Attacking ? 1 + AttackPace : 1);

    /// <summary>Pace and line from the driver's place in the field: multiples of the golden and silver ratios
    /// wrapped into −1..1 spread any number of drivers evenly, and never give two of them the same values.
    /// The player's car, when the computer drives it, keeps the regime's own pace on the route.</summary>
    private void TakePersonality()
    {
        _hasPersonality = true;
        var cars = GameController.AllCars;
        if (ReferenceEquals(Car, GameController.PlayerCar)) return;
        _slot = Math.Max(0, cars.IndexOf(Car!));
        if (GameController.PlayerCar is { } player && cars.IndexOf(player) is var p && p >= 0 && p < _slot) _slot--;
        Pace = 1 + AiConfig.PaceSpread * Spread(_slot * 0.618034f);
        PreferredLine = AiConfig.LineSpread * Spread(_slot * 0.414214f + 0.5f);
        Line = PreferredLine;
    }

    private static float Spread(float x) => 2 * (x - MathF.Floor(x)) - 1;

    /// <summary>Moves the driver's line for this step and returns the most speed (km/h) the traffic ahead
    /// allows: +∞ when the way is clear. <paramref name="routeTurn"/> is how far, in degrees, the route turns
    /// over the look-ahead, right positive.</summary>
    private float Racecraft(WaypointCircuit circuit, float progress, float routeTurn, float dt)
    {
        if (!_hasPersonality) TakePersonality();
        _lineScale = MathUtil.Clamp01(1 - MathF.Abs(routeTurn) / (Passing is null ? ClosedLineTurn : ClosedPassTurn));
        var limit = float.PositiveInfinity;
        var desired = PreferredLine;
        Attacking = false;
        if (AiConfig.OvertakeDistance > 0)
        {
            var lap = circuit.Length;
            // A pass is over once the other car is behind, or gone out of reach ahead.
            if (Passing is not null && (!Exists(Passing) || Ahead(Passing, progress, lap) is var g && (g < -PassedBy || g > AiConfig.OvertakeDistance)))
                Passing = null;
            var here = LineOf(circuit, Car!);
            if (FindCarInTheWay(circuit, progress, here, out var other, out var gap, out var otherLine))
            {
                if (!ReferenceEquals(other, Passing))
                {
                    Passing = other;
                    // Into a corner the pass goes down the inside, braking later; on a straight, where there is more room.
                    _passSide = MathF.Abs(routeTurn) > InsideLineTurn ? MathF.Sign(routeTurn) : otherLine > 0 ? -1 : 1;
                }
                var beside = MathF.Abs(here - otherLine) >= CarWidth;
                if (!beside && gap < SafeGap + 5) limit = other.SpeedInHour + (gap - SafeGap) * GapSpeedPerMetre;
            }
            if (Passing is not null)
            {
                var passing = LineOf(circuit, Passing);
                desired = PassLine();
                Attacking = MathF.Abs(here - passing) >= CarWidth && Ahead(Passing, progress, lap) > -PassedBy;
            }
        }
        Line = MathUtil.MoveTowards(Line, desired, AiConfig.LineChangeSpeed * dt);
        return limit;
    }

    /// <summary>The nearest car ahead within the overtaking distance that stands in this driver's way (it is
    /// <paramref name="here"/> metres right of the route), or the one being passed.</summary>
    private bool FindCarInTheWay(WaypointCircuit circuit, float progress, float here, out CarController nearest, out float gap, out float line)
    {
        nearest = null!;
        gap = float.MaxValue;
        line = 0;
        var cars = GameController.AllCars;
        for (var i = 0; i < cars.Count; i++)
        {
            var other = cars[i];
            if (ReferenceEquals(other, Car) || !Exists(other)) continue;
            var d = Ahead(other, progress, circuit.Length);
            if (d <= 0 || d >= AiConfig.OvertakeDistance || d >= gap) continue;
            var otherLine = LineOf(circuit, other);
            if (MathF.Abs(otherLine - here) >= CarWidth && !ReferenceEquals(other, Passing)) continue;
            (nearest, gap, line) = (other, d, otherLine);
        }
        return gap < float.MaxValue;
    }

    /// <summary>The pass goes wide on the side of the road with more room beside the other car, chosen once,
    /// so the line holds steady while both cars move about the road.</summary>
    private float PassLine() => _passSide * AiConfig.MaxLineOffset;

    /// <summary>Route metres from this driver's progress forward to the other car's, wrapped into half a lap
    /// either way, so a lapped car counts as the car in front.</summary>
    private static float Ahead(CarController other, float progress, float lap)
    {
        var d = other.PositioningCar.ProgressDistance - progress;
        if (lap <= 0) return d;
        d -= MathF.Floor(d / lap + 0.5f) * lap;
        return d;
    }

    /// <summary>Metres right of the route at which a car stands.</summary>
    private static float LineOf(WaypointCircuit circuit, CarController car)
    {
        var point = circuit.GetRoutePoint(car.PositioningCar.ProgressDistance);
        return Vector3.Dot(car.Transform.Position - point.position, RightOf(point.direction));
    }

    private static Vector3 RightOf(Vector3 direction)
    {
        var right = Vector3.Cross(Vector3.UnitY, direction) with { Y = 0 };
        var length = right.Length();
        return length > 1e-5f ? right / length : Vector3.UnitX;
    }

    /// <summary>A route point moved sideways onto the driver's line, narrowed in corners.</summary>
    private Vector3 OnLine(WaypointCircuit.RoutePoint point) => point.position + RightOf(point.direction) * (Line * _lineScale);

    /// <summary>Degrees the route turns from one point to another, flat, right positive.</summary>
    private static float Turn(WaypointCircuit.RoutePoint a, WaypointCircuit.RoutePoint b) =>
        MathUtil.SignedAngle(a.direction with { Y = 0 }, b.direction with { Y = 0 }, Vector3.UnitY);
}
