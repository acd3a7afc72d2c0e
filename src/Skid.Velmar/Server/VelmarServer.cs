using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Utils;
using Skid.Velmar.Protocol;

namespace Skid.Velmar.Server;

/// <summary>
/// One region's realtime server: a single-threaded event loop over LiteNetLib (see <see cref="ServerTransport"/>:
/// the loop sleeps on the socket until a datagram or a timer is due, and what a turn relays leaves before the turn ends). Every message is
/// checked for size, type, rate and right before it is used; bad packets are dropped and counted and
/// a client that keeps sending them is disconnected. All state is touched only by the loop thread
/// (or by the caller of <see cref="Poll"/> when driven by hand).
/// </summary>
public sealed partial class VelmarServer : INetEventListener, IDisposable
{
    private readonly ServerTransport _transport;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly Dictionary<int, ServerPeer> _peers = new();
    private readonly Dictionary<string, ServerRoom> _rooms = new(StringComparer.Ordinal);
    // Pending and complete connections of each source address.
    private readonly Dictionary<IPAddress, int> _connectionsByAddress = new();
    private readonly List<ServerPeer> _expired = new();
    private int _userCount, _pendingCount;
    private readonly NetDataWriter _out = new(true, 1500);
    private readonly NetDataWriter _relay = new(true, Limits.SafeMtu + 64);
    private readonly Random _random = new();
    /// <summary>By event code: only the master may raise it (a table, so the relay looks it up without a search).</summary>
    private readonly bool[] _masterOnlyEvent = new bool[256];
    private Thread? _loop;
    private volatile bool _running;
    private double _nextLobbyUpdateMs;
    private double _nextTimeoutCheckMs;

    public ServerSettings Settings { get; }
    public ServerStats Stats { get; }
    public int Port => _transport.LocalPort;
    public bool IsRunning => _running;
    /// <summary>Connected clients whose handshake has completed (approximate when read off the loop thread).</summary>
    public int ClientCount => Volatile.Read(ref _userCount);
    /// <summary>Accepted connections that have not sent their first message yet.</summary>
    public int PendingCount => Volatile.Read(ref _pendingCount);
    public int RoomCount => Volatile.Read(ref _roomCount);
    private int _roomCount;

    /// <summary>Server clock in milliseconds since start; clients synchronise to it.</summary>
    public double NowMs => _clock.Elapsed.TotalMilliseconds;

    public VelmarServer(ServerSettings settings)
    {
        TransportLog.Install();
        Settings = settings;
        foreach (var code in settings.MasterOnlyEvents) _masterOnlyEvent[code] = true;
        _transport = new ServerTransport(this, settings.DisconnectTimeoutMs, settings.MaxConcurrentUsers);
        Stats = new ServerStats { RelayTimes = _transport.RelayTimes, HandlingTimes = _transport.HandlingTimes };
    }

    /// <summary>Binds the socket; with <paramref name="ownThread"/> the event loop runs on a dedicated thread until <see cref="Stop"/>.</summary>
    public void Start(bool ownThread = true)
    {
        if (_running) throw new InvalidOperationException("server already running");
        var address = IPAddress.Parse(Settings.BindAddress);
        var transportSaid = new List<string>();
        bool bound;
        using (TransportLog.CaptureOnThisThread(transportSaid)) bound = _transport.Start(address, Settings.Port);
        if (!bound) throw new InvalidOperationException($"could not bind {Settings.BindAddress}:{Settings.Port} ({BindFailure(address, Settings.Port)})");
        foreach (var line in transportSaid) VelmarLog.Info("transport: " + line);
        _running = true;
        VelmarLog.Info($"Velmar server for region {Settings.Region} listening on {Settings.BindAddress}:{Port}");
        _region?.Start(Settings.Region, Port);
        if (!ownThread) return;
        _loop = new Thread(RunLoop) { IsBackground = true, Name = $"velmar-server-{Port}" };
        _loop.Start();
    }

