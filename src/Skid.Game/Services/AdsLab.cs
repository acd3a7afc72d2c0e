using System.Collections;
using System.Numerics;
using Skid.Engine;

/// <summary>
/// Lab scene of ads, analytics and push messaging: an interstitial and a rewarded ad object with their
/// buttons, the reward paid into a lab counter, the rewarded offer withdrawn after a while, and the level
/// and push components. On start it shows the interstitial as soon as it has loaded, so a headless run or
/// a screenshot shows the ad overlay; after that a person drives it.
/// </summary>
public static class AdsLab
{
    public const string SceneName = "AdsLab";
    public const string RewardedName = "Rewarded Ad";

    public static void Register() => SceneRegistry.Register(SceneName, Build);

    public static void Build(Scene scene)
    {
        var services = new SceneObject("Services");
        services.AddComponent<AdsController>();
        services.AddComponent<AnalyticsInit>();
        services.AddComponent<LevelLoggingBehaviour>();
        services.AddComponent<PushNotificationController>();

        var interstitial = new SceneObject(GameAds.InterstitialName).AddComponent<InterstitialAd>();
        interstitial.AdUnitId = "lab-interstitial";
        interstitial.LoadSeconds = 0.5f;
        var rewarded = new SceneObject(RewardedName).AddComponent<RewardedAd>();
        rewarded.AdUnitId = "lab-rewarded";
        rewarded.LoadSeconds = 1f;
        rewarded.CountdownSeconds = 8f;

        var canvas = Ui.CreateCanvas("Ads Lab Canvas");
        var root = canvas.Transform;
        Ui.CreateImage("Backdrop", root, new Color(0.06f, 0.07f, 0.09f)).GetComponent<RectTransform>()!.Stretch();
        var title = Ui.CreateLabel("Title", root, "Ads lab", 44, TextAnchor.MiddleCenter, new Vector2(700, 70));
        title.RectTransform.AnchoredPosition = new Vector2(0, 250);
        var status = Ui.CreateLabel("Status", root, "", 22, TextAnchor.UpperCenter, new Vector2(1000, 120));
        status.RectTransform.AnchoredPosition = new Vector2(0, 150);

        var showInterstitial = Ui.CreateButton("Show Interstitial", root, "Show interstitial", size: new Vector2(320, 56));
        showInterstitial.RectTransform.AnchoredPosition = new Vector2(0, 20);
        showInterstitial.OnClick.AddListener(() => GameAds.ShowInterstitialIfLoaded(interstitial));
        var offer = Ui.CreateButton("Rewarded Offer", root, "Watch a video: +100 coins", Ui.Accent, size: new Vector2(320, 56));
        offer.RectTransform.AnchoredPosition = new Vector2(0, -56);
        offer.OnClick.AddListener(() => rewarded.ShowIfLoaded());
        var restart = Ui.CreateButton("Restart Lab", root, "Restart lab", size: new Vector2(320, 56));
        restart.RectTransform.AnchoredPosition = new Vector2(0, -56);
        restart.OnClick.AddListener(() => Scenes.Load(SceneName));
        restart.SceneObject.SetActive(false);

        var offerTimer = new SceneObject("Offer Timer").AddComponent<RewardedButton>();
        offerTimer.startingTime = 20f;
        offerTimer.Rewarded = offer.SceneObject;
        offerTimer.Restart = restart.SceneObject;

        var lab = new SceneObject("Lab").AddComponent<LabScript>();
        lab.Status = status;
        lab.Interstitial = interstitial;
        lab.Rewarded = rewarded;
        lab.Offer = offerTimer;
        rewarded.OnUserEarnedReward.AddListener(lab.OnReward);
        EventSystem.EnsureExists().FirstSelected = showInterstitial.SceneObject;
    }

    /// <summary>Shows the interstitial once it has loaded, then keeps the status lines up to date.</summary>
    internal sealed class LabScript : Component
    {
        public Label? Status;
        public InterstitialAd? Interstitial;
        public RewardedAd? Rewarded;
        public RewardedButton? Offer;
        private int _shownCoins = -1;
        private AdState _shownInterstitial, _shownRewarded;
        private int _shownOfferSeconds = -1;

        /// <summary>Coins paid by the rewarded ad in this lab.</summary>
        public int Coins { get; private set; }

        /// <summary>Bound to the rewarded ad's reward notification.</summary>
        public void OnReward() => Coins += 100;

        protected override void Start() => StartSequence(Script());

        private IEnumerator Script()
        {
            yield return new WaitUntil(() => Interstitial is not null && Interstitial.IsLoaded);
            GameAds.ShowInterstitialIfLoaded(Interstitial);
        }

        protected override void Update()
        {
            if (Status is null || Interstitial is null || Rewarded is null || Offer is null) return;
            var offerSeconds = (int)MathF.Ceiling(Offer.currentTime);
            if (Coins == _shownCoins && Interstitial.State == _shownInterstitial && Rewarded.State == _shownRewarded && offerSeconds == _shownOfferSeconds) return;
            _shownCoins = Coins;
            _shownInterstitial = Interstitial.State;
            _shownRewarded = Rewarded.State;
            _shownOfferSeconds = offerSeconds;
            Status.Text = $"Interstitial: {Interstitial.State}    Rewarded: {Rewarded.State}\nCoins: {Coins}    " +
                          (offerSeconds > 0 ? $"Offer ends in {offerSeconds} s" : "Offer ended");
        }
    }
}
