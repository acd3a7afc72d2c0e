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
        if (Exists(LapText)) LapText!.SetText(_lapText.Get(s.CurrentLap, s.LapsCount));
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

/// <summary>"{0}/{1}" of the lap and the lap count, written into a buffer of its own: a new lap makes no string.</summary>
internal sealed class LapTextCache
{
    // Two integers with their signs and the slash.
    private readonly char[] _buffer = new char[23];

    public ReadOnlySpan<char> Get(int lap, int laps)
    {
        lap.TryFormat(_buffer, out var n, provider: CultureInfo.InvariantCulture);
        _buffer[n++] = '/';
        laps.TryFormat(_buffer.AsSpan(n), out var m, provider: CultureInfo.InvariantCulture);
        return _buffer.AsSpan(0, n + m);
    }
}
