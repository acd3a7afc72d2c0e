/*
 * Runs the lobby and the life of rooms: listing, creating, joining, leaving, properties, flags and
 * removal of players. Creating and both ways of joining end in Enter or in a redirect to another
 * process, and every departure ends in RemoveFromRoom, so those two methods keep players, master
 * and views consistent. Changes are sent to the room at once, but the lobby only learns of them
 * when Poll calls SendRoomListChanges, which picks up rooms marked ListDirty. Messages are built
 * in the shared _out buffer, so each must be sent before the next Begin.
 */
using LiteNetLib;
using LiteNetLib.Utils;
using Skid.Velmar.Protocol;
using Skid.Velmar.Server.Cluster;

namespace Skid.Velmar.Server;

public sealed partial class VelmarServer
{
    /// <summary>
    /// Longer lists are split over several packets: 130 lines go out as 64, 64 and 2.
    /// </summary>
    private const int RoomListEntriesPerPacket = 64;

    private void JoinLobby(ServerPeer p)
    {
        if (p.Room is not null) { Refuse(p, MessageType.JoinLobby, ErrorCode.AlreadyInRoom, "Leave the room before joining the lobby"); return; }
        p.InLobby = true;
        // The confirmation goes out before the list on the same ordered channel, so the client
        // knows it is in the lobby when the first rooms arrive. With no rooms listed, no list
        // packet follows.
        p.Peer.Send(_out.Begin(MessageType.LobbyJoined), DeliveryMethod.ReliableOrdered);
        // A new lobby member receives every listed room of the region once; later reports carry only changes.
        var lines = new List<byte[]>();
        // Listed and LobbyLine are set and cleared together in SendRoomListChanges, so a listed
        // room has a line. A room created since the last report is not listed yet and reaches this
        // player with the next one.
        foreach (var room in _rooms.Values)
            if (room.Listed) lines.Add(room.LobbyLine!);
        AddRemoteLobbyLines(lines);
        for (var i = 0; i < lines.Count; i += RoomListEntriesPerPacket)
        {
            WriteRoomList(lines, i, Math.Min(RoomListEntriesPerPacket, lines.Count - i));
            p.Peer.Send(_out, DeliveryMethod.ReliableOrdered);
        }
    }

    private void LeaveLobby(ServerPeer p)
    {
        // Leaving without being in the lobby is ignored and gets no answer.
        if (!p.InLobby) return;
        p.InLobby = false;
        p.Peer.Send(_out.Begin(MessageType.LobbyLeft), DeliveryMethod.ReliableOrdered);
    }

    /// <summary>The lobby's next report: the new line of each room whose line changed since the last one (a
    /// removed line for a room no longer listed); a room that changed twice meanwhile is reported once.</summary>
    private readonly Dictionary<string, byte[]> _lobbyChanges = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds the changed lines in indexable form while they are sent in slices; it is kept between
    /// reports so that its storage is reused.
    /// </summary>
    private readonly List<byte[]> _lobbyLines = new();

    /// <summary>Sends the lobby one report of the rooms, own and of the region, whose line changed since the last report.</summary>
    private void SendRoomListChanges()
    {
        foreach (var room in _rooms.Values)
        {
            if (!room.ListDirty) continue;
            // Cleared before the line is built, so several changes since the last report cost one
            // line, and a later change marks the room again.
            room.ListDirty = false;
            if (room.Visible)
            {
                room.Listed = true;
                room.LobbyLine = RegionRoomEntry.EncodeLobbyLine(room.Name, room.Players.Count, room.MaxPlayers, room.Open, room.LobbyProperties, room.Properties);
                _lobbyChanges[room.Name] = room.LobbyLine;
            }
            else if (room.Listed)
            {
                // Only a room the lobby has been shown gets a removed line; one that was hidden
                // from the start is never mentioned.
                room.Listed = false;
                room.LobbyLine = null;
                _lobbyChanges[room.Name] = RemovedLine(room.Name);
            }
        }
        // The region's changes are taken in before the count is checked, so a report also goes out
        // when only other processes' rooms have changed.
        TakeRegionChanges();
        if (_lobbyChanges.Count == 0) return;
        _lobbyLines.Clear();
        _lobbyLines.AddRange(_lobbyChanges.Values);
        _lobbyChanges.Clear();
        for (var i = 0; i < _lobbyLines.Count; i += RoomListEntriesPerPacket)
        {
            // Each slice is encoded once, and the same bytes then go to every lobby member that is
            // not being closed.
            WriteRoomList(_lobbyLines, i, Math.Min(RoomListEntriesPerPacket, _lobbyLines.Count - i));
            foreach (var p in _peers.Values)
                if (p.InLobby && !p.Closing) p.Peer.Send(_out.Data, 0, _out.Length, DeliveryMethod.ReliableOrdered);
        }
    }

