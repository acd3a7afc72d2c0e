using Skid.Engine;

/// <summary>Brings the lobby back when the menu scene loads while the player is still in a room (after an online
/// race): before the first frame the lobby opens on the room's screen and its master reopens the room.</summary>
public sealed class CheckRoomInMainMenu : Component
{
    public LobbyManager? LobbyManager;

    protected override void Start() => LobbyManager?.CheckCurrentConnection();
}
