using System.Globalization;
using Skid.Engine;

/// <summary>
/// The race regime's panel: race time, lap time, best lap, "lap/laps" and the wrong-way warning. Before the
/// first frame (<c>Start</c>) it wires the result screen (<see cref="RaceEndGameStatisticsUI.Init"/>), shows
/// its group, subscribes to the end of the game and hides the warning. Each frame (<c>Update</c>), while the
/// race model has the player's statistics, the warning follows the player's direction and the texts are
/// refreshed on every (<see cref="UpdateFrameCount"/> + 1)-th frame. At the end of the game the group hides
/// and the result screen takes over.
/// </summary>
public sealed class RacePanelUI : Component
{
    public int UpdateFrameCount = 3;
    public Label? TotalRaceTimeText;
    public Label? CurrentLapTimeText;
    public Label? BestLapTimeText;
    public Label? LapText;
    public SceneObject? WrongDirectionObject;
    /// <summary>The object holding the panel while the race runs.</summary>
    public SceneObject? InGameStatistics;
    public RaceEndGameStatisticsUI? EndGameStatistics;
    public int CurrentFrame;

    [NotCopied] private GameController? _controller;
    [NotCopied] private readonly LapTextCache _lapText = new();
    /// <summary>The times are formatted here and copied into their labels, so the running clock makes no strings.</summary>
    [NotCopied] private readonly char[] _timeText = new char[OtherExtentions.TimeTextLength];

    protected override void Start()
    {
        if (Exists(EndGameStatistics)) EndGameStatistics!.Init();
        if (Exists(InGameStatistics)) InGameStatistics!.SetActive(true);
        _controller = GameController.Instance;
        if (Exists(_controller)) _controller!.OnEndGameAction += OnEndGame;
        if (Exists(WrongDirectionObject)) WrongDirectionObject!.SetActive(false);
    }

    protected override void Update()
    {
        if (GameController.RaceEntity is not RaceEntity { PlayerStatistics: { } s }) return;
        // Paused, the car is not going anywhere: the warning would only show through the pause window.
        if (Exists(WrongDirectionObject)) WrongDirectionObject!.SetActive(s.IsWrongDirection && !GameController.InPause);
        if (CurrentFrame < UpdateFrameCount)
        {
            CurrentFrame++;
            return;
        }
        CurrentFrame = 0;
        if (Exists(TotalRaceTimeText)) TotalRaceTimeText!.SetText(s.TotalRaceTime.FormatTime(_timeText));
        if (Exists(CurrentLapTimeText)) CurrentLapTimeText!.SetText(s.CurrentLapTime.FormatTime(_timeText));
        if (Exists(BestLapTimeText)) BestLapTimeText!.SetText(s.BestLapTime.FormatTime(_timeText));
        if (Exists(LapText)) LapText!.Text = _lapText.Get(s.CurrentLap, s.LapsCount);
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

/// <summary>"{0}/{1}" of the lap and the lap count, made again only when one of them changes.</summary>
internal sealed class LapTextCache
{
    private int _lap = int.MinValue, _laps = int.MinValue;
    private string _text = "";

    public string Get(int lap, int laps)
    {
        if (lap == _lap && laps == _laps) return _text;
        _lap = lap;
        _laps = laps;
        return _text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", lap, laps);
    }
}
