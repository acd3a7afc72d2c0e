/*
 * Drives the track and car selection windows through a ShopFixture and checks which entry is
 * selected, which window is open and what is handed on. The test framework makes a new instance
 * for each test, so the windows are rebuilt every time. The windows also depend on static
 * WorldLoading state: tests set IsMultiplayer or LoadingTrack before opening a window, because the
 * expected list follows from them. Opening and closing take time, so Settle runs between an action
 * and the checks on the current window.
 */
using GameBalance;
using Skid.Engine;

namespace Skid.Game.Tests.Shop;

/// <summary>Stepping through tracks and cars, the hand-over to the next window or a room's callback, and
/// which entry a reopened window shows.</summary>
public sealed class ShopNavigationTests : IDisposable
{
    private readonly ShopFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TrackArrows_WrapAtBothEnds_OfTheShownList(bool online)
    {
        // Set before the window opens, because the list it is expected to show depends on this
        // flag.
        WorldLoading.IsMultiplayer = online;
        var list = online ? B.MultiplayerSettings.AvailableTracksForMultiplayer : B.GameSettings.Tracks;
        _f.Open(_f.Tracks);
        var t = _f.Tracks;
        // From index 0, one step back must land on the last entry and one step forward on index 0
        // again, so two calls cross both ends whatever the length of the list.
        Assert.Same(list[0], t.CurrentTrackPreset);
        t.PrevTrack();
        Assert.Same(list[^1], t.CurrentTrackPreset);
        t.NextTrack();
        Assert.Same(list[0], t.CurrentTrackPreset);
    }

    [Fact]
    public void CarArrows_WrapAtBothEnds_AndEachCarChangeReplacesTheShowroomModel()
    {
        _f.OpenCars("CoastLoop");
        var cars = WorldLoading.AvailableCars!;
        var c = _f.Cars;
        // Kept so that the removal of this very model can be checked once another car is shown.
        var first = c.CarInScene;
        Assert.NotNull(first);
        c.PrevCar();
        Assert.Same(cars[^1], c.SelectedCar);
        Assert.Equal(cars[^1]!.CarCaption, c.CarCaptionText!.Text);
        // The selected car and its caption are right at once, but the models are only checked
        // after a frame has run.
        _f.Step();
        Assert.False(EngineObject.Exists(first));
        // Fails both when an old model is left behind and when no new one was made.
        Assert.Single(Scenes.FindObjectsOfType<CarInSelectMenuModel>());
        c.NextCar();
        Assert.Same(cars[0], c.SelectedCar);
    }

    [Fact]
    public void HorizontalAxis_StepsOneCarPerPress()
    {
        _f.OpenCars("CoastLoop");
        var cars = WorldLoading.AvailableCars!;
        // Nothing stays selected, so the key has no focused control to act on.
        EventSystem.Current?.SetSelected((SceneObject?)null);
        // The key is held for 40 frames and must count once; the 40 frames after its release show
        // that letting go does not step again. A step per frame would run far past index 1.
        _f.Input.Press(Key.D);
        _f.Step(40);
        _f.Input.Release(Key.D);
        _f.Step(40);
        Assert.Same(cars[1], _f.Cars.SelectedCar);
    }

    [Fact]
    public void SinglePlayerTrackChoice_OpensCarSelectionForItsRegime_AndBackReturnsToTheTracks()
    {
        _f.Open(_f.Tracks);
        _f.ShowTrack("DriftYard");
        _f.Tracks.SelectButton!.OnClick.Invoke();
        _f.Settle();
        Assert.Same(_f.Cars, _f.Controller.CurrentWindow);
        // The list holds every argument passed to SetShowroomView so far, so comparing it whole
        // also catches a repeated call.
        Assert.Equal([true], _f.ShowroomCalls);
        Assert.Same(B.GameSettings.DriftRegimeSettings!.AvailableCars[0], _f.Cars.SelectedCar);
        // The history runs from the oldest window to the current one, which is itself included;
        // Escape then goes back to the entry before it.
        Assert.Equal(new Window[] { _f.Tracks, _f.Cars }, _f.Controller.WindowsHistory);

        _f.Tap(Key.Escape);
        _f.Settle();
        Assert.Same(_f.Tracks, _f.Controller.CurrentWindow);
        Assert.Equal([true, false], _f.ShowroomCalls);
    }

