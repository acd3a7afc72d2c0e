using System.Collections.Concurrent;
using Skid.Velmar.Protocol;
using Skid.Velmar.Server.Cluster;
using StackExchange.Redis;

namespace Skid.Velmar.Cluster;

// The other processes' side: what the worker knows of them, kept up to date from the channel's notices and
// checked against their records every resync. Every difference goes to the server's loop as a change.
public sealed partial class RedisRegionStore
{
    private sealed class ProcessView(string id, ProcessRecord record)
    {
        public readonly string Id = id;
        public ProcessRecord Record = record;
        /// <summary>The sequence number of the last change applied.</summary>
        public long Seq = record.Seq;
        public readonly Dictionary<string, byte[]> Rooms = new(StringComparer.Ordinal);
    }

    private readonly ConcurrentQueue<byte[]> _notices = new();
    private readonly ConcurrentQueue<RemoteRoomChange> _incoming = new();
    private volatile RegionProcess[] _processes = [];

    // worker thread only
    private readonly Dictionary<string, ProcessView> _view = new(StringComparer.Ordinal);
    private readonly HashSet<string> _toReload = new(StringComparer.Ordinal);
    private bool _subscribed;

    public IReadOnlyList<RegionProcess> Processes => _processes;

    public void TakeRemoteChanges(List<RemoteRoomChange> into)
    {
        while (_incoming.TryDequeue(out var change)) into.Add(change);
    }

    /// <summary>Once, while connected; the client renews the subscription by itself after a reconnection. Notices
    /// arrive in order on the client's thread and wait for the worker.</summary>
    private void Subscribe()
    {
        if (_subscribed || !_redis!.IsConnected) return;
        _redis.GetSubscriber().Subscribe(_keys.Changes).OnMessage(message =>
        {
            if (Volatile.Read(ref _ended) != 0 || message.Message.IsNull) return;
            _notices.Enqueue((byte[])message.Message!);
            _wake.Set();
        });
        _subscribed = true;
    }

    private void ApplyNotices()
    {
        var processesChanged = false;
        while (_notices.TryDequeue(out var raw))
        {
            ChangeNotice notice;
            try { notice = ChangeNotice.Decode(raw); }
            catch (MalformedMessageException) { continue; }
            var id = notice.ProcessId;
            if (id == ProcessId) continue;
            if (notice.Kind == ChangeNotice.Kinds.Stopped)
            {
                processesChanged |= DropProcess(id);
                _toReload.Remove(id);
                continue;
            }
            if (!_view.TryGetValue(id, out var process) || _toReload.Contains(id))
            {
                _toReload.Add(id);
                continue;
            }
            if (notice.Seq <= process.Seq) continue;
            // A gap means a notice went missing (a reconnection): read the process's rooms again.
            if (notice.Kind != ChangeNotice.Kinds.Changed || notice.Seq != process.Seq + 1)
            {
                _toReload.Add(id);
                continue;
            }
            foreach (var (name, entry) in notice.Rooms) SetRoom(process, name, entry);
            process.Seq = notice.Seq;
        }
        processesChanged |= ReloadWaiting();
        if (processesChanged) PublishProcesses();
    }

    /// <summary>Who is alive, and whether a notice of theirs went missing; the dead ones' rooms go.</summary>
    private void Resync()
    {
        var db = _redis!.GetDatabase();
        var ids = db.SetMembers(_keys.Members).Select(m => (string)m!).Where(id => id != ProcessId).ToArray();
        var records = ids.Length == 0 ? [] : db.StringGet(ids.Select(id => _keys.Process(id)).ToArray());
        var alive = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < ids.Length; i++)
        {
            if (!ProcessRecord.TryDecode(records[i], out var record))
            {
                // Its record expired: it died (or lost Redis for longer than the expiry).
                _ = db.SetRemoveAsync(_keys.Members, ids[i], CommandFlags.FireAndForget);
                continue;
            }
            alive.Add(ids[i]);
            if (!_view.TryGetValue(ids[i], out var process) || process.Seq < record.Seq) _toReload.Add(ids[i]);
            else process.Record = record;
        }
        foreach (var id in _view.Keys.Where(id => !alive.Contains(id)).ToArray()) DropProcess(id);
        ReloadWaiting();
        PublishProcesses();
    }

    private bool ReloadWaiting()
    {
        if (_toReload.Count == 0) return false;
        foreach (var id in _toReload.ToArray())
        {
            Reload(id);
            _toReload.Remove(id);
        }
        return true;
    }

    /// <summary>A process's record and rooms, read together so the rooms match the record's sequence number.</summary>
    private void Reload(string id)
    {
        var t = _redis!.GetDatabase().CreateTransaction();
        var record = t.StringGetAsync(_keys.Process(id));
        var rooms = t.HashGetAllAsync(_keys.Rooms(id));
        t.Execute();
        if (!ProcessRecord.TryDecode(record.Result, out var decoded))
        {
            DropProcess(id);
            return;
        }
        if (!_view.TryGetValue(id, out var process)) _view[id] = process = new ProcessView(id, decoded);
        process.Record = decoded;
        process.Seq = decoded.Seq;
        var fresh = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var e in rooms.Result)
            if (!e.Name.IsNull && !e.Value.IsNull) fresh[(string)e.Name!] = (byte[])e.Value!;
        foreach (var name in process.Rooms.Keys.Where(n => !fresh.ContainsKey(n)).ToArray()) SetRoom(process, name, null);
        foreach (var (name, entry) in fresh) SetRoom(process, name, entry);
    }

    private void SetRoom(ProcessView process, string name, byte[]? entry)
    {
        if (entry is null)
        {
            if (process.Rooms.Remove(name)) _incoming.Enqueue(new RemoteRoomChange(process.Id, name, null));
            return;
        }
        if (process.Rooms.TryGetValue(name, out var had) && had.AsSpan().SequenceEqual(entry)) return;
        process.Rooms[name] = entry;
        _incoming.Enqueue(new RemoteRoomChange(process.Id, name, entry));
    }

    /// <summary>Forgets a process; its rooms leave the lobby. False when it was not known.</summary>
    private bool DropProcess(string id)
    {
        if (!_view.Remove(id, out var process)) return false;
        foreach (var name in process.Rooms.Keys) _incoming.Enqueue(new RemoteRoomChange(id, name, null));
        return true;
    }

    private void PublishProcesses() =>
        _processes = _view.Values.Select(v => new RegionProcess(v.Id, v.Record.Host, v.Record.Port, v.Record.Load, v.Record.Beat)).ToArray();
}
