using Skid.Engine;

/// <summary>
/// The drift ranking board: a row per driver with "place:name" and the total score, highest first. Before
/// the first frame (<c>Start</c>) it finds the drift race model (without one it logs and removes itself),
/// hides itself in a single-player race without opponents, subscribes to ranking changes, makes and places
/// the rows and hides its row template.
/// </summary>
public sealed class DriftRatingOfPlayersUI : RatingOfPlayersBoard<CarStatisticsDriftRegime, DriftRatingPlayerUI>
{
    public const string WrongRaceEntityError = "The RaceEntity is not DriftRaceEntity";

    [NotCopied] public DriftRaceEntity? DriftRaceEntity;

    protected override IReadOnlyList<CarStatisticsDriftRegime>? RankedStatistics => DriftRaceEntity?.DriftStatistics;

    protected override void Start()
    {
        DriftRaceEntity = GameController.RaceEntity as DriftRaceEntity;
        if (DriftRaceEntity is null)
        {
            Log.Error(WrongRaceEntityError);
            Destroy(this);
            return;
        }
        if (DriftRaceEntity.DriftStatistics.Count < 2 && !WorldLoading.IsMultiplayer)
        {
            SceneObject.SetActive(false);
            return;
        }
        Subscribe(DriftRaceEntity);
        UpdatePlayersList();
        HideTemplate();
    }

    protected override void Fill(DriftRatingPlayerUI row, CarStatisticsDriftRegime statistic, int place) =>
        row.UpdateData(place, ":", statistic.PlayerName, statistic.TotalScore.ToInt());
}
