/*
 * Checks how ads load, show, pay, close, reload and are released, how the overlay that shows them
 * treats input, and how the static Ads class finds ads and keeps its configuration. The tests work
 * on a ServicesFixture of their own, add ads with chosen load and countdown times, and step time
 * to just before and just after a limit. An ad has to be loaded before Show puts up an overlay.
 * That overlay is reached through the static AdOverlay.Current, which is null when none is up, and
 * it refuses to close until its countdown has ended.
 */
using System.Numerics;
using Skid.Engine;

namespace Skid.Engine.Tests.Services;

public sealed class AdsTests
{
    [Fact]
    public void Load_TakesItsRealSeconds_EvenWhileGameTimeIsStopped()
    {
        using var f = new ServicesFixture();
        var ad = f.AddAd<InterstitialAd>("Interstitial Ad", loadSeconds: 1f);
        var loadedEvents = 0;
        ad.OnAdLoaded.AddListener(() => loadedEvents++);
        Time.TimeScale = 0;

        // 0.9 s is short of the 1 s load and 0.9 + 0.15 = 1.05 s is past it. The ten frames after
        // that would show a loaded event that fires twice.
        f.StepSeconds(0.9f);
        Assert.Equal(AdState.Loading, ad.State);
        f.StepSeconds(0.15f);
        Assert.True(ad.IsLoaded);
        f.Step(10);
        Assert.Equal(1, loadedEvents);
    }

    [Fact]
    public void Show_WithoutLoadedAd_ShowsNothing_AndOnlyPlainShowWarns()
    {
        using var f = new ServicesFixture();
        var ad = f.AddAd<InterstitialAd>("Interstitial Ad", loadSeconds: 5f);
        f.Step();

        Assert.False(ad.ShowIfLoaded());
        Assert.Empty(f.Log.Lines);
        // A call on a null reference can return only because ShowIfLoaded is an extension method,
        // which gets the null as its argument and answers false.
        Assert.False(((IAd?)null).ShowIfLoaded());
        Assert.False(ad.Show());
        // The two ShowIfLoaded calls before were silent, so this one warning belongs to Show.
        Assert.Single(f.Log.Messages(LogLevel.Warning));
        Assert.Null(AdOverlay.Current);
    }

    [Theory]
    [InlineData(false, 1)] // no new load: the second show finds nothing to show
    [InlineData(true, 2)]  // reloaded after closing: the second ad pays again
    public void Rewarded_PaysOncePerAdShown(bool reloadAfterClose, int rewardsAfterSecondShow)
    {
        using var f = new ServicesFixture();
        var ad = f.AddAd<RewardedAd>("Rewarded Ad", loadSeconds: 0.5f, countdown: 2f);
        ad.ReloadAfterClose = reloadAfterClose;
        var paid = 0;
        ad.OnUserEarnedReward.AddListener(() => paid++);
        // 0.6 s covers the 0.5 s load; the same span after closing covers the reload, if there is
        // one.
        f.StepSeconds(0.6f);

        Assert.True(ad.Show());
        Assert.False(ad.Show()); // already on screen
        // 1.9 s is just short of the 2 s countdown and 2.1 s just past it. The reward comes when
        // the countdown ends, not when the overlay is closed.
        f.StepSeconds(1.9f);
        Assert.Equal(0, paid);
        f.StepSeconds(0.2f);
        Assert.Equal(1, paid);
        f.StepSeconds(3f); // the finished ad stays up until closed and pays nothing more
        Assert.Equal(1, paid);
        Assert.True(AdOverlay.Current!.Close());
        f.StepSeconds(0.6f);

        ad.ShowIfLoaded();
        f.StepSeconds(2.2f);
        // Without a reload no second overlay is up, so Current is null here and the call is
        // skipped.
        AdOverlay.Current?.Close();
        Assert.Equal(rewardsAfterSecondShow, paid);
        Assert.Equal(rewardsAfterSecondShow, ad.RewardsEarned);
        // The show asked for while the ad was on screen; ShowIfLoaded finding nothing is silent.
        Assert.Equal(1, f.Log.Count(LogLevel.Warning, "[Ads] 'Rewarded Ad' has no loaded ad to show"));
    }

