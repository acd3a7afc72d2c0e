using System.Collections;
using Skid.Engine;

/// <summary>
/// What the two result screens share: showing themselves at the end of the game, the money lines, the
/// rewarded bonus, restart and exit through the loading screen with the interstitial on the way. The
/// regime's in-race panel calls <c>Init</c> once before the first frame; the screen then waits hidden for
/// <see cref="GameController.OnEndGameAction"/>, shows itself, gives the exit button the focus, fires "Show"
/// on <see cref="EndGameStatisticHolder"/> and runs <see cref="ShowEndGameSequence"/>, which fills it once.
/// When destroyed it unsubscribes and releases the interstitial.
/// </summary>
public abstract class EndGameStatisticsUI : Component
{
    public Animator? EndGameStatisticHolder;
    public Button? RestartGameButton;
    public Button? ExitToMainMenuButton;
    public Label? MoneyCaptionText;
    public Label? MoneyRewardedText;
    public Color ResultWorseColor = new(0.92f, 0.3f, 0.25f);
    public Color ResultBetterColor = new(0.35f, 0.85f, 0.35f);
    /// <summary>The base reward of this race, paid when the screen was filled.</summary>
    public int _money;
    /// <summary>True once the rewarded bonus has been paid; leaving then shows no interstitial.</summary>
    public bool showRewardedAds;
    /// <summary>The scene's interstitial ("Interstitial Ad"), found by <c>Init</c>; none when the scene has none.</summary>
    [NotCopied] public IInterstitialAd? interstitialAd;

    [NotCopied] private GameController? _controller;

    public GameController? GameController => global::GameController.Instance;

    /// <summary>The menu scene that <see cref="Exit"/> loads.</summary>
    protected abstract string MenuSceneName { get; }

    /// <summary>Fills the screen once the race is over; runs as a timed sequence after the screen is shown.</summary>
    protected abstract IEnumerator ShowEndGameSequence();

    /// <summary>Wires the buttons (restart is not interactive online), finds the interstitial, subscribes to
    /// the end of the game and hides the screen.</summary>
    protected void WireButtonsAndSubscribe()
    {
        if (Exists(RestartGameButton))
        {
            if (WorldLoading.IsMultiplayer) RestartGameButton!.Interactable = false;
            else RestartGameButton!.OnClick.AddListener(RestartGame);
        }
        LoadAds();
        if (Exists(ExitToMainMenuButton)) ExitToMainMenuButton!.OnClick.AddListener(Exit);
        _controller = GameController;
        if (Exists(_controller)) _controller!.OnEndGameAction += OnEndGame;
    }

    protected void HideScreen() => SceneObject.SetActive(false);

    protected void OnEndGame()
    {
        SceneObject.SetActive(true);
        if (Exists(ExitToMainMenuButton)) ExitToMainMenuButton!.Select();
        if (Exists(EndGameStatisticHolder)) EndGameStatisticHolder!.SetTrigger(C.ShowTrigger);
        StartSequence(ShowEndGameSequence());
    }

    /// <summary>The rewarded video's reward: the race pays four times its base in total and the caption
    /// shows it. Each earning pays again.</summary>
    public void RewardedCoins()
    {
        if (Exists(MoneyCaptionText)) MoneyCaptionText!.Text = HudText.Money(_money * 4);
        PlayerProfile.Money += _money * 3;
        showRewardedAds = true;
    }

    /// <summary>Pays <paramref name="reward"/> as this race's base reward and writes both money lines.</summary>
    protected void PayReward(int reward)
    {
        PlayerProfile.Money += reward;
        _money = reward;
        if (Exists(MoneyCaptionText)) MoneyCaptionText!.Text = HudText.Money(reward);
        if (Exists(MoneyRewardedText)) MoneyRewardedText!.Text = HudText.Money(reward * 4);
    }

    /// <summary>Races again (offline only): the interstitial unless the bonus was taken, then the current
    /// race is loaded again.</summary>
    public void RestartGame()
    {
        if (WorldLoading.IsMultiplayer) return;
        GameAds.ShowInterstitialIfLoaded(interstitialAd, suppressed: showRewardedAds);
        if (LoadingScreenUI.CurrentLevelName.Length > 0) LoadingScreenUI.ReloadCurrentScene();
        else if (GameController is { } controller && controller.SceneObject.Scene is { } track)
            LoadingScreenUI.LoadScene(track.Name, LoadMode.Single); // a track opened directly brings its own regime scene
    }

    /// <summary>Leaves for the menu scene: the interstitial unless the bonus was taken, then the menu
    /// replaces the race's scenes.</summary>
    public void Exit()
    {
        GameAds.ShowInterstitialIfLoaded(interstitialAd, suppressed: showRewardedAds);
        LoadingScreenUI.LoadScene(MenuSceneName, LoadMode.Single);
    }

    protected void SetRecordLine(Label? text, string line, bool better)
    {
        if (!Exists(text)) return;
        text!.Text = line;
        text.Color = better ? ResultBetterColor : ResultWorseColor;
    }

    protected static void SetText(Label? label, string text)
    {
        if (Exists(label)) label!.Text = text;
    }

    /// <summary>The whole metres of the race's route, truncated, times the laps.</summary>
    protected static int RaceDistance()
    {
        var circuit = PositioningSystem.PositioningAndAiPath;
        return circuit is null ? 0 : (int)circuit.Length * WorldLoading.LapsCount;
    }

    protected override void OnDestroy()
    {
        if (Exists(_controller)) _controller!.OnEndGameAction -= OnEndGame;
        GameAds.Release(interstitialAd);
    }

    private void LoadAds() => interstitialAd = GameAds.FindInterstitial();
}
