using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Skid.Velmar.Server;

/// <summary>
/// The server's side of LiteNetLib, driven by one thread and no other. <see cref="Wait"/> sleeps on the socket
/// until a datagram arrives or the transport's timers are due; <see cref="Turn"/> reads a batch of what is
/// waiting, hands each message to the listener at once (which may queue replies with <see cref="Send"/>) and
/// puts every queued reply on the socket before it returns. A relayed message therefore leaves within the turn
/// that read it, with no hand-over between threads; the transport's own receive and logic threads (the logic
/// thread would send only every few milliseconds) are never started. Connection events, including the
/// disconnection of a peer the listener itself closes, reach the listener during the call that causes them.
/// <para>The server benchmark's bare relay runs on this same transport, so the two differ only in their
/// listeners.</para>
/// </summary>
public sealed class ServerTransport
{
    /// <summary>Datagrams read per turn before the replies go out: bounds how long the first one waits.</summary>
    public const int DatagramsPerTurn = 32;
    /// <summary>How often every peer's timers run (pings, resends, time-outs) and anything sent directly on a
    /// peer, outside <see cref="Send"/>, goes out.</summary>
    public const int UpdateIntervalMs = 5;

    private readonly Manager _net;
    private readonly List<NetPeer> _dirty = new();
    private int[] _dirtyInTurn = new int[64];
    private int _turn = 1;
    private readonly long[] _relayedArrivals = new long[1024];
    private int _relayedCount;
    private long _lastUpdate;

    /// <param name="listener">Receives every event, on the thread that calls <see cref="Turn"/>.</param>
    public ServerTransport(INetEventListener listener, int disconnectTimeoutMs)
    {
        _net = new Manager(listener)
        {
            AutoRecycle = true,
            DisconnectTimeout = disconnectTimeoutMs,
            UnconnectedMessagesEnabled = true,
            DisconnectOnUnreachable = false,
            IPv6Enabled = false,
            MaxPacketPerManualReceive = DatagramsPerTurn,
            // A thousand streaming clients keep several thousand packets in flight; with the transport's
            // default pool of 1000 every packet past that would be allocated anew.
            PacketPoolSize = 8192,
        };
    }

    public NetManager Net => _net;
    public int LocalPort => _net.LocalPort;
    public bool IsRunning => _net.IsRunning;
    /// <summary>Receive-to-send times of the messages the listener reported with <see cref="Relayed"/>.</summary>
    public RelayTimes RelayTimes { get; } = new();

    public bool Start(IPAddress address, int port)
    {
        if (!_net.Start(address, IPAddress.IPv6Any, port, manualMode: true)) return false;
        _lastUpdate = Stopwatch.GetTimestamp();
        return true;
    }

    /// <param name="tellPeers">Sends each peer a goodbye; without it the peers find out by time-out.</param>
    public void Stop(bool tellPeers) => _net.Stop(tellPeers);

    /// <summary>Blocks until a datagram is waiting, the transport's timers are due or <paramref name="timeoutMs"/>
    /// has passed, whichever comes first.</summary>
    public void Wait(int timeoutMs)
    {
        if (_net.Socket is not { } socket) return;
        var untilUpdate = UpdateIntervalMs - Stopwatch.GetElapsedTime(_lastUpdate).TotalMilliseconds;
        var ms = Math.Clamp(Math.Min(timeoutMs, untilUpdate), 0, timeoutMs);
        try { socket.Poll((int)(ms * 1000), SelectMode.SelectRead); }
        catch (ObjectDisposedException) { }
        catch (SocketException) { }
    }

    /// <summary>Reads up to <see cref="DatagramsPerTurn"/> waiting datagrams, the listener handling each message
    /// as it is read; then sends what was queued, and runs every peer's timers when they are due.</summary>
    public void Turn()
    {
        _net.PollEvents();
        Flush();
        var now = Stopwatch.GetTimestamp();
        var elapsedMs = Stopwatch.GetElapsedTime(_lastUpdate, now).TotalMilliseconds;
        if (elapsedMs < UpdateIntervalMs) return;
        _lastUpdate = now;
        _net.ManualUpdate((float)elapsedMs);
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
        _relayedArrivals[_relayedCount++] = _net.Socket is { } socket ? ArrivalClock.LastArrival(socket) : ArrivalClock.Now();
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
        for (var i = 0; i < _relayedCount; i++) RelayTimes.Add(sent - _relayedArrivals[i]);
        _relayedCount = 0;
    }

    /// <summary>The transport's per-peer update, run with no time passing, sends the peer's queued packets (merged
    /// into as few datagrams as fit) and touches none of its timers. The transport offers this only for all peers
    /// at once; reaching it for one peer keeps a turn's cost in proportion to the peers it sent to.</summary>
    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "Update")]
    private static extern void UpdatePeer(LiteNetPeer peer, float deltaTime);

    private static void SendQueued(NetPeer peer) => UpdatePeer(peer, 0f);

    /// <summary>Exposes the socket, which the transport keeps for its subclasses, so the loop can sleep on it.</summary>
    private sealed class Manager(INetEventListener listener) : NetManager(listener)
    {
        public Socket? Socket => _udpSocketv4;
    }
}
