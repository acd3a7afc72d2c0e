using System.Numerics;
using GameBalance;
using Skid.Engine;
using Skid.Game.Race.UI;
using Skid.Game.Tests.Config;

namespace Skid.Game.Tests.RaceUI;

/// <summary>
/// A race scene opened directly, as a player would open a track: a 1000 m rectangular route with its
/// positioning, real cars floating without gravity above the start, and a race controller that loads the
/// regime scene (with the in-race display and the result screen) through the loading screen. Cars are moved
/// by hand. One frame is one physics step of <see cref="Dt"/>; the screen is 1280×720.
/// </summary>
internal sealed class HudRaceFixture : IDisposable
{
    public const float Dt = 0.02f;
    public const float LapLength = 1000f;

    public HudRaceFixture(bool drift = false, int cars = 4, int laps = 3)
    {
        EngineRuntime.Reset();
        Application.Configure(new HostOptions { Headless = true });
        TestContent.UseShipped();
        Preferences.UseInMemory();
        Reset();
        Rng.Seed(777);
        Canvas.ScreenSize = new Vector2(1280, 720);
        Log = CapturingLogSink.Attach();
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
        if (!RunUntil(() => GameController.RaceIsStarted, 300)) throw new InvalidOperationException("the race did not start");
    }

    public CapturingLogSink Log { get; }
    public RegimeSettings Regime { get; }
    public WaypointCircuit Circuit { get; }
    public GameController Controller { get; }
    public List<CarController> Cars { get; } = new();
    public CarController Player => GameController.PlayerCar!;

    public RaceEntity Race => Assert.IsType<RaceEntity>(GameController.RaceEntity);
    public DriftRaceEntity DriftRace => Assert.IsType<DriftRaceEntity>(GameController.RaceEntity);

    /// <summary>The one component of a type in the open scenes, hidden ones included.</summary>
    public static T Find<T>() where T : class => Assert.Single(Scenes.FindObjectsOfType<T>(includeInactive: true));

    /// <summary>Hands the race over as the menu would: the chosen car and a track paying
    /// <paramref name="moneyForFirstPlace"/> to the winner.</summary>
    public TrackPreset HandOver(float moneyForFirstPlace = 1000)
    {
        var track = new TrackPreset("Test Track", "", "TestScene", "", PositioningSystem.LapsCount, Cars.Count - 1, Regime,
            (int)moneyForFirstPlace, LockedContent.UnlockType.Unlocked, 0, null) { Name = "TestTrack" };
        WorldLoading.PlayerCar = Regime.AvailableCars[0];
        WorldLoading.LoadingTrack = track;
        return track;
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
    public void MoveTo(CarController car, float distance)
    {
        var point = Circuit.GetRoutePoint(distance);
        var body = car.RB;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        body.Teleport(point.position, Rotations.LookRotation(point.direction, Vector3.UnitY));
        Step();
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

    public void Dispose()
    {
        Log.Dispose();
        Reset();
    }
}
