/*
 * Builds race controllers through two set-up paths, the menu's hand-over in WorldLoading and the
 * debug regime set on the component, and checks the cars, player, flow and race model that come
 * out. The controller is added to an inactive object, because SetActive(true) is what starts it
 * and its fields must be filled by then. Results are read from static members of GameController,
 * which outlive a scene. Tests that open a plain SceneTest therefore call RaceFixture.Reset before
 * building and again at the end, while those using RaceFixture get this from its Dispose.
 */
using System.Numerics;
using GameBalance;
using Skid.Engine;
using Skid.Game.Tests.Config;

namespace Skid.Game.Tests.Race;

public class GameControllerTests
{
    /// <summary>A race chosen in the menu: the hand-over names a car and a track; the scene has a controller
    /// with <paramref name="places"/> grid places. Runs the first frame.</summary>
    private static GameController ChosenRace(int places, int opponents)
    {
        TestContent.UseShipped();
        RaceFixture.Reset();
        Rng.Seed(7);
        CarTemplates.RegisterAll();
        LoadingScreenUI.IsLoaded = true;
        // Drift tracks are skipped because the caller expects a RaceEntity as the race model.
        var track = B.GameSettings.Tracks.First(t => t!.RegimeSettings is not DriftRegimeSettings)!;
        WorldLoading.LoadingTrack = track;
        WorldLoading.PlayerCar = track.RegimeSettings!.AvailableCars[0];
        GameOptions.EnableAI = opponents > 0;
        // The setting is a list index, so 3 opponents are stored as 2. No opponents would give -1,
        // so that case is expressed by EnableAI alone.
        if (opponents > 0) GameOptions.AICountSettings = opponents - 1;
        var o = new SceneObject("GameController", active: false);
        var controller = o.AddComponent<GameController>();
        for (var i = 0; i < places; i++)
        {
            var place = new SceneObject($"Place {i}");
            // Places stand 10 m apart, far more than the 1 cm tolerance of the position check, so
            // a car on the wrong place can't pass.
            place.Transform.Position = new Vector3(10 * i, 0.5f, 0);
            controller.CarPositions.Add(place.Transform);
        }
        // The grid must be complete before this call. The test reads the cars and race model right
        // after it, without a step.
        o.SetActive(true);
        return controller;
    }

    /// <summary>
    /// The player needs a place too: 3 opponents make 4 cars, which fill 4 places but not 3. With
    /// no opponents, one car stands on a grid of 4.
    /// </summary>
    [Theory]
    [InlineData(4, 3, true)]
    [InlineData(3, 3, false)]
    [InlineData(4, 0, true)]
    public void ChosenRace_PutsThePlayerAndTheComputerCarsOnTheGrid_OrStopsWhenItIsTooSmall(int places, int opponents, bool built)
    {
        using var scene = new SceneTest();
        var controller = ChosenRace(places, opponents);
        try
        {
            var cars = GameController.AllCars;
            // Holds in the failing case as well: the cars are loaded and given their drivers
            // before the grid size stops the set-up, so only the race model is missing.
            Assert.Equal(opponents + 1, cars.Count);
            Assert.Single(cars, c => c.GetComponent<UserControl>() is not null);
            Assert.Same(GameController.PlayerCar, cars.Single(c => c.GetComponent<UserControl>() is not null));
            // With no opponents the filtered list is empty and this passes without checking
            // anything.
            Assert.All(cars.Where(c => c != GameController.PlayerCar), c => Assert.NotNull(c.GetComponent<DriftAIControl>()));
            Assert.NotNull(GameController.PlayerCar!.GetComponent<AudioListener>());
            Assert.Equal(built, GameController.RaceEntity is RaceEntity);
            if (built)
            {
                // Car i belongs on place i, so the order of CarPositions decides the starting
                // order.
                for (var i = 0; i < cars.Count; i++)
                    Assert.True(Vector3.Distance(controller.CarPositions[i].Position, cars[i].RB.Position) < 0.01f);
                Assert.Same(WorldLoading.RegimeSettings!.CarDriftConfig, cars[0].CarDriftConfig);
                // The markers are switched off even where no car was placed, as with the three
                // spare places of the single-car case.
                Assert.All(controller.CarPositions, p => Assert.False(p.SceneObject.ActiveSelf));
            }
            else Assert.Equal(1, scene.Log.Count(LogLevel.Error, "CarPositions less loaded cars count: CarPositions: 3, Loaded cars: 4"));
        }
        finally { RaceFixture.Reset(); }
    }

