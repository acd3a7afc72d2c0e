namespace Skid.Velmar;

/// <summary>Why a connection ended. The names are the service's names of the causes (games show them when they have no text of their own).</summary>
public enum DisconnectCause
{
    None = 0,
    /// <summary>This client asked to disconnect.</summary>
    DisconnectByClientLogic,
    /// <summary>Nothing was heard from the server within the time-out.</summary>
    ServerTimeout,
    /// <summary>The server heard nothing from this client within its time-out.</summary>
    ClientTimeout,
    /// <summary>The region's limit of concurrent users is reached.</summary>
    MaxCcuReached,
    /// <summary>The server does not accept this application version.</summary>
    InvalidVersion,
    /// <summary>The room's master removed this client.</summary>
    DisconnectByMaster,
    /// <summary>The server ended the connection: it shut down (the window hosting the local region quit).</summary>
    DisconnectByServerLogic,
    /// <summary>Any other failure (unreachable region, protocol violation, server shut down).</summary>
    Exception,
}

/// <summary>Connection states of a client.</summary>
public enum ClientState
{
    Disconnected,
    ProbingRegions,
    Connecting,
    ConnectedToMaster,
    JoiningRoom,
    Joined,
    LeavingRoom,
}
