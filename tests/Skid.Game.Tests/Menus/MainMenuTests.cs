/*
 * Checks the main menu from the player's side: focus movement, opening and leaving windows, the
 * money display, the records and the buttons that leave the menu. A test first registers any extra
 * window builder and sets the profile, then opens the menu through the fixture, because the menu
 * is built from both at that point. It then sends taps or clicks and reads the windows controller,
 * the focused object or the texts. Half-second waits after a window opens let the change settle
 * before the next input.
 */
using Skid.Engine;

namespace Skid.Game.Tests.Menus;

public sealed class MainMenuTests : IDisposable
{
    /// <summary>
    /// An empty window that only has to open and close, so that the track and lobby buttons have a
    /// target.
    /// </summary>
    private sealed class StandInWindow : WindowWithShowHideAnimators;

    /// <summary>
    /// One key for both helper registrations, so Dispose can remove whichever of them a test added.
    /// </summary>
    private const string TestWindows = "test windows";
    private readonly MenuFixture _f = new();

    public void Dispose()
    {
        // The window registration belongs to the menu scene, not to the fixture, so it would
        // otherwise reach the next test's menu.
        MainMenuScene.RemoveWindow(TestWindows);
        _f.Dispose();
    }

    /// <summary>Registers a track and a lobby window, as the other menu builders do.</summary>
    private static void AddTrackAndLobbyWindows() => MainMenuScene.AddWindow(TestWindows, context =>
    {
        // This callback runs while the menu is being built, so the helper has to be called before
        // the menu is opened.
        context.MainMenu.SelectTrackWindow = WindowKit.CreateWindow<StandInWindow>("Track Window", context.WindowsRoot);
        context.MainMenu.MultiplayerWindow = WindowKit.CreateWindow<StandInWindow>("Lobby Window", context.WindowsRoot);
    });

    /// <summary>Runs after every other builder and takes the track and lobby windows away again.</summary>
    private static void RemoveTrackAndLobbyWindows() => MainMenuScene.AddWindow(TestWindows, context =>
    {
        // A null window is what makes the menu disable the matching button.
        context.MainMenu.SelectTrackWindow = null;
        context.MainMenu.MultiplayerWindow = null;
    });

    private static Button MainButton(string name) => MenuFixture.Find<CustomButton>(name);

