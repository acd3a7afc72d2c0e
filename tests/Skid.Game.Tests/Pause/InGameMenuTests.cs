/*
 * Drives the in-game menu over a running race and checks what freezes, which window is current and
 * what leaving the race loads. Each test builds its own PauseFixture, acts through key taps or a
 * button's OnClick, then steps the race so that window animations and scene loads can finish. A
 * frozen race shows in two ways: Time.TimeScale is 0, and DriveAndMeasure returns 0, since the
 * fixture gives the car its speed only while the time scale is above 0.
 */
using Skid.Engine;
using Skid.Game.Tests.Race;

namespace Skid.Game.Tests.Pause;

/// <summary>Pausing, resuming, settings, restart and exit of the in-game menu over a running race.</summary>
public sealed class InGameMenuTests
{
    [Fact]
    public void Escape_FreezesTheRace_AndItMovesAgainOnlyAfterTheHideAnimation()
    {
        using var f = new PauseFixture();
        // A baseline: five steps of about 0.02 s at speed 10 cover about 1 unit, so the zeros
        // measured later cannot come from a car that never moved.
        Assert.True(f.DriveAndMeasure(5) > 0.5f);

        f.Race.Tap(Key.Escape);
        Assert.True(f.PauseShown);
        Assert.Equal(0, Time.TimeScale);
        Assert.True(GameController.InPause);
        Assert.Equal(B.SoundSettings.PauseSnapshot, f.Options.Snapshot);
        Assert.True(f.Menu.BlockerImage!.ActiveSelf);
        Assert.Same(f.Menu.ContinueButton!.SceneObject, EventSystem.Current!.Selected);
        Assert.Equal(0, f.DriveAndMeasure(20));

        f.Race.Tap(Key.Escape);
        // The controller drops the window at once, while its object stays active for the hide
        // animation. The time scale follows the end of that animation, so an empty CurrentWindow
        // does not yet mean that the race runs.
        Assert.Null(f.Windows.CurrentWindow);
        Assert.True(f.PauseShown);            // hiding
        Assert.Equal(0, Time.TimeScale);
        Assert.Equal(0, f.DriveAndMeasure(5));
        f.Race.Step(20);                       // past the 0.3 s hide
        Assert.False(f.PauseShown);
        Assert.Equal(1, Time.TimeScale);
        Assert.Equal(B.SoundSettings.StandartSnapshot, f.Options.Snapshot);
        Assert.False(f.Menu.BlockerImage.ActiveSelf);
        Assert.True(f.DriveAndMeasure(5) > 0.5f);
    }

    [Fact]
    public void PauseWindow_EveryButtonIsReachableFromContinue_AndEnterContinues()
    {
        using var f = new PauseFixture();
        f.Race.Tap(Key.Escape);
        f.Race.Step(30);
        var buttons = new[] { f.Menu.ContinueButton!, f.Menu.RestartButton!, f.Menu.SettingsButton!, f.Menu.ExitButton! }.Select(b => b.SceneObject);
        // Assert.Subset takes the allowed superset first, so other reachable objects do not fail
        // the test; only a missing button does.
        Assert.Subset(Shop.FocusReachTests.Reachable(f.Race.Tap), buttons.ToHashSet());

        // The reachability walk is given the key tap and can leave the selection elsewhere, and
        // Enter acts on the selected object.
        EventSystem.Current!.SetSelected(f.Menu.ContinueButton);
        f.Race.Tap(Key.Enter);
        f.Race.Step(30);
        Assert.False(f.PauseShown);
        Assert.Equal(1, Time.TimeScale);
    }

    [Fact]
    public void SettingsFromPause_BackReturnsToThePauseWindow_WithTheGameStillFrozen()
    {
        using var f = new PauseFixture();
        f.Menu.PauseButton!.OnClick.Invoke();
        f.Race.Step(30);
        f.Menu.SettingsButton!.OnClick.Invoke();
        f.Race.Step(30);
        Assert.Same(f.Menu.InGameSettings, f.Windows.CurrentWindow);
        // The pause window is hidden here while the time scale stays 0, so the freeze cannot
        // depend on that window's visibility alone.
        Assert.False(f.PauseShown);
        Assert.Equal(0, Time.TimeScale);
        Assert.True(f.Menu.BlockerImage!.ActiveSelf);

        f.Race.Tap(Key.Escape);
        f.Race.Step(30);
        Assert.Same(f.Menu.InGameMainMenu, f.Windows.CurrentWindow);
        Assert.Equal(0, Time.TimeScale);
    }

