/*
 * Plays two single-player sessions through the real scenes, one with a race and one with a drift
 * race that is restarted from the pause menu. Each test is a chain of named steps that share local
 * variables and static game state, so a step relies on those before it and they cannot be
 * reordered. Helpers carry out the recurring passages (leaving the start screen, choosing a track,
 * waiting for a race to load) and return the window the next step works on. Both tests end by
 * comparing the level events with the scenes visited and by requiring an empty error log.
 */
using GameBalance;
using Skid.Engine;
using Skid.Game.Tests.Menus;
using Skid.Game.Tests.Race;

namespace Skid.Game.Tests.Flow;

/// <summary>
/// The single-player game as a player goes through it, on the real scenes: start screen, main menu, track
/// selection, the shop (buying and painting), the loaded race with a pause, the result screen with its
/// rewarded video, and back to the menu. Every step presses keys or clicks the real buttons; only the
/// driving is left to the computer, through the same hand-over the game makes when the player finishes.
/// </summary>
public sealed class SinglePlayerFlowTests : IDisposable
{
    /// <summary>
    /// The names are matched against the presets' Name values, so renaming a preset in the game's
    /// settings breaks the lookup.
    /// </summary>
    private const string FreeTrack = "CoastLoop", FreeDriftTrack = "DriftYard", CarForSale = "Roadster";
    private const int PaintIndex = 2;
    /// <summary>Bounds of the waits in seconds of frames: loading a scene, and a whole race.</summary>
    private const float LoadSeconds = 10, RaceSeconds = 8 * 60;

    private readonly MenuFixture _f;

    /// <summary>
    /// The menu fixture comes first and the static state is cleared after it. Money handlers, ad
    /// platform and analytics are static and would otherwise carry over from one test to the next.
    /// </summary>
    public SinglePlayerFlowTests()
    {
        _f = new MenuFixture();
        RaceFixture.Reset();
        PlayerProfile.OnMoneyChanged = null;
        Ads.Platform = new LocalAdPlatform();
        Analytics.Reset();
    }

    public void Dispose()
    {
        RaceFixture.Reset();
        _f.Dispose();
        Analytics.Reset();
    }

    /// <summary>
    /// Puts the step's name in front of whatever failed inside it. The filter lets a StepFailed
    /// through unwrapped, so if steps are ever nested the innermost name is kept.
    /// </summary>
    private static void Step(string name, Action action)
    {
        try { action(); }
        catch (Exception e) when (e is not StepFailed) { throw new StepFailed(name, e); }
    }

    /// <summary>
    /// The inner message is repeated in the text so that a test report shows step and cause
    /// together, while the inner exception keeps its own stack trace.
    /// </summary>
    private sealed class StepFailed(string step, Exception inner) : Exception($"step \"{step}\" failed: {inner.Message}", inner);

    /// <summary>
    /// Null both when the scene has no windows controller and when no window is open, as during the
    /// race itself.
    /// </summary>
    private static Window? Current => WindowsController.Instance?.CurrentWindow;

    /// <summary>
    /// Fails on none as well as on several, so it also guards against duplicates left behind by a
    /// scene change.
    /// </summary>
    private static T One<T>() where T : Component => Assert.Single(Scenes.FindObjectsOfType<T>());