    [Fact]
    public void DrivableCarShownInTheMenu_IsAStillDisplay_ItsControllerAndBodyTiltSwitchedOff()
    {
        _f.OpenMenu();
        Assert.True(GameController.InMainMenuScene);
        // A car without a showroom model is shown as its race template.
        var template = B.GameSettings.RaceRegimeSettings!.AvailableCars[0]!.CarTemplate!;

        // Instantiated once the menu scene is active, because the car's parts switch themselves
        // off according to the scene they wake up in.
        var car = Templates.Instantiate(template, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        _f.Step();

        Assert.False(car.GetComponent<CarController>()!.Enabled);
        Assert.False(car.GetComponent<BodyTilt>()!.Enabled);
    }

    [Fact]
    public void Keyboard_ReachesEveryButton_SubmitOpensAndEscapeGoesBack()
    {
        AddTrackAndLobbyWindows();
        var controller = _f.OpenMenu();
        var main = (MainMenuUI)controller.MainWindow!;
        Assert.Same(main.StartGameButton!.SceneObject, MenuFixture.Focused);

        var reached = new List<string> { MenuFixture.Focused!.Name };
        // Six presses walk from the first of the seven buttons to the last. Recording the names
        // also proves that none is skipped or visited twice.
        for (var i = 0; i < 6; i++)
        {
            _f.Tap(Key.Down);
            reached.Add(MenuFixture.Focused!.Name);
        }
        Assert.Equal(new[] { "Start Game Button", "Multiplayer Button", "Mini Game Button", "Settings Button", "Records Button", "Rate Button", "Quit Button" }, reached);

        // The focus is on Quit, so three presses up pass Rate and Records and stop on Settings.
        _f.Tap(Key.Up);
        _f.Tap(Key.Up);
        _f.Tap(Key.Up);
        _f.Tap(Key.Enter);
        Assert.Same(main.SettingsWindow, controller.CurrentWindow);
        _f.StepSeconds(0.5f);
        _f.Tap(Key.Escape);
        Assert.Same(main, controller.CurrentWindow);
        // Going back must also remove the window from the history, otherwise another Escape would
        // have something left to close.
        Assert.False(controller.HasWindowsHistory);
    }

    [Fact]
    public void Gamepad_MovesTheFocus_SouthSubmits_EastGoesBack()
    {
        AddTrackAndLobbyWindows();
        var controller = _f.OpenMenu();
        var main = (MainMenuUI)controller.MainWindow!;
        // Four steps down from the start button land on the fifth entry, the records button.
        for (var i = 0; i < 4; i++) _f.Tap(GamepadButton.DpadDown);
        Assert.Same(main.ResultsButton!.SceneObject, MenuFixture.Focused);
        _f.Tap(GamepadButton.South);
        Assert.Same(main.ResultsWindow, controller.CurrentWindow);
        _f.StepSeconds(0.5f);
        _f.Tap(GamepadButton.East);
        Assert.Same(main, controller.CurrentWindow);
    }

    [Theory]
    [InlineData("Start Game Button", "Track Window", false)]
    [InlineData("Multiplayer Button", "Lobby Window", true)]
    [InlineData("Settings Button", SettingsWindowBuilder.WindowName, null)]
    [InlineData("Records Button", RecordsWindowBuilder.WindowName, null)]
    public void MouseClick_OpensTheButtonsWindow_AndTheBackButtonReturns(string button, string window, bool? multiplayer)
    {
        AddTrackAndLobbyWindows();
        // Starts from the opposite of the expected flag, so only the click can make it right. Rows
        // with null start from true and do not check the flag.
        WorldLoading.IsMultiplayer = multiplayer != true;
        var controller = _f.OpenMenu();
        _f.Click(MainButton(button));
        Assert.Equal(window, controller.CurrentWindow!.Name);
        // The history holds just the opened window; the main window is not part of it.
        Assert.Equal(new[] { window }, controller.WindowsHistory.Select(w => w.Name));
        if (multiplayer is { } expected) Assert.Equal(expected, WorldLoading.IsMultiplayer);
        _f.StepSeconds(0.5f);

        var back = controller.BackButton!;
        Assert.True(back.ActiveSelf);
        _f.Click(back.GetComponent<CustomButton>()!);
        Assert.Same(controller.MainWindow, controller.CurrentWindow);
        // The current window changes at once, but the back button is hidden only in the next
        // frame.
        _f.Step();
        Assert.False(back.ActiveSelf);
    }

    [Fact]
    public void ButtonsWithoutTheirWindow_AreDisabled_AndTheFocusStartsOnTheFirstPressable()
    {
        RemoveTrackAndLobbyWindows();
        var controller = _f.OpenMenu();
        var main = (MainMenuUI)controller.MainWindow!;
        Assert.False(main.StartGameButton!.Interactable);
        Assert.False(main.StartMultiplayerButton!.Interactable);
        // The first two buttons have no window and cannot be pressed, so the initial focus moves
        // on to the third.
        Assert.Equal("Mini Game Button", MenuFixture.Focused!.Name);
        // A click on a disabled button must do nothing at all: no window change and no logged
        // error.
        _f.Click(main.StartGameButton);
        Assert.Same(main, controller.CurrentWindow);
        Assert.Empty(_f.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void RateOpensTheStoreLink_QuitEndsTheGame_MiniGameLoadsTheStageLoader()
    {
        _f.OpenMenu();
        _f.Click(MainButton("Rate Button"));
        Assert.Contains($"[Application] Open link: {MainMenuUI.StoreLink}", _f.Log.Messages(LogLevel.Info));
        // Checked before Quit is clicked, so the flag cannot have come from opening the link.
        Assert.False(Application.QuitRequested);

        _f.Click(MainButton("Quit Button"));
        // Quitting only raises a request, so the test can carry on with the next button.
        Assert.True(Application.QuitRequested);

        // The mini game's scenes must be registered before the click, since the button loads one
        // of them by name.
        Skid.Game.StageGame.StageScenes.Register();
        _f.Click(MainButton("Mini Game Button"));
        Assert.True(EngineObject.Exists(LoadingScreenUI.Instance));
    }

    [Fact]
    public void Money_IsHiddenOnTheMainWindow_ShownElsewhere_AndFollowsChangesAtOnce()
    {
        PlayerProfile.Money = 1500;
        var controller = _f.OpenMenu();
        var money = MenuFixture.Find<TotalMoney>("Money").TotalMoneyText!;
        Assert.Equal("$1500", money.Text);
        // The label is hidden on the main window but already holds the right text.
        Assert.False(money.SceneObject.ActiveSelf);

        controller.OpenWindow(((MainMenuUI)controller.MainWindow!).ResultsWindow);
        _f.Step();
        Assert.True(money.SceneObject.ActiveSelf);
        PlayerProfile.Money -= 700;
        // No frame is stepped after the change, so the label must react to the change itself
        // rather than poll each frame.
        Assert.Equal("$800", money.Text);

        controller.OnBack(false);
        _f.Step();
        Assert.False(money.SceneObject.ActiveSelf);
    }

    [Fact]
    public void VersionLine_ShowsThePrefixAndTheApplicationsVersion()
    {
        // Set before the menu opens, so the line shows this version when it is first built.
        Application.SetVersion("2.4.1");
        _f.OpenMenu();
        Assert.Equal("Demo version: 2.4.1", MenuFixture.Find<VersionText>("Version").m_VersionText!.Text);
    }

    /// <summary>
    /// Race time is shown as minutes, seconds and hundredths, with no hours: 3725.5 s is 62 × 60 +
    /// 5.5, so "62:05:50". The first row covers an untouched profile, where "--" takes the place of
    /// the car name.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "", 0f, 0f, "0", "--: 0", "00:00:00", "0")]
    [InlineData(12500, 840, "Car_Muscle_Race", 3725.5f, 18400f, "12500", "Car_Muscle_Race: 840", "62:05:50", "18400")]
    public void RecordsWindow_ShowsTheProfilesRecords_ReadOnEachOpening(int total, int best, string car, float time, float distance,
        string totalText, string bestText, string timeText, string distanceText)
    {
        // The zero row writes nothing, so it checks the profile's own defaults rather than stored
        // zeros.
        if (total > 0)
        {
            PlayerProfile.TotalScore = total;
            PlayerProfile.BestScore = best;
            PlayerProfile.BestScoreCar = car;
            PlayerProfile.RaceTime = time;
            PlayerProfile.TotalDistance = distance;
        }
        var controller = _f.OpenMenu();
        var records = (BestResultsUI)((MainMenuUI)controller.MainWindow!).ResultsWindow!;
        controller.OpenWindow(records);
        Assert.Equal(new[] { totalText, bestText, timeText, distanceText },
            new[] { records.BestTotalScoreText!.Text, records.BestScoreText!.Text, records.BestRaceTimeText!.Text, records.TotalDistanceText!.Text });

        PlayerProfile.TotalScore = total + 5;
        // The open window keeps its old text, because the records are read on opening. Only
        // closing and reopening it shows the 5 added points.
        Assert.Equal(totalText, records.BestTotalScoreText.Text);
        controller.OnBack(false);
        controller.OpenWindow(records);
        Assert.Equal((total + 5).ToString(), records.BestTotalScoreText.Text);
    }
}
