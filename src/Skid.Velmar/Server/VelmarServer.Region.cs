using LiteNetLib;
using Skid.Velmar.Protocol;
using Skid.Velmar.Server.Cluster;

namespace Skid.Velmar.Server;

/// <summary>
/// The region's other processes, as this loop sees them: their rooms join this lobby's room list and its
/// matching, and a player whose room lives elsewhere is sent there (<see cref="MessageType.Redirect"/>). The
/// exchange with the store happens once per lobby report, never on the per-packet path.
/// </summary>
public sealed partial class VelmarServer
{
    private readonly IRegionStore? _region;
    /// <summary>The other processes' rooms by name, as their last entries describe them.</summary>
    private readonly Dictionary<string, RemoteRoom> _remoteRooms = new(StringComparer.Ordinal);
    private readonly List<RemoteRoomChange> _remoteChanges = new();
    /// <summary>Own rooms that closed since the last exchange.</summary>
    private readonly List<string> _closedRooms = new();
    /// <summary>Players sent to each process since its last heartbeat, so a burst of creates does not all
    /// go to the process that looked least loaded before the burst.</summary>
    private readonly Dictionary<string, (long Beat, int Sent)> _sentSinceBeat = new();
    private long _malformedRemoteEntries;
    private int _regionRoomCount;

    /// <summary>Rooms of the region's other processes that this one knows (approximate when read off the loop thread).</summary>
    public int RegionRoomCount => Volatile.Read(ref _regionRoomCount);

    /// <summary>A server that shares one lobby with the other processes of its region through <paramref name="region"/>,
    /// which it starts, stops and owns.</summary>
    public VelmarServer(ServerSettings settings, IRegionStore region) : this(settings) => _region = region;

    private sealed class RemoteRoom(string processId, RegionRoomEntry entry)
    {
        public string ProcessId = processId;
        public RegionRoomEntry Entry = entry;
        /// <summary>The line the lobby shows while the room is listed.</summary>
        public byte[]? LobbyLine;
        public bool Listed => LobbyLine is not null;
    }

    private void PublishToRegion()
    {
        if (_region is null) return;
        foreach (var name in _closedRooms) _region.PublishRoom(name, null);
        _closedRooms.Clear();
        foreach (var room in _rooms.Values)
        {
            if (!room.RegionDirty) continue;
            room.RegionDirty = false;
            _region.PublishRoom(room.Name, RegionRoomEntry.Encode(room.Name, room.Players.Count, room.MaxPlayers, room.Open, room.Visible,
                room.CreatedUnixMs, room.LobbyProperties, room.Properties));
        }
        _region.ReportLoad(new ProcessLoad(_userCount, Settings.MaxConcurrentUsers, _rooms.Count, Settings.MaxRooms));
    }

    private void RoomClosed(ServerRoom room)
    {
        if (room.Listed)
        {
            room.Listed = false;
            _lobbyChanges[room.Name] = RemovedLine(room.Name);
        }
        if (_region is not null) _closedRooms.Add(room.Name);
    }

    /// <summary>Takes in what the other processes changed; the lobby hears of the lines that changed.</summary>
    private void TakeRegionChanges()
    {
        if (_region is null) return;
        _remoteChanges.Clear();
        _region.TakeRemoteChanges(_remoteChanges);
        foreach (var change in _remoteChanges)
        {
            if (change.Entry is null) RemoveRemoteRoom(change.ProcessId, change.Name);
            else UpdateRemoteRoom(change.ProcessId, change.Name, change.Entry);
        }
        Volatile.Write(ref _regionRoomCount, _remoteRooms.Count);
    }

    private void RemoveRemoteRoom(string processId, string name)
    {
        if (!_remoteRooms.TryGetValue(name, out var room) || room.ProcessId != processId) return;
        _remoteRooms.Remove(name);
        if (room.Listed && !_rooms.ContainsKey(name)) _lobbyChanges[name] = RemovedLine(name);
    }

