using Skid.Engine;
using Skid.Velmar.Engine;

/// <summary>
/// The online race, as far as its cars go: the scene's own cars leave and the race model starts empty; every
/// player's car is then created through the realtime service (<see cref="NetworkCars.CreateOwnCar"/>) and
/// joins the race on every client through <see cref="GameController.AddMultiplayerCar"/>. The room's side of
/// the race (grid places by the players' order, the finish event and end countdown, leaving the room, a lost
/// connection) is not part of this flow yet: those calls change nothing.
/// </summary>
public sealed class OnlineRaceFlow : IRaceFlow
{
    public void SetUp(GameController controller)
    {
        foreach (var car in controller.Cars) EngineObject.Destroy(car.SceneObject);
        controller.Cars.Clear();
        controller.Player = null;
        controller.InitRaceEntity();
    }

    public void OnStartSequence(GameController controller) { }

    /// <summary>A networked car is simulated here when its network view says this client owns it; a car that
    /// is not networked is.</summary>
    public bool OwnsCar(PositioningCar car) => car.GetComponent<VelmarView>() is not { Session: not null } view || view.IsMine;

    public void SendFinish(GameController controller) { }

    public void Leave(GameController controller) { }

    public void End(GameController controller) { }
}
