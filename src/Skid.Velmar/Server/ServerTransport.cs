using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Skid.Velmar.Server;

/// <summary>
/// The server's side of LiteNetLib, driven by one thread and no other. <see cref="Wait"/> sleeps on the socket
/// until a datagram arrives or the transport's timers are due; <see cref="Turn"/> reads a batch of what is
/// waiting, hands each message to the listener at once (which may queue replies with <see cref="Send"/>) and
/// puts every queued reply on the socket before it returns. A relayed message therefore leaves within the turn
/// that read it, with no hand-over between threads; the transport's own receive and logic threads (the logic
/// thread would send only every few milliseconds) are never started. With no peers the transport has no timers,
/// and a waiting loop sleeps until a datagram arrives. Connection events, including the disconnection of a peer
/// the listener itself closes, reach the listener during the call that causes them.
/// <para>The server benchmark's bare relay runs on this same transport, so the two differ only in their
/// listeners.</para>
/// </summary>
public sealed partial class ServerTransport
{
    /// <summary>Datagrams read per turn before the replies go out: bounds how long the first one waits.</summary>
    public const int DatagramsPerTurn = 32;
    /// <summary>How often, by default, every peer's timers run (pings, resends, time-outs) and anything sent
    /// directly on a peer, outside <see cref="Send"/>, goes out.</summary>
    public const int DefaultUpdateIntervalMs = 5;
    /// <summary>The most time one turn hands to the peers' timers. A loop kept from the CPU (a loaded machine) for
    /// longer read nothing meanwhile: counted in full, that absence would time out every peer at once, even one whose
    /// datagrams were waiting in the socket, and each would then be told by the server it does not know ("peer not
    /// found"). Real silence still adds up over the turns that follow.</summary>
    public const int MaxTimerStepMs = 100;
    /// <summary>Range of the relay-time histograms; longer times are counted together.</summary>
    public const double RelayTimesRangeMs = 100;

    private readonly Manager _net;
    private readonly int _updateIntervalMs, _pooledPackets;
    private long _lastUpdate;
    // The peers sent to in this turn, each once (marked with the turn's number by peer id).
    private readonly List<NetPeer> _dirty = new();
    private int[] _dirtyInTurn = new int[64];
    private int _turn = 1;
    // Arrival on the socket and hand-over by the listener of each message relayed in this turn.
    private readonly long[] _relayedArrivals = new long[1024], _relayedHandovers = new long[1024];
    private int _relayedCount;

    /// <summary>Full-size packets the pool starts with for a server of this many users: what they keep in flight at
    /// the worst (reliable messages waiting for late acknowledgements on a machine short of CPU), with room to spare.</summary>
    public static int PooledPacketsFor(int users) => Math.Clamp(4 * users, 256, 16384);

    /// <param name="listener">Receives every event, on the thread that calls <see cref="Turn"/>.</param>
    /// <param name="users">The most clients the server takes; sizes the packet pool (<see cref="PooledPacketsFor"/>).</param>
    /// <param name="updateIntervalMs">See <see cref="DefaultUpdateIntervalMs"/>.</param>
    public ServerTransport(INetEventListener listener, int disconnectTimeoutMs, int users, int updateIntervalMs = DefaultUpdateIntervalMs)
    {
        _updateIntervalMs = updateIntervalMs;
        _pooledPackets = PooledPacketsFor(users);
        _net = new Manager(listener)
        {
            AutoRecycle = true,
            DisconnectTimeout = disconnectTimeoutMs,
            UnconnectedMessagesEnabled = true,
            DisconnectOnUnreachable = false,
            IPv6Enabled = false,
            MaxPacketPerManualReceive = DatagramsPerTurn,
            // The most packets the pool keeps; it starts full (see FillPacketPool).
            PacketPoolSize = _pooledPackets,
        };
    }

    public NetManager Net => _net;
    public int LocalPort => _net.LocalPort;
    public bool IsRunning => _net.IsRunning;
    /// <summary>For each message reported with <see cref="Relayed"/>: from its arrival on the socket (the system's
    /// receive stamp) to its copies being handed to the socket. Includes any wait in the socket's queue, so a
    /// loop kept from a CPU by other work on the machine shows here.</summary>
    public TimeHistogram RelayTimes { get; } = new(RelayTimesRangeMs);
    /// <summary>For the same messages: from the listener passing the message on to its copies being handed to the
    /// socket, the part of the relay time that the loop's own turn takes.</summary>
    public TimeHistogram HandlingTimes { get; } = new(RelayTimesRangeMs);

    public bool Start(IPAddress address, int port)
    {
        if (!_net.Start(address, IPAddress.IPv6Any, port, manualMode: true)) return false;
        FillPacketPool();
        if (_net.Socket is { } socket) ArrivalClock.StartStamping(socket);
        _lastUpdate = Stopwatch.GetTimestamp();
        return true;
    }

