using System.Numerics;
using Skid.Engine;

/// <summary>
/// The common part of the two ranking boards: one row per driver, copied from a hidden row template under
/// the template's parent, placed at <see cref="FirstPanelPosition"/> + place × <see cref="OffsetToNextPosition"/>,
/// and slid there at <see cref="MovePanelSpeed"/> when the ranking changes. Rows are made once per driver and
/// never removed; places beyond <see cref="MaxPanels"/> are hidden. The derived board decides in its
/// <c>Start</c> whether it is shown and then calls <see cref="Subscribe"/>; the subscriptions are dropped
/// when the board is destroyed.
/// </summary>
public abstract class RatingOfPlayersBoard<TStatistic, TRow> : Component
    where TStatistic : CarStatistic
    where TRow : RatingRowUI
{
    public const string PanelNotFoundError = "Panel for player({0}) not found";

    /// <summary>The row template, a hidden child of the board.</summary>
    public TRow? PlayerUIRef;
    /// <summary>Anchored position of place 1.</summary>
    public Vector2 FirstPanelPosition;
    /// <summary>Offset from one place to the next.</summary>
    public Vector2 OffsetToNextPosition;
    /// <summary>UI units per second.</summary>
    public float MovePanelSpeed = 400;
    public int MaxPanels = 6;
    [NotCopied] public Dictionary<TStatistic, TRow> PanelCarStatisticsDict = new();

    /// <summary>Rows sliding to their places, moved each frame; kept in a list so a re-ranking allocates nothing.</summary>
    [NotCopied] private readonly List<(RectTransform Rect, Vector2 Target)> _slides = new();
    [NotCopied] private GameController? _controller;
    [NotCopied] private BaseRaceEntity? _race;

    /// <summary>The race model's statistics in ranking order, or nothing when there is no fitting model.</summary>
    protected abstract IReadOnlyList<TStatistic>? RankedStatistics { get; }

    /// <summary>Writes one driver's line into its row.</summary>
    protected abstract void Fill(TRow row, TStatistic statistic, int place);

    /// <summary>Re-ranks the rows, sliding them to their new places.</summary>
    public void UpdateRating() => UpdateRating(false);

    /// <summary>Stops the running slides, fills every row from the ranking and sends each to its place: at
    /// once when <paramref name="instant"/> or the board is not active in the scene, else by a slide.</summary>
    public void UpdateRating(bool instant)
    {
        _slides.Clear();
        var ranking = RankedStatistics;
        if (ranking is null) return;
        var active = IsActiveAndEnabled;
        for (var i = 0; i < ranking.Count; i++)
        {
            var statistic = ranking[i];
            var place = i + 1;
            if (!PanelCarStatisticsDict.TryGetValue(statistic, out var row) || !Exists(row))
            {
                Log.Error(string.Format(PanelNotFoundError, statistic.PlayerName));
                continue;
            }
            Fill(row, statistic, place);
            row.SetHighlighted(ReferenceEquals(statistic.Car, GameController.PlayerCar));
            row.SceneObject.SetActive(place <= MaxPanels);
            var target = FirstPanelPosition + i * OffsetToNextPosition;
            if (instant || !active) row.RowRect.AnchoredPosition = target;
            else
            {
                // A row gaining places passes over the rows it overtakes: drawn after them, it reads as the
                // overtaking one instead of two rows blending into each other.
                if (target.Y > row.RowRect.AnchoredPosition.Y) row.Transform.SetAsLastSibling();
                _slides.Add((row.RowRect, target));
            }
        }
    }

    /// <summary>Makes rows for drivers that have none yet (a networked car that just joined), drops the rows of
    /// drivers who left, then places every row at once.</summary>
    public void UpdatePlayersList()
    {
        RemoveRowsOfDriversWhoLeft();
        CreateMissingRows();
        UpdateRating(true);
    }

    /// <summary>Each frame a sliding row takes one straight step of at most <see cref="MovePanelSpeed"/> ×
    /// frame time towards its place, until it stands on it in both coordinates.</summary>
    protected override void Update()
    {
        for (var i = _slides.Count - 1; i >= 0; i--)
        {
            var (rect, target) = _slides[i];
            if (Exists(rect)) rect.AnchoredPosition = MoveTowards(rect.AnchoredPosition, target, MovePanelSpeed * Time.DeltaTime);
            if (!Exists(rect) || rect.AnchoredPosition == target) _slides.RemoveAt(i);
        }
    }

    /// <summary>A straight step from <paramref name="from"/> towards <paramref name="to"/> that lands exactly
    /// on it when closer than <paramref name="maxStep"/>.</summary>
    public static Vector2 MoveTowards(Vector2 from, Vector2 to, float maxStep)
    {
        var delta = to - from;
        var distance = delta.Length();
        if (distance <= maxStep || distance == 0) return to;
        return from + delta / distance * maxStep;
    }

    /// <summary>Subscribes the ranking to the controller's ranking changes and the row list to the model's
    /// networked-car notification.</summary>
    protected void Subscribe(BaseRaceEntity race)
    {
        _controller = race.Controller;
        _race = race;
        _controller.RatingOfPlayersChanged += UpdateRating;
        race.MultiplayerCarAdded += UpdatePlayersList;
        race.MultiplayerCarRemoved += UpdatePlayersList;
    }

    private void RemoveRowsOfDriversWhoLeft()
    {
        var ranking = RankedStatistics;
        if (ranking is null || PanelCarStatisticsDict.Count == ranking.Count) return;
        foreach (var statistic in PanelCarStatisticsDict.Keys.ToList())
        {
            if (ranking.Contains(statistic)) continue;
            if (Exists(PanelCarStatisticsDict[statistic])) Destroy(PanelCarStatisticsDict[statistic].SceneObject);
            PanelCarStatisticsDict.Remove(statistic);
        }
    }

    protected void CreateMissingRows()
    {
        var ranking = RankedStatistics;
        if (ranking is null) return;
        if (!Exists(PlayerUIRef))
        {
            Log.Error($"[{GetType().Name}] {Name} has no row template; no rows are made");
            return;
        }
        foreach (var statistic in ranking)
        {
            if (PanelCarStatisticsDict.ContainsKey(statistic)) continue;
            var row = Templates.Instantiate(PlayerUIRef!, PlayerUIRef!.Transform.Parent);
            row.SceneObject.SetActive(true);
            PanelCarStatisticsDict[statistic] = row;
        }
    }

    protected void HideTemplate()
    {
        if (Exists(PlayerUIRef)) PlayerUIRef!.SceneObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (Exists(_controller)) _controller!.RatingOfPlayersChanged -= UpdateRating;
        if (_race is not null)
        {
            _race.MultiplayerCarAdded -= UpdatePlayersList;
            _race.MultiplayerCarRemoved -= UpdatePlayersList;
        }
    }
}