    [Fact]
    public void Online_PauseLetsTheRaceRunOn_RestartIsDisabled_AndExitShowsTheInterstitial()
    {
        using var f = new PauseFixture(online: true);
        f.Race.Tap(Key.Escape);
        Assert.True(f.PauseShown);
        Assert.Equal(1, Time.TimeScale);
        Assert.True(f.DriveAndMeasure(5) > 0.5f);
        Assert.False(f.Menu.RestartButton!.IsInteractable());
        // Being non-interactable does not stop a direct OnClick.Invoke, so the test also requires
        // that no listener is attached.
        Assert.Equal(0, f.Menu.RestartButton.OnClick.ListenerCount);

        Assert.True(f.Interstitial.IsLoaded);
        f.Menu.ExitButton!.OnClick.Invoke();
        Assert.True(f.Interstitial.IsShowing);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Offline_RestartShowsALoadedInterstitial_ExitShowsNone(bool restart, bool shown)
    {
        using var f = new PauseFixture();
        f.Menu.PauseButton!.OnClick.Invoke();
        f.Race.Step(10);
        Assert.True(f.Interstitial.IsLoaded);
        (restart ? f.Menu.RestartButton! : f.Menu.ExitButton!).OnClick.Invoke();
        Assert.Equal(shown, f.Interstitial.IsShowing);
        // The time scale is back at 1 before any further step, so the loading screen and the next
        // scene do not start frozen.
        Assert.Equal(1, Time.TimeScale);
        Assert.NotNull(LoadingScreenUI.Instance);
        f.Race.Step(20);
        // A restart loads the same race again; an exit replaces it with the main menu.
        Assert.Equal(restart, Scenes.Find("TrackThing") is not null && Scenes.Find("RegimeThing") is not null);
        Assert.Equal(!restart, Scenes.Find("MenuThing") is not null);
        Assert.Null(Scenes.Find(PauseMenuBuilder.MenuObject));
    }

    [Fact]
    public void RestartAfterTheRewardedBonus_StillShowsALoadedInterstitial()
    {
        using var f = new PauseFixture();
        f.Race.Positioning.FinishRace();
        // The search includes inactive objects, so the filter picks the one end screen that is
        // really visible.
        var screen = Assert.Single(Scenes.FindObjectsOfType<EndGameStatisticsUI>(includeInactive: true), s => s.SceneObject.ActiveInHierarchy);
        screen.RewardedCoins();
        // The rewarded bonus sets this flag, and the restart below must show its interstitial all
        // the same.
        Assert.True(screen.showRewardedAds);
        Assert.True(f.Interstitial.IsLoaded);
        f.Menu.PauseButton!.OnClick.Invoke();
        f.Race.Step(30);
        f.Menu.RestartButton!.OnClick.Invoke();
        Assert.True(f.Interstitial.IsShowing);
        Assert.NotNull(LoadingScreenUI.Instance);
    }

    [Fact]
    public void PauseKey_DoesNothing_AfterTheRaceEnded_OrWhileAWindowIsUp()
    {
        using var f = new PauseFixture();
        // Settings is opened directly, with no pause window beneath it, so going back must end
        // with no current window at all.
        f.Windows.OpenWindow(f.Menu.InGameSettings);
        f.Race.Step(30);
        f.Race.Input.Press(Key.Escape);      // the controller goes back; the pause key must not open the menu as well
        f.Race.Step();
        f.Race.Input.Release(Key.Escape);
        Assert.False(f.PauseShown);
        f.Race.Step(30);
        Assert.Null(f.Windows.CurrentWindow);

        f.Race.Positioning.FinishRace();
        Assert.True(GameController.RaceIsEnded);
        f.Race.Tap(Key.Escape);
        Assert.False(f.PauseShown);
        f.Menu.PauseButton!.OnClick.Invoke();   // the button still pauses
        Assert.True(f.PauseShown);
    }
}
