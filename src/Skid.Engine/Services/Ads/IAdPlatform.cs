namespace Skid.Engine;

/// <summary>Result of bringing the advertising layer up.</summary>
public enum AdInitializationStatus { Ready, NotReady }

/// <summary>
/// What the game needs of an advertising SDK. <see cref="LocalAdPlatform"/> is ours; a vendor's SDK goes
/// behind the same interface (set <see cref="Ads.Platform"/>), so no game code changes.
/// All members run on the main thread.
/// </summary>
public interface IAdPlatform
{
    AdRequestConfiguration RequestConfiguration { get; }

    /// <summary>Replaces the configuration used by every later ad request.</summary>
    void SetRequestConfiguration(AdRequestConfiguration configuration);

    /// <summary>Brings the layer up; <paramref name="onComplete"/> runs once with the result.</summary>
    void Initialize(Action<AdInitializationStatus>? onComplete);

    /// <summary>The open scenes' active interstitial ad object with this name, or null.</summary>
    IInterstitialAd? FindInterstitial(string name);

    /// <summary>The open scenes' active rewarded ad object with this name, or null.</summary>
    IRewardedAd? FindRewarded(string name);
}

/// <summary>One ad object: it loads an ad, shows it full-screen once, and is then empty until it loads again.</summary>
public interface IAd
{
    string Name { get; }

    /// <summary>An ad has finished loading and has not been shown yet.</summary>
    bool IsLoaded { get; }

    /// <summary>Its ad is on screen now.</summary>
    bool IsShowing { get; }

    /// <summary>Starts loading an ad unless one is loading, loaded or showing.</summary>
    void Load();

    /// <summary>Shows the loaded ad; returns false (with a warning) when none is loaded.</summary>
    bool Show();

    /// <summary>Releases the ad: nothing more loads or shows from this object. An ad already on screen stays
    /// until the player closes it.</summary>
    void Destroy();
}

/// <summary>A full-screen ad shown between screens.</summary>
public interface IInterstitialAd : IAd;

/// <summary>A video ad that pays a reward when watched to its end.</summary>
public interface IRewardedAd : IAd
{
    /// <summary>Raised once per ad shown, when its countdown has run out. Scenes bind game methods to it.</summary>
    UiEvent OnUserEarnedReward { get; }
}

/// <summary>Showing an ad only when one is ready, for moments that must never wait for one.</summary>
public static class AdExtensions
{
    /// <summary>Shows the ad if it has finished loading; does nothing (and logs nothing) otherwise, or when
    /// there is no ad object. Returns whether it is showing now.</summary>
    public static bool ShowIfLoaded(this IAd? ad) => ad is not null && ad.IsLoaded && ad.Show();
}
