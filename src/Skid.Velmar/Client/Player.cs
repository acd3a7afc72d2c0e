namespace Skid.Velmar;

/// <summary>The service's record of one client in the current room.</summary>
public sealed class Player
{
    private readonly VelmarClient _client;
    internal readonly Dictionary<string, object?> Properties = new();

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
    public IReadOnlyDictionary<string, object?> CustomProperties => Properties;

    /// <summary>Merges the pairs into this player's properties on every client (a null value removes a key). Only the own player may; the server refuses others.</summary>
    public bool SetCustomProperties(IReadOnlyDictionary<string, object?> propertiesToSet) => _client.SetPlayerProperties(ActorNumber, propertiesToSet);

    public override string ToString() => $"#{ActorNumber} '{NickName}'";
}