    /// <summary>
    /// Leaves the finished packet in _out for the caller, who must send it before anything else
    /// uses that buffer. The lines follow the count back to back, with no length between them. The
    /// caller keeps start + count within the list.
    /// </summary>
    private void WriteRoomList(List<byte[]> lines, int start, int count)
    {
        var w = _out.Begin(MessageType.RoomList);
        w.Put((ushort)count);
        for (var i = 0; i < count; i++) w.Put(lines[start + i]);
    }

    private static byte[] RemovedLine(string name)
    {
        // Uses a small writer of its own that grows as needed. CopyData returns an array of the
        // exact length, which can wait in _lobbyChanges until the report is sent.
        var w = new NetDataWriter(true, 16);
        RegionRoomEntry.WriteRemovedLine(w, name);
        return w.CopyData();
    }

    /// <param name="body">The operation as the player sent it, for a process of the region that should host the room instead.</param>
    /// <param name="arrived">The player was sent here for this operation: it is performed here.</param>
    private void CreateRoom(ServerPeer p, ref WireReader r, ReadOnlySpan<byte> body, bool arrived)
    {
        // The name is stored in cleaned form, and JoinRoom cleans its argument with the same
        // limit, so both sides arrive at the same dictionary key.
        var name = DisplayText.Clean(r.ReadString(Limits.MaxNameLength), Limits.MaxNameLength);
        int maxPlayers = r.ReadByte();
        var open = r.ReadBool();
        var visible = r.ReadBool();
        var props = PropertyCodec.Read(ref r);
        int listedCount = r.ReadByte();
        // Checked before the array is allocated and filled.
        if (listedCount > Limits.MaxPropertiesPerTable) throw new MalformedMessageException("too many lobby properties");
        var listed = new string[listedCount];
        for (var i = 0; i < listedCount; i++) listed[i] = r.ReadString(Limits.MaxKeyLength);
        r.ExpectEnd();
        // In a property table a null means "remove this key", as FitsAfterMerge counts it. A new
        // room has nothing to remove, so such entries are dropped.
        StripNulls(props);

        if (p.Room is not null) { Fail(p, MessageType.CreateRoom, ErrorCode.AlreadyInRoom, "Already in a room"); return; }
        // A name that is empty, or empty once cleaned, is replaced by a random one, which the
        // creator learns from the RoomJoined message.
        if (name.Length == 0) name = Guid.NewGuid().ToString();
        if (_rooms.ContainsKey(name) || RegionHasRoom(name)) { Fail(p, MessageType.CreateRoom, ErrorCode.RoomNameTaken, $"A room named '{name}' already exists"); return; }
        // Worked out before the placement because a full process can still hand the player to
        // another one; RoomLimitReached is the answer only when there is no such place.
        var full = _rooms.Count >= Settings.MaxRooms;
        // A player who was sent here is not sent on again, so two processes cannot pass the same
        // request back and forth.
        if (!arrived && PlaceForNewRoom(full) is { } elsewhere) { Redirect(p, elsewhere, MessageType.CreateRoom, "", body); return; }
        if (full) { Fail(p, MessageType.CreateRoom, ErrorCode.RoomLimitReached, "The server cannot host more rooms"); return; }
        // Zero means no wish, so it becomes the server's limit, as does anything above it; a
        // request for 4 stays 4.
        if (maxPlayers is 0 or > Limits.MaxPlayersPerRoom) maxPlayers = Limits.MaxPlayersPerRoom;

        var room = new ServerRoom(name, maxPlayers, open, visible, props, listed);
        _rooms.Add(name, room);
        // Mirrors the dictionary's count for RoomCount, which may be read from other threads; the
        // dictionary itself belongs to the loop thread.
        Volatile.Write(ref _roomCount, _rooms.Count);
        Enter(p, room, created: true);
    }