    [Fact]
    public void RoomCallbacks_ReceiveTheChoice_AndNothingOpensOrLoads()
    {
        WorldLoading.IsMultiplayer = true;
        _f.Open(_f.Tracks);
        TrackPreset? track = null;
        // With a callback set, the choice goes to it instead of opening the car window, so the
        // tracks stay current and LoadingTrack stays null.
        _f.Tracks.OnSelectTrackAction = t => track = t;
        _f.Tracks.SelectButton!.OnClick.Invoke();
        _f.Settle();
        Assert.Same(B.MultiplayerSettings.AvailableTracksForMultiplayer[0], track);
        Assert.Same(_f.Tracks, _f.Controller.CurrentWindow);
        Assert.Null(WorldLoading.LoadingTrack);

        _f.Open(_f.Cars);
        CarPreset? car = null;
        _f.Cars.OnSelectCarAction = c => car = c;
        _f.Cars.SelectButton!.OnClick.Invoke();
        _f.Settle();
        Assert.Same(B.MultiplayerSettings.AvailableCarsForMultiplayer[0], car);
        // The car choice is stored in WorldLoading as well as passed to the callback, unlike the
        // track choice above.
        Assert.Same(car, WorldLoading.PlayerCar);
        Assert.Null(LoadingScreenUI.Instance);
        Assert.True(WorldLoading.IsMultiplayer);
    }

    [Fact]
    public void ReopenedCarSelection_ShowsTheLastCarOfTheSameMode_AndTheFirstAfterAModeChange()
    {
        _f.OpenCars("CoastLoop");
        _f.Cars.NextCar();
        var last = _f.Cars.SelectedCar;
        _f.Tap(Key.Escape);
        _f.Settle();
        _f.Open(_f.Cars);
        Assert.Same(last, _f.Cars.SelectedCar);

        _f.Tap(Key.Escape);
        _f.Settle();
        WorldLoading.IsMultiplayer = true;   // the room screen used it
        // Opening once in multiplayer makes the next single-player opening a mode change, which
        // must drop the remembered car. The flag goes back while the window is still open, so the
        // mode that counts is the one it was opened in.
        _f.Open(_f.Cars);
        WorldLoading.IsMultiplayer = false;  // the start button again
        _f.Tap(Key.Escape);
        _f.Settle();
        _f.Open(_f.Cars);
        Assert.Same(WorldLoading.AvailableCars![0], _f.Cars.SelectedCar);
    }

    [Fact]
    public void TabsSwitchedTwiceQuickly_SlideBackFromWhereThePanelsAre_AndSettle()
    {
        _f.OpenCars("CoastLoop");
        var c = _f.Cars;
        var paint = c.CarSetColorPanel!.GetComponent<RectTransform>()!;
        var parameters = c.CarParammsPanel!.GetComponent<RectTransform>()!;
        Assert.Equal(c.ShownPanelPos!.AnchoredPosition, parameters.AnchoredPosition);
        c.OnSelectColorPanel();
        // Three frames are enough to leave the hidden position but not to reach the shown one; the
        // two checks below make sure the slide really is caught halfway.
        _f.Step(3);
        var midway = paint.AnchoredPosition;
        Assert.NotEqual(c.HiddenPanelPos!.AnchoredPosition, midway);
        Assert.NotEqual(c.ShownPanelPos.AnchoredPosition, midway);
        c.OnSelectParamsPanel();
        _f.Step();
        Assert.True(paint.AnchoredPosition.Y < midway.Y);   // heading down again, not restarted from the top
        _f.StepSeconds(2);
        Assert.Equal(c.ShownPanelPos.AnchoredPosition, parameters.AnchoredPosition);
        Assert.Equal(c.HiddenPanelPos.AnchoredPosition, paint.AnchoredPosition);
        // The button of the open tab cannot be pressed, the other one can, and the background sits
        // behind the open one.
        Assert.False(c.SelectParamsPanelButton!.Interactable);
        Assert.True(c.SelectColorPanelButton!.Interactable);
        Assert.Equal(c.SelectParamsPanelButton.RectTransform.AnchoredPosition, c.SelectedButtonBackground!.AnchoredPosition);
    }
}
