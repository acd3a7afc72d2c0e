using System.Numerics;
using GameBalance;
using Skid.Engine;
using Skid.Game.Tests.Config;

namespace Skid.Game.Tests.AI;

/// <summary>
/// A straight 600 m road up +z on road ground, with its route and positioning, one real car driven by a
/// <see cref="DriftAIControl"/> on the start line and a race controller on the debug path with the race
/// regime. Optionally a wall across the road <paramref name="wallAt"/> metres ahead. One frame is one
/// physics step. With <c>effects</c> the scene also has the effects controller and the camera rig.
/// </summary>
internal sealed class AiRaceFixture : IDisposable
{
    public const float Dt = 0.02f;

    public AiRaceFixture(float? wallAt = null, bool start = true, bool effects = false)
    {
        EngineRuntime.Reset();
        TestContent.UseShipped();
        Reset();
        Rng.Seed(777);
        Skid.Game.Race.RegimeScenes.RegisterAll();
        var regime = B.GameSettings.RaceRegimeSettings!;
        Skid.Game.Tests.Car.CarFixture.Box("Road", new Vector3(0, -0.5f, 300), new Vector3(60, 1, 800), layer: 8);
        if (wallAt is { } z) Skid.Game.Tests.Car.CarFixture.Box("Wall", new Vector3(0, 1.5f, z), new Vector3(60, 3, 1), layer: 10);

        var route = new SceneObject("Route", active: false);
        Circuit = route.AddComponent<WaypointCircuit>();
        Circuit.m_SmoothRoute = false;
        foreach (var p in new[] { new Vector3(0, 0.5f, 0), new Vector3(0, 0.5f, 600), new Vector3(0.5f, 0.5f, 600), new Vector3(0.5f, 0.5f, 0), new Vector3(0, 0.5f, 0) })
        {
            var node = new SceneObject("Waypoint", route.Transform);
            node.Transform.Position = p;
            Circuit.m_WaypointList.items.Add(node.Transform);
        }
        route.SetActive(true);
        var positioning = new SceneObject("Positioning", active: false);
        var system = positioning.AddComponent<PositioningSystem>();
        system.m_PositioningAndAiPath = Circuit;
        positioning.SetActive(true);

        if (effects)
        {
            CarEffectsKit.BuildEffects(Scenes.ActiveScene);
            CarEffectsKit.BuildCameraRig(Scenes.ActiveScene);
        }
        CarTemplates.RegisterAll();
        var carObject = Templates.Instantiate(regime.AvailableCars[0]!.CarTemplate!, new Vector3(0, 0.6f, 1), Quaternion.Identity);
        Ai = carObject.AddComponent<DriftAIControl>();
        Car = carObject.GetComponent<CarController>()!;

        var controllerObject = new SceneObject("GameController", active: false);
        Controller = controllerObject.AddComponent<GameController>();
        Controller.RegimeForDebug = regime;
        Controller.m_PositioningSystem = system;
        Controller.CountdownTime = 0.1f;
        controllerObject.SetActive(true);
        PositioningSystem.LapsCount = 3;
        if (start) RunUntil(() => GameController.RaceIsStarted, 200);
    }

    public WaypointCircuit Circuit { get; }
    public GameController Controller { get; }
    public CarController Car { get; }
    public DriftAIControl Ai { get; }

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

    public void Step() => EngineRuntime.Current.RunFrame(Dt);

    public void Run(float seconds)
    {
        for (var i = 0; i < (int)MathF.Round(seconds / Dt); i++) Step();
    }

    public bool RunUntil(Func<bool> condition, int maxSteps)
    {
        for (var i = 0; i < maxSteps && !condition(); i++) Step();
        return condition();
    }

    /// <summary>A speed-limit zone: a trigger box over the road from <paramref name="fromZ"/> to <paramref name="toZ"/>.</summary>
    public static LimitSpeedTriggerZone Zone(string name, float fromZ, float toZ, float limit, bool needBrake)
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(0, 1, (fromZ + toZ) / 2);
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(40, 4, toZ - fromZ);
        box.IsTrigger = true;
        var zone = o.AddComponent<LimitSpeedTriggerZone>();
        zone.Configure(limit, needBrake);
        return zone;
    }

    public void Dispose() => Reset();
}