    /// <summary>Why the address cannot be bound, in the system's words: the transport reports it only with a
    /// stack trace, which is held back.</summary>
    private static string BindFailure(IPAddress address, int port)
    {
        try
        {
            using var probe = new Socket(address.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
            probe.Bind(new IPEndPoint(address, port));
            return "the transport could not start";
        }
        catch (SocketException e)
        {
            return e.Message;
        }
    }

    private void RunLoop()
    {
        while (_running)
        {
            try
            {
                _transport.Wait(Math.Min(_nextLobbyUpdateMs, _nextTimeoutCheckMs) - NowMs);
                Poll();
            }
            catch (Exception e) { VelmarLog.Error($"server loop: {e.GetType().Name}: {e.Message}"); }
            Interlocked.Exchange(ref Stats._loopAllocatedBytes, GC.GetAllocatedBytesForCurrentThread());
        }
    }

    /// <summary>How often silent clients are looked for. With the room-list interval, all the loop wakes for
    /// without traffic (the transport's own timers add a few milliseconds' beat while it has peers).</summary>
    private const int TimeoutCheckIntervalMs = 250;

    /// <summary>One turn of the loop, without blocking: handles the datagrams waiting (a batch), sends what they
    /// caused, reports room-list changes, drops silent clients.</summary>
    public void Poll()
    {
        _transport.Turn();
        var now = NowMs;
        if (now >= _nextLobbyUpdateMs)
        {
            _nextLobbyUpdateMs = now + Settings.LobbyUpdateIntervalMs;
            PublishToRegion();
            SendRoomListChanges();
        }
        if (now >= _nextTimeoutCheckMs)
        {
            _nextTimeoutCheckMs = now + TimeoutCheckIntervalMs;
            DropSilentClients(now);
            TransportLog.Instance.Flush();
        }
        _transport.Flush();
    }

    private static readonly byte[] ShutdownReason = [(byte)CloseReason.ServerShutdown];

    /// <summary>Stops the loop and closes every connection, telling each client that the server shut down; the region
    /// hears at once that this process and its rooms are gone.</summary>
    public void Stop()
    {
        if (!_running) return;
        _running = false;
        _transport.WakeUp();
        _loop?.Join(2000);
        _region?.Dispose();
        // The goodbyes carry the reason; the transport's own stop would send them without one. Each client's
        // leaving reaches the rooms at once (see ServerTransport), which write their own messages, so the reason
        // has a buffer of its own. With the loop ended, the stop reads the clients' answers itself and waits
        // (briefly) until each has taken its goodbye.
        var closing = new List<NetPeer>(_peers.Count);
        foreach (var p in _peers.Values) closing.Add(p.Peer);
        foreach (var peer in closing) _transport.Net.DisconnectPeer(peer, ShutdownReason);
        var until = NowMs + 500;
        while (NowMs < until && closing.Exists(peer => peer.ConnectionState != ConnectionState.Disconnected))
        {
            _transport.Wait(1);
            _transport.Turn();
        }
        _transport.Stop(tellPeers: true);
        _peers.Clear();
        _rooms.Clear();
        _connectionsByAddress.Clear();
        Volatile.Write(ref _userCount, 0);
        Volatile.Write(ref _pendingCount, 0);
    }

    /// <summary>Ends the process's sockets without telling anyone: what a crashed server looks like to clients.</summary>
    public void Kill()
    {
        if (!_running) return;
        _running = false;
        _transport.WakeUp();
        _loop?.Join(2000);
        _region?.Abandon();
        _transport.Stop(tellPeers: false);
    }

    public void Dispose()
    {
        Stop();
        _region?.Dispose();
    }

    // ---- connection ----

    void INetEventListener.OnConnectionRequest(ConnectionRequest request)
    {
        string version, nick;
        try { (version, nick) = Handshake.Read(request.Data.RawData.AsSpan(request.Data.Position, request.Data.AvailableBytes)); }
        catch (MalformedMessageException)
        {
            Interlocked.Increment(ref Stats._dropped);
            Reject(request, CloseReason.MalformedHandshake);
            return;
        }
        if (version != Settings.AppVersion) { Reject(request, CloseReason.VersionRejected); return; }
        nick = DisplayText.Clean(nick, Limits.MaxNicknameLength);
        var address = request.RemoteEndPoint.Address;
        _connectionsByAddress.TryGetValue(address, out var fromAddress);
        if (fromAddress >= Settings.MaxConnectionsPerAddress)
        {
            Interlocked.Increment(ref Stats._refusedHandshakes);
            Reject(request, CloseReason.TooManyConnectionsFromAddress);
            return;
        }
        if (_userCount >= Settings.MaxConcurrentUsers) { Reject(request, CloseReason.MaxConcurrentUsers); return; }
        var peer = request.Accept();
        _peers[peer.Id] = new ServerPeer(peer, nick, NowMs);
        _connectionsByAddress[address] = fromAddress + 1;
        Volatile.Write(ref _pendingCount, _pendingCount + 1);
    }

    /// <summary>A pending connection's first message makes it a user, if there is room for one more.</summary>
    private bool CompleteHandshake(ServerPeer p)
    {
        Volatile.Write(ref _pendingCount, _pendingCount - 1);
        p.Pending = false;
        if (_userCount >= Settings.MaxConcurrentUsers)
        {
            Close(p, CloseReason.MaxConcurrentUsers);
            return false;
        }
        p.IsUser = true;
        Volatile.Write(ref _userCount, _userCount + 1);
        return true;
    }

    private void Reject(ConnectionRequest request, CloseReason reason)
    {
        _out.Reset();
        _out.Put((byte)reason);
        request.Reject(_out);
    }

    void INetEventListener.OnPeerConnected(NetPeer peer) { }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (!_peers.Remove(peer.Id, out var p)) return;
        if (p.Room is not null) RemoveFromRoom(p, becameInactive: false);
        if (p.Pending) Volatile.Write(ref _pendingCount, _pendingCount - 1);
        if (p.IsUser) Volatile.Write(ref _userCount, _userCount - 1);
        if (_connectionsByAddress.TryGetValue(p.Address, out var n))
        {
            if (n <= 1) _connectionsByAddress.Remove(p.Address);
            else _connectionsByAddress[p.Address] = n - 1;
        }
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
    /// <summary>A peer that answers the transport's pings is there, even while its game is too busy to send
    /// anything (a scene loading right after connecting): its handshake is complete.</summary>
    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency)
    {
        if (_peers.TryGetValue(peer.Id, out var p) && p.Pending && !p.Closing) CompleteHandshake(p);
    }
    void INetEventListener.OnMessageDelivered(NetPeer peer, object userData) { }
    void INetEventListener.OnNtpResponse(NtpPacket packet) { }
    void INetEventListener.OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }

    /// <summary>Answers region probes (a client measuring round trips before choosing the best region) and
    /// version probes (a game asking whether the server on a port is one it can play on).</summary>
    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
        if (messageType != UnconnectedMessageType.BasicMessage) return;
        var span = reader.RawData.AsSpan(reader.Position, reader.AvailableBytes);
        if (span.Length == RegionProbe.Length && (uint)BitConverter.ToInt32(span) == RegionProbe.Magic)
            _transport.Net.SendUnconnectedMessage(span, remoteEndPoint);
        else if (VersionProbe.TryReadQuestion(span, out var nonce))
            _transport.Net.SendUnconnectedMessage(VersionProbe.Answer(nonce, Settings.AppVersion), remoteEndPoint);
    }

    /// <summary>Closes one client with a reason it can report.</summary>
    private void Close(ServerPeer p, CloseReason reason)
    {
        if (p.Closing) return;
        p.Closing = true;
        if (p.Room is not null) RemoveFromRoom(p, becameInactive: false);
        _out.Reset();
        _out.Put((byte)reason);
        _transport.Net.DisconnectPeer(p.Peer, _out);
    }

    private void DropSilentClients(double now)
    {
        List<ServerPeer>? silent = null;
        _expired.Clear();
        foreach (var p in _peers.Values)
        {
            if (p.Closing) continue;
            // A pending connection has the handshake time-out, however short the client time-out is.
            if (p.Pending)
            {
                if (now - p.LastMessageMs > Settings.HandshakeTimeoutMs) _expired.Add(p);
            }
            else if (now - p.LastMessageMs > Settings.ClientTimeoutMs) (silent ??= new()).Add(p);
        }
        // An unanswered handshake gets no goodbye: its sender may not be the address it claims.
        foreach (var p in _expired)
        {
            Interlocked.Increment(ref Stats._expiredHandshakes);
            p.Closing = true;
            _transport.Net.DisconnectPeerForce(p.Peer);
        }
        if (silent is null) return;
        foreach (var p in silent) Close(p, CloseReason.ClientTimeout);
    }
}