    /// <summary>
    /// Removes the entries in place. Dictionary.Remove does not invalidate a running enumeration on
    /// modern .NET, whereas adding a key would.
    /// </summary>
    private static void StripNulls(Dictionary<string, object?> table)
    {
        foreach (var (k, v) in table)
            if (v is null) table.Remove(k);
    }

    private void JoinRoom(ServerPeer p, ref WireReader r, ReadOnlySpan<byte> body, bool arrived)
    {
        // The name as the room's creator had it stored.
        var name = DisplayText.Clean(r.ReadString(Limits.MaxNameLength), Limits.MaxNameLength);
        r.ExpectEnd();
        if (p.Room is not null) { Fail(p, MessageType.JoinRoom, ErrorCode.AlreadyInRoom, "Already in a room"); return; }
        if (!_rooms.TryGetValue(name, out var room))
        {
            // Only a player who came here directly is offered a room elsewhere. When
            // JoinRemoteRoom returns false, or the player was already sent here, the room counts
            // as not found.
            if (arrived || !JoinRemoteRoom(p, name, body)) Fail(p, MessageType.JoinRoom, ErrorCode.RoomNotFound, $"Room '{name}' does not exist");
            return;
        }
        // Visible is not checked: a hidden room stays out of the lobby and of random matching but
        // can be joined by its exact name.
        if (!room.Open) { Fail(p, MessageType.JoinRoom, ErrorCode.RoomClosed, $"Room '{name}' is closed"); return; }
        if (room.IsFull) { Fail(p, MessageType.JoinRoom, ErrorCode.RoomFull, $"Room '{name}' is full"); return; }
        Enter(p, room, created: false);
    }

    /// <summary>A room that fits a random join: one of this process's, or one of another process's.</summary>
    private readonly record struct Candidate(ServerRoom? Own, RemoteRoom? Remote, int Players, long CreatedUnixMs);

    /// <param name="meant">Set when another process sent the player here for this room: it is taken when it
    /// still fits, else the best fit among this process's rooms; the player is never sent on.</param>
    private void JoinRandomRoom(ServerPeer p, ref WireReader r, ReadOnlySpan<byte> body, string? meant)
    {
        var expected = PropertyCodec.Read(ref r);
        int expectedMax = r.ReadByte();
        var mode = (MatchmakingMode)r.ReadByte();
        // The cast accepts any byte, so undefined modes are stopped here; otherwise they would
        // fall into the default branch of the switch below.
        if (!Enum.IsDefined(mode)) throw new MalformedMessageException("unknown matchmaking mode");
        r.ExpectEnd();
        if (p.Room is not null) { Fail(p, MessageType.JoinRandomRoom, ErrorCode.AlreadyInRoom, "Already in a room"); return; }

        // The room may have filled up, closed or changed since the other process chose it, so it
        // has to pass the same test as any candidate.
        if (meant is not null && _rooms.TryGetValue(meant, out var sent) && Fits(sent.Open, sent.Visible, sent.IsFull, sent.MaxPlayers, sent.Properties))
        {
            Enter(p, sent, created: false);
            return;
        }
        var candidates = new List<Candidate>();
        foreach (var room in _rooms.Values)
            if (Fits(room.Open, room.Visible, room.IsFull, room.MaxPlayers, room.Properties)) candidates.Add(new Candidate(room, null, room.Players.Count, room.CreatedUnixMs));
        if (meant is null)
            foreach (var room in _remoteRooms.Values)
            {
                var e = room.Entry;
                // Skips a remote room whose name is also in use here, and one whose process is not
                // known. The second test is what allows the redirect below to use ProcessOf
                // without a null check.
                if (!_rooms.ContainsKey(e.Name) && Fits(e.Open, e.Visible, e.IsFull, e.MaxPlayers, e.Properties) && ProcessOf(room) is not null)
                    candidates.Add(new Candidate(null, room, e.PlayerCount, e.CreatedUnixMs));
            }
        // Must come before the pick: indexing an empty list throws, and so do MaxBy and MinBy on
        // an empty sequence of structs.
        if (candidates.Count == 0) { Fail(p, MessageType.JoinRandomRoom, ErrorCode.NoMatchFound, "No match found"); return; }
        // Ties go to the first candidate, so to this process's own rooms before the region's.
        var pick = mode switch
        {
            MatchmakingMode.RandomMatching => candidates[_random.Next(candidates.Count)],
            MatchmakingMode.FillRoom => candidates.MaxBy(c => c.Players),
            _ => candidates.MinBy(c => c.CreatedUnixMs),
        };
        // A remote pick is sent on with the room's name and the original request, so the other
        // process can try that room first and fall back on its own rooms.
        if (pick.Own is { } own) Enter(p, own, created: false);
        else Redirect(p, ProcessOf(pick.Remote!)!, MessageType.JoinRandomRoom, pick.Remote!.Entry.Name, body);

        // Uses the request's expectedMax and expected. An expectedMax of 0 accepts any size;
        // otherwise the size must be equal, so 4 does not match a room for 8.
        bool Fits(bool open, bool visible, bool full, int maxPlayers, Dictionary<string, object?> props) =>
            open && visible && !full && (expectedMax == 0 || maxPlayers == expectedMax) && Matches(props, expected);
    }

