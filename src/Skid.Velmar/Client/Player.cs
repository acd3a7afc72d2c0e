namespace Skid.Velmar;

/// <summary>The service's record of one client in the current room.</summary>
public sealed class Player
{
    private readonly VelmarClient _client;
    internal readonly Dictionary<string, object?> Properties = new();
    internal readonly Dictionary<string, double> ChangedAtMs = new();

    internal Player(VelmarClient client, int actorNumber, string nickName, bool isLocal)
    {
        _client = client;
        ActorNumber = actorNumber;
        NickName = nickName;
        IsLocal = isLocal;
    }

    /// <summary>1, 2, 3, ... in order of joining the room.</summary>
    public int ActorNumber { get; }
    public string NickName { get; internal set; }
    public bool IsLocal { get; }
    public bool IsMasterClient => _client.CurrentRoom?.MasterClientId == ActorNumber;
    /// <summary>The room of the client this record belongs to (null once it left).</summary>
    public Room? Room => _client.CurrentRoom;
    public IReadOnlyDictionary<string, object?> CustomProperties => Properties;

    /// <summary>Merges the pairs into this player's properties on every client (a null value removes a key).
    /// Only the own player may (the server refuses others); the own player's values change here at once, so a
    /// second change read from the first one's result within one round trip builds on it.</summary>
    public bool SetCustomProperties(IReadOnlyDictionary<string, object?> propertiesToSet) => _client.SetPlayerProperties(ActorNumber, propertiesToSet);

    /// <summary>The server's clock (milliseconds, as <see cref="VelmarClient.ServerTimeMs"/>) when it passed on the
    /// change that gave <paramref name="key"/> its value, the same on every client; null when that is not known
    /// (the value came with the room on joining, or is an own change the server has not confirmed yet).</summary>
    public double? ServerTimeOfChange(string key) => ChangedAtMs.TryGetValue(key, out var t) ? t : null;

    public override string ToString() => $"#{ActorNumber} '{NickName}'";
}
