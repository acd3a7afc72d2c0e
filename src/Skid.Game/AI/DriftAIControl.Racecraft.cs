using System.Numerics;
using Skid.Engine;

/// <summary>
/// Racecraft on top of following the route, from the regime's <see cref="AiConfig"/>: every driver has its
/// own pace (a factor on its target speeds, which also varies a little from lap to lap) and its own line
/// beside the route, spread over the field by its place in the race's list of cars, so no two drive alike.
/// Lines narrow towards the route in corners and open up on straights. A car ahead in the driver's way,
/// within <see cref="AiConfig.OvertakeDistance"/>, is passed on the side with more room between it and
/// the barriers (found by a ray each way from the route ahead, which also keeps every line, and the point
/// steered at round a corner, off the walls):
/// until the driver is beside it, it holds back to a gap that grows with its speed instead of running into
/// it; once beside, it pushes a little harder (and so brakes later into a corner) until the other car is
/// behind. Per step it looks at every car
/// once and allocates nothing.
/// </summary>
public sealed partial class DriftAIControl
{
    /// <summary>Two cars closer sideways than this, metres, are in each other's way.</summary>
    private const float CarWidth = 2.2f;
    /// <summary>Gap a driver that cannot pass keeps behind a car: metres, plus seconds of its own speed.</summary>
    private const float SafeGap = 7f, SafeHeadway = 0f;
    /// <summary>Where the room beside the route is measured: metres ahead, ray height, margin kept from a
    /// barrier (half a car and a little), and how many steps a measurement lasts.</summary>
    private const float RoomAhead = 12f, RayHeight = 0.6f, WallMargin = 1.8f;
    /// <summary>How far the rays look for a barrier, metres, and the least distance the point steered at
    /// keeps from one: more than half a car, since a car steering at a point round a corner runs inside it.</summary>
    private const float WallSearch = 12f, TargetWallMargin = 2.8f;
    private const int RoomEverySteps = 5;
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

    [NotCopied] private bool _hasPersonality;
    [NotCopied] private int _slot;
    [NotCopied] private float _passSide;
    [NotCopied] private float _lineScale = 1;
    [NotCopied] private float _roomLeft = float.MaxValue, _roomRight = float.MaxValue;
    [NotCopied] private float _wallLeft = float.MaxValue, _wallRight = float.MaxValue;
    [NotCopied] private int _roomSteps;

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
    /// wrapped into −1..1 spread any number of drivers evenly, and never give two of them the same values.</summary>
    private void TakePersonality()
    {
        _hasPersonality = true;
        _slot = Math.Max(0, GameController.AllCars.IndexOf(Car!));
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
        MeasureRoom(circuit, progress);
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
                if (!ReferenceEquals(other, Passing)) _passSide = 0;
                Passing = other;
                var beside = MathF.Abs(here - otherLine) >= CarWidth;
                var safe = SafeGap + SafeHeadway * Car!.CurrentSpeed;
                if (!beside && gap < safe + 5) limit = other.SpeedInHour + (gap - safe) * GapSpeedPerMetre;
            }
            if (Passing is not null)
            {
                var passing = LineOf(circuit, Passing);
                desired = PassLine(passing);
                Attacking = MathF.Abs(here - passing) >= CarWidth && Ahead(Passing, progress, lap) > -PassedBy;
            }
        }
        desired = Math.Clamp(desired, -_roomLeft, _roomRight);
        Line = MathUtil.MoveTowards(Line, desired, AiConfig.LineChangeSpeed * dt);
        return limit;
    }

    /// <summary>How far the driver's line may go either side of the route just ahead: the barriers found by
    /// a ray each way from the route, less half a car and a margin, and never past <see cref="AiConfig.MaxLineOffset"/>.
    /// Measured on every few steps; the road changes slowly.</summary>
    private void MeasureRoom(WaypointCircuit circuit, float progress)
    {
        if (_roomSteps-- > 0) return;
        _roomSteps = RoomEverySteps;
        var point = circuit.GetRoutePoint(progress + RoomAhead);
        var right = RightOf(point.direction);
        var origin = point.position + Vector3.UnitY * RayHeight;
        var max = AiConfig.MaxLineOffset;
        _wallRight = Wall(origin, right);
        _wallLeft = Wall(origin, -right);
        _roomRight = Math.Clamp(_wallRight - WallMargin, 0, max);
        _roomLeft = Math.Clamp(_wallLeft - WallMargin, 0, max);
    }

    private static float Wall(Vector3 origin, Vector3 direction) =>
        Physics.Raycast(origin, direction, out var hit, WallSearch, 1 << Skid.Game.Race.Tracks.TrackLayers.Barrier)
            ? hit.Distance
            : float.MaxValue;

    /// <summary>The point to steer at, moved back towards the route where it lies closer than
    /// <see cref="TargetWallMargin"/> to a barrier: the midpoint of two points round a tight corner lies well
    /// inside it, and more so on an inside line, which ran cars into the barrier at the apex. Off with the
    /// rest of the racecraft (<see cref="AiConfig.MaxLineOffset"/> 0).</summary>
    private Vector3 KeepOffTheWalls(WaypointCircuit circuit, Vector3 target, float distance)
    {
        if (AiConfig.MaxLineOffset <= 0) return target;
        var point = circuit.GetRoutePoint(distance);
        var right = RightOf(point.direction);
        var lateral = Vector3.Dot(target - point.position, right);
        var kept = Math.Clamp(lateral, -MathF.Max(0, _wallLeft - TargetWallMargin), MathF.Max(0, _wallRight - TargetWallMargin));
        return target + right * (kept - lateral);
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
            if (ReferenceEquals(other, Car) || !Exists(other) || PassesThrough(other)) continue;
            var d = Ahead(other, progress, circuit.Length);
            if (d <= 0 || d >= AiConfig.OvertakeDistance || d >= gap) continue;
            var otherLine = LineOf(circuit, other);
            if (MathF.Abs(otherLine - here) >= CarWidth && !ReferenceEquals(other, Passing)) continue;
            (nearest, gap, line) = (other, d, otherLine);
        }
        return gap < float.MaxValue;
    }

    /// <summary>A car on a layer this one never touches is not in its way: several clients in one runtime (the
    /// sync lab, the car-sync benchmark) put each client's cars, and its copies of the others', on a layer of
    /// their own, so an owner's own copies stand right over it.</summary>
    private bool PassesThrough(CarController other) => Physics.GetIgnoreLayerCollision(Car!.SceneObject.Layer, other.SceneObject.Layer);

    /// <summary>The pass goes wide on the side of the road with more room beside the other car, chosen when
    /// the pass begins and then kept, so the line holds steady while both cars move about the road.</summary>
    private float PassLine(float otherLine)
    {
        if (_passSide == 0) _passSide = _roomRight - otherLine >= _roomLeft + otherLine ? 1 : -1;
        return _passSide * AiConfig.MaxLineOffset;
    }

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