    /// <summary>
    /// Every expected key must be present with an equal value. Extra room properties do not matter,
    /// and an empty filter matches any room.
    /// </summary>
    private static bool Matches(Dictionary<string, object?> props, Dictionary<string, object?> expected)
    {
        foreach (var (k, v) in expected)
            if (!props.TryGetValue(k, out var have) || !PropertyCodec.ValueEquals(have, v)) return false;
        return true;
    }

    /// <summary>Puts a player in a room: it gets the whole room (players, properties, objects), the others get the new player.</summary>
    private void Enter(ServerPeer p, ServerRoom room, bool created)
    {
        p.InLobby = false;
        p.Room = room;
        // Numbers only go up within a room, so a newcomer does not inherit the number, or the view
        // id block, of a player who left.
        p.Actor = room.NextActor++;
        // Has to run before the player is added: a count of zero is how the first player is
        // recognised and made master.
        if (room.Players.Count == 0) room.MasterActor = p.Actor;
        room.Players.Add(p);
        room.ListDirty = room.RegionDirty = true;

        var w = _out.Begin(MessageType.PlayerEntered);
        WritePlayer(w, p);
        // The others are told first because the next Begin reuses the same buffer for the
        // newcomer's own message.
        SendToRoom(room, w, except: p);

        w = _out.Begin(MessageType.RoomJoined);
        w.Put(created);
        w.PutString(room.Name);
        w.Put((byte)room.MaxPlayers);
        w.Put(room.Open);
        w.Put(room.Visible);
        w.Put((byte)room.LobbyProperties.Length);
        foreach (var key in room.LobbyProperties) w.PutString(key);
        PropertyCodec.Write(w, room.Properties);
        w.Put(p.Actor);
        w.Put(room.MasterActor);
        w.Put((byte)room.Players.Count);
        // The list includes the newcomer itself, already added above, so it matches the count
        // written before it.
        foreach (var other in room.Players) WritePlayer(w, other);
        p.Peer.Send(w, DeliveryMethod.ReliableOrdered);

        // Networked objects go to the late joiner in creation order, after it knows their owners.
        foreach (var view in room.Views.Values)
        {
            w = _out.Begin(MessageType.Instantiated);
            // Same layout as the message Instantiate sends live, so a client handles old and new
            // objects alike.
            w.Put(view.Owner);
            w.Put(view.Payload);
            p.Peer.Send(w, DeliveryMethod.ReliableOrdered);
        }
    }

    /// <summary>
    /// The one layout for a player, used both in PlayerEntered and in the list inside RoomJoined; a
    /// change here affects both messages.
    /// </summary>
    private static void WritePlayer(NetDataWriter w, ServerPeer p)
    {
        w.Put(p.Actor);
        w.PutString(p.Nickname);
        PropertyCodec.Write(w, p.Properties);
    }

