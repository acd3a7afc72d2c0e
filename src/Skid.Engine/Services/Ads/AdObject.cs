namespace Skid.Engine;

/// <summary>Where an ad object is in its cycle.</summary>
public enum AdState { Empty, Loading, Loaded, Showing, Released }

/// <summary>
/// An ad object placed in a scene and found by kind and name (<see cref="Ads.FindInterstitial"/>,
/// <see cref="Ads.FindRewarded"/>). Cycle: empty → loading (<see cref="LoadSeconds"/> of real time) →
/// loaded → showing (one ad, once) → empty again, and loading anew when <see cref="ReloadAfterClose"/> is
/// set. <see cref="Destroy()"/> releases it for good. Showing pauses nothing: the overlay counts real time.
/// Hooks: <see cref="Start"/> starts the first load when <see cref="LoadOnStart"/> is set;
/// <see cref="Update"/> advances the load while the object is active.
/// </summary>
public abstract class AdObject : Component, IAd
{
    private float _loadLeft;
    private bool _releaseOnClose;

    /// <summary>The ad unit this object requests: configuration, never shown to the player.</summary>
    public string AdUnitId = "house";
    public bool LoadOnStart = true;
    public bool ReloadAfterClose = true;
    /// <summary>Real seconds a load takes.</summary>
    public float LoadSeconds = 1.5f;
    /// <summary>Real seconds the ad runs before it can be closed.</summary>
    public float CountdownSeconds;

    public UiEvent OnAdLoaded { get; } = new();
    public UiEvent OnAdOpening { get; } = new();
    public UiEvent OnAdClosed { get; } = new();

    public AdState State { get; private set; } = AdState.Empty;
    public bool IsLoaded => State == AdState.Loaded;
    public bool IsShowing => State == AdState.Showing;

    /// <summary>What the overlay draws for this kind of ad.</summary>
    internal abstract AdCreative Creative { get; }

    /// <summary>Who advertises in the ads this object shows; the overlay's small print names them.</summary>
    public string Advertiser => Creative.Advertiser;

    protected AdObject(float countdownSeconds) => CountdownSeconds = countdownSeconds;

    protected internal override void Start()
    {
        if (LoadOnStart) Load();
    }

    protected internal override void Update()
    {
        if (State != AdState.Loading) return;
        _loadLeft -= EngineRuntime.Current.Time.UnscaledDeltaTime;
        if (_loadLeft > 0) return;
        State = AdState.Loaded;
        OnAdLoaded.Invoke();
    }

    public void Load()
    {
        if (State == AdState.Released)
        {
            Log.Warning($"[Ads] '{Name}' was released and loads no more ads");
            return;
        }
        if (State != AdState.Empty) return;
        State = AdState.Loading;
        _loadLeft = Seconds(LoadSeconds);
    }

    public bool Show()
    {
        if (State != AdState.Loaded)
        {
            Log.Warning($"[Ads] '{Name}' has no loaded ad to show");
            return false;
        }
        if (AdOverlay.Current is not null)
        {
            Log.Warning($"[Ads] '{Name}' cannot show while another ad is on screen");
            return false;
        }
        State = AdState.Showing;
        AdOverlay.Open(this, Creative, Seconds(CountdownSeconds));
        OnAdOpening.Invoke();
        return true;
    }

    public void Destroy()
    {
        if (State == AdState.Showing) _releaseOnClose = true;
        else State = AdState.Released;
    }

    /// <summary>The overlay's countdown ran out (once per ad shown).</summary>
    internal virtual void CountdownFinished() { }

    /// <summary>The player closed the overlay.</summary>
    internal void Closed()
    {
        State = _releaseOnClose ? AdState.Released : AdState.Empty;
        OnAdClosed.Invoke();
        if (State == AdState.Empty && ReloadAfterClose && IsActiveAndEnabled) Load();
    }

    private static float Seconds(float value) => float.IsNaN(value) || value < 0 ? 0 : value;
}

/// <summary>A full-screen ad shown between screens; it can be closed once its countdown has run out.</summary>
public sealed class InterstitialAd : AdObject, IInterstitialAd
{
    public InterstitialAd() : base(5f) { }

    internal override AdCreative Creative => AdCreative.ForInterstitial;
}

/// <summary>
/// A video ad that pays a reward: <see cref="OnUserEarnedReward"/> is raised when the video has run to its
/// end (its countdown ran out), once per ad shown, before the player closes it. Showing it again needs a
/// new load, so one load pays at most once. The reward is not raised when the object has been destroyed
/// with its scene meanwhile, since its bindings went with it.
/// </summary>
public sealed class RewardedAd : AdObject, IRewardedAd
{
    public RewardedAd() : base(15f) { }

    public UiEvent OnUserEarnedReward { get; } = new();

    /// <summary>Rewards raised so far by this object.</summary>
    public int RewardsEarned { get; private set; }

    internal override AdCreative Creative => AdCreative.ForRewarded;

    internal override void CountdownFinished()
    {
        if (!Exists(this)) return;
        RewardsEarned++;
        OnUserEarnedReward.Invoke();
    }
}
