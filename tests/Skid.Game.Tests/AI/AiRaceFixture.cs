using System.Numerics;
using Skid.Engine;
using Skid.Game.Tests.Race;

namespace Skid.Game.Tests.AI;

/// <summary>
/// A straight 600 m road up +z on road ground, with its route and positioning, one real car driven by a
/// <see cref="DriftAIControl"/> on the start line and a race controller on the debug path with the race
/// regime. Optionally a wall across the road <paramref name="wallAt"/> metres ahead. One frame is one
/// physics step. With <c>effects</c> the scene also has the effects controller and the camera rig.
/// <paramref name="storeOptions"/> stores the player's options (in the scene's fresh store) before the scene is built.
/// </summary>
internal sealed class AiRaceFixture : RaceSceneFixture
{
    public AiRaceFixture(float? wallAt = null, bool start = true, bool effects = false, Action? storeOptions = null) : base(seed: 777)
    {
        storeOptions?.Invoke();
        var regime = B.GameSettings.RaceRegimeSettings!;
        Skid.Game.Tests.Car.CarFixture.Box("Road", new Vector3(0, -0.5f, 300), new Vector3(60, 1, 800), layer: 8);
        if (wallAt is { } z) Skid.Game.Tests.Car.CarFixture.Box("Wall", new Vector3(0, 1.5f, z), new Vector3(60, 3, 1), layer: 10);

        Circuit = BuildRoute(new Vector3(0, 0.5f, 0), new Vector3(0, 0.5f, 600), new Vector3(0.5f, 0.5f, 600), new Vector3(0.5f, 0.5f, 0), new Vector3(0, 0.5f, 0));
        var positioning = AddPositioning(Circuit);

        if (effects)
        {
            CarEffectsKit.BuildEffects(Scenes.ActiveScene);
            CarEffectsKit.BuildCameraRig(Scenes.ActiveScene);
        }
        CarTemplates.RegisterAll();
        var carObject = Templates.Instantiate(regime.AvailableCars[0]!.CarTemplate!, new Vector3(0, 0.6f, 1), Quaternion.Identity);
        Ai = carObject.AddComponent<DriftAIControl>();
        Car = carObject.GetComponent<CarController>()!;

        Controller = AddController(regime, positioning, laps: 3);
        if (start) StepUntil(() => GameController.RaceIsStarted, 4);
    }

    public WaypointCircuit Circuit { get; }
    public GameController Controller { get; }
    public CarController Car { get; }
    public DriftAIControl Ai { get; }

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
}
