/*
 * Covers the ad components: start-up of the platform, the interstitial shown before a scene
 * change, the timed rewarded offer and the ads lab scene. Each test gets a fresh local ad platform
 * from ServicesFixture and moves time on by stepping frames, so loading and countdowns run on
 * simulated time. A shown ad is observed through AdOverlay.Current, which is null when none is
 * open.
 */
using Skid.Engine;

namespace Skid.Game.Tests.Services;

public sealed class AdsComponentsTests
{
    [Fact]
    public void AdsController_SetsTheUnspecifiedTag_AndInitialisesBeforeTheFirstFrame()
    {
        using var f = new ServicesFixture();
        // Starts from a different tag, so that finding Unspecified later proves the controller has
        // set it.
        f.Platform.SetRequestConfiguration(new AdRequestConfiguration { TagForChildDirectedTreatment = ChildDirectedTag.Yes });
        new SceneObject("Ads").AddComponent<AdsController>();
        // Adding the component alone initialises nothing; the first step does.
        Assert.False(f.Platform.IsInitialized);
        f.Step();

        Assert.Equal(ChildDirectedTag.Unspecified, f.Platform.RequestConfiguration.TagForChildDirectedTreatment);
        Assert.True(f.Platform.IsInitialized);
    }

    [Theory]
    [InlineData(true, true, false, true)]
    [InlineData(true, false, false, false)] // still loading: skipped
    [InlineData(true, true, true, false)]   // the rewarded bonus was taken
    [InlineData(false, false, false, false)] // the scene has no interstitial
    public void ShowInterstitialIfLoaded_ShowsOnlyALoadedUnsuppressedAd_AndTheSceneChangeGoesAhead(
        bool inScene, bool loaded, bool suppressed, bool shown)
    {
        using var f = new ServicesFixture();
        SceneRegistry.Register("Services Menu", _ => new SceneObject("Menu Marker"));
        if (inScene)
        {
            var ad = new SceneObject(GameAds.InterstitialName).AddComponent<InterstitialAd>();
            // Zero seconds is loaded within the two frames stepped below, while ten seconds is
            // still loading long after them.
            ad.LoadSeconds = loaded ? 0 : 10;
        }
        f.Step(2);

        var handle = GameAds.FindInterstitial();
        Assert.Equal(inScene, handle is not null);
        // The handle is null when the scene has no interstitial. Both this call and Release have
        // to accept that, showing nothing and logging nothing.
        Assert.Equal(shown, GameAds.ShowInterstitialIfLoaded(handle, suppressed));
        GameAds.Release(handle);
        Scenes.Load("Services Menu");
        f.Step();

        Assert.NotNull(Scenes.Find("Menu Marker"));
        // An ad that was shown stays open across the scene change.
        Assert.Equal(shown, AdOverlay.Current is not null);
        Assert.Empty(f.Log.Lines);
    }

    [Fact]
    public void RewardedButton_ReplacesTheOfferWithRestart_AfterStartingTime()
    {
        using var f = new ServicesFixture();
        var offer = new SceneObject("Rewarded");
        var restart = new SceneObject("Restart");
        restart.SetActive(false);
        var button = new SceneObject("Timer").AddComponent<RewardedButton>();
        button.Restart = restart;
        button.Rewarded = offer;
        f.Step();
        // One frame has gone from the three seconds, which leaves about 2.983.
        Assert.InRange(button.currentTime, 2.9f, 3f);

        // About 2.917 s have now passed, just short of three; the next 0.15 s brings it to about
        // 3.067 and over the limit.
        f.StepSeconds(2.9f);
        Assert.True(offer.ActiveSelf);
        Assert.False(restart.ActiveSelf);
        f.StepSeconds(0.15f);
        Assert.False(offer.ActiveSelf);
        Assert.True(restart.ActiveSelf);
        // The timer stops at exactly 0 and does not go negative.
        Assert.Equal(0, button.currentTime);

        offer.SetActive(true); // shown again by someone else: the timer, at 0, hides it again
        f.Step();
        Assert.False(offer.ActiveSelf);
    }

    [Fact]
    public void AdsLab_ShowsTheInterstitial_ThenPaysTheRewardedVideoOnce()
    {
        using var f = new ServicesFixture();
        AdsLab.Register();
        Assert.True(Scenes.Load(AdsLab.SceneName));
        f.StepSeconds(1f);
        var overlay = AdOverlay.Current!;
        Assert.False(overlay.IsRewarded);

        f.StepSeconds(5f);
        // After five more seconds the overlay accepts being closed, which clears the way for the
        // rewarded video.
        Assert.True(overlay.Close());
        var rewarded = Ads.FindRewarded(AdsLab.RewardedName)!;
        Assert.True(rewarded.ShowIfLoaded());
        // The video runs for 8.1 s before it is closed, and the coins are read one frame later. A
        // total of 100 shows a single payment.
        f.StepSeconds(8.1f);
        AdOverlay.Current!.Close();
        f.Step();

        var lab = Scenes.FindObjectOfType<AdsLab.LabScript>()!;
        Assert.Equal(100, lab.Coins);
        Assert.False(rewarded.ShowIfLoaded()); // the next video is still loading
        Assert.Empty(f.Log.Messages(LogLevel.Error));
        Assert.Equal(Analytics.EventLevelStart, Assert.Single(Analytics.Events).Name);
    }
}
