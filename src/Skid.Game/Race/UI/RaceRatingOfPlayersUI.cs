using Skid.Engine;

/// <summary>
/// The race ranking board: a row per driver with name and place, in the race model's order. Before the first
/// frame (<c>Start</c>) it hides itself in a single-player race without opponents, hides its row template,
/// subscribes to ranking changes, makes the rows and places them at once.
/// </summary>
public sealed class RaceRatingOfPlayersUI : RatingOfPlayersBoard<CarStatistic, RaceRatingPlayerUI>
{
    public const string WrongRaceEntityError = "[RaceRatingOfPlayersUI] RaceEntity is not RaceEntity";

    protected override IReadOnlyList<CarStatistic>? RankedStatistics => (GameController.RaceEntity as RaceEntity)?.CarsStatistics;

    protected override void Start()
    {
        if (GameController.RaceEntity is not RaceEntity race)
        {
            Log.Error(WrongRaceEntityError);
            Enabled = false;
            return;
        }
        if (race.CarsStatistics.Count < 2 && !WorldLoading.IsMultiplayer)
        {
            SceneObject.SetActive(false);
            return;
        }
        HideTemplate();
        Subscribe(race);
        CreateMissingRows();
        UpdateRating(true);
    }

    protected override void Fill(RaceRatingPlayerUI row, CarStatistic statistic, int place) =>
        row.UpdateData(statistic.PlayerName, place, "");
}
