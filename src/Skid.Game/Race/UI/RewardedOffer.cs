using Skid.Engine;

/// <summary>
/// The result screen's offer of a rewarded video: its button shows the scene's rewarded ad when one has
/// loaded (it is not interactable before), and the offer goes away for good once the reward was paid, so a
/// race's bonus is offered once. The reward itself reaches the screen through the ad's reward binding.
/// Hooks: <c>Start</c> binds the button and the ad; <c>Update</c> follows whether the ad has loaded.
/// </summary>
public sealed class RewardedOffer : Component
{
    public Button? OfferButton;
    public RewardedAd? Ad;

    [NotCopied] private bool _bound;

    protected override void Start()
    {
        if (Exists(OfferButton)) OfferButton!.OnClick.AddListener(ShowAd);
        if (Exists(Ad))
        {
            Ad!.OnUserEarnedReward.AddListener(Withdraw);
            _bound = true;
        }
    }

    protected override void Update()
    {
        if (Exists(OfferButton)) OfferButton!.Interactable = Exists(Ad) && Ad!.IsLoaded;
    }

    private void ShowAd()
    {
        if (Exists(Ad)) Ad!.ShowIfLoaded();
    }

    private void Withdraw() => SceneObject.SetActive(false);

    protected override void OnDestroy()
    {
        if (_bound && Exists(Ad)) Ad!.OnUserEarnedReward.RemoveListener(Withdraw);
    }
}
