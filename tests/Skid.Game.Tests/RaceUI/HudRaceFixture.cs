using System.Numerics;
using GameBalance;
using Skid.Engine;
using Skid.Game.Race.UI;
using Skid.Game.Tests.Race;

namespace Skid.Game.Tests.RaceUI;

/// <summary>
/// A race scene opened directly, as a player would open a track: a 1000 m rectangular route with its
/// positioning, real cars floating without gravity above the start, and a race controller that loads the
/// regime scene (with the in-race display and the result screen) through the loading screen. Cars are moved
/// by hand. One frame is one physics step of <see cref="RaceSceneFixture.Dt"/>; the screen is 1280×720
/// unless <c>screen</c> says otherwise, and <c>mobile</c> runs it as on a phone.
/// </summary>
internal sealed class HudRaceFixture : RaceSceneFixture
{
    public const float LapLength = RaceFixture.LapLength;

    public HudRaceFixture(bool drift = false, int cars = 4, int laps = 3, bool mobile = false, Vector2? screen = null) : base(seed: 777, mobile: mobile)
    {
        Canvas.ScreenSize = screen ?? new Vector2(1280, 720);
        // Every scene as the game registers them, so leaving for the menu does not depend on which test ran first.
        Skid.Game.GameScenes.RegisterAll();
        Regime = drift ? B.GameSettings.DriftRegimeSettings! : B.GameSettings.RaceRegimeSettings!;
        Circuit = RaceFixture.BuildRectangle();
        var positioning = AddPositioning(Circuit);
        Cars = AddFloatingCars(Regime, cars);
        Controller = AddController(Regime, positioning, laps);
        StepUntil(() => GameController.RaceIsStarted, 6);
    }

    public RegimeSettings Regime { get; }
    public WaypointCircuit Circuit { get; }
    public GameController Controller { get; }
    public List<CarController> Cars { get; }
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

    /// <summary>Places a car at a route distance, facing along the route, at rest, and runs one step.</summary>
    public void MoveTo(CarController car, float distance) => PlaceOnRoute(Circuit, car, distance);
}
