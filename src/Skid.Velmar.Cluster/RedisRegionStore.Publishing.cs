using System.Collections.Concurrent;
using Skid.Velmar.Server.Cluster;
using StackExchange.Redis;

namespace Skid.Velmar.Cluster;

// This process's side: its record, heartbeat and rooms. The worker keeps a mirror of the rooms' entries, so it
// can publish them all again whenever Redis may have lost them.
public sealed partial class RedisRegionStore
{
    private readonly ConcurrentQueue<(string Name, byte[]? Entry)> _outgoing = new();
    private readonly Lock _loadLock = new();
    private ProcessLoad _load;

    // worker thread only
    private readonly Dictionary<string, byte[]> _ownRooms = new(StringComparer.Ordinal);
    private readonly List<(string Name, byte[]? Entry)> _unpublished = new();
    private bool _needFullPublish = true;
    private long _seq, _beat;

    private TimeSpan Expiry => TimeSpan.FromMilliseconds(_settings.ExpiryMs);

    public void ReportLoad(ProcessLoad load)
    {
        lock (_loadLock) _load = load;
    }

    public void PublishRoom(string name, byte[]? entry)
    {
        if (Volatile.Read(ref _ended) != 0) return;
        _outgoing.Enqueue((name, entry));
        _wake.Set();
    }

    private void TakeOwnChanges()
    {
        while (_outgoing.TryDequeue(out var change))
        {
            if (change.Entry is null) _ownRooms.Remove(change.Name);
            else _ownRooms[change.Name] = change.Entry;
            _unpublished.Add(change);
        }
    }

    private string Record(long seq)
    {
        ProcessLoad load;
        lock (_loadLock) load = _load;
        return new ProcessRecord(_settings.PublicHost, _port, seq, _beat, load).Encode();
    }

    /// <summary>The changes since the last publication, in one transaction with the record that carries their
    /// sequence number, announced on the channel.</summary>
    private void PublishOwnChanges()
    {
        if (_needFullPublish)
        {
            PublishAll();
            return;
        }
        if (_unpublished.Count == 0) return;
        var seq = _seq + 1;
        var rooms = _keys.Rooms(ProcessId);
        var t = _redis!.GetDatabase().CreateTransaction();
        foreach (var (name, entry) in _unpublished)
            _ = entry is null ? t.HashDeleteAsync(rooms, name) : t.HashSetAsync(rooms, name, entry);
        _ = t.KeyExpireAsync(rooms, Expiry);
        _ = t.StringSetAsync(_keys.Process(ProcessId), Record(seq), Expiry);
        _ = t.PublishAsync(_keys.Changes, new ChangeNotice(ProcessId, ChangeNotice.Kinds.Changed, seq, _unpublished).Encode());
        t.Execute();
        _seq = seq;
        _unpublished.Clear();
    }

    /// <summary>Every room again, replacing whatever Redis holds for this process; readers are told to read them all.</summary>
    private void PublishAll()
    {
        var seq = _seq + 1;
        var rooms = _keys.Rooms(ProcessId);
        var t = _redis!.GetDatabase().CreateTransaction();
        _ = t.KeyDeleteAsync(rooms);
        if (_ownRooms.Count > 0)
        {
            _ = t.HashSetAsync(rooms, _ownRooms.Select(r => new HashEntry(r.Key, r.Value)).ToArray());
            _ = t.KeyExpireAsync(rooms, Expiry);
        }
        _ = t.StringSetAsync(_keys.Process(ProcessId), Record(seq), Expiry);
        _ = t.SetAddAsync(_keys.Members, ProcessId);
        _ = t.PublishAsync(_keys.Changes, new ChangeNotice(ProcessId, ChangeNotice.Kinds.ReadAll, seq, []).Encode());
        t.Execute();
        _seq = seq;
        _unpublished.Clear();
        _needFullPublish = false;
    }

    /// <summary>Renews the record (with the load now) and the rooms for another expiry.</summary>
    private void Heartbeat()
    {
        _beat++;
        var rooms = _keys.Rooms(ProcessId);
        var t = _redis!.GetDatabase().CreateTransaction();
        _ = t.StringSetAsync(_keys.Process(ProcessId), Record(_seq), Expiry);
        var renewed = t.KeyExpireAsync(rooms, Expiry);
        _ = t.SetAddAsync(_keys.Members, ProcessId);
        t.Execute();
        // Rooms that should be there and are not: Redis lost them (it restarted, or was emptied).
        if (renewed.Result || _ownRooms.Count == 0) return;
        _needFullPublish = true;
        PublishOwnChanges();
    }
}
