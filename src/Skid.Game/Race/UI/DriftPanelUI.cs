using Skid.Engine;

/// <summary>
/// The drift regime's panel: race time, "lap/laps", total and best score, the running drift's score and
/// multiplier ("x3"), the drift-time and multiplier bars and the wrong-way warning. Before the first frame
/// (<c>Start</c>) it finds the drift race model (without one it logs and disables itself), wires the result
/// screen (<see cref="DriftEndGameStatisticsUI.Init"/>), shows its group and subscribes to the end of the
/// game. Each frame (<c>Update</c>), while the player's drift statistics exist, the warning and the bars
/// follow them; the texts are refreshed on every (<see cref="UpdateFrameCount"/> + 1)-th frame. At the end of
/// the game the group hides.
/// </summary>
public sealed class DriftPanelUI : Component
{
    public const string WrongRaceEntityError = "[DriftPanelUI] RaceEntity is not DriftRaceEntity";

    public int UpdateFrameCount = 3;
    public Label? TotalRaceTimeText;
    public Label? LapText;
    public Label? TotalScoreText;
    public Label? BestScoreText;
    public Label? CurrentScoreText;
    public Label? MultiplierScoreText;
    public SceneObject? WrongDirectionObject;
    public Image? DriftTimeImage;
    public Image? MultiplierTimeImage;
    public Image? MultiplierTimeImage2;
    public SceneObject? InGameStatistics;
    public DriftEndGameStatisticsUI? EndGameStatistics;
    public int CurrentFrame;
    [NotCopied] public DriftRaceEntity? DriftRaceEntity;
    /// <summary>The race time and the scores are formatted here and copied into their labels, so the running
    /// clock and the scoring drift make no strings.</summary>
    [NotCopied] private readonly char[] _text = new char[Math.Max(OtherExtentions.TimeTextLength, HudText.ScoreTextLength)];

    [NotCopied] private GameController? _controller;
    [NotCopied] private readonly LapTextCache _lapText = new();

    protected override void Start()
    {
        DriftRaceEntity = GameController.RaceEntity as DriftRaceEntity;
        if (DriftRaceEntity is null)
        {
            Log.Error(WrongRaceEntityError);
            Enabled = false;
        }
        if (Exists(EndGameStatistics)) EndGameStatistics!.Init();
        if (Exists(InGameStatistics)) InGameStatistics!.SetActive(true);
        _controller = GameController.Instance;
        if (Exists(_controller)) _controller!.OnEndGameAction += OnEndGame;
    }

    protected override void Update()
    {
        if (DriftRaceEntity?.PlayerDriftStatistics is not { } s) return;
        // Paused, the car is not going anywhere: the warning would only show through the pause window.
        if (Exists(WrongDirectionObject)) WrongDirectionObject!.SetActive(s.IsWrongDirection && !GameController.InPause);
        if (Exists(DriftTimeImage))
        {
            DriftTimeImage!.FillAmount = s.DriftTimeProcent;
            // The bar's empty track shows only while there is a drift to time, not as an empty bar over the road.
            var track = DriftTimeImage.Transform.Parent?.SceneObject;
            var shown = s.DriftTimeProcent > 0 || s.CurrentScore != 0;
            if (track is not null && track.ActiveSelf != shown) track.SetActive(shown);
        }
        if (Exists(MultiplierTimeImage))
            MultiplierTimeImage!.FillAmount = s.CurrentMultiplier == CarStatisticsDriftRegime.Settings.MaxMultiplier ? 1 : s.MultiplierProcent;
        if (CurrentFrame < UpdateFrameCount)
        {
            CurrentFrame++;
            return;
        }
        CurrentFrame = 0;
        if (Exists(LapText)) LapText!.SetText(_lapText.Get(s.CurrentLap, s.LapsCount));
        if (Exists(TotalScoreText)) TotalScoreText!.SetText(HudText.Score(s.TotalScore, _text));
        if (Exists(BestScoreText)) BestScoreText!.SetText(HudText.Score(s.BestScore, _text));
        var drifting = s.CurrentScore != 0;
        if (Exists(CurrentScoreText)) CurrentScoreText!.SceneObject.SetActive(drifting);
        if (Exists(MultiplierScoreText)) MultiplierScoreText!.SceneObject.SetActive(drifting);
        if (Exists(MultiplierTimeImage2)) MultiplierTimeImage2!.SceneObject.SetActive(drifting);
        if (Exists(CurrentScoreText)) CurrentScoreText!.SetText(HudText.Score(s.CurrentScore, _text));
        if (Exists(MultiplierScoreText)) MultiplierScoreText!.SetText(HudText.Multiplier(s.CurrentMultiplier, _text));
        if (Exists(TotalRaceTimeText)) TotalRaceTimeText!.SetText(s.TotalRaceTime.FormatTime(_text));
    }

    private void OnEndGame()
    {
        if (Exists(InGameStatistics)) InGameStatistics!.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (Exists(_controller)) _controller!.OnEndGameAction -= OnEndGame;
    }
}