    private void LeaveRoom(ServerPeer p, ref WireReader r)
    {
        var becomeInactive = r.ReadBool();
        r.ExpectEnd();
        if (p.Room is null) { Fail(p, MessageType.LeaveRoom, ErrorCode.NotInRoom, "Not in a room"); return; }
        // The flag is only passed on to the others in PlayerLeft. The leaver gets its confirmation
        // after the room's state has been updated.
        RemoveFromRoom(p, becomeInactive);
        p.Peer.Send(_out.Begin(MessageType.RoomLeft), DeliveryMethod.ReliableOrdered);
    }

    /// <summary>
    /// Takes a player out of its room: its objects go, the others hear of it, and when it was the
    /// master the remaining player with the lowest actor number takes over. Rooms keep no inactive
    /// players (no player time-to-live), so a player leaving as inactive is removed at once.
    /// </summary>
    private void RemoveFromRoom(ServerPeer p, bool becameInactive)
    {
        // Callers make sure the player is in a room.
        var room = p.Room!;
        // Taken out first, so the messages below, sent with nobody excepted, go only to those who
        // remain. p.Actor is left as it is because the rest of the method still needs it.
        room.Players.Remove(p);
        p.Room = null;
        // Player properties last only as long as the stay in a room. A fresh table is assigned, so
        // the next room starts without them.
        p.Properties = new();
        room.ListDirty = room.RegionDirty = true;
        if (room.Players.Count == 0)
        {
            // The last player's leaving ends the room. There is nobody left to inform, so views
            // and master need no handling.
            _rooms.Remove(room.Name);
            Volatile.Write(ref _roomCount, _rooms.Count);
            RoomClosed(room);
            return;
        }

        // The ids are gathered first because the message needs their count before the ids; the
        // list is created only if the player owned something.
        List<int>? gone = null;
        foreach (var v in room.Views.Values)
            if (v.Owner == p.Actor) (gone ??= new()).Add(v.ViewId);
        if (gone is not null)
        {
            foreach (var id in gone) room.Views.Remove(id);
            var dw = _out.Begin(MessageType.ViewsDestroyed);
            dw.Put((ushort)gone.Count);
            foreach (var id in gone) dw.Put(id);
            SendToRoom(room, dw, except: null);
        }

        var w = _out.Begin(MessageType.PlayerLeft);
        w.Put(p.Actor);
        w.Put(becameInactive);
        SendToRoom(room, w, except: null);

        if (room.MasterActor != p.Actor) return;
        // An empty room has already returned above, so there is a first player to start from. With
        // actors 5, 2 and 7 left, 2 becomes master.
        var next = room.Players[0];
        foreach (var other in room.Players) if (other.Actor < next.Actor) next = other;
        room.MasterActor = next.Actor;
        w = _out.Begin(MessageType.MasterChanged);
        w.Put(next.Actor);
        SendToRoom(room, w, except: null);
    }

    private void SetPlayerProperties(ServerPeer p, ref WireReader r)
    {
        var actor = r.ReadInt();
        var changes = PropertyCodec.Read(ref r);
        r.ExpectEnd();
        if (p.Room is null) { Refuse(p, MessageType.SetPlayerProperties, ErrorCode.NotInRoom, "Not in a room"); return; }
        if (actor != p.Actor) { Refuse(p, MessageType.SetPlayerProperties, ErrorCode.NotAllowed, "Only a player sets its own properties"); return; }
        // Tested before the merge, so a refused change leaves the table as it was.
        if (!FitsAfterMerge(p.Properties, changes)) { Refuse(p, MessageType.SetPlayerProperties, ErrorCode.InvalidRequest, "Too many player properties"); return; }
        PropertyCodec.Merge(p.Properties, changes);
        var w = _out.Begin(MessageType.PlayerPropertiesChanged);
        w.Put(actor);
        w.Put(NowMs);
        // Only the changes are sent, not the whole table, and the sender receives them too,
        // together with the server's time.
        PropertyCodec.Write(w, changes);
        SendToRoom(p.Room, w, except: null);
    }

