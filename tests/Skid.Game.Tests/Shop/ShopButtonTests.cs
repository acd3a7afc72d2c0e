/*
 * Checks how the action button of the shop windows changes between buying, selecting and being
 * locked, and how keyboard submit and the rewarded bonus behave. Tests set the balance in
 * PlayerProfile, open a window, bring up a track or car by name and press its button. The outcome
 * is read from the profile, from the button's text and state, and from the window that is current
 * afterwards.
 */
using Skid.Engine;

namespace Skid.Game.Tests.Shop;

/// <summary>The lock-aware action button of the car and track selections, driven through the windows.</summary>
public sealed class ShopButtonTests : IDisposable
{
    private readonly ShopFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Looks at the whole hierarchy, so an object under a hidden parent does not count as shown,
    /// and neither does null.
    /// </summary>
    private static bool Shown(SceneObject? o) => o is not null && o.ActiveInHierarchy;

    /// <summary>
    /// One below the price and exactly the price, which shows that having just enough is
    /// sufficient.
    /// </summary>
    [Theory]
    [InlineData(2999, false)]
    [InlineData(3000, true)]
    public void TrackForMoney_BuysOnlyAtItsPrice_AndTurnsIntoSelectInTheSameClick(int money, bool buys)
    {
        PlayerProfile.Money = money;
        _f.Open(_f.Tracks);
        _f.ShowTrack("OldTown");
        var t = _f.Tracks;
        Assert.True(Shown(t.LockedHolder));
        Assert.True(Shown(t.PriceHolder));
        Assert.Equal("$3000", t.PriceText!.Text);
        Assert.False(Shown(t.CompleteTrackHolder));
        Assert.Equal("Buy", t.ButtonText!.Text);
        Assert.Equal(buys, t.SelectButton!.IsInteractable());

        // With 2999 the button is disabled and the click changes nothing. With 3000 the full price
        // is taken, leaving 0, and the text becomes Select.
        _f.Click(t.SelectButton.RectTransform.ScreenCenter);

        Assert.Equal(buys ? 0 : money, PlayerProfile.Money);
        Assert.Equal(buys, PlayerProfile.ObjectIsBought(t.CurrentTrackPreset!));
        Assert.Equal(buys ? "Select" : "Buy", t.ButtonText.Text);
        Assert.Equal(!buys, Shown(t.LockedHolder));
        Assert.Same(t, _f.Controller.CurrentWindow);   // buying does not select
        if (!buys) return;
        // A second click is needed to choose the track, and this one leads on to the car
        // selection.
        _f.Click(t.SelectButton.RectTransform.ScreenCenter);
        _f.Settle();
        Assert.Same(_f.Cars, _f.Controller.CurrentWindow);
    }

    [Fact]
    public void CarForMoney_RefusedClick_ChangesNothing_ThenBuysOnceMoneyArrives()
    {
        PlayerProfile.Money = 3499;
        _f.OpenCars("CoastLoop");
        _f.ShowCar("Roadster");
        var c = _f.Cars;
        Assert.False(c.SelectButton!.IsInteractable());
        c.SelectButton.OnClick.Invoke();   // a click that arrives anyway is refused by the purchase itself
        Assert.Equal(3499, PlayerProfile.Money);
        Assert.False(PlayerProfile.ObjectIsBought(c.SelectedCar!));

        PlayerProfile.Money = 3500;
        // Stepping away and back shows the car anew, and the button is checked against the new
        // balance only after that.
        c.NextCar();
        c.PrevCar();
        Assert.True(c.SelectButton.IsInteractable());
        c.SelectButton.OnClick.Invoke();
        Assert.Equal(0, PlayerProfile.Money);
        Assert.Equal("Select", c.ButtonText!.Text);
        Assert.False(Shown(c.LockedHolder));
    }

    [Fact]
    public void TrackLockedByAnotherTrack_NamesTrackAndRegime_AndCannotBePressed()
    {
        _f.Open(_f.Tracks);
        _f.ShowTrack("MountainPass");
        var t = _f.Tracks;
        Assert.True(Shown(t.CompleteTrackHolder));
        Assert.False(Shown(t.PriceHolder));
        var needed = ShopFixture.Track("OldTown");
        Assert.Equal($"{needed.TrackName}: {needed.RegimeSettings!.RegimeCaption}", t.CompleteTrackText!.Text);
        Assert.False(t.SelectButton!.IsInteractable());
        // The button has no listener at all, so even invoking its click directly would do nothing.
        Assert.Equal(0, t.SelectButton.OnClick.ListenerCount);

        // Completing the required track lifts the lock without any payment; the track is then
        // shown again to see it.
        PlayerProfile.SetTrackAsComplited(needed);
        t.NextTrack();
        t.PrevTrack();
        Assert.True(t.SelectButton.IsInteractable());
        Assert.False(Shown(t.LockedHolder));
    }

    [Fact]
    public void HeldSubmit_FromThePreviousScreen_ActsOnlyAfterItWasReleasedOnce()
    {
        _f.Open(_f.Tracks);
        // With nothing focused, Enter cannot act through a focused button and is left to the
        // window's own handling.
        EventSystem.Current?.SetSelected((SceneObject?)null);
        _f.Input.Press(Key.Enter);
        _f.Tracks.Open();          // reopened while the key is down
        // Holding the key for 30 frames must not select anything.
        _f.Step(30);
        Assert.Same(_f.Tracks, _f.Controller.CurrentWindow);
        _f.Input.Release(Key.Enter);
        _f.Step();
        // A fresh press after the release does count and selects the track being shown.
        _f.Tap(Key.Enter);
        _f.Settle();
        Assert.Same(_f.Cars, _f.Controller.CurrentWindow);
        Assert.Equal("CoastLoop", WorldLoading.LoadingTrack!.Name);
    }

    [Fact]
    public void RewardedMenu_AddsExactlyAThousand_AndTheMoneyEventFollows()
    {
        PlayerProfile.Money = 250;
        var seen = new List<int>();
        // Assignment replaces any handlers set before, so the list receives just this test's
        // events.
        PlayerProfile.OnMoneyChanged = seen.Add;
        _f.Cars.OnRewardedMenu();
        Assert.Equal(1250, PlayerProfile.Money);
        // The event comes once and carries the new balance, not the amount added.
        Assert.Equal([1250], seen);
    }
}
