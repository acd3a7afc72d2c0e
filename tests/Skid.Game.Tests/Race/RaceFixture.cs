using System.Numerics;
using GameBalance;
using Skid.Engine;
using Skid.Game.Tests.Config;

namespace Skid.Game.Tests.Race;

/// <summary>
/// A race scene without a track mesh: a 1000 m rectangular route (up +z for 400 m, across +x for 100 m, back
/// and across), its positioning, real cars floating without gravity just above the start line and a race
/// controller set up through the debug path with the race or drift regime. Cars are moved by hand: either
/// placed at a route distance (<see cref="MoveTo"/>) or given a velocity (<see cref="Slide"/>). One frame
/// is one physics step of <see cref="Dt"/>.
/// </summary>
internal sealed class RaceFixture : IDisposable
{
    public const float Dt = 0.02f;
    public const float LapLength = 1000f;

    public RaceFixture(bool drift = false, int cars = 1, int laps = 3, bool started = true)
    {
        EngineRuntime.Reset();
        TestContent.UseShipped();
        Preferences.UseInMemory();
        Reset();
        Rng.Seed(4242);
        Game.Race.RegimeScenes.RegisterAll();
        Regime = drift ? B.GameSettings.DriftRegimeSettings! : B.GameSettings.RaceRegimeSettings!;

        Circuit = BuildRoute();
        var positioning = new SceneObject("Positioning", active: false);
        var system = positioning.AddComponent<PositioningSystem>();
        system.m_PositioningAndAiPath = Circuit;
        positioning.SetActive(true);

        CarTemplates.RegisterAll();
        var preset = Regime.AvailableCars[0]!;
        for (var i = 0; i < cars; i++)
        {
            var car = Templates.Instantiate(preset.CarTemplate!, new Vector3(3 * i, 1, 2), Quaternion.Identity);
            car.Name = $"Car {i}";
            car.GetComponent<Rigidbody>()!.UseGravity = false;
            Cars.Add(car.GetComponent<CarController>()!);
        }
        var controllerObject = new SceneObject("GameController", active: false);
        Controller = controllerObject.AddComponent<GameController>();
        Controller.RegimeForDebug = Regime;
        Controller.m_PositioningSystem = system;
        Controller.CountdownTime = 0.1f;
        controllerObject.SetActive(true);
        PositioningSystem.LapsCount = laps;
        if (started) RunUntil(() => GameController.RaceIsStarted, 200);
    }

    public RegimeSettings Regime { get; }
    public WaypointCircuit Circuit { get; }
    public GameController Controller { get; }
    public List<CarController> Cars { get; } = new();
    public CarController Car => Cars[0];
    public PositioningCar Positioning => Car.PositioningCar;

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
        Time.TimeScale = 1;
    }

    public void Step() => EngineRuntime.Current.RunFrame(Dt);

    public void Run(int steps)
    {
        for (var i = 0; i < steps; i++) Step();
    }

    public bool RunUntil(Func<bool> condition, int maxSteps)
    {
        for (var i = 0; i < maxSteps && !condition(); i++) Step();
        return condition();
    }

    /// <summary>Places a car at a route distance, facing along the route, at rest, and runs one step.</summary>
    public void MoveTo(float distance, int car = 0, float lateral = 0)
    {
        var point = Circuit.GetRoutePoint(distance);
        var right = Vector3.Cross(Vector3.UnitY, point.direction);
        var body = Cars[car].RB;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        body.Teleport(point.position + right * lateral, Rotations.LookRotation(point.direction, Vector3.UnitY));
        Step();
    }

    /// <summary>Holds car 0 sliding up the first straight: heading turned <paramref name="angle"/> degrees from
    /// its velocity of <paramref name="speed"/> m/s along +z, for <paramref name="steps"/> steps.</summary>
    public void Slide(float angle, float speed, int steps)
    {
        var body = Car.RB;
        var heading = Rotations.FromEuler(0, -angle, 0);
        for (var i = 0; i < steps; i++)
        {
            body.Teleport(body.Position with { X = 0, Y = 1 }, heading);
            body.Velocity = new Vector3(0, 0, speed);
            body.AngularVelocity = Vector3.Zero;
            Step();
        }
    }

    private static WaypointCircuit BuildRoute()
    {
        var route = new SceneObject("Route", active: false);
        var circuit = route.AddComponent<WaypointCircuit>();
        circuit.m_SmoothRoute = false;
        foreach (var p in new[] { new Vector3(0, 1, 0), new Vector3(0, 1, 400), new Vector3(100, 1, 400), new Vector3(100, 1, 0), new Vector3(0, 1, 0) })
        {
            var node = new SceneObject("Waypoint", route.Transform);
            node.Transform.Position = p;
            circuit.m_WaypointList.items.Add(node.Transform);
        }
        route.SetActive(true);
        return circuit;
    }

    public void Dispose() => Reset();
}
