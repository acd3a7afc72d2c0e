namespace Skid.Velmar.Server;

/// <summary>Counters of one server, readable from any thread while it runs.</summary>
public sealed class ServerStats
{
    internal long _dropped, _refused, _refusedHandshakes, _expiredHandshakes, _disconnectedForAbuse, _relayedStreams, _relayedEvents, _rateLimited, _loopAllocatedBytes, _redirects;

    /// <summary>Packets that did not parse or broke a limit.</summary>
    public long DroppedMalformed => Interlocked.Read(ref _dropped);
    /// <summary>Well-formed operations the sender had no right to perform.</summary>
    public long RefusedOperations => Interlocked.Read(ref _refused);
    public long RateLimited => Interlocked.Read(ref _rateLimited);
    /// <summary>Connection requests refused because their address already had its share of connections.</summary>
    public long RefusedHandshakes => Interlocked.Read(ref _refusedHandshakes);
    /// <summary>Accepted connections dropped because they never sent a first message.</summary>
    public long ExpiredHandshakes => Interlocked.Read(ref _expiredHandshakes);
    public long DisconnectedForAbuse => Interlocked.Read(ref _disconnectedForAbuse);
    public long RelayedStreams => Interlocked.Read(ref _relayedStreams);
    /// <summary>Events and remote calls passed on to a room.</summary>
    public long RelayedEvents => Interlocked.Read(ref _relayedEvents);
    /// <summary>Players sent to another process of the region for the room they asked for.</summary>
    public long Redirects => Interlocked.Read(ref _redirects);
    /// <summary>
    /// Bytes the server's own loop thread has allocated since it started, updated after every turn of
    /// the loop; the steady-state relay is meant to add nothing to it.
    /// </summary>
    public long LoopAllocatedBytes => Interlocked.Read(ref _loopAllocatedBytes);
    /// <summary>Each relayed stream, event and remote call: from its arrival on the server's socket to its copies
    /// being handed to the socket (see <see cref="ServerTransport.RelayTimes"/>).</summary>
    public required TimeHistogram RelayTimes { get; init; }
    /// <summary>The same messages from the server passing them on to their copies leaving: the loop's own share.</summary>
    public required TimeHistogram HandlingTimes { get; init; }
}
