namespace Skid.Velmar;

/// <summary>Options of a room to create, as a definition record with defaults.</summary>
public sealed record RoomOptions
{
    public bool IsVisible { get; init; } = true;
    public bool IsOpen { get; init; } = true;
    /// <summary>0 means the server's limit.</summary>
    public byte MaxPlayers { get; init; }
    public IReadOnlyDictionary<string, object?>? CustomRoomProperties { get; init; }
    /// <summary>Which room properties the lobby's room list shows.</summary>
    public string[]? CustomRoomPropertiesForLobby { get; init; }
}

/// <summary>One entry of the lobby's room list.</summary>
public sealed record RoomInfo(string Name, int PlayerCount, int MaxPlayers, bool IsOpen, bool RemovedFromList, IReadOnlyDictionary<string, object?> CustomProperties);

/// <summary>The room this client is in, as this client knows it.</summary>
public sealed class Room
{
    private readonly VelmarClient _client;
    internal readonly Dictionary<string, object?> Properties;
    internal readonly Dictionary<string, double> ChangedAtMs = new();
    internal readonly SortedDictionary<int, Player> ActorMap = new();

    internal Room(VelmarClient client, string name, int maxPlayers, bool open, bool visible, string[] lobbyProperties, Dictionary<string, object?> properties)
    {
        _client = client;
        Name = name;
        MaxPlayers = maxPlayers;
        OpenFlag = WantedOpen = open;
        VisibleFlag = WantedVisible = visible;
        PropertiesListedInLobby = lobbyProperties;
        Properties = properties;
    }

    public string Name { get; }
    public int MaxPlayers { get; }
    public string[] PropertiesListedInLobby { get; }
    public int MasterClientId { get; internal set; }
    public int PlayerCount => ActorMap.Count;
    public IReadOnlyDictionary<string, object?> CustomProperties => Properties;
    /// <summary>Players by actor number, ascending.</summary>
    public IReadOnlyDictionary<int, Player> Players => ActorMap;
    public Player? GetPlayer(int actorNumber) => ActorMap.GetValueOrDefault(actorNumber);
    /// <summary>A snapshot of the players by ascending actor number.</summary>
    public Player[] PlayerList => [.. ActorMap.Values];

    internal bool OpenFlag, VisibleFlag;
    /// <summary>The flags as this client last asked for them, while requests are on their way.</summary>
    internal bool WantedOpen, WantedVisible;
    internal int FlagRequestsInFlight;

    /// <summary>Whether others can join. Setting it asks the server (master only); the value changes when the
    /// server confirms. It keeps what an unconfirmed <see cref="IsVisible"/> change asked for.</summary>
    public bool IsOpen
    {
        get => OpenFlag;
        set => SetOpenAndVisible(value, WantedVisible);
    }

    /// <summary>Whether the lobby lists the room. Setting it asks the server (master only); it keeps what an
    /// unconfirmed <see cref="IsOpen"/> change asked for.</summary>
    public bool IsVisible
    {
        get => VisibleFlag;
        set => SetOpenAndVisible(WantedOpen, value);
    }

    /// <summary>Sets both flags in one operation (master only); they change when the server confirms.</summary>
    public bool SetOpenAndVisible(bool open, bool visible) => _client.SetRoomFlags(this, open, visible);

    /// <summary>The server's clock when it passed on the change that gave <paramref name="key"/> its value;
    /// null when that is not known (the value came with the room on joining).</summary>
    public double? ServerTimeOfChange(string key) => ChangedAtMs.TryGetValue(key, out var t) ? t : null;

    internal void FlagsConfirmed(bool open, bool visible)
    {
        OpenFlag = open;
        VisibleFlag = visible;
        if (FlagRequestsInFlight > 0) FlagRequestsInFlight--;
        if (FlagRequestsInFlight == 0) (WantedOpen, WantedVisible) = (open, visible);
    }

    internal void FlagRequestRefused()
    {
        if (FlagRequestsInFlight > 0) FlagRequestsInFlight--;
        if (FlagRequestsInFlight == 0) (WantedOpen, WantedVisible) = (OpenFlag, VisibleFlag);
    }

    /// <summary>Merges the pairs into the room's properties on every client (master only; a null value removes a key).</summary>
    public bool SetCustomProperties(IReadOnlyDictionary<string, object?> propertiesToSet) => _client.SetRoomProperties(propertiesToSet);
}
