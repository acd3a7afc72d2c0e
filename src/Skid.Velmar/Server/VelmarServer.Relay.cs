/*
 * Handles the traffic between players of one room: custom events, networked objects being created
 * and removed, remote calls and state streams. A handler parses its packet to the end first,
 * throwing MalformedMessageException on bad input, and only then checks the sender's room and
 * rights, so a refusal concerns a well-formed request. Accepted content is forwarded as the
 * sender's own bytes behind a header that the server writes. The reliable handlers build that
 * message in the shared _out buffer and pass it to SendToRoom, while streams use _relay and go out
 * unreliably. Views recorded here decide who may stream, call or destroy.
 */
using LiteNetLib;
using Skid.Velmar.Protocol;

namespace Skid.Velmar.Server;

public sealed partial class VelmarServer
{
    private void RaiseEvent(ServerPeer p, ref WireReader r, ReadOnlySpan<byte> packet)
    {
        if (packet.Length > Limits.MaxEventContent + 16) throw new MalformedMessageException("event too large");
        var code = r.ReadByte();
        var receivers = ReadReceivers(ref r);
        // Marks where the event's value begins, so the raw bytes can be forwarded without decoding
        // and encoding them again. SkipValue walks over the value and ExpectEnd rules out trailing
        // bytes, so the slice sent below holds exactly one value.
        var contentStart = r.Position;
        PropertyCodec.SkipValue(ref r);
        r.ExpectEnd();
        var room = p.Room;
        if (room is null) { Refuse(p, MessageType.RaiseEvent, ErrorCode.NotInRoom, "Not in a room"); return; }
        // The code is a single byte and the table has 256 entries, so the index cannot go out of
        // range.
        if (room.MasterActor != p.Actor && _masterOnlyEvent[code])
        { Refuse(p, MessageType.RaiseEvent, ErrorCode.NotAllowed, $"Only the master raises event {code}"); return; }
        var w = _out.Begin(MessageType.Event);
        w.Put(p.Actor);
        w.Put(NowMs);
        w.Put(code);
        w.Put(packet[contentStart..]);
        // With ReceiverGroup.All nobody is excepted, so the sender gets its own event back with
        // the server's time on it; with Others the sender is left out.
        SendToRoom(room, w, receivers == ReceiverGroup.All ? null : p);
        _transport.Relayed();
        Interlocked.Increment(ref Stats._relayedEvents);
    }

    private static ReceiverGroup ReadReceivers(ref WireReader r)
    {
        var receivers = (ReceiverGroup)r.ReadByte();
        // Casting a byte to an enum accepts every number, so a value outside the two groups has to
        // be caught here.
        if (receivers is not (ReceiverGroup.Others or ReceiverGroup.All)) throw new MalformedMessageException("unknown receiver group");
        return receivers;
    }

    /// <summary>
    /// Registers a new object under an id chosen by the client. The id must lie in the sender's own
    /// block: if ViewIdsPerActor were 1000, actor 3 could use 3001 to 3999, while 3000 fails on the
    /// remainder and 4001 on the quotient.
    /// </summary>
    private void Instantiate(ServerPeer p, ref WireReader r, ReadOnlySpan<byte> packet)
    {
        if (packet.Length > Limits.MaxInstantiateBytes) throw new MalformedMessageException("instantiation too large");
        var viewId = r.ReadInt();
        // The name, position, rotation, byte and list are read only to prove the packet is well
        // formed; their values are dropped because clients receive the raw bytes.
        r.ReadString(Limits.MaxNameLength);
        r.ReadVector3();
        r.ReadQuaternion();
        r.ReadByte();
        PropertyCodec.SkipList(ref r);
        r.ExpectEnd();
        var room = p.Room;
        if (room is null) { Refuse(p, MessageType.Instantiate, ErrorCode.NotInRoom, "Not in a room"); return; }
        // View ids are allocated by the owner from its own block, so ownership is visible in the id.
        if (viewId / Limits.ViewIdsPerActor != p.Actor || viewId % Limits.ViewIdsPerActor == 0)
        { Refuse(p, MessageType.Instantiate, ErrorCode.NotAllowed, "View id outside the player's block"); return; }
        if (room.Views.ContainsKey(viewId)) { Refuse(p, MessageType.Instantiate, ErrorCode.InvalidRequest, "View id in use"); return; }
        if (room.CountViewsOf(p.Actor) >= Limits.MaxViewsPerPlayer) { Refuse(p, MessageType.Instantiate, ErrorCode.InvalidRequest, "Too many networked objects"); return; }
        // The record outlives this packet, so the bytes are copied. They start after the first
        // byte, with the view id, and Enter sends the same array to players who join later.
        var payload = packet[1..].ToArray();
        room.Views.Add(viewId, new ViewRecord(viewId, p.Actor, payload));
        var w = _out.Begin(MessageType.Instantiated);
        w.Put(p.Actor);
        w.Put(payload);
        SendToRoom(room, w, except: p);
    }

