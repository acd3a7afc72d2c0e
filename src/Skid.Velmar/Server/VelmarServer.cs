using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Utils;
using Skid.Velmar.Protocol;

namespace Skid.Velmar.Server;

/// <summary>
/// One region's realtime server: a single-threaded event loop over LiteNetLib. Every message is
/// checked for size, type, rate and right before it is used; bad packets are dropped and counted and
/// a client that keeps sending them is disconnected. All state is touched only by the loop thread
/// (or by the caller of <see cref="Poll"/> when driven by hand).
/// </summary>
public sealed partial class VelmarServer : INetEventListener, IDisposable
{
    private readonly NetManager _net;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly Dictionary<int, ServerPeer> _peers = new();
    private readonly Dictionary<string, ServerRoom> _rooms = new(StringComparer.Ordinal);
    private readonly NetDataWriter _out = new(true, 1500);
    private readonly NetDataWriter _relay = new(true, Limits.SafeMtu + 64);
    private readonly Random _random = new();
    private Thread? _loop;
    private volatile bool _running;
    private double _nextLobbyUpdateMs;
    private double _nextTimeoutCheckMs;

    public ServerSettings Settings { get; }
    public ServerStats Stats { get; } = new();
    public int Port => _net.LocalPort;
    public bool IsRunning => _running;
    /// <summary>Connected clients (approximate when read off the loop thread).</summary>
    public int ClientCount => _net.ConnectedPeersCount;
    public int RoomCount => Volatile.Read(ref _roomCount);
    private int _roomCount;

    /// <summary>Server clock in milliseconds since start; clients synchronise to it.</summary>
    public double NowMs => _clock.Elapsed.TotalMilliseconds;

    public VelmarServer(ServerSettings settings)
    {
        Settings = settings;
        _net = new NetManager(this)
        {
            AutoRecycle = true,
            DisconnectTimeout = settings.DisconnectTimeoutMs,
            UnconnectedMessagesEnabled = true,
            DisconnectOnUnreachable = false,
            IPv6Enabled = false,
            UpdateTime = 5,
            // A thousand streaming clients keep several thousand packets in flight; with the transport's
            // default pool of 1000 every packet past that would be allocated anew.
            PacketPoolSize = 8192,
        };
    }

    /// <summary>Binds the socket; with <paramref name="ownThread"/> the event loop runs on a dedicated thread until <see cref="Stop"/>.</summary>
    public void Start(bool ownThread = true)
    {
        if (_running) throw new InvalidOperationException("server already running");
        var address = IPAddress.Parse(Settings.BindAddress);
        if (!_net.Start(address, IPAddress.IPv6Any, Settings.Port))
            throw new InvalidOperationException($"could not bind {Settings.BindAddress}:{Settings.Port}");
        _running = true;
        VelmarLog.Info($"Velmar server for region {Settings.Region} listening on {Settings.BindAddress}:{Port}");
        if (!ownThread) return;
        _loop = new Thread(RunLoop) { IsBackground = true, Name = $"velmar-server-{Port}" };
        _loop.Start();
    }

    private void RunLoop()
    {
        while (_running)
        {
            try { Poll(); }
            catch (Exception e) { VelmarLog.Error($"server loop: {e.GetType().Name}: {e.Message}"); }
            Interlocked.Exchange(ref Stats._loopAllocatedBytes, GC.GetAllocatedBytesForCurrentThread());
            Thread.Sleep(1);
        }
    }

    /// <summary>One turn of the loop: dispatches received packets, reports room-list changes, drops silent clients.</summary>
    public void Poll()
    {
        _net.PollEvents();
        var now = NowMs;
        if (now >= _nextLobbyUpdateMs)
        {
            _nextLobbyUpdateMs = now + Settings.LobbyUpdateIntervalMs;
            SendRoomListChanges();
        }
        if (now >= _nextTimeoutCheckMs)
        {
            _nextTimeoutCheckMs = now + 250;
            DropSilentClients(now);
        }
    }

    /// <summary>Stops the loop and closes every connection (clients see the server go away).</summary>
    public void Stop()
    {
        if (!_running) return;
        _running = false;
        _loop?.Join(2000);
        _net.Stop(true);
        _peers.Clear();
        _rooms.Clear();
    }

    /// <summary>Ends the process's sockets without telling anyone: what a crashed server looks like to clients.</summary>
    public void Kill()
    {
        if (!_running) return;
        _running = false;
        _loop?.Join(2000);
        _net.Stop(false);
    }

    public void Dispose() => Stop();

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
        if (_net.ConnectedPeersCount >= Settings.MaxConcurrentUsers) { Reject(request, CloseReason.MaxConcurrentUsers); return; }
        var peer = request.Accept();
        _peers[peer.Id] = new ServerPeer(peer, nick, NowMs);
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
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
    void INetEventListener.OnMessageDelivered(NetPeer peer, object userData) { }
    void INetEventListener.OnNtpResponse(NtpPacket packet) { }
    void INetEventListener.OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }

    /// <summary>Answers region probes: a client measuring round trips before choosing the best region.</summary>
    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
        if (messageType != UnconnectedMessageType.BasicMessage || reader.AvailableBytes != RegionProbe.Length) return;
        var span = reader.RawData.AsSpan(reader.Position, reader.AvailableBytes);
        if ((uint)BitConverter.ToInt32(span) != RegionProbe.Magic) return;
        _net.SendUnconnectedMessage(span, remoteEndPoint);
    }

    /// <summary>Closes one client with a reason it can report.</summary>
    private void Close(ServerPeer p, CloseReason reason)
    {
        if (p.Closing) return;
        p.Closing = true;
        if (p.Room is not null) RemoveFromRoom(p, becameInactive: false);
        _out.Reset();
        _out.Put((byte)reason);
        _net.DisconnectPeer(p.Peer, _out);
    }

    private void DropSilentClients(double now)
    {
        List<ServerPeer>? silent = null;
        foreach (var p in _peers.Values)
            if (!p.Closing && now - p.LastMessageMs > Settings.ClientTimeoutMs) (silent ??= new()).Add(p);
        if (silent is null) return;
        foreach (var p in silent) Close(p, CloseReason.ClientTimeout);
    }
}
