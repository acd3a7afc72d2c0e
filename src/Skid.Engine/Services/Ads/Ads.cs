namespace Skid.Engine;

/// <summary>
/// Entry point of the advertising layer for game code: forwards to the current runtime's
/// <see cref="Platform"/>, our <see cref="LocalAdPlatform"/> unless a vendor's SDK was set in its place.
/// Main thread only.
/// </summary>
public static class Ads
{
    private sealed class Choice : IRuntimeSubsystem
    {
        public IAdPlatform Platform = new LocalAdPlatform();
    }

    private static Choice Current => EngineRuntime.Current.Get<Choice>();

    public static IAdPlatform Platform
    {
        get => Current.Platform;
        set => Current.Platform = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static AdRequestConfiguration RequestConfiguration => Platform.RequestConfiguration;

    /// <inheritdoc cref="IAdPlatform.SetRequestConfiguration"/>
    public static void SetRequestConfiguration(AdRequestConfiguration configuration) => Platform.SetRequestConfiguration(configuration);

    /// <inheritdoc cref="IAdPlatform.Initialize"/>
    public static void Initialize(Action<AdInitializationStatus>? onComplete) => Platform.Initialize(onComplete);

    /// <inheritdoc cref="IAdPlatform.FindInterstitial"/>
    public static IInterstitialAd? FindInterstitial(string name) => Platform.FindInterstitial(name);

    /// <inheritdoc cref="IAdPlatform.FindRewarded"/>
    public static IRewardedAd? FindRewarded(string name) => Platform.FindRewarded(name);
}

/// <summary>
/// Our own ad layer: ad objects are <see cref="AdObject"/> components placed in scenes; their ads are
/// house ads drawn by <see cref="AdOverlay"/>. Initialising needs no network, so it completes at once.
/// </summary>
public sealed class LocalAdPlatform : IAdPlatform
{
    public AdRequestConfiguration RequestConfiguration { get; private set; } = new();
    public bool IsInitialized { get; private set; }

    public void SetRequestConfiguration(AdRequestConfiguration configuration) =>
        RequestConfiguration = configuration ?? throw new ArgumentNullException(nameof(configuration));

    /// <summary>Marks the layer up and runs the callback before returning; a second call only runs the callback.</summary>
    public void Initialize(Action<AdInitializationStatus>? onComplete)
    {
        IsInitialized = true;
        onComplete?.Invoke(AdInitializationStatus.Ready);
    }

    public IInterstitialAd? FindInterstitial(string name) => Find<InterstitialAd>(name);
    public IRewardedAd? FindRewarded(string name) => Find<RewardedAd>(name);

    /// <summary>First active ad object of the kind whose scene object carries the name, in scene order.</summary>
    public static T? Find<T>(string name) where T : AdObject
    {
        foreach (var ad in Scenes.FindObjectsOfType<T>())
            if (string.Equals(ad.Name, name, StringComparison.Ordinal)) return ad;
        return null;
    }
}