    /// <summary>The owner removes one of its objects: it goes from the room's record (so later joiners never
    /// see it) and from every other client.</summary>
    private void DestroyView(ServerPeer p, ref WireReader r)
    {
        var viewId = r.ReadInt();
        r.ExpectEnd();
        var room = p.Room;
        if (room is null) { Refuse(p, MessageType.DestroyView, ErrorCode.NotInRoom, "Not in a room"); return; }
        // OwnsView is also false for an id the room does not know, so destroying an object twice
        // is answered with NotAllowed.
        if (!OwnsView(p, viewId)) { Refuse(p, MessageType.DestroyView, ErrorCode.NotAllowed, "Only a view's owner removes it"); return; }
        room.Views.Remove(viewId);
        var w = _out.Begin(MessageType.ViewsDestroyed);
        // ViewsDestroyed carries a count before its ids because RemoveFromRoom uses the same
        // message for several views at once.
        w.Put((ushort)1);
        w.Put(viewId);
        SendToRoom(room, w, except: p);
    }

    private bool OwnsView(ServerPeer p, int viewId) =>
        p.Room is { } room && room.Views.TryGetValue(viewId, out var v) && v.Owner == p.Actor;

    private void RelayRpc(ServerPeer p, ref WireReader r, ReadOnlySpan<byte> packet, double now)
    {
        if (packet.Length > Limits.MaxRpcBytes) throw new MalformedMessageException("remote call too large");
        var viewId = r.ReadInt();
        var receivers = ReadReceivers(ref r);
        // The offset is taken before the method name, so the name and the argument list are
        // forwarded together as one slice.
        var methodStart = r.Position;
        if (r.SkipString(Limits.MaxNameLength) == 0) throw new MalformedMessageException("empty method name");
        PropertyCodec.SkipList(ref r);
        r.ExpectEnd();
        if (p.Room is null) { Refuse(p, MessageType.Rpc, ErrorCode.NotInRoom, "Not in a room"); return; }
        if (!OwnsView(p, viewId)) { Refuse(p, MessageType.Rpc, ErrorCode.NotAllowed, "Only a view's owner calls through it"); return; }
        var w = _out.Begin(MessageType.RpcReceived);
        w.Put(p.Actor);
        w.Put(now);
        w.Put(viewId);
        w.Put(packet[methodStart..]);
        SendToRoom(p.Room, w, receivers == ReceiverGroup.All ? null : p);
        _transport.Relayed();
        Interlocked.Increment(ref Stats._relayedEvents);
    }

    /// <summary>The hot path: checks one state packet and relays its bytes to the others of the room without allocating.</summary>
    private void RelayStream(ServerPeer p, ref WireReader r, double now)
    {
        var viewId = r.ReadInt();
        var sequence = r.ReadUShort();
        var sentMs = r.ReadDouble();
        // The payload is whatever is left of the packet, so there is no end to check; its length
        // and format are checked instead.
        var payload = r.ReadRest();
        if (payload.Length > Limits.MaxStreamPayload) throw new MalformedMessageException("stream too large");
        StreamFormat.Validate(payload);
        var room = p.Room;
        if (room is null || !room.Views.TryGetValue(viewId, out var view))
        {
            // A state may overtake its object's reliable creation (or trail its removal): dropped without blame.
            Interlocked.Increment(ref Stats._refused);
            return;
        }
        if (view.Owner != p.Actor)
        {
            // An unreliable packet gets no answer; streaming someone else's view still counts against the sender.
            Interlocked.Increment(ref Stats._refused);
            Penalise(p, now);
            return;
        }
        // The sender's clock claim is kept for accuracy but bounded, so nobody can fake a far past or future.
        if (!double.IsFinite(sentMs) || sentMs > now) sentMs = now;
        else if (sentMs < now - Limits.MaxStreamAgeMs) sentMs = now - Limits.MaxStreamAgeMs;

        var w = _relay.Begin(MessageType.StreamReceived);
        w.Put(p.Actor);
        w.Put(viewId);
        w.Put(sequence);
        w.Put(sentMs);
        w.Put(payload);
        // The message is written once and the same buffer is sent to each other player. Delivery
        // is unreliable, so a lost state is not sent again.
        foreach (var other in room.Players)
            if (other != p) _transport.Send(other.Peer, w, DeliveryMethod.Unreliable);
        _transport.Relayed();
        Interlocked.Increment(ref Stats._relayedStreams);
    }
}