    [Fact]
    public void StartSequence_RaisesTheStartBeforeRaceIsStartedTurnsTrue()
    {
        using var f = new RaceFixture(started: false);
        // Null means the event was never raised. Assert.False rejects null as well as true, so a
        // missing event also fails the test.
        var seenDuringStart = (bool?)null;
        // The fixture is created with started: false so that this handler is attached before the
        // countdown ends.
        f.Controller.OnStartRaceAction += () => seenDuringStart = GameController.RaceIsStarted;
        f.StepUntil(() => GameController.RaceIsStarted, 4);
        Assert.False(seenDuringStart);
        Assert.NotNull(Scenes.Manager.GetSceneByName(f.Regime.RegimeSceneName));   // the debug regime's scene, on top
        Assert.Same(f.Regime, WorldLoading.RegimeForDebug);
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(1f, false)]
    public void InPause_FollowsTheTimeScale(float scale, bool paused)
    {
        // No scene or controller exists here, so InPause has to answer from the time scale. The
        // scale is static and is set back to 1 afterwards.
        Time.TimeScale = scale;
        Assert.Equal(paused, GameController.InPause);
        Time.TimeScale = 1;
    }

    [Fact]
    public void DebugScene_WithoutAPlayer_GivesTheFirstCarAUserControl_ThatStaysOffUnderAComputerDriver()
    {
        // Two cars, neither with a driver, show that the first one is taken as the player's.
        using var f = new RaceFixture(cars: 2);
        Assert.Same(f.Cars[0], GameController.PlayerCar);
        Assert.True(f.Cars[0].GetComponent<UserControl>()!.Enabled);

        f.Restart();
        // The second half needs a scene with one car that already has a computer driver. The
        // statics are cleared first, and templates must be registered before Instantiate can use
        // one.
        RaceFixture.Reset();
        CarTemplates.RegisterAll();
        var car = Templates.Instantiate(B.GameSettings.RaceRegimeSettings!.AvailableCars[0]!.CarTemplate!, Vector3.UnitY, Quaternion.Identity);
        // The driver is added before the controller is activated, so the set-up finds it on the
        // car.
        car.AddComponent<DriftAIControl>();
        var o = new SceneObject("GameController", active: false);
        o.AddComponent<GameController>().RegimeForDebug = B.GameSettings.RaceRegimeSettings;
        o.SetActive(true);
        Assert.Same(car.GetComponent<CarController>(), GameController.PlayerCar);
        // The car still becomes the player's and still gets a UserControl, but a disabled one, so
        // the two drivers don't both steer.
        Assert.False(car.GetComponent<UserControl>()!.Enabled);
    }

    [Fact]
    public void DebugScene_WithoutCars_LogsThatThereIsNoPlayer()
    {
        using var scene = new SceneTest();
        TestContent.UseShipped();
        RaceFixture.Reset();
        Game.Race.RegimeScenes.RegisterAll();
        var o = new SceneObject("GameController", active: false);
        o.AddComponent<GameController>().RegimeForDebug = B.GameSettings.RaceRegimeSettings;
        o.SetActive(true);
        // A missing player is logged once and leaves PlayerCar null; activation doesn't throw.
        Assert.Equal(1, scene.Log.Count(LogLevel.Error, GameController.DebugPlayerMissingError));
        Assert.Null(GameController.PlayerCar);
        RaceFixture.Reset();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Flow_IsChosenFromTheHandOver_AndAnOnlineRaceStartsWithoutTheScenesCars(bool online)
    {
        using var scene = new SceneTest();
        TestContent.UseShipped();
        RaceFixture.Reset();
        CarTemplates.RegisterAll();
        Game.Race.RegimeScenes.RegisterAll();
        // Must follow Reset, which sets this flag to false.
        WorldLoading.IsMultiplayer = online;
        var sceneCar = Templates.Instantiate(B.GameSettings.RaceRegimeSettings!.AvailableCars[0]!.CarTemplate!, Vector3.UnitY, Quaternion.Identity);
        var o = new SceneObject("GameController", active: false);
        o.AddComponent<GameController>().RegimeForDebug = B.GameSettings.RaceRegimeSettings;
        o.SetActive(true);
        scene.Step();

        Assert.Equal(online, GameController.Instance!.Flow is OnlineRaceFlow);
        Assert.Equal(!online, GameController.Instance.Flow is SinglePlayerRaceFlow);
        // This also rules out the missing-player error, so an online race may begin with no car in
        // the scene.
        Assert.Empty(scene.Log.Messages(LogLevel.Error));
        var race = Assert.IsType<RaceEntity>(GameController.RaceEntity);
        // Online, every car arrives through the service: the scene's own car leaves and the race starts empty.
        Assert.Equal(online, sceneCar.IsDestroyed);
        Assert.Equal(online ? 0 : 1, race.CarsStatistics.Count);
        RaceFixture.Reset();
    }
}
