using Skid.Engine;

/// <summary>
/// The game's use of interstitials on leaving or restarting a screen: find the scene's "Interstitial Ad",
/// show it only when it has loaded, release it with the screen. None of these waits for an ad or stops a
/// scene change, and each accepts a missing ad object.
/// </summary>
public static class GameAds
{
    public const string InterstitialName = "Interstitial Ad";

    /// <summary>The open scenes' interstitial named "Interstitial Ad", or null.</summary>
    public static IInterstitialAd? FindInterstitial() => Ads.FindInterstitial(InterstitialName);

    /// <summary>Shows the interstitial if it has loaded, unless <paramref name="suppressed"/> (the result
    /// screens pass true once the rewarded bonus was taken). Returns whether it is showing now.</summary>
    public static bool ShowInterstitialIfLoaded(IInterstitialAd? ad, bool suppressed = false) => !suppressed && ad.ShowIfLoaded();

    /// <summary>Releases the ad object's ad; nothing for a missing one.</summary>
    public static void Release(IInterstitialAd? ad) => ad?.Destroy();
}
