using System.Numerics;
using LiteNetLib;
using Skid.Velmar.Protocol;

namespace Skid.Velmar;

public sealed partial class VelmarClient
{
    private bool Ready(string op, bool needRoom = false)
    {
        if (needRoom ? InRoom : IsConnectedAndReady) return true;
        VelmarLog.Warning($"{op}: {(needRoom ? "not in a room" : "not connected and ready")} (state {State})");
        return false;
    }

    /// <summary>Joins the lobby: <see cref="ILobbyCallbacks.OnJoinedLobby"/>, then the room list, then its changes.</summary>
    public bool JoinLobby()
    {
        if (!Ready(nameof(JoinLobby)) || InRoom) return false;
        Send(_out.Begin(MessageType.JoinLobby));
        return true;
    }

    public bool LeaveLobby()
    {
        if (!Ready(nameof(LeaveLobby))) return false;
        Send(_out.Begin(MessageType.LeaveLobby));
        return true;
    }

    /// <summary>Creates and joins a room; an empty or null name lets the server pick a unique one.</summary>
    public bool CreateRoom(string? roomName, RoomOptions? options = null)
    {
        options ??= new RoomOptions();
        if (!Ready(nameof(CreateRoom)) || InRoom) return false;
        var name = roomName ?? "";
        if (name.Length > Limits.MaxNameLength) throw new ArgumentException($"room name longer than {Limits.MaxNameLength}", nameof(roomName));
        var listed = options.CustomRoomPropertiesForLobby ?? [];
        if (listed.Length > Limits.MaxPropertiesPerTable) throw new ArgumentException("too many lobby properties", nameof(options));
        var w = _out.Begin(MessageType.CreateRoom);
        w.PutString(name);
        w.Put(options.MaxPlayers);
        w.Put(options.IsOpen);
        w.Put(options.IsVisible);
        PropertyCodec.Write(w, options.CustomRoomProperties ?? new Dictionary<string, object?>());
        w.Put((byte)listed.Length);
        foreach (var key in listed) w.PutString(key);
        State = ClientState.JoiningRoom;
        Send(w);
        return true;
    }

    public bool JoinRoom(string roomName)
    {
        ArgumentNullException.ThrowIfNull(roomName);
        if (!Ready(nameof(JoinRoom)) || InRoom) return false;
        if (roomName.Length > Limits.MaxNameLength) throw new ArgumentException("room name too long", nameof(roomName));
        _out.Begin(MessageType.JoinRoom).PutString(roomName);
        State = ClientState.JoiningRoom;
        Send(_out);
        return true;
    }

    /// <summary>Joins a random open, visible room whose properties contain <paramref name="expectedCustomRoomProperties"/>; 0 players means any maximum.</summary>
    public bool JoinRandomRoom(IReadOnlyDictionary<string, object?>? expectedCustomRoomProperties = null, byte expectedMaxPlayers = 0,
        MatchmakingMode mode = MatchmakingMode.FillRoom)
    {
        if (!Ready(nameof(JoinRandomRoom)) || InRoom) return false;
        var w = _out.Begin(MessageType.JoinRandomRoom);
        PropertyCodec.Write(w, expectedCustomRoomProperties ?? new Dictionary<string, object?>());
        w.Put(expectedMaxPlayers);
        w.Put((byte)mode);
        State = ClientState.JoiningRoom;
        Send(w);
        return true;
    }

    /// <summary>
    /// Leaves the room; <see cref="IMatchmakingCallbacks.OnLeftRoom"/> then <see cref="IConnectionCallbacks.OnConnectedToMaster"/> follow.
    /// <paramref name="becomeInactive"/> asks to be kept as inactive; rooms here keep no inactive players, so it leaves for good either way.
    /// </summary>
    public bool LeaveRoom(bool becomeInactive = true)
    {
        if (!Ready(nameof(LeaveRoom), needRoom: true)) return false;
        _out.Begin(MessageType.LeaveRoom).Put(becomeInactive);
        State = ClientState.LeavingRoom;
        Send(_out);
        return true;
    }

    /// <summary>Every player-property operation on its way, oldest first: the keys of an own change (null for
    /// a change of another player's, which the server refuses). Each answer, a confirmation of the own
    /// player's change or a refusal, settles the oldest.</summary>
    private readonly Queue<string[]?> _propertyChangesInFlight = new();

    internal bool SetPlayerProperties(int actor, IReadOnlyDictionary<string, object?> props)
    {
        ArgumentNullException.ThrowIfNull(props);
        if (!Ready("SetCustomProperties", needRoom: true)) return false;
        var w = _out.Begin(MessageType.SetPlayerProperties);
        w.Put(actor);
        PropertyCodec.Write(w, props);
        Send(w);
        if (LocalPlayer is { } local && local.ActorNumber == actor)
        {
            PropertyCodec.Merge(local.Properties, props);
            foreach (var key in props.Keys) local.ChangedAtMs.Remove(key);
            _propertyChangesInFlight.Enqueue([.. props.Keys]);
        }
        else _propertyChangesInFlight.Enqueue(null);
        return true;
    }

    /// <summary>Whether an own change sent after the oldest one on its way also sets <paramref name="key"/>.</summary>
    private bool ChangedAgainLater(string key)
    {
        foreach (var keys in _propertyChangesInFlight)
            if (keys is not null && Array.IndexOf(keys, key) >= 0) return true;
        return false;
    }