    /// <param name="tellPeers">Sends each peer a goodbye; without it the peers find out by time-out.</param>
    public void Stop(bool tellPeers) => _net.Stop(tellPeers);

    /// <summary>Blocks until a datagram is waiting, the transport's timers are due or <paramref name="timeoutMs"/>
    /// has passed, whichever comes first. The timers run only while there are peers (connecting, connected or
    /// closing): with none, nothing is due until a datagram arrives.</summary>
    public void Wait(double timeoutMs)
    {
        if (_net.Socket is not { } socket) return;
        var ms = timeoutMs;
        if (HasPeers) ms = Math.Min(ms, _updateIntervalMs - Stopwatch.GetElapsedTime(_lastUpdate).TotalMilliseconds);
        // The system waits whole milliseconds and cuts a fraction off: a wait of less than one would return at once
        // and the loop would spin until the timer came due. Rounded up, a timer runs at most a millisecond late.
        var wholeMs = (int)Math.Ceiling(Math.Clamp(ms, 0, int.MaxValue / 1000));
        try { socket.Poll(wholeMs * 1000, SelectMode.SelectRead); }
        catch (ObjectDisposedException) { }
        catch (SocketException) { }
    }

    /// <summary>Ends a <see cref="Wait"/> in progress on another thread: an empty datagram to the transport's own
    /// socket, which the transport reads and drops.</summary>
    public void WakeUp()
    {
        if (_net.Socket is not { LocalEndPoint: IPEndPoint bound } socket) return;
        var self = bound.Address.Equals(IPAddress.Any) ? new IPEndPoint(IPAddress.Loopback, bound.Port) : bound;
        try { socket.SendTo(ReadOnlySpan<byte>.Empty, self); }
        catch (ObjectDisposedException) { }
        catch (SocketException) { }
    }

    private bool HasPeers => _net.FirstPeer is not null;

    /// <summary>Reads up to <see cref="DatagramsPerTurn"/> waiting datagrams, the listener handling each message
    /// as it is read; then sends what was queued, and runs every peer's timers when they are due.</summary>
    public void Turn()
    {
        var hadPeers = HasPeers;
        _net.PollEvents();
        Flush();
        var now = Stopwatch.GetTimestamp();
        // The time slept without peers passed for nobody: the first peer's timers start with the turn that took it
        // in, not with the last update before the quiet, which would count the whole quiet as its silence.
        if (!hadPeers) { _lastUpdate = now; return; }
        var elapsedMs = Stopwatch.GetElapsedTime(_lastUpdate, now).TotalMilliseconds;
        if (elapsedMs < _updateIntervalMs) return;
        _lastUpdate = now;
        _net.ManualUpdate((float)Math.Min(elapsedMs, MaxTimerStepMs));
    }

    /// <summary>Queues a message to a peer; it goes out at the end of the current turn (or at the next
    /// <see cref="Flush"/>), together with anything else queued to that peer meanwhile.</summary>
    public void Send(NetPeer peer, ReadOnlySpan<byte> data, DeliveryMethod delivery)
    {
        peer.Send(data, delivery);
        if (peer.Id >= _dirtyInTurn.Length) Array.Resize(ref _dirtyInTurn, Math.Max(peer.Id + 1, _dirtyInTurn.Length * 2));
        if (_dirtyInTurn[peer.Id] == _turn) return;
        _dirtyInTurn[peer.Id] = _turn;
        _dirty.Add(peer);
    }

    public void Send(NetPeer peer, NetDataWriter w, DeliveryMethod delivery) => Send(peer, w.AsReadOnlySpan(), delivery);

    /// <summary>The message being handled was passed on: its time from arrival on the socket to the moment its
    /// copies are handed to the socket is counted into <see cref="RelayTimes"/>.</summary>
    public void Relayed()
    {
        if (_relayedCount == _relayedArrivals.Length) Flush();
        var now = ArrivalClock.Now();
        _relayedHandovers[_relayedCount] = now;
        _relayedArrivals[_relayedCount++] = _net.Socket is { } socket ? ArrivalClock.LastArrival(socket, now) : now;
    }

    /// <summary>Hands everything queued with <see cref="Send"/> to the socket.</summary>
    public void Flush()
    {
        if (_dirty.Count == 0 && _relayedCount == 0) return;
        foreach (var peer in _dirty) SendQueued(peer);
        _dirty.Clear();
        _turn++;
        if (_relayedCount == 0) return;
        var sent = ArrivalClock.Now();
        for (var i = 0; i < _relayedCount; i++)
        {
            RelayTimes.Add(sent - _relayedArrivals[i]);
            HandlingTimes.Add(sent - _relayedHandovers[i]);
        }
        _relayedCount = 0;
    }
}