    [Fact]
    public void SinglePlayer_FromTheStartScreenThroughARaceAndBack_PaysBuysPaintsAndRecords()
    {
        var car = RaceCar(CarForSale);
        var track = B.GameSettings.Tracks.First(t => t!.Name == FreeTrack)!;
        // A precondition of the shop steps: a car unlocked in another way would make the money
        // checks meaningless.
        Assert.Equal(LockedContent.UnlockType.UnlockByMoney, car.Unlock);
        // One dollar short is the tightest case that must be refused; adding a single dollar later
        // must be enough.
        PlayerProfile.Money = car.Price - 1;
        GameOptions.AICountSettings = 0; // one computer opponent
        // These are filled in by the steps below, each before its first use, which is why the
        // null-forgiving start values are acceptable.
        MainMenuUI menu = null!;
        SelectCarMenuUI cars = null!;
        RaceEndGameStatisticsUI results = null!;
        var moneyBeforeRace = 0;

        Step("any key leaves the start screen for the main menu", () => menu = LeaveStartScreen());

        Step("Enter on the focused start button opens the track selection, which steps to a free race track", () =>
            cars = ChooseTrack(menu, track));

        Step("buying the car with one dollar short fails", () =>
        {
            // The limit of ten clicks keeps a missing car from looping forever; the check after
            // the loop reports that case.
            for (var i = 0; i < 10 && cars.SelectedCar != car; i++)
            {
                _f.Click(cars.SetNextCarButton!);
                _f.Step();
            }
            Assert.Same(car, cars.SelectedCar);
            Assert.False(cars.SelectButton!.IsInteractable());
            Assert.Equal(cars.DisabledButtonTextColor, cars.ButtonText!.Color);
            // Clicks the disabled button on purpose: neither the car's lock nor the balance may
            // change.
            _f.Click(cars.SelectButton);
            Assert.False(car.IsUnlocked);
            Assert.Equal(car.Price - 1, PlayerProfile.Money);
        });

        Step("with the last dollar the same button buys the car, and the shop stays open", () =>
        {
            PlayerProfile.Money += 1;
            // One frame lets the shop notice the new balance and enable the button.
            _f.Step();
            Assert.Same(car, cars.SelectedCar);
            Assert.True(cars.SelectButton!.IsInteractable());
            Assert.Equal(cars.ButtonTextColor, cars.ButtonText!.Color);
            _f.Click(cars.SelectButton);
            Assert.True(car.IsUnlocked);
            // The price takes the whole balance. Later steps depend on this zero, since everything
            // in the account after the race must then be the race's pay.
            Assert.Equal(0, PlayerProfile.Money);
            Assert.Same(cars, Current); // bought, not yet raced
        });

        Step("the paint tab shows the car's palette and a tapped swatch is stored", () =>
        {
            // The second gives the colour panel time to open before a swatch is clicked.
            _f.Click(cars.SelectColorPanelButton!);
            _f.StepSeconds(1f);
            _f.Click(cars.CarSetColorPanel!.Colors[PaintIndex]);
            Assert.Equal(PaintIndex, PlayerProfile.GetCarColorIndex(car));
        });

        Step("selecting the car loads the track and its regime scene behind the loading screen", () =>
        {
            // The type check proves that the race's result window was loaded and not the drift
            // one.
            results = Assert.IsType<RaceEndGameStatisticsUI>(LoadRace(cars, car, track));
            // The player's car plus the one opponent set above.
            Assert.Equal(1 + 1, GameController.AllCars.Count);
        });

        Step("the race car wears the paint chosen in the shop", () => AssertPaint(car, PaintIndex));

        Step("after the countdown the computer takes the player's wheel", () =>
        {
            // The wheel is handed over once the race has started, so the countdown runs with the
            // player's own control in place.
            _f.StepUntil(() => GameController.RaceIsStarted, LoadSeconds, "the race starts");
            One<UserControl>().HandOverToComputer();
            Assert.True(ComputerDrivers.Has(GameController.PlayerCar!.SceneObject));
            // Progress past 30 shows that the computer really drives, and gives the pause step a
            // moving car to freeze.
            _f.StepUntil(() => GameController.PlayerCar!.PositioningCar.ProgressDistance > 30, LoadSeconds, "the player's car gets going");
        });

        Step("Escape freezes the race, which moves again only after the pause window has hidden", () =>
        {
            var pause = One<InGameMenu>();
            var carBody = GameController.PlayerCar!.Transform;
            _f.Tap(Key.Escape);
            Assert.Same(pause.InGameMainMenu, Current);
            Assert.True(GameController.InPause);
            // The position is compared exactly over 30 frames, so even a slight drift during the
            // pause would fail.
            var frozen = carBody.Position;
            _f.Step(30);
            Assert.Equal(frozen, carBody.Position);

            // Closing has two stages. The current window is gone at once, but its object stays
            // active while it hides, and the race remains paused until that object is switched
            // off.
            _f.Click(pause.ContinueButton!);
            Assert.Null(Current);
            Assert.True(pause.InGameMainMenu!.SceneObject.ActiveSelf); // hiding
            Assert.True(GameController.InPause);
            Assert.Equal(frozen, carBody.Position);
            _f.StepUntil(() => !pause.InGameMainMenu.SceneObject.ActiveSelf, 1, "the pause window has hidden");
            Assert.False(GameController.InPause);
            _f.Step(10);
            Assert.NotEqual(frozen, carBody.Position);
        });

        Step("the computer drives the player's car to the finish and the result screen pays", () =>
        {
            // Two waits, because the end of the race and the appearance of the result buttons are
            // separate moments.
            _f.StepUntil(() => GameController.RaceIsEnded, RaceSeconds, "the player's car finishes");
            _f.StepUntil(() => results.ExitToMainMenuButton!.SceneObject.ActiveInHierarchy, LoadSeconds, "the results are shown");
            _f.StepSeconds(1f);
            Assert.True(PlayerProfile.Money > 0, "the race paid nothing");
            // The balance was zero before the race, so this holds the race's whole pay; it is the
            // balance before the video, not before the race.
            moneyBeforeRace = PlayerProfile.Money;
            Assert.Equal($"+${moneyBeforeRace}", results.MoneyCaptionText!.Text);
            Assert.True(PlayerProfile.GetRaceTimeForTrack(track) > 0);
            Assert.True(PlayerProfile.GetBestLapForTrack(track) > 0);
            Assert.True(PlayerProfile.RaceTime > 0);
            Assert.True(PlayerProfile.TotalDistance > 0);
            // The focus must lie inside the result window, or a player using the keyboard could
            // not operate it.
            var focused = MenuFixture.Focused;
            Assert.True(focused is not null && focused.Transform.IsChildOf(results.Transform), $"focus on {focused?.Name ?? "nothing"}");
        });

        Step("the rewarded video counts down in real time, pays four times the race, and closes", () =>
        {
            var offer = results.GetComponentInChildren<RewardedOffer>()!;
            Assert.True(offer.OfferButton!.IsInteractable());
            _f.Click(offer.OfferButton);
            var overlay = AdOverlay.Current;
            Assert.NotNull(overlay);
            Assert.True(overlay.IsRewarded);
            // Stops halfway through the countdown to show that watching part of the video earns
            // nothing.
            _f.StepSeconds(overlay.SecondsLeft / 2);
            Assert.Equal(moneyBeforeRace, PlayerProfile.Money); // not before the countdown has run out
            _f.StepUntil(() => overlay.CountdownFinished, 30, "the countdown runs out");
            // The reward is checked one frame after the countdown ends, while the overlay is still
            // open, so payment does not depend on the close button.
            _f.Step();
            // Four times is the total, not the addition: a race that paid 500 leaves 2000, of
            // which the video added 1500.
            Assert.Equal(4 * moneyBeforeRace, PlayerProfile.Money);
            Assert.Equal($"+${4 * moneyBeforeRace}", results.MoneyCaptionText!.Text);
            _f.Click(overlay.CloseButton);
            Assert.Null(AdOverlay.Current);
            Assert.False(offer.SceneObject.ActiveInHierarchy); // offered once
            _f.StepSeconds(1f);
            // Checked again a second after closing, so that a second payment on closing would be
            // caught.
            Assert.Equal(4 * moneyBeforeRace, PlayerProfile.Money);
        });

        Step("the menu button leaves without an interstitial, and the menu shows the money and the records", () =>
        {
            // With an advert loaded, the missing overlay below shows that this exit leaves it out
            // by rule and not for want of one.
            Assert.True(Assert.IsType<InterstitialAd>(results.interstitialAd).IsLoaded); // there is one to spare
            _f.Click(results.ExitToMainMenuButton!);
            // Looked for twice, right after the click and again once the menu is up, since an
            // overlay could also appear during the scene change.
            Assert.Null(AdOverlay.Current);
            menu = WaitForMainMenu();
            Assert.Null(AdOverlay.Current);
            _f.Click(menu.ResultsButton!);
            _f.StepSeconds(0.5f);
            var records = Assert.IsType<BestResultsUI>(Current);
            // The scene may hold more than one money display, so the one that is visible is
            // picked; Single fails if two show at the same time.
            var money = Scenes.FindObjectsOfType<TotalMoney>().Single(m => m.TotalMoneyText!.SceneObject.ActiveInHierarchy);
            Assert.Equal($"${4 * moneyBeforeRace}", money.TotalMoneyText!.Text);
            Assert.Equal(PlayerProfile.RaceTime.ToStringTime(), records.BestRaceTimeText!.Text);
            // Formatted with the current culture, like the text on screen, so the comparison holds
            // whatever the machine's number format.
            Assert.Equal(PlayerProfile.TotalDistance.ToString(System.Globalization.CultureInfo.CurrentCulture), records.TotalDistanceText!.Text);
        });

        // The regime scene loaded with the track is not in the list: it must not report a level of
        // its own.
        Step("every scene visited reported one level start and one level end", () =>
            AssertLevelEvents(StartScene.SceneName, MainMenuScene.SceneName, track.SceneName, MainMenuScene.SceneName));

        // Catches errors that were logged during the session without failing any step.
        Assert.Empty(_f.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void SinglePlayer_PauseMenuRestartsTheSameDriftRace_AndLeavesForAWorkingMenu()
    {
        var track = B.GameSettings.Tracks.First(t => t!.Name == FreeDriftTrack)!;
        GameOptions.AICountSettings = 0;
        MainMenuUI menu = null!;
        SelectCarMenuUI cars = null!;
        CarPreset car = null!;
        const int paint = 1;

        Step("start screen, main menu and a free drift track", () => cars = ChooseTrack(menu = LeaveStartScreen(), track));

        Step("the first car, painted, goes to the drift race", () =>
        {
            // Takes whichever car the shop shows first; it has to be unlocked already, as this
            // test buys nothing.
            car = cars.SelectedCar!;
            Assert.True(car.IsUnlocked);
            _f.Click(cars.SelectColorPanelButton!);
            _f.StepSeconds(1f);
            _f.Click(cars.CarSetColorPanel!.Colors[paint]);
            Assert.IsType<DriftEndGameStatisticsUI>(LoadRace(cars, car, track));
            AssertPaint(car, paint);
            _f.StepUntil(() => GameController.RaceIsStarted, LoadSeconds, "the race starts");
        });

        Step("the pause menu's settings window, and its back button back to the pause window, the race still frozen", () =>
        {
            var pause = One<InGameMenu>();
            _f.Tap(Key.Escape);
            _f.Click(pause.SettingsButton!);
            _f.StepSeconds(0.5f);
            Assert.Same(pause.InGameSettings, Current);
            // The back button is found by its name below the settings window, at whatever depth
            // the builder placed it.
            _f.Click(pause.InGameSettings!.Transform.FindDeep(PauseMenuBuilder.SettingsBackName)!.SceneObject.GetComponent<Button>()!);
            _f.StepSeconds(0.5f);
            Assert.Same(pause.InGameMainMenu, Current);
            Assert.True(GameController.InPause);
        });

        Step("restart in the pause menu shows the interstitial and loads the same race, running", () =>
        {
            // Kept so that the controller after the restart can be shown to be a new one and not
            // the old race carried on.
            var first = GameController.Instance;
            _f.Click(One<InGameMenu>().RestartButton!);
            Assert.NotNull(AdOverlay.Current);
            // The race loads while the interstitial is still open, so the wait comes first and the
            // overlay is closed afterwards.
            WaitForRace(track);
            CloseInterstitial();
            Assert.NotSame(first, GameController.Instance);
            // The restart came out of a paused race, so the new one must not inherit the pause.
            Assert.False(GameController.InPause);
            AssertPaint(car, paint);
            _f.StepUntil(() => GameController.RaceIsStarted, LoadSeconds, "the race starts again");
        });

        Step("exit in the pause menu leaves without an interstitial for a menu that answers the keys", () =>
        {
            _f.Tap(Key.Escape);
            _f.Click(One<InGameMenu>().ExitButton!);
            Assert.Null(AdOverlay.Current);
            menu = WaitForMainMenu();
            Assert.Null(AdOverlay.Current);
            // Enter and Escape are used instead of clicks because leaving a paused race must give
            // back a menu with working focus and keys.
            _f.Tap(Key.Enter);
            _f.StepSeconds(0.5f);
            Assert.IsType<SelectTrackUI>(Current);
            _f.Tap(Key.Escape);
            _f.StepSeconds(0.5f);
            Assert.Same(menu, Current);
        });

        // The track appears twice because the restart counts as a new visit, with its own end and
        // start.
        Step("every scene visited reported one level start and one level end", () =>
            AssertLevelEvents(StartScene.SceneName, MainMenuScene.SceneName, track.SceneName, track.SceneName, MainMenuScene.SceneName));

        Assert.Empty(_f.Log.Messages(LogLevel.Error));
    }

    private MainMenuUI LeaveStartScreen()
    {
        Assert.True(Scenes.Load(StartScene.SceneName));
        // A few frames let the start screen come up before the key is pressed.
        _f.Step(3);
        _f.Tap(Key.Space);
        return WaitForMainMenu();
    }

    private MainMenuUI WaitForMainMenu()
    {
        // Both conditions are needed: the scene's name can be right before its window has opened.
        _f.StepUntil(() => Scenes.ActiveScene.Name == MainMenuScene.SceneName && Current is MainMenuUI, LoadSeconds, "the main menu is up");
        _f.StepSeconds(0.8f);
        // Normal speed is checked here because the menu can be reached from a paused race, and a
        // time scale left over from it would freeze the menu.
        Assert.Equal(1, Time.TimeScale);
        return (MainMenuUI)Current!;
    }

    /// <summary>Enter on the start button, the track's arrow pressed until it shows, then its select button.</summary>
    private SelectCarMenuUI ChooseTrack(MainMenuUI menu, TrackPreset track)
    {
        // Enter acts on the focused object, so the focus is checked first; otherwise a failure
        // would show up later as the wrong window.
        Assert.Same(menu.StartGameButton!.SceneObject, MenuFixture.Focused);
        _f.Tap(Key.Enter);
        _f.StepSeconds(0.5f);
        var tracks = Assert.IsType<SelectTrackUI>(Current);
        for (var i = 0; i < 10 && tracks.CurrentTrackPreset != track; i++)
        {
            _f.Click(tracks.NextTrackButton!);
            _f.Step();
        }
        // Also covers a loop that used up its ten clicks without finding the track.
        Assert.Same(track, tracks.CurrentTrackPreset);
        Assert.True(track.IsUnlocked);
        _f.Click(tracks.SelectButton!);
        _f.StepSeconds(0.5f);
        // Selecting a track only notes it for loading and opens the car window; the scene itself
        // is loaded after the car has been chosen.
        Assert.Same(track, WorldLoading.LoadingTrack);
        return Assert.IsType<SelectCarMenuUI>(Current);
    }

    /// <summary>The car window's select button, then the loading screen until the race and its result screen are in.</summary>
    private EndGameStatisticsUI LoadRace(SelectCarMenuUI cars, CarPreset car, TrackPreset track)
    {
        Assert.Same(car, cars.SelectedCar);
        _f.Click(cars.SelectButton!);
        Assert.Same(car, WorldLoading.PlayerCar);
        return WaitForRace(track);
    }

    private EndGameStatisticsUI WaitForRace(TrackPreset track)
    {
        // The reference is taken before stepping so that the last wait can watch this very object
        // disappear.
        var loading = LoadingScreenUI.Instance;
        Assert.True(EngineObject.Exists(loading));
        _f.Step();
        // The label must end in a space, digits and a percent sign, for example \"Loading 40%\".
        Assert.Matches(@" \d+%$", loading!.LoadedProcentText!.Text);
        _f.StepUntil(() => GameController.PlayerCar is not null && Scenes.ActiveScene.Name == track.SceneName, LoadSeconds, "the race is set up");
        // Inactive objects are included because the result window stays hidden until the race
        // ends.
        _f.StepUntil(() => Scenes.FindObjectsOfType<EndGameStatisticsUI>(includeInactive: true).Length == 1, LoadSeconds, "the regime scene is in");
        _f.StepUntil(() => !EngineObject.Exists(loading) && LoadingScreenUI.IsLoaded, LoadSeconds, "the loading screen has gone");
        return Scenes.FindObjectsOfType<EndGameStatisticsUI>(includeInactive: true)[0];
    }

    private static void AssertPaint(CarPreset car, int paint)
    {
        var player = GameController.PlayerCar!;
        // An instantiated object may carry \"(Clone)\" after its template's name, so that is
        // removed before comparing.
        Assert.Equal(car.CarTemplateName, player.Name.Replace("(Clone)", "").Trim());
        var block = new MaterialPropertyBlock();
        var panels = player.GetComponentsInChildren<SetColorForMaskMaterial>();
        // Without this check a car with no paintable panels would pass, as the loop would have
        // nothing to test.
        Assert.NotEmpty(panels);
        foreach (var panel in panels)
        {
            // The paint is read from each renderer's property block, since the colour is set per
            // renderer there; the one block is refilled for each panel.
            panel.GetComponent<Renderer>()!.GetPropertyBlock(block);
            Assert.Equal(car.AvailibleColors[paint].Color, block.GetColor(Material.ColorProperty));
        }
    }

    /// <summary>One start and one end for each visit, in order; the last visit has not ended.</summary>
    private static void AssertLevelEvents(params string[] visits)
    {
        var events = Analytics.Events.Where(e => e.Name is Analytics.EventLevelStart or Analytics.EventLevelEnd)
            .Select(e => (e.Name, e.Text(Analytics.ParameterLevelName) ?? "")).ToArray();
        // For visits A, B this builds start A, end A, start B: the last scene is still open, so it
        // has no end yet.
        var expected = visits.SelectMany((scene, i) => i < visits.Length - 1
            ? new[] { (Analytics.EventLevelStart, scene), (Analytics.EventLevelEnd, scene) }
            : new[] { (Analytics.EventLevelStart, scene) }).ToArray();
        Assert.Equal(expected, events);
    }

    /// <summary>Waits out an interstitial's countdown and presses its close button.</summary>
    private void CloseInterstitial()
    {
        var overlay = AdOverlay.Current;
        Assert.NotNull(overlay);
        Assert.False(overlay.IsRewarded);
        // This early click must be ignored, which the next check confirms by finding the same
        // overlay.
        _f.Click(overlay.CloseButton);
        Assert.Same(overlay, AdOverlay.Current); // not before its countdown has run out
        _f.StepUntil(() => overlay.CountdownFinished, 30, "the interstitial's countdown runs out");
        // One frame lets the overlay act on the finished countdown before the button is clicked
        // again.
        _f.Step();
        _f.Click(overlay.CloseButton);
        Assert.Null(AdOverlay.Current);
    }

    /// <summary>
    /// Throws if the race regime's list has no car of that name, so a renamed car fails at the
    /// start of the test.
    /// </summary>
    private static CarPreset RaceCar(string name) =>
        B.GameSettings.RaceRegimeSettings!.AvailableCars.First(c => c!.Name == name)!;
}
