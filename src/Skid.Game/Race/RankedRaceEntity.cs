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

    /// <summary>Adds a networked car's statistics; the car owned here becomes the player's.</summary>
    public override void AddMultiplayerCar(CarController car, string nickName, bool ownedHere)
    {
        Join(Create(car, nickName, ownedHere), ownedHere);
        OnMultiplayerCarJoined();
        RaiseMultiplayerCarAdded();
    }

    protected abstract TStatistic Create(CarController car, string name, bool isLocalCar);

    /// <summary>The regime's measure: a higher value ranks higher.</summary>
    protected abstract float RankValue(TStatistic statistic);

    /// <summary>A statistics object joined the model (the drift regime follows its score).</summary>
    protected virtual void OnJoined(TStatistic statistic) { }

    /// <summary>A networked car joined, after its statistics.</summary>
    protected virtual void OnMultiplayerCarJoined() { }

    private void Join(TStatistic statistic, bool isPlayer)
    {
        Ranking.Add(statistic);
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