    private void UpdateRemoteRoom(string processId, string name, byte[] encoded)
    {
        RegionRoomEntry entry;
        try { entry = RegionRoomEntry.Decode(encoded); }
        catch (MalformedMessageException e)
        {
            // Entries come from our own processes; a damaged one is reported once and skipped rather than trusted.
            if (_malformedRemoteEntries++ == 0) VelmarLog.Warning($"region: skipped a damaged room entry of process {processId}: {e.Message}");
            return;
        }
        if (entry.Name != name) return;
        if (!_remoteRooms.TryGetValue(name, out var room)) _remoteRooms[name] = room = new RemoteRoom(processId, entry);
        room.ProcessId = processId;
        room.Entry = entry;
        var line = entry.Visible ? entry.LobbyLine() : null;
        var changed = line is null ? room.Listed : !room.Listed || !line.AsSpan().SequenceEqual(room.LobbyLine);
        room.LobbyLine = line;
        // A room of this process's own with the same name keeps its line.
        if (!changed || _rooms.ContainsKey(name)) return;
        _lobbyChanges[name] = line ?? RemovedLine(name);
    }

    private void AddRemoteLobbyLines(List<byte[]> lines)
    {
        foreach (var room in _remoteRooms.Values)
            if (room.Listed && !_rooms.ContainsKey(room.Entry.Name)) lines.Add(room.LobbyLine!);
    }

    private bool RegionHasRoom(string name) => _remoteRooms.ContainsKey(name);

    private RegionProcess? ProcessOf(RemoteRoom room)
    {
        if (_region is null) return null;
        foreach (var process in _region.Processes)
            if (process.Id == room.ProcessId) return process;
        return null;
    }

    /// <summary>A join by name of a room this process does not host: false when the region does not know it
    /// either; otherwise the player is sent to its process, or told it is closed or full as here.</summary>
    private bool JoinRemoteRoom(ServerPeer p, string name, ReadOnlySpan<byte> body)
    {
        if (!_remoteRooms.TryGetValue(name, out var room) || ProcessOf(room) is not { } process) return false;
        if (!room.Entry.Open) Fail(p, MessageType.JoinRoom, ErrorCode.RoomClosed, $"Room '{name}' is closed");
        else if (room.Entry.IsFull) Fail(p, MessageType.JoinRoom, ErrorCode.RoomFull, $"Room '{name}' is full");
        else Redirect(p, process, MessageType.JoinRoom, name, body);
        return true;
    }

    /// <summary>
    /// Where a new room should live when not here: the least-loaded other process with space for it, when it
    /// carries at least two clients fewer than this one (the creator moves there, so a difference of one
    /// would only swap the loads), or any with space when this process has no room left.
    /// </summary>
    private RegionProcess? PlaceForNewRoom(bool full)
    {
        if (_region is null) return null;
        RegionProcess? best = null;
        var bestLoad = int.MaxValue;
        foreach (var process in _region.Processes)
        {
            if (!process.Load.HasRoomForAnother) continue;
            var load = process.Load.Clients + SentSinceBeat(process);
            if (load < bestLoad) (best, bestLoad) = (process, load);
        }
        return best is not null && (full || bestLoad <= _userCount - 2) ? best : null;
    }

    private int SentSinceBeat(RegionProcess process) =>
        _sentSinceBeat.TryGetValue(process.Id, out var sent) && sent.Beat == process.Beat ? sent.Sent : 0;

    /// <summary>Sends the player to the process <paramref name="to"/> to perform <paramref name="op"/> there
    /// (its body as the player sent it, and the room meant, when there is one); the player keeps its nickname.</summary>
    private void Redirect(ServerPeer p, RegionProcess to, MessageType op, string room, ReadOnlySpan<byte> body)
    {
        var w = _out.Begin(MessageType.Redirect);
        w.PutString(to.Host);
        w.Put((ushort)to.Port);
        w.Put((byte)op);
        w.PutString(room);
        w.Put(body);
        p.Peer.Send(w, DeliveryMethod.ReliableOrdered);
        p.InLobby = false;
        _sentSinceBeat[to.Id] = (to.Beat, SentSinceBeat(to) + 1);
        Interlocked.Increment(ref Stats._redirects);
    }

    /// <summary>An operation another process sent the player here for: performed here, never sent on again.</summary>
    private void PerformRedirected(ServerPeer p, ref WireReader r)
    {
        var op = (MessageType)r.ReadByte();
        var room = r.ReadString(Limits.MaxNameLength);
        switch (op)
        {
            case MessageType.CreateRoom: CreateRoom(p, ref r, body: default, arrived: true); break;
            case MessageType.JoinRoom: JoinRoom(p, ref r, body: default, arrived: true); break;
            case MessageType.JoinRandomRoom: JoinRandomRoom(p, ref r, body: default, meant: room); break;
            default: throw new MalformedMessageException($"{op} cannot be redirected");
        }
    }
}