    private void SetRoomProperties(ServerPeer p, ref WireReader r)
    {
        var changes = PropertyCodec.Read(ref r);
        r.ExpectEnd();
        var room = p.Room;
        if (room is null) { Refuse(p, MessageType.SetRoomProperties, ErrorCode.NotInRoom, "Not in a room"); return; }
        if (room.MasterActor != p.Actor) { Refuse(p, MessageType.SetRoomProperties, ErrorCode.NotAllowed, "Only the master sets room properties"); return; }
        if (!FitsAfterMerge(room.Properties, changes)) { Refuse(p, MessageType.SetRoomProperties, ErrorCode.InvalidRequest, "Too many room properties"); return; }
        PropertyCodec.Merge(room.Properties, changes);
        // The region matches random joins on every property, the lobby shows only the listed ones.
        room.RegionDirty = true;
        // A property that is not listed does not alter the lobby line, so changing it causes no
        // lobby report.
        foreach (var key in changes.Keys)
            if (Array.IndexOf(room.LobbyProperties, key) >= 0) room.ListDirty = true;
        var w = _out.Begin(MessageType.RoomPropertiesChanged);
        w.Put(NowMs);
        PropertyCodec.Write(w, changes);
        SendToRoom(room, w, except: null);
    }

    /// <summary>
    /// Tells whether a table would stay within its limits without touching it. The count comes
    /// first: with a and b present, the changes a = null, c = 1 and d = 2 give 2 - 1 + 1 + 1 = 3.
    /// Overwriting a present key, or removing an absent one, leaves the number unchanged.
    /// </summary>
    private static bool FitsAfterMerge(Dictionary<string, object?> current, Dictionary<string, object?> changes)
    {
        var n = current.Count;
        foreach (var (k, v) in changes)
        {
            var had = current.ContainsKey(k);
            if (v is null && had) n--;
            else if (v is not null && !had) n++;
        }
        if (n > Limits.MaxPropertiesPerTable) return false;
        // The whole table must still fit one message when a late joiner receives it.
        var merged = new Dictionary<string, object?>(current);
        // The merge is tried on a copy, so the live table is unaffected whatever the result.
        PropertyCodec.Merge(merged, changes);
        var probe = new NetDataWriter();
        // The encoder serves as the size test: its ArgumentException is taken to mean that the
        // table cannot be written, and the bytes themselves are thrown away.
        try { PropertyCodec.Write(probe, merged); }
        catch (ArgumentException) { return false; }
        return true;
    }

    private void SetRoomFlags(ServerPeer p, ref WireReader r)
    {
        var open = r.ReadBool();
        var visible = r.ReadBool();
        r.ExpectEnd();
        var room = p.Room;
        if (room is null) { Refuse(p, MessageType.SetRoomFlags, ErrorCode.NotInRoom, "Not in a room"); return; }
        if (room.MasterActor != p.Actor) { Refuse(p, MessageType.SetRoomFlags, ErrorCode.NotAllowed, "Only the master sets the room's flags"); return; }
        room.Open = open;
        room.Visible = visible;
        // If the room was just hidden, the next lobby report turns this mark into a removed line;
        // if it was shown again, into a new one.
        room.ListDirty = room.RegionDirty = true;
        var w = _out.Begin(MessageType.RoomFlagsChanged);
        w.Put(open);
        w.Put(visible);
        SendToRoom(room, w, except: null);
    }

    private void CloseConnection(ServerPeer p, ref WireReader r)
    {
        var actor = r.ReadInt();
        r.ExpectEnd();
        var room = p.Room;
        if (room is null) { Refuse(p, MessageType.CloseConnection, ErrorCode.NotInRoom, "Not in a room"); return; }
        if (room.MasterActor != p.Actor) { Refuse(p, MessageType.CloseConnection, ErrorCode.NotAllowed, "Only the master removes a player"); return; }
        var target = room.Find(actor);
        // The master cannot remove itself this way, and an actor number that is not in the room
        // gets the same answer.
        if (target is null || target == p) { Refuse(p, MessageType.CloseConnection, ErrorCode.InvalidRequest, "No such other player in the room"); return; }
        // Close takes the target out of the room before disconnecting it, so the others get the
        // usual leaving messages. The target is not the master, so the master stays the same.
        Close(target, CloseReason.RemovedByMaster);
    }
}
