/*
 * Takes each client packet from the transport to the handler for its message type, and turns bad
 * input into penalties. The receive callback looks up the sender, settles a pending handshake and
 * the rate limit, then Handle switches on the packet's first byte. A MalformedMessageException
 * from any parsing below ends in the callback's catch, so handlers throw instead of replying to
 * broken input. Replies are queued on the transport and leave when it flushes.
 */
using LiteNetLib;
using Skid.Velmar.Protocol;

namespace Skid.Velmar.Server;

public sealed partial class VelmarServer
{
    /// <summary>Entry of every client packet: rate check, parse, right check, then the handler.</summary>
    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod delivery)
    {
        // Packets from an unknown peer, or from one already closing, are ignored without a count
        // or a penalty.
        if (!_peers.TryGetValue(peer.Id, out var p) || p.Closing) return;
        if (p.Pending && !CompleteHandshake(p)) return;
        var now = NowMs;
        if (!p.Admit(now))
        {
            Interlocked.Increment(ref Stats._rateLimited);
            Penalise(p, now);
            return;
        }
        // A view into the reader's own buffer, which the transport recycles after this callback
        // (AutoRecycle): a handler that keeps bytes must copy them.
        var data = reader.RawData.AsSpan(reader.Position, reader.AvailableBytes);
        try
        {
            var r = new WireReader(data);
            var type = (MessageType)r.ReadByte();
            // Streams are the only unreliable traffic; anything else arriving unreliably is a forged packet.
            var unreliable = delivery is DeliveryMethod.Unreliable or DeliveryMethod.Sequenced;
            // Both directions are checked: a Stream sent ReliableOrdered gives false != true and
            // throws, and so does a TimeRequest sent Unreliable.
            if (unreliable != (type == MessageType.Stream)) throw new MalformedMessageException($"{type} on the wrong channel");
            Handle(p, type, ref r, data, now);
        }
        catch (MalformedMessageException)
        {
            // Nothing is rolled back here, so a handler has to finish parsing before it changes
            // state, as SetNickname does with ExpectEnd.
            Interlocked.Increment(ref Stats._dropped);
            Penalise(p, now);
        }
    }

    /// <summary>
    /// May close the peer, so a caller that goes on to reply has to check Closing first.
    /// </summary>
    private void Penalise(ServerPeer p, double now)
    {
        if (!p.Violation(now)) return;
        Interlocked.Increment(ref Stats._disconnectedForAbuse);
        VelmarLog.Warning($"client {p.Peer.Id} disconnected after {p.TotalViolations} bad packets");
        Close(p, CloseReason.ProtocolViolation);
    }

    /// <summary>A well-formed request the sender may not make: refused with a code, counted, room untouched.</summary>
    private void Refuse(ServerPeer p, MessageType op, short code, string message)
    {
        Interlocked.Increment(ref Stats._refused);
        Penalise(p, NowMs);
        if (!p.Closing) Fail(p, op, code, message);
    }

    /// <summary>
    /// Carries no penalty by itself, unlike Refuse: joining a full remote room, for example, is an
    /// honest failure.
    /// </summary>
    private void Fail(ServerPeer p, MessageType op, short code, string message)
    {
        var w = _out.Begin(MessageType.OperationFailed);
        w.Put((byte)op);
        w.Put(code);
        w.PutString(message);
        _transport.Send(p.Peer, w, DeliveryMethod.ReliableOrdered);
    }

    /// <summary>
    /// The reader already stands past the type byte, while packet still includes it; packet[1..] is
    /// the bare body, which a redirect forwards unchanged.
    /// </summary>
    private void Handle(ServerPeer p, MessageType type, ref WireReader r, ReadOnlySpan<byte> packet, double now)
    {
        switch (type)
        {
            case MessageType.Stream: RelayStream(p, ref r, now); break;
            case MessageType.TimeRequest: AnswerTime(p, ref r, now); break;
            case MessageType.JoinLobby: r.ExpectEnd(); JoinLobby(p); break;
            case MessageType.LeaveLobby: r.ExpectEnd(); LeaveLobby(p); break;
            case MessageType.CreateRoom: CreateRoom(p, ref r, packet[1..], arrived: false); break;
            case MessageType.JoinRoom: JoinRoom(p, ref r, packet[1..], arrived: false); break;
            case MessageType.JoinRandomRoom: JoinRandomRoom(p, ref r, packet[1..], meant: null); break;
            case MessageType.RedirectedOperation: PerformRedirected(p, ref r); break;
            case MessageType.LeaveRoom: LeaveRoom(p, ref r); break;
            case MessageType.SetPlayerProperties: SetPlayerProperties(p, ref r); break;
            case MessageType.SetRoomProperties: SetRoomProperties(p, ref r); break;
            case MessageType.SetRoomFlags: SetRoomFlags(p, ref r); break;
            case MessageType.RaiseEvent: RaiseEvent(p, ref r, packet); break;
            case MessageType.Instantiate: Instantiate(p, ref r, packet); break;
            case MessageType.DestroyView: DestroyView(p, ref r); break;
            case MessageType.Rpc: RelayRpc(p, ref r, packet, now); break;
            case MessageType.CloseConnection: CloseConnection(p, ref r); break;
            case MessageType.SetNickname: SetNickname(p, ref r); break;
            default: throw new MalformedMessageException($"unknown message type {(byte)type}");
        }
    }

    /// <summary>
    /// The client's own time is echoed beside the server's. Sent unreliably, since a resent answer
    /// would carry an outdated server time.
    /// </summary>
    private void AnswerTime(ServerPeer p, ref WireReader r, double now)
    {
        var clientMs = r.ReadDouble();
        r.ExpectEnd();
        var w = _out.Begin(MessageType.TimeResponse);
        w.Put(clientMs);
        w.Put(now);
        _transport.Send(p.Peer, w, DeliveryMethod.Unreliable);
    }

    private void SetNickname(ServerPeer p, ref WireReader r)
    {
        var nick = DisplayText.Clean(r.ReadString(Limits.MaxNicknameLength), Limits.MaxNicknameLength);
        r.ExpectEnd();
        // Compared after cleaning, so a name that cleans to the current one is not broadcast.
        if (nick == p.Nickname) return;
        p.Nickname = nick;
        if (p.Room is null) return;
        var w = _out.Begin(MessageType.NicknameChanged);
        w.Put(p.Actor);
        w.PutString(nick);
        SendToRoom(p.Room, w, except: null);
    }

    /// <summary>
    /// With except null the sender gets the message too.
    /// </summary>
    private void SendToRoom(ServerRoom room, LiteNetLib.Utils.NetDataWriter w, ServerPeer? except, DeliveryMethod delivery = DeliveryMethod.ReliableOrdered)
    {
        foreach (var other in room.Players)
            if (other != except) _transport.Send(other.Peer, w, delivery);
    }
}