    [Fact]
    public void Overlay_RefusesToCloseBeforeItsCountdown_ThenClosesOnSubmit()
    {
        using var f = new ServicesFixture();
        var ad = f.AddAd<RewardedAd>("Rewarded Ad", countdown: 3f);
        var paid = 0;
        ad.OnUserEarnedReward.AddListener(() => paid++);
        f.StepSeconds(0.6f);
        ad.Show();
        f.Step();
        var overlay = AdOverlay.Current!;

        // Three ways to close are tried before the countdown ends: the method, the Enter key and a
        // click on the close button. The same overlay must still be up after them.
        Assert.False(overlay.Close());
        f.Tap(Key.Enter);
        f.Click(overlay.CloseButton.RectTransform.ScreenCenter);
        Assert.Same(overlay, AdOverlay.Current);
        Assert.Equal(0, paid);

        f.StepSeconds(3f);
        // Enter closes the overlay without any selection made here, so the overlay must hold the
        // focus itself.
        f.Tap(Key.Enter);
        Assert.Null(AdOverlay.Current);
        Assert.Equal(1, paid);
        Assert.Equal(AdState.Loading, ad.State); // closed, and loading the next one
    }

    [Fact]
    public void Overlay_BlocksPointerAndFocusUnderneath_AndGivesTheFocusBack()
    {
        using var f = new ServicesFixture();
        var canvas = Ui.CreateCanvas("Game");
        var below = Ui.CreateButton("Below", canvas.Transform, "Below");
        var other = Ui.CreateButton("Other", canvas.Transform, "Other");
        other.RectTransform.AnchoredPosition = new Vector2(0, -100);
        // Both buttons raise the same counter, so input that reaches either of them is noticed.
        var clicks = 0;
        below.OnClick.AddListener(() => clicks++);
        other.OnClick.AddListener(() => clicks++);
        // The countdown has to outlast the key presses below, or an Enter would close the overlay
        // in the middle of the test.
        var ad = f.AddAd<InterstitialAd>("Interstitial Ad", countdown: 1f);
        f.Step();
        // Selected before the ad appears, so that there is a focus to give back after closing.
        below.Select();
        f.StepSeconds(0.6f);

        ad.Show();
        f.Step();
        f.Click(below.RectTransform.ScreenCenter);
        // If navigation still worked underneath, Down would move from Below to Other and Enter
        // would press it.
        f.Tap(Key.Down);
        f.Tap(Key.Enter);
        below.Select(); // taken by something underneath during the frame: the overlay takes it back
        f.Step();
        f.Tap(Key.Enter);
        Assert.Equal(0, clicks);
        Assert.Same(AdOverlay.Current!.CloseButton.SceneObject, EventSystem.Current!.Selected);

        f.StepSeconds(1f);
        Assert.True(AdOverlay.Current!.Close());
        // The focus is checked one frame after closing.
        f.Step();
        Assert.Same(below.SceneObject, EventSystem.Current!.Selected);
        f.Click(below.RectTransform.ScreenCenter);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Overlay_StaysUpAcrossASceneLoad_ThatGoesAhead()
    {
        using var f = new ServicesFixture();
        // The new scene holds a marker object only, so finding the marker proves that the load
        // went through.
        SceneRegistry.Register("Ads Next Scene", _ => new SceneObject("Next Marker"));
        var ad = f.AddAd<InterstitialAd>("Interstitial Ad", countdown: 2f);
        f.StepSeconds(0.6f);

        Assert.True(ad.ShowIfLoaded());
        Assert.True(Scenes.Load("Ads Next Scene"));
        f.Step();
        Assert.NotNull(Scenes.Find("Next Marker"));
        // The ad object went with the old scene, yet its overlay must still count down and close
        // without logging an error.
        Assert.False(EngineObject.Exists(ad));
        var overlay = AdOverlay.Current!;
        f.StepSeconds(2.1f);
        Assert.True(overlay.Close());
        Assert.Empty(f.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Destroy_WhileShowing_LeavesTheAdUp_ThenNothingMoreLoads()
    {
        using var f = new ServicesFixture();
        var ad = f.AddAd<InterstitialAd>("Interstitial Ad", countdown: 1f);
        f.StepSeconds(0.6f);
        ad.Show();
        // Releases the ad but not the overlay, which stays up until it is closed.
        ad.Destroy();
        Assert.NotNull(AdOverlay.Current);

        f.StepSeconds(1.1f);
        AdOverlay.Current!.Close();
        // Leaves time for a reload after closing; a released ad must not begin one.
        f.StepSeconds(1f);
        Assert.Equal(AdState.Released, ad.State);
        // Load on a released ad changes nothing but the log, which gets the one warning counted
        // below.
        ad.Load();
        Assert.Equal(AdState.Released, ad.State);
        Assert.Single(f.Log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void Find_MatchesKindAndName_AmongLiveActiveObjects()
    {
        using var f = new ServicesFixture();
        var rewarded = f.AddAd<RewardedAd>("Ad");
        // Has the same name as the rewarded ad, so only the kind can tell the two apart.
        var interstitial = f.AddAd<InterstitialAd>("Ad");
        var hidden = f.AddAd<InterstitialAd>("Hidden Ad");
        hidden.SceneObject.SetActive(false);
        var gone = f.AddAd<RewardedAd>("Gone Ad");
        EngineObject.Destroy(gone.SceneObject);
        // Destroy takes effect during a frame, so without this step the last ad could still be
        // found.
        f.Step();

        Assert.Same(interstitial, Ads.FindInterstitial("Ad"));
        Assert.Same(rewarded, Ads.FindRewarded("Ad"));
        // Names are compared with regard to case.
        Assert.Null(Ads.FindInterstitial("ad"));
        Assert.Null(Ads.FindInterstitial("Hidden Ad"));
        Assert.Null(Ads.FindRewarded("Gone Ad"));
    }

    [Fact]
    public void Platform_KeepsTheRequestConfiguration_AndReportsReady()
    {
        using var f = new ServicesFixture();
        Assert.Equal(ChildDirectedTag.Unspecified, Ads.RequestConfiguration.TagForChildDirectedTreatment);
        Ads.SetRequestConfiguration(new AdRequestConfiguration { TagForChildDirectedTreatment = ChildDirectedTag.Yes });
        var results = new List<AdInitializationStatus>();
        Ads.Initialize(results.Add);

        Assert.Equal(ChildDirectedTag.Yes, f.Platform.RequestConfiguration.TagForChildDirectedTreatment);
        // No frame is stepped after Initialize, so the callback must have run before that call
        // returned.
        Assert.Equal(new[] { AdInitializationStatus.Ready }, results);
        Assert.True(f.Platform.IsInitialized);
        Assert.Throws<ArgumentNullException>(() => Ads.SetRequestConfiguration(null!));
    }

    [Theory]
    [InlineData(false, "Close in 2 s", "Sponsored  •  Summit Games")]
    [InlineData(true, "Reward in 2 s", "Sponsored  •  Boltworks Studio")]
    public void Overlay_DrawsBadgeCountdownCloseButtonAndAdvertiser_OverEverything_NeverTheAdUnit(bool rewarded, string countdown, string smallPrint)
    {
        using var f = new ServicesFixture();
        AdObject ad = rewarded ? f.AddAd<RewardedAd>("Ad", countdown: 2f) : f.AddAd<InterstitialAd>("Ad", countdown: 2f);
        // An id that no other text contains, so that finding it among the drawn texts could only
        // mean that the overlay shows it.
        ad.AdUnitId = "unit-7f3a";
        f.StepSeconds(0.6f);
        ad.Show();
        f.Step();

        var canvas = AdOverlay.Current!.GetComponent<Canvas>()!;
        Assert.Equal(AdOverlay.SortingOrder, canvas.SortingOrder);
        var painter = new RecordingPainter();
        canvas.DrawOverlay(painter);
        var texts = painter.Calls.Where(c => c.Kind == "text").Select(c => c.Text).ToList();
        Assert.Contains("Ad", texts);
        Assert.Contains(countdown, texts);
        Assert.Contains("×", texts);
        Assert.Contains(smallPrint, texts);
        Assert.DoesNotContain(texts, t => t!.Contains("unit-7f3a", StringComparison.Ordinal));
        // What is painted first lies underneath, so the first rectangle is the backdrop, and it
        // has to cover the whole 1280 x 720 screen.
        var backdrop = painter.Calls.First(c => c.Kind == "rect");
        Assert.Equal(new RectF(0, 0, 1280, 720), backdrop.Rect);

        f.StepSeconds(2f);
        // Drops the calls of the first drawing, whose countdown text would otherwise still be
        // found.
        painter.Clear();
        canvas.DrawOverlay(painter);
        Assert.DoesNotContain(countdown, painter.Calls.Select(c => c.Text));
    }
}
