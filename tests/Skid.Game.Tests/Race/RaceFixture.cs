using System.Numerics;
using GameBalance;
using Skid.Engine;

namespace Skid.Game.Tests.Race;

/// <summary>
/// A race scene without a track mesh: a 1000 m rectangular route (up +z for 400 m, across +x for 100 m, back
/// and across), its positioning, real cars floating without gravity just above the start line and a race
/// controller set up through the debug path with the race or drift regime. Cars are moved by hand: either
/// placed at a route distance (<see cref="MoveTo"/>) or given a velocity (<see cref="Slide"/>). One frame
/// is one physics step of <see cref="RaceSceneFixture.Dt"/>.
/// </summary>
internal sealed class RaceFixture : RaceSceneFixture
{
    public const float LapLength = 1000f;

    public RaceFixture(bool drift = false, int cars = 1, int laps = 3, bool started = true) : base(seed: 4242)
    {
        Regime = drift ? B.GameSettings.DriftRegimeSettings! : B.GameSettings.RaceRegimeSettings!;
        Circuit = BuildRectangle();
        var positioning = AddPositioning(Circuit);
        Cars = AddFloatingCars(Regime, cars);
        Controller = AddController(Regime, positioning, laps);
        if (started) StepUntil(() => GameController.RaceIsStarted, 4);
    }

    public RegimeSettings Regime { get; }
    public WaypointCircuit Circuit { get; }
    public GameController Controller { get; }
    public List<CarController> Cars { get; }
    public CarController Car => Cars[0];
    public PositioningCar Positioning => Car.PositioningCar;

    /// <summary>The 1000 m rectangle: up +z for 400 m, across +x for 100 m, back and across.</summary>
    public static WaypointCircuit BuildRectangle() =>
        BuildRoute(new Vector3(0, 1, 0), new Vector3(0, 1, 400), new Vector3(100, 1, 400), new Vector3(100, 1, 0), new Vector3(0, 1, 0));

    /// <summary>Places a car at a route distance, facing along the route, at rest, and runs one step.</summary>
    public void MoveTo(float distance, int car = 0, float lateral = 0) => PlaceOnRoute(Circuit, Cars[car], distance, lateral);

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
}
