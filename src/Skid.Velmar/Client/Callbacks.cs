namespace Skid.Velmar;

// Callback receivers. A receiver registers with VelmarClient.AddCallbackTarget and implements any of
// these interfaces; every callback runs on the thread that calls VelmarClient.Service (the game's main
// thread), in registration order. Registering or unregistering inside a callback takes effect after it.

public interface IConnectionCallbacks
{
    /// <summary>The transport connection to the region's server is up (before the server is ready for operations).</summary>
    void OnConnected();
    /// <summary>Ready for lobby and matchmaking operations; also after leaving a room.</summary>
    void OnConnectedToMaster();
    /// <summary>The connection ended; <paramref name="cause"/> says why. Also when a connection attempt failed.
    /// A client in a room hears <see cref="IMatchmakingCallbacks.OnLeftRoom"/> first.</summary>
    void OnDisconnected(DisconnectCause cause);
}

public interface ILobbyCallbacks
{
    void OnJoinedLobby();
    void OnLeftLobby();
    /// <summary>Entries that changed since the last report (a removed or hidden room comes with <see cref="RoomInfo.RemovedFromList"/>).</summary>
    void OnRoomListUpdate(IReadOnlyList<RoomInfo> roomList);
}

public interface IMatchmakingCallbacks
{
    /// <summary>This client created the room it is now in; followed by <see cref="OnJoinedRoom"/>.</summary>
    void OnCreatedRoom();
    void OnCreateRoomFailed(short returnCode, string message);
    void OnJoinedRoom();
    void OnJoinRoomFailed(short returnCode, string message);
    /// <summary><paramref name="returnCode"/> is <see cref="Protocol.ErrorCode.NoMatchFound"/> when no room fitted.</summary>
    void OnJoinRandomFailed(short returnCode, string message);
    /// <summary>This client is no longer in the room: it left, or its connection dropped.</summary>
    void OnLeftRoom();
}

public interface IInRoomCallbacks
{
    void OnPlayerEnteredRoom(Player newPlayer);
    /// <summary>After the player is gone from <see cref="Room.Players"/>; a master change follows when it was the master.</summary>
    void OnPlayerLeftRoom(Player otherPlayer);
    /// <summary>The changed pairs only, already merged into <see cref="Room.CustomProperties"/>.</summary>
    void OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object?> propertiesThatChanged);
    void OnPlayerPropertiesUpdate(Player targetPlayer, IReadOnlyDictionary<string, object?> changedProps);
    void OnMasterClientSwitched(Player newMasterClient);
}

public interface IOnEventCallback
{
    void OnEvent(EventData eventData);
}

/// <summary>A received event: code, content, the sender's actor number and the server's clock (milliseconds,
/// as <see cref="VelmarClient.ServerTimeMs"/>) when it passed the event on, the same on every client.</summary>
public sealed record EventData(byte Code, object? CustomData, int Sender, double ServerTimeMs);

/// <summary>A failed operation nobody had a more specific callback for (refused property change, removal, ...).</summary>
public interface IErrorCallbacks
{
    void OnOperationFailed(Protocol.MessageType operation, short returnCode, string message);
}