    internal bool SetRoomProperties(IReadOnlyDictionary<string, object?> props)
    {
        ArgumentNullException.ThrowIfNull(props);
        if (!Ready("SetCustomProperties", needRoom: true)) return false;
        PropertyCodec.Write(_out.Begin(MessageType.SetRoomProperties), props);
        Send(_out);
        return true;
    }

    internal bool SetRoomFlags(Room room, bool open, bool visible)
    {
        if (!Ready("SetRoomFlags", needRoom: true) || room != CurrentRoom) return false;
        var w = _out.Begin(MessageType.SetRoomFlags);
        w.Put(open);
        w.Put(visible);
        Send(w);
        room.WantedOpen = open;
        room.WantedVisible = visible;
        room.FlagRequestsInFlight++;
        return true;
    }

    /// <summary>Sends an event to the room, reliable and in order with this client's other operations. Content is a property value or null, at most 4 KB.</summary>
    public bool RaiseEvent(byte eventCode, object? content, ReceiverGroup receivers = ReceiverGroup.Others)
    {
        if (!Ready(nameof(RaiseEvent), needRoom: true)) return false;
        var w = _out.Begin(MessageType.RaiseEvent);
        w.Put(eventCode);
        w.Put((byte)receivers);
        PropertyCodec.WriteValue(w, "content", content);
        if (w.Length > Limits.MaxEventContent + 16) throw new ArgumentException($"event content exceeds {Limits.MaxEventContent} bytes", nameof(content));
        Send(w);
        return true;
    }

    /// <summary>The master's removal of another player: the server closes that player's connection.</summary>
    public bool CloseConnection(Player player)
    {
        ArgumentNullException.ThrowIfNull(player);
        if (!Ready(nameof(CloseConnection), needRoom: true)) return false;
        _out.Begin(MessageType.CloseConnection).Put(player.ActorNumber);
        Send(_out);
        return true;
    }

    // ---- networked objects (used by the engine bridge) ----

    private int _lastViewIndex;
    /// <summary>Ids of this client's objects in the current room, so a wrapped id is never one still in use.</summary>
    private readonly HashSet<int> _ownViews = new();

    /// <summary>A fresh view id from the local player's block (actor × 1000 + n). The block wraps round
    /// past ids still in use, so a long stay in one room never runs out while objects are removed.</summary>
    public int AllocateViewId()
    {
        if (LocalPlayer is null) throw new InvalidOperationException("view ids exist only in a room");
        if (_ownViews.Count >= Limits.ViewIdsPerActor - 1) throw new InvalidOperationException("view ids of this player are used up");
        int id;
        do
        {
            _lastViewIndex = _lastViewIndex % (Limits.ViewIdsPerActor - 1) + 1;
            id = LocalPlayer.ActorNumber * Limits.ViewIdsPerActor + _lastViewIndex;
        } while (_ownViews.Contains(id));
        return id;
    }

    /// <summary>Announces a networked object created locally, so every other client (and later joiners) create it too.</summary>
    public bool SendInstantiate(int viewId, string templateName, Vector3 position, Quaternion rotation, byte group, object?[]? data)
    {
        ArgumentNullException.ThrowIfNull(templateName);
        if (!Ready("Instantiate", needRoom: true)) return false;
        var w = _out.Begin(MessageType.Instantiate);
        w.Put(viewId);
        w.PutString(templateName);
        w.Put(position);
        w.Put(rotation);
        w.Put(group);
        PropertyCodec.WriteList(w, data);
        if (w.Length > Limits.MaxInstantiateBytes) throw new ArgumentException("instantiation data too large", nameof(data));
        Send(w);
        _ownViews.Add(viewId);
        return true;
    }

    /// <summary>Removes an object this client created from the room: the others remove their copies and
    /// players who join later never receive it.</summary>
    public bool SendDestroy(int viewId)
    {
        if (!Ready("Destroy", needRoom: true)) return false;
        _out.Begin(MessageType.DestroyView).Put(viewId);
        Send(_out);
        _ownViews.Remove(viewId);
        _outgoingSequences.Remove(viewId);
        return true;
    }

    public bool SendRpc(int viewId, string methodName, ReceiverGroup receivers, object?[]? args)
    {
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        if (!Ready("RPC", needRoom: true)) return false;
        var w = _out.Begin(MessageType.Rpc);
        w.Put(viewId);
        w.Put((byte)receivers);
        w.PutString(methodName);
        PropertyCodec.WriteList(w, args);
        if (w.Length > Limits.MaxRpcBytes) throw new ArgumentException("remote call too large", nameof(args));
        Send(w);
        return true;
    }

    private readonly Dictionary<int, ushort> _outgoingSequences = new();

    /// <summary>Sends one tick of a view's state, unreliable; receivers drop anything older than what they have.
    /// <paramref name="stateServerTimeMs"/> is the server time the values describe (now when not given).</summary>
    public bool SendStream(int viewId, VelmarStream stream, double? stateServerTimeMs = null)
    {
        if (!InRoom || _peer is null) return false;
        _outgoingSequences.TryGetValue(viewId, out var seq);
        _outgoingSequences[viewId] = ++seq;
        var w = _streamOut.Begin(MessageType.Stream);
        w.Put(viewId);
        w.Put(seq);
        w.Put(stateServerTimeMs ?? ServerTimeMs);
        w.Put(stream.Written);
        _peer.Send(w.Data, 0, w.Length, DeliveryMethod.Unreliable);
        if (_transportOnCallerThread) SendQueuedNow();
        return true;
    }
}
