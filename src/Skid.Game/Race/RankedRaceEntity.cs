/// <summary>
/// What the two regimes' race models share: one statistics object per car of the race, built in the
/// controller's order when the model is made (the player's car under the player's name, the others under
/// computer drivers' names) and for each networked car that joins later, kept ranked best first by the
/// regime's measure with a stable insertion sort that allocates nothing.
/// </summary>
public abstract class RankedRaceEntity<TStatistic> : BaseRaceEntity where TStatistic : CarStatistic
{
    /// <summary>Best first.</summary>
    protected readonly List<TStatistic> Ranking = new();

    /// <summary>The statistics of the car this device's player drives.</summary>
    protected TStatistic? Player { get; private set; }

    protected RankedRaceEntity(GameController controller) : base(controller) { }

    /// <summary>Builds the statistics of every car now in the race; called once by the regime's constructor.</summary>
    protected void AddCarsOfTheRace()
    {
        foreach (var car in AllCars)
        {
            var isPlayer = ReferenceEquals(car, PlayerCar);
            Join(Create(car, isPlayer ? PlayerProfile.NickName : GetNameForBot() ?? "", true), isPlayer);
        }
    }

    /// <summary>Adds a networked car's statistics; the car owned here becomes the player's. Cars arrive on each
    /// client in their own order, so a car goes in behind every car ahead of it and every car it ties with that
    /// starts from the same or a better grid place: before anyone has moved, every client ranks the field in grid
    /// order.</summary>
    public override void AddMultiplayerCar(CarController car, string nickName, bool ownedHere, int gridPlace)
    {
        var statistic = Create(car, nickName, ownedHere);
        _gridPlaces[statistic] = gridPlace;
        var value = RankValue(statistic);
        var at = 0;
        while (at < Ranking.Count && (RankValue(Ranking[at]) > value || (RankValue(Ranking[at]) == value && GridPlaceOf(Ranking[at]) <= gridPlace))) at++;
        Join(statistic, ownedHere, at);
        OnMultiplayerCarJoined();
        RaiseMultiplayerCarAdded();
    }

    /// <summary>A networked car left: its statistics leave the ranking and stop following the car, and the
    /// boards drop its row.</summary>
    public override void RemoveMultiplayerCar(CarController car)
    {
        var index = Ranking.FindIndex(s => ReferenceEquals(s.Car, car));
        if (index < 0) return;
        var statistic = Ranking[index];
        Ranking.RemoveAt(index);
        _gridPlaces.Remove(statistic);
        statistic.Detach();
        OnLeft(statistic);
        if (ReferenceEquals(Player, statistic)) Player = null;
        RaiseMultiplayerCarRemoved();
        Controller.RaiseRatingOfPlayersChanged();
    }

    protected abstract TStatistic Create(CarController car, string name, bool isLocalCar);

    /// <summary>The regime's measure: a higher value ranks higher.</summary>
    protected abstract float RankValue(TStatistic statistic);

    /// <summary>A statistics object joined the model (the drift regime follows its score).</summary>
    protected virtual void OnJoined(TStatistic statistic) { }

    /// <summary>A statistics object left the model.</summary>
    protected virtual void OnLeft(TStatistic statistic) { }

    /// <summary>A networked car joined, after its statistics.</summary>
    protected virtual void OnMultiplayerCarJoined() { }

    private readonly Dictionary<TStatistic, int> _gridPlaces = new();

    private int GridPlaceOf(TStatistic statistic) => _gridPlaces.TryGetValue(statistic, out var place) ? place : int.MaxValue;

    private void Join(TStatistic statistic, bool isPlayer, int at = -1)
    {
        if (at < 0) Ranking.Add(statistic);
        else Ranking.Insert(at, statistic);
        if (isPlayer) Player = statistic;
        OnJoined(statistic);
    }

    /// <summary>Re-sorts the ranking when it is out of order; returns whether it was.</summary>
    protected bool Rank()
    {
        if (IsRanked()) return false;
        var sorted = Ranking;
        for (var i = 1; i < sorted.Count; i++)
        {
            var item = sorted[i];
            var value = RankValue(item);
            var j = i - 1;
            for (; j >= 0 && RankValue(sorted[j]) < value; j--) sorted[j + 1] = sorted[j];
            sorted[j + 1] = item;
        }
        return true;
    }

    private bool IsRanked()
    {
        for (var i = 1; i < Ranking.Count; i++)
            if (RankValue(Ranking[i]) > RankValue(Ranking[i - 1])) return false;
        return true;
    }
}
