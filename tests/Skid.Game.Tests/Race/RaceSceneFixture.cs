using System.Numerics;
using GameBalance;
using Skid.Engine;
using Skid.Game.Tests.Config;

namespace Skid.Game.Tests.Race;

/// <summary>
/// The set-up every hand-built race scene shares: a headless scene with the shipped content, the race state
/// left by earlier tests cleared, seeded random numbers and the regime scenes registered; then helpers to
/// lay a route, add positioning, cars and the race controller. One frame is one physics step of <see cref="Dt"/>.
/// </summary>
internal abstract class RaceSceneFixture : SceneTest
{
    public const float Dt = 0.02f;

    /// <param name="seed">Seeds the game's random numbers before anything is built.</param>
    /// <param name="mobile">Behave as on a phone.</param>
    /// <param name="realtime">Pace the frames to the wall clock, as online play must be.</param>
    protected RaceSceneFixture(int seed, bool mobile = false, bool realtime = false) : base(new HostOptions { FrameTime = Dt, Mobile = mobile, Realtime = realtime })
    {
        TestContent.UseShipped();
        Reset();
        Rng.Seed(seed);
        Game.Race.RegimeScenes.RegisterAll();
    }

    /// <summary>Clears the static hand-over and race state that outlives a runtime.</summary>
    public static void Reset()
    {
        WorldLoading.PlayerCar = null;
        WorldLoading.LoadingTrack = null;
        WorldLoading.IsMultiplayer = false;
        WorldLoading.RegimeForDebug = null;
        GameController.Instance = null;
        GameController.RaceEntity = null;
        LoadingScreenUI.IsLoaded = false;
        LoadingScreenUI.Instance = null;
        FXController.Forget();
        Time.TimeScale = 1;
    }

    /// <summary>A route through <paramref name="points"/> in order, with straight legs between them.</summary>
    protected static WaypointCircuit BuildRoute(params Vector3[] points)
    {
        var route = new SceneObject("Route", active: false);
        var circuit = route.AddComponent<WaypointCircuit>();
        circuit.m_SmoothRoute = false;
        foreach (var p in points)
        {
            var node = new SceneObject("Waypoint", route.Transform);
            node.Transform.Position = p;
            circuit.m_WaypointList.items.Add(node.Transform);
        }
        route.SetActive(true);
        return circuit;
    }

    protected static PositioningSystem AddPositioning(WaypointCircuit circuit)
    {
        var positioning = new SceneObject("Positioning", active: false);
        var system = positioning.AddComponent<PositioningSystem>();
        system.m_PositioningAndAiPath = circuit;
        positioning.SetActive(true);
        return system;
    }

    /// <summary><paramref name="count"/> cars of the regime's first preset, 3 m apart just above the start
    /// line, named "Car 0", "Car 1"… and floating without gravity.</summary>
    protected static List<CarController> AddFloatingCars(RegimeSettings regime, int count)
    {
        CarTemplates.RegisterAll();
        var preset = regime.AvailableCars[0]!;
        var cars = new List<CarController>();
        for (var i = 0; i < count; i++)
        {
            var car = Templates.Instantiate(preset.CarTemplate!, new Vector3(3 * i, 1, 2), Quaternion.Identity);
            car.Name = $"Car {i}";
            car.GetComponent<Rigidbody>()!.UseGravity = false;
            cars.Add(car.GetComponent<CarController>()!);
        }
        return cars;
    }

    /// <summary>The race controller on the debug path: the given regime, a 0.1 s countdown, <paramref name="laps"/> laps,
    /// and <paramref name="grid"/> places 4 m apart across the start line.</summary>
    protected static GameController AddController(RegimeSettings regime, PositioningSystem positioning, int laps, int grid = 0)
    {
        var controllerObject = new SceneObject("GameController", active: false);
        var controller = controllerObject.AddComponent<GameController>();
        for (var i = 0; i < grid; i++)
        {
            var place = new SceneObject($"Grid {i}");
            place.Transform.Position = new Vector3(4 * i, 0.6f, 5);
            controller.CarPositions.Add(place.Transform);
        }
        controller.RegimeForDebug = regime;
        controller.m_PositioningSystem = positioning;
        controller.CountdownTime = 0.1f;
        controllerObject.SetActive(true);
        PositioningSystem.LapsCount = laps;
        return controller;
    }

    /// <summary>Places a car at a route distance (and <paramref name="lateral"/> metres to its right), facing
    /// along the route, at rest, and runs one step.</summary>
    protected void PlaceOnRoute(WaypointCircuit circuit, CarController car, float distance, float lateral = 0)
    {
        var point = circuit.GetRoutePoint(distance);
        var right = Vector3.Cross(Vector3.UnitY, point.direction);
        var body = car.RB;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        body.Teleport(point.position + right * lateral, Rotations.LookRotation(point.direction, Vector3.UnitY));
        Step();
    }

    public override void Dispose()
    {
        Reset();
        base.Dispose();
    }
}
