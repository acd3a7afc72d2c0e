/*
 * Turns packets from the server into changes of the client's state and calls to its receivers.
 * OnNetworkReceive wraps the payload in a reader, and Handle reads the type byte and picks the
 * branch that reads the remaining fields in wire order. A branch updates lobby, room or player
 * state first and only then calls out, through Dispatch or the view handler, so receivers see the
 * new state. Joining a room resets the bookkeeping that later property and stream messages depend
 * on. Code that finds a bad message throws MalformedMessageException, which ends the handling of
 * that packet alone.
 */
using LiteNetLib;
using Skid.Velmar.Protocol;

namespace Skid.Velmar;

public sealed partial class VelmarClient
{
    /// <summary>
    /// The last accepted stream sequence number by view id; a view without an entry accepts
    /// whatever number comes first.
    /// </summary>
    private readonly Dictionary<int, ushort> _streamSequences = new();
    /// <summary>
    /// One instance serves every stream message, so a view handler has to read it within OnStream:
    /// the next message points it at other data.
    /// </summary>
    private readonly VelmarStream _incomingStream = new();
    private readonly List<RoomInfo> _roomListBuffer = new();

    /// <summary>Every server packet; a malformed one is dropped with a warning and changes nothing.</summary>
    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod delivery)
    {
        // A packet from a peer other than the current one, such as a connection since replaced,
        // must not touch the present session.
        if (peer != _peer) return;
        var data = reader.RawData.AsSpan(reader.Position, reader.AvailableBytes);
        try
        {
            var r = new WireReader(data);
            // The reader goes on by reference, so each handler continues right after the type
            // byte.
            Handle((MessageType)r.ReadByte(), ref r);
        }
        catch (MalformedMessageException e)
        {
            VelmarLog.Warning($"dropped a malformed server message: {e.Message}");
        }
    }

    private void Handle(MessageType type, ref WireReader r)
    {
        switch (type)
        {
            case MessageType.StreamReceived: OnStream(ref r); break;
            case MessageType.TimeResponse:
                var sent = r.ReadDouble();
                // The response holds the local sending time, then the server's time. Sent at 1000,
                // server 5000, received at 1040: the round trip is 40 and the offset 5000 + 20 -
                // 1040 = 3980.
                Clock.AddSample(sent, r.ReadDouble(), LocalMs);
                // The sample is added first, so the clock has been offered it before the session
                // begins. In any state but Connecting, a response leads to the redirected
                // operation instead.
                if (State == ClientState.Connecting) SessionBegins();
                else PerformRedirectedOperation();
                break;
            case MessageType.LobbyJoined:
                InLobby = true;
                Dispatch<ILobbyCallbacks>(static c => c.OnJoinedLobby());
                break;
            case MessageType.LobbyLeft:
                InLobby = false;
                Dispatch<ILobbyCallbacks>(static c => c.OnLeftLobby());
                break;
            case MessageType.RoomList: OnRoomList(ref r); break;
            case MessageType.RoomJoined: OnRoomJoined(ref r); break;
            case MessageType.RoomLeft: OnRoomLeft(); break;
            case MessageType.OperationFailed: OnOperationFailed(ref r); break;
            case MessageType.Redirect: OnRedirect(ref r); break;
            case MessageType.PlayerEntered: OnPlayerEntered(ref r); break;
            case MessageType.PlayerLeft: OnPlayerLeft(ref r); break;
            case MessageType.MasterChanged: OnMasterChanged(ref r); break;
            case MessageType.PlayerPropertiesChanged: OnPlayerProperties(ref r); break;
            case MessageType.RoomPropertiesChanged: OnRoomProperties(ref r); break;
            case MessageType.RoomFlagsChanged:
                // Arguments are evaluated left to right, which matches the wire order: open, then
                // visible.
                if (CurrentRoom is { } room) room.FlagsConfirmed(r.ReadBool(), r.ReadBool());
                break;
            case MessageType.Event: OnEventReceived(ref r); break;
            case MessageType.Instantiated: OnInstantiated(ref r); break;
            case MessageType.ViewsDestroyed: OnViewsDestroyed(ref r); break;
            case MessageType.RpcReceived: OnRpc(ref r); break;
            case MessageType.NicknameChanged:
                var actor = r.ReadInt();
                // The nickname is read before the player is looked up; an actor number not in the
                // room changes nothing.
                var nick = r.ReadString(Limits.MaxNicknameLength);
                if (CurrentRoom?.GetPlayer(actor) is { } p) p.NickName = nick;
                break;
            default: throw new MalformedMessageException($"unknown message type {(byte)type}");
        }
    }

    private void OnRoomList(ref WireReader r)
    {
        int n = r.ReadUShort();
        _roomListBuffer.Clear();
        for (var i = 0; i < n; i++)
        {
            var name = r.ReadString(Limits.MaxNameLength);
            int count = r.ReadByte(), max = r.ReadByte();
            var open = r.ReadBool();
            var removed = r.ReadBool();
            _roomListBuffer.Add(new RoomInfo(name, count, max, open, removed, PropertyCodec.Read(ref r)));
        }
        // Receivers get an array of their own, because the buffer is cleared for the next list.
        var list = _roomListBuffer.ToArray();
        Dispatch<ILobbyCallbacks>(c => c.OnRoomListUpdate(list));
    }

    private void OnRoomJoined(ref WireReader r)
    {
        var created = r.ReadBool();
        var name = r.ReadString(Limits.MaxNameLength);
        int max = r.ReadByte();
        var open = r.ReadBool();
        var visible = r.ReadBool();
        var listed = new string[r.ReadByte()];
        for (var i = 0; i < listed.Length; i++) listed[i] = r.ReadString(Limits.MaxKeyLength);
        var room = new Room(this, name, max, open, visible, listed, PropertyCodec.Read(ref r));
        var localActor = r.ReadInt();
        room.MasterClientId = r.ReadInt();
        int players = r.ReadByte();
        for (var i = 0; i < players; i++)
        {
            var p = ReadPlayer(ref r, localActor);
            room.ActorMap[p.ActorNumber] = p;
        }
        // The message is fully read by now, and a missing local player throws before the
        // assignment, so a bad message leaves the previous room state as it was.
        LocalPlayer = room.GetPlayer(localActor) ?? throw new MalformedMessageException("joined room lacks the local player");
        CurrentRoom = room;
        InLobby = false;
        State = ClientState.Joined;
        _lastViewIndex = 0;
        _followedRedirect = false;
        _propertyChangesInFlight.Clear();
        _ownViews.Clear();
        // Numbers from an earlier room would block streams here: with 500 remembered for a view
        // id, a new stream starting at 1 would count as old.
        _streamSequences.Clear();
        _outgoingSequences.Clear();
        // The creator gets both callbacks, created before joined, with CurrentRoom and State
        // already set.
        if (created) Dispatch<IMatchmakingCallbacks>(static c => c.OnCreatedRoom());
        Dispatch<IMatchmakingCallbacks>(static c => c.OnJoinedRoom());
        RunQueuedReconnect();
    }

    private Player ReadPlayer(ref WireReader r, int localActor)
    {
        var actor = r.ReadInt();
        var p = new Player(this, actor, r.ReadString(Limits.MaxNicknameLength), actor == localActor);
        PropertyCodec.Merge(p.Properties, PropertyCodec.Read(ref r));
        return p;
    }

    private void OnRoomLeft()
    {
        // A repeated message finds no room and raises no second round of callbacks.
        if (CurrentRoom is null) return;
        CurrentRoom = null;
        LocalPlayer = null;
        _propertyChangesInFlight.Clear();
        State = ClientState.ConnectedToMaster;
        ViewHandler?.OnRoomCleared();
        Dispatch<IMatchmakingCallbacks>(static c => c.OnLeftRoom());
        Dispatch<IConnectionCallbacks>(static c => c.OnConnectedToMaster());
        RunQueuedReconnect();
    }

    private void OnOperationFailed(ref WireReader r)
    {
        var op = (MessageType)r.ReadByte();
        var code = r.ReadShort();
        var message = r.ReadString(512);
        // The state test applies to all three operations: only a join in progress falls back to
        // ConnectedToMaster, and a failure in another state leaves State alone.
        if (op is MessageType.CreateRoom or MessageType.JoinRoom or MessageType.JoinRandomRoom && State == ClientState.JoiningRoom)
        {
            State = ClientState.ConnectedToMaster;
            _followedRedirect = false;
        }
        VelmarLog.Info($"{op} failed ({code}): {message}");
        // A refused change gets no confirmation, so its entry leaves the queue here; otherwise the
        // next confirmation would be matched with the wrong change. This relies on answers
        // arriving in sending order.
        if (op == MessageType.SetPlayerProperties) _propertyChangesInFlight.TryDequeue(out _);
        if (op == MessageType.SetRoomFlags) CurrentRoom?.FlagRequestRefused();
        switch (op)
        {
            case MessageType.CreateRoom: Dispatch<IMatchmakingCallbacks>(c => c.OnCreateRoomFailed(code, message)); break;
            case MessageType.JoinRoom: Dispatch<IMatchmakingCallbacks>(c => c.OnJoinRoomFailed(code, message)); break;
            case MessageType.JoinRandomRoom: Dispatch<IMatchmakingCallbacks>(c => c.OnJoinRandomFailed(code, message)); break;
            default: Dispatch<IErrorCallbacks>(c => c.OnOperationFailed(op, code, message)); break;
        }
        RunQueuedReconnect();
    }

    /// <summary>
    /// Also called just as a guard, where the room itself is not needed.
    /// </summary>
    private Room RoomOrThrow() => CurrentRoom ?? throw new MalformedMessageException("room message outside a room");

    private void OnPlayerEntered(ref WireReader r)
    {
        var room = RoomOrThrow();
        var p = ReadPlayer(ref r, LocalPlayer?.ActorNumber ?? 0);
        room.ActorMap[p.ActorNumber] = p;
        Dispatch<IInRoomCallbacks>(c => c.OnPlayerEnteredRoom(p));
    }

    private void OnPlayerLeft(ref WireReader r)
    {
        var room = RoomOrThrow();
        var actor = r.ReadInt();
        // Read only to step over the field; its value is not used.
        r.ReadBool();
        if (!room.ActorMap.Remove(actor, out var p)) return;
        Dispatch<IInRoomCallbacks>(c => c.OnPlayerLeftRoom(p));
    }

    private void OnMasterChanged(ref WireReader r)
    {
        var room = RoomOrThrow();
        var actor = r.ReadInt();
        // The number is stored even when that player is unknown here; only the callback needs the
        // player.
        room.MasterClientId = actor;
        if (room.GetPlayer(actor) is { } p) Dispatch<IInRoomCallbacks>(c => c.OnMasterClientSwitched(p));
    }

    private void OnPlayerProperties(ref WireReader r)
    {
        var room = RoomOrThrow();
        var actor = r.ReadInt();
        var serverMs = r.ReadDouble();
        var changes = PropertyCodec.Read(ref r);
        if (room.GetPlayer(actor) is not { } p) return;
        // The own player's values changed here when they were sent; a confirmation applies only the keys that
        // no later own change, still on its way, has set again.
        var own = p.IsLocal && _propertyChangesInFlight.TryDequeue(out _);
        foreach (var (key, value) in changes)
        {
            // If a key was sent as 1 and then as 2, the confirmation of 1 is skipped and the
            // player keeps 2. The skipped key keeps its old change time too, though receivers
            // still get the full set of changes.
            if (own && ChangedAgainLater(key)) continue;
            if (value is null) p.Properties.Remove(key);
            else p.Properties[key] = value;
            // Removed keys get a change time as well.
            p.ChangedAtMs[key] = serverMs;
        }
        Dispatch<IInRoomCallbacks>(c => c.OnPlayerPropertiesUpdate(p, changes));
    }

    private void OnRoomProperties(ref WireReader r)
    {
        var room = RoomOrThrow();
        var serverMs = r.ReadDouble();
        var changes = PropertyCodec.Read(ref r);
        PropertyCodec.Merge(room.Properties, changes);
        foreach (var key in changes.Keys) room.ChangedAtMs[key] = serverMs;
        Dispatch<IInRoomCallbacks>(c => c.OnRoomPropertiesUpdate(changes));
    }

    private void OnEventReceived(ref WireReader r)
    {
        RoomOrThrow();
        var sender = r.ReadInt();
        var serverMs = r.ReadDouble();
        var code = r.ReadByte();
        var e = new EventData(code, PropertyCodec.ReadValue(ref r), sender, serverMs);
        Dispatch<IOnEventCallback>(c => c.OnEvent(e));
    }

    private void OnInstantiated(ref WireReader r)
    {
        RoomOrThrow();
        var owner = r.ReadInt();
        var viewId = r.ReadInt();
        var template = r.ReadString(Limits.MaxNameLength);
        var pos = r.ReadVector3();
        var rot = r.ReadQuaternion();
        var group = r.ReadByte();
        var data = PropertyCodec.ReadList(ref r);
        ViewHandler?.OnInstantiate(owner, viewId, template, pos, rot, group, data);
    }

    private void OnViewsDestroyed(ref WireReader r)
    {
        int n = r.ReadUShort();
        // Up to 256 ids (1 KB) stay on the stack; the count can reach 65535, which would be too
        // much for it. The handler can use the span only during the call.
        Span<int> ids = n <= 256 ? stackalloc int[n] : new int[n];
        for (var i = 0; i < n; i++)
        {
            ids[i] = r.ReadInt();
            // A later view with the same id then starts without a remembered number.
            _streamSequences.Remove(ids[i]);
        }
        ViewHandler?.OnViewsDestroyed(ids);
    }

    private void OnRpc(ref WireReader r)
    {
        RoomOrThrow();
        var sender = r.ReadInt();
        var sentMs = r.ReadDouble();
        var viewId = r.ReadInt();
        var method = r.ReadString(Limits.MaxNameLength);
        var args = PropertyCodec.ReadList(ref r);
        ViewHandler?.OnRpc(viewId, method, args, new VelmarMessageInfo(sender, sentMs));
    }

    private void OnStream(ref WireReader r)
    {
        // A stream packet can arrive after the room was left, so it is dropped quietly and not
        // reported as malformed.
        if (CurrentRoom is null) return;
        var sender = r.ReadInt();
        var viewId = r.ReadInt();
        var seq = r.ReadUShort();
        var sentMs = r.ReadDouble();
        // Unreliable packets may arrive late or twice: only a newer state (modulo wrap-around) is used.
        if (_streamSequences.TryGetValue(viewId, out var last) && (short)(seq - last) <= 0) return;
        // The signed 16-bit difference handles wrap-around: after 65535, number 2 gives 3 and is
        // accepted; after 2, number 65534 gives -4 and is dropped, as is a duplicate with 0.
        _streamSequences[viewId] = seq;
        _incomingStream.BeginRead(r.ReadRest());
        ViewHandler?.OnStream(viewId, _incomingStream, new VelmarMessageInfo(sender, sentMs));
    }
}
