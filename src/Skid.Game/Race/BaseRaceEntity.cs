/// <summary>
/// The race model of the current race, built by the game controller after the single-player cars are in
/// place (or before any networked car exists online). The base names computer drivers; the regimes rank
/// the cars.
/// </summary>
public abstract class BaseRaceEntity
{
    public readonly GameController Controller;
    /// <summary>Raised after a networked car joined the model.</summary>
    public event Action? MultiplayerCarAdded;
    /// <summary>Raised after a networked car left the model (its player left the room).</summary>
    public event Action? MultiplayerCarRemoved;
    /// <summary>The names not yet given to computer drivers.</summary>
    public readonly List<string> BotNames = new();

    protected BaseRaceEntity(GameController controller) => Controller = controller;

    public CarController? PlayerCar => GameController.PlayerCar;
    public List<CarController> AllCars => GameController.AllCars;

    /// <summary>A name drawn from those not yet given out; the list is refilled from the game settings when
    /// it has run dry. Empty settings log "List is null or empty" and give no name.</summary>
    public string? GetNameForBot()
    {
        if (BotNames.Count == 0) BotNames.AddRange(B.GameSettings.BotNames);
        var name = BotNames.RandomChoice();
        if (name is not null) BotNames.Remove(name);
        return name;
    }

    /// <summary>Adds a networked car (its controller, its driver's nickname, whether this client owns it, its
    /// place on the start grid); called by the online race flow once per networked car.</summary>
    public virtual void AddMultiplayerCar(CarController car, string nickName, bool ownedHere, int gridPlace) { }

    /// <summary>Takes a networked car's statistics out of the race (its player left); called by the online race flow.</summary>
    public virtual void RemoveMultiplayerCar(CarController car) { }

    /// <summary>Re-ranks the cars; called by the regime's own trigger.</summary>
    public virtual void CheckRatingOfPlayers() { }

    protected void RaiseMultiplayerCarAdded() => MultiplayerCarAdded.SafeInvoke();

    protected void RaiseMultiplayerCarRemoved() => MultiplayerCarRemoved.SafeInvoke();
}
