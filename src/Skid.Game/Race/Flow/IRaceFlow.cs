using Skid.Engine;

/// <summary>
/// What one kind of race does beyond what every race shares. The race controller picks one when the race
/// scene starts (<see cref="RaceFlows.ForCurrentRace"/>) and calls it at fixed points, in this order:
/// <see cref="SetUp"/> once at creation, <see cref="OnStartSequence"/> when the start sequence begins, <see cref="WaitForStart"/> once the countdown shows,
/// <see cref="SendFinish"/> and <see cref="Leave"/> whenever the race asks, <see cref="End"/> when the
/// controller goes. All on the main thread.
/// </summary>
public interface IRaceFlow
{
    /// <summary>At creation, after the controller registered itself, started its start sequence, collected
    /// the scene's cars, hid the grid markers and removed the cars' audio listeners: builds the field (the
    /// controller's <see cref="GameController.Cars"/> and <see cref="GameController.Player"/>) and the race
    /// model, or logs why it cannot.</summary>
    void SetUp(GameController controller);

    /// <summary>The start sequence's first step, before it waits for the loading screen (online: this
    /// client's player reports loaded and not ready).</summary>
    void OnStartSequence(GameController controller);

    /// <summary>What the start sequence yields between showing the countdown and giving the start (single
    /// player: the countdown's seconds of game time; online: the room's common start instant).</summary>
    object WaitForStart(GameController controller);

    /// <summary>Whether this client simulates <paramref name="car"/> (online: it owns the networked car; a copy
    /// of another client's car only follows it).</summary>
    bool OwnsCar(PositioningCar car);

    /// <summary>This client's own car finished (online: the finish event goes to every client).</summary>
    void SendFinish(GameController controller);

    /// <summary>The player leaves the race through the in-game menu (online: the client leaves its room).</summary>
    void Leave(GameController controller);

    /// <summary>The controller is destroyed with its scene: handlers the flow subscribed are removed.</summary>
    void End(GameController controller);
}

/// <summary>Chooses the flow of the race about to start from the hand-over.</summary>
public static class RaceFlows
{
    /// <summary>A single-player race unless the hand-over says the race is online.</summary>
    public static IRaceFlow ForCurrentRace() => WorldLoading.IsMultiplayer ? new OnlineRaceFlow() : new SinglePlayerRaceFlow();
}
