namespace Skid.Velmar.Protocol;

/// <summary>First byte of every application packet. Values are fixed: changing one breaks play between versions.</summary>
public enum MessageType : byte
{
    // client → server
    JoinLobby = 1,
    LeaveLobby = 2,
    CreateRoom = 3,
    JoinRoom = 4,
    JoinRandomRoom = 5,
    LeaveRoom = 6,
    SetPlayerProperties = 7,
    SetRoomProperties = 8,
    SetRoomFlags = 9,
    RaiseEvent = 10,
    Instantiate = 11,
    Rpc = 12,
    Stream = 13,
    CloseConnection = 14,
    SetNickname = 15,
    TimeRequest = 16,
    DestroyView = 17,
    /// <summary>An operation another process of the region sent this client here to perform (see <see cref="Redirect"/>).</summary>
    RedirectedOperation = 18,

    // server → client
    LobbyJoined = 64,
    LobbyLeft = 65,
    RoomList = 66,
    RoomJoined = 67,
    RoomLeft = 68,
    OperationFailed = 69,
    PlayerEntered = 70,
    PlayerLeft = 71,
    MasterChanged = 72,
    PlayerPropertiesChanged = 73,
    RoomPropertiesChanged = 74,
    RoomFlagsChanged = 75,
    Event = 76,
    Instantiated = 77,
    ViewsDestroyed = 78,
    RpcReceived = 79,
    StreamReceived = 80,
    TimeResponse = 81,
    NicknameChanged = 82,
    /// <summary>The room asked for lives on another process of the region: the client goes there and performs the operation.</summary>
    Redirect = 83,
}

/// <summary>Why the server closed or refused a connection; carried in the disconnect data.</summary>
public enum CloseReason : byte
{
    None = 0,
    VersionRejected = 1,
    MaxConcurrentUsers = 2,
    MalformedHandshake = 3,
    RemovedByMaster = 4,
    ProtocolViolation = 5,
    ClientTimeout = 6,
    ServerShutdown = 7,
    TooManyConnectionsFromAddress = 8,
}

/// <summary>Which clients of the room receive an event or a remote call.</summary>
public enum ReceiverGroup : byte
{
    Others = 0,
    All = 1,
}
