using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Utils;
using Skid.Velmar.Protocol;

namespace Skid.Velmar;

/// <summary>
/// A connection to the realtime service. The game drives it once per frame with <see cref="Service"/>,
/// which dispatches every callback on the calling thread; nothing is called back from elsewhere.
/// Operations return false (with a warning) when the client is not in a state to send them; the
/// outcome of one that was sent arrives as a callback.
/// </summary>
public sealed partial class VelmarClient : INetEventListener, IDisposable
{
    private readonly NetManager _net;
    private readonly Stopwatch _local = Stopwatch.StartNew();
    private readonly NetDataWriter _out = new(true, 256);
    private readonly NetDataWriter _streamOut = new(true, Limits.SafeMtu);
    private NetPeer? _peer;
    private AppSettings _settings = new();
    private bool _disconnectRequested;
    /// <summary>Where to go once the step now under way (connecting, joining, leaving) is over.</summary>
    private AppSettings? _queued;
    private double _nextTimeRequestMs;
    private int _timeRequestsSent;

    private readonly RegionProber _prober;

    /// <summary>Reads, sends and runs the transport's timers only within <see cref="Service"/> and the sends, on the
    /// caller's thread (see the constructor).</summary>
    private readonly bool _transportOnCallerThread;
    private double _lastTransportUpdateMs;

    /// <param name="transportOnCallerThread">The transport reads, sends and keeps its timers only within <see cref="Service"/>
    /// and the operations, on the caller's thread, instead of on two threads of its own: for a program that drives many
    /// clients from a few threads (a load test). A game keeps the transport's threads, which keep the connection
    /// answered while a frame takes long (a scene loading).</param>
    public VelmarClient(bool transportOnCallerThread = false)
    {
        _transportOnCallerThread = transportOnCallerThread;
        _prober = new RegionProber(readOnCallerThread: transportOnCallerThread);
        TransportLog.Install();
        _net = new NetManager(this)
        {
            AutoRecycle = true,
            DisconnectOnUnreachable = false,
            IPv6Enabled = false,
            UpdateTime = 5,
            EnableStatistics = true,
            // A connection request lost on a busy network (or by a busy server, redirects included) is sent again
            // after a tenth of a second instead of half a second; an unanswered one still gives up after 5 s.
            ReconnectDelay = 100,
            MaxConnectAttempts = 50,
        };
    }

    public ClientState State { get; private set; } = ClientState.Disconnected;
    public bool IsConnected => State is not ClientState.Disconnected and not ClientState.ProbingRegions and not ClientState.Connecting;
    /// <summary>Connected and not between operations that change the room: lobby and matchmaking operations may be sent.</summary>
    public bool IsConnectedAndReady => State is ClientState.ConnectedToMaster or ClientState.Joined;
    public bool InLobby { get; private set; }
    public bool InRoom => State == ClientState.Joined && CurrentRoom is not null;
    public Room? CurrentRoom { get; private set; }
    public Player? LocalPlayer { get; private set; }
    public bool IsMasterClient => LocalPlayer is { IsMasterClient: true };
    /// <summary>The players of the current room by ascending actor number (a snapshot); empty outside a room.</summary>
    public IReadOnlyList<Player> PlayerList => CurrentRoom?.PlayerList ?? [];
    /// <summary>Token of the region connected to (or being connected to); empty when disconnected.</summary>
    public string CurrentRegion { get; private set; } = "";
    public AppSettings Settings => _settings;
    public IViewHandler? ViewHandler { get; set; }
    /// <summary>Why the last connection ended; <see cref="DisconnectCause.None"/> before the first one ended.</summary>
    public DisconnectCause LastDisconnectCause { get; private set; }
    /// <summary>A <see cref="Reconnect"/> waits for the step under way to end.</summary>
    public bool ReconnectPending => _queued is not null;

    private string _nickName = "";
    /// <summary>Display name shown to others; a change while connected reaches the room at once.</summary>
    public string NickName
    {
        get => _nickName;
        set
        {
            var v = value ?? "";
            if (v.Length > Limits.MaxNicknameLength) v = v[..Limits.MaxNicknameLength];
            if (v == _nickName) return;
            _nickName = v;
            if (!IsConnected) return;
            _out.Begin(MessageType.SetNickname).PutString(v);
            Send(_out);
        }
    }

    /// <summary>What the transport has sent to and received from the server since this connection began
    /// (UDP payloads, the transport's own acknowledgements and pings included); zero while disconnected.</summary>
    public TrafficStatistics Traffic => _peer?.Statistics is { } s
        ? new TrafficStatistics(s.BytesSent, s.BytesReceived, s.PacketsSent, s.PacketsReceived)
        : default;

    /// <summary>The address of the server process this client is connected (or connecting) to; in a region of several
    /// processes, the one hosting its room. Null when disconnected.</summary>
    public IPEndPoint? ServerEndPoint => _peer is null ? null : new IPEndPoint(_peer.Address, _peer.Port);

    /// <summary>Round-trip time to the server in milliseconds (0 when not connected).</summary>
    public int RoundTripTime => _peer?.RoundTripTime ?? 0;
    /// <summary>The current round-trip time in whole milliseconds, as the game's ping displays show it.</summary>
    public int GetPing() => RoundTripTime;

    public ServerClock Clock { get; } = new();
    /// <summary>The synchronised server clock in seconds (double precision).</summary>
    public double ServerTime => ServerTimeMs / 1000.0;
    public double ServerTimeMs => LocalMs + Clock.OffsetMs;
    /// <summary>The server clock in whole milliseconds, wrapping like a 32-bit counter.</summary>
    public int ServerTimestamp => unchecked((int)(long)ServerTimeMs);
    public double ServerTimeDeviationMs => Clock.DeviationMs;
    private double LocalMs => _local.Elapsed.TotalMilliseconds;

    /// <summary>
    /// Connects to the fixed region of <paramref name="settings"/>, or, when it is empty, probes every
    /// listed region and connects to the one with the shortest round trip. The outcome arrives as
    /// <see cref="IConnectionCallbacks.OnConnectedToMaster"/> or <see cref="IConnectionCallbacks.OnDisconnected"/>.
    /// </summary>
    public bool ConnectUsingSettings(AppSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (State != ClientState.Disconnected) { VelmarLog.Warning("ConnectUsingSettings: already connected or connecting"); return false; }
        if (settings.Regions.Count == 0) throw new ArgumentException("no regions configured", nameof(settings));
        _settings = settings;
        _disconnectRequested = false;
        _net.DisconnectTimeout = settings.DisconnectTimeoutMs;
        if (!_net.IsRunning)
        {
            if (!(_transportOnCallerThread ? _net.StartInManualMode(0) : _net.Start())) throw new InvalidOperationException("could not open a client socket");
            _lastTransportUpdateMs = LocalMs;
        }

        var probed = settings.Regions;
        if (settings.FixedRegion.Length > 0)
        {
            var region = settings.Regions.FirstOrDefault(r => r.Token == settings.FixedRegion)
                ?? throw new ArgumentException($"region '{settings.FixedRegion}' is not configured", nameof(settings));
            if (region.OtherHosts.Count == 0)
            {
                ConnectTo(region);
                return true;
            }
            // Several processes: the ones that answer share the players who come in.
            probed = [region];
        }
        State = ClientState.ProbingRegions;
        var targets = new List<(Region, IPEndPoint)>();
        foreach (var region in probed)
            foreach (var host in region.Hosts)
                if (Resolve(host.Host, host.Port) is { } ep) targets.Add((region, ep));
        _prober.Start(targets, settings.RegionProbeTimeoutMs);
        return true;
    }

    /// <summary>
    /// Connects like <see cref="ConnectUsingSettings"/> with the last settings, to the region
    /// <paramref name="regionToken"/> (the empty text chooses the best region).
    /// </summary>
    public bool ConnectToRegion(string regionToken)
    {
        ArgumentNullException.ThrowIfNull(regionToken);
        return ConnectUsingSettings(_settings with { FixedRegion = regionToken });
    }

    private static IPEndPoint? Resolve(string host, int port)
    {
        if (IPAddress.TryParse(host, out var ip)) return new IPEndPoint(ip, port);
        try
        {
            var address = Dns.GetHostAddresses(host).FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork);
            return address is null ? null : new IPEndPoint(address, port);
        }
        catch (SocketException) { return null; }
    }

    /// <summary>Connects to the region at <paramref name="at"/>, or at its first address.</summary>
    private void ConnectTo(Region region, IPEndPoint? at = null)
    {
        var ep = at ?? Resolve(region.Host, region.Port);
        CurrentRegion = region.Token;
        State = ClientState.Connecting;
        if (ep is null)
        {
            VelmarLog.Error($"region {region.Token} has an unknown address");
            EndSession(DisconnectCause.Exception);
            return;
        }
        var hello = new NetDataWriter();
        Handshake.Write(hello, _settings.AppVersion, _nickName);
        _peer = _net.Connect(ep, hello);
        if (_peer is null) EndSession(DisconnectCause.Exception);
    }

    /// <summary>
    /// Goes to the region <paramref name="regionToken"/> (the empty text: the best one) with the last settings, as
    /// one step: see <see cref="Reconnect(AppSettings)"/>.
    /// </summary>
    public bool Reconnect(string regionToken)
    {
        ArgumentNullException.ThrowIfNull(regionToken);
        return Reconnect(_settings with { FixedRegion = regionToken });
    }

    /// <summary>
    /// Goes to the fixed region of <paramref name="settings"/> (the empty text: the best of its regions) as one
    /// step: a connected client disconnects (<see cref="IConnectionCallbacks.OnDisconnected"/> with
    /// <see cref="DisconnectCause.DisconnectByClientLogic"/>) and connects again as soon as the connection is
    /// down. While a connection, a room join or a room leave is under way, the pick waits until that is over;
    /// a later pick replaces a waiting one, so only the last one happens, and only once. A pick of the region
    /// the client is connected or connecting to, at the same address, does nothing.
    /// </summary>
    public bool Reconnect(AppSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        switch (State)
        {
            case ClientState.Disconnected:
                _queued = null;
                return ConnectUsingSettings(settings);
            case ClientState.ProbingRegions or ClientState.Connecting or ClientState.JoiningRoom or ClientState.LeavingRoom:
                _queued = SameAsRequested(settings) && !_disconnectRequested ? null : settings;
                return true;
            default:
                if (_disconnectRequested)
                {
                    _queued = settings;
                    return true;
                }
                if (SameAsRequested(settings)) return true;
                _queued = settings;
                Disconnect(keepQueued: true);
                return true;
        }
    }

    /// <summary>Whether <paramref name="settings"/> ask for the region the current connection was asked for, at the same address.</summary>
    private bool SameAsRequested(AppSettings settings) =>
        settings.FixedRegion == _settings.FixedRegion && settings.AppVersion == _settings.AppVersion
        && (settings.FixedRegion.Length == 0
            ? settings.Regions.SequenceEqual(_settings.Regions)
            : Equals(settings.Regions.FirstOrDefault(r => r.Token == settings.FixedRegion), _settings.Regions.FirstOrDefault(r => r.Token == settings.FixedRegion)));

    /// <summary>A pick that waited for the step just ended goes ahead now.</summary>
    private void RunQueuedReconnect()
    {
        if (_queued is not { } settings) return;
        if (State == ClientState.Disconnected)
        {
            _queued = null;
            ConnectUsingSettings(settings);
        }
        else if (IsConnectedAndReady)
        {
            _queued = null;
            Reconnect(settings);
        }
    }

    /// <summary>Ends the connection; <see cref="IConnectionCallbacks.OnDisconnected"/> follows with <see cref="DisconnectCause.DisconnectByClientLogic"/>.
    /// A <see cref="Reconnect"/> still waiting is dropped.</summary>
    public void Disconnect() => Disconnect(keepQueued: false);

    private void Disconnect(bool keepQueued)
    {
        if (!keepQueued) _queued = null;
        if (State == ClientState.Disconnected) return;
        _disconnectRequested = true;
        if (_peer is not null) _net.DisconnectPeer(_peer);
        else EndSession(DisconnectCause.DisconnectByClientLogic);
    }

    /// <summary>
    /// Call once per frame on the main thread: delivers received messages and callbacks, keeps the
    /// clock in step, finishes region probing. Allocation-free when nothing but streams arrive.
    /// </summary>
    public void Service()
    {
        _net.PollEvents();
        var now = LocalMs;
        if (_transportOnCallerThread)
        {
            _net.ManualUpdate((float)(now - _lastTransportUpdateMs));
            _lastTransportUpdateMs = now;
        }
        if (State == ClientState.ProbingRegions) FinishProbing();
        if (_transportUp && now >= _nextTimeRequestMs) SendTimeRequest(now);
        FlushCallbackTargets();
    }

    private void FinishProbing()
    {
        if (!_prober.TryFinish(out var best, out var answered)) return;
        if (best is null)
        {
            VelmarLog.Error("no region answered");
            EndSession(DisconnectCause.Exception);
            return;
        }
        // A region of several processes: any of those that answered, so that arrivals spread over them.
        ConnectTo(best, answered[Random.Shared.Next(answered.Count)]);
    }

    private void SendTimeRequest(double now)
    {
        // A burst at the start settles the clock quickly; afterwards one request a second keeps it (and the session) alive.
        _timeRequestsSent++;
        _nextTimeRequestMs = now + (_timeRequestsSent < 8 ? 30 : 1000);
        _out.Begin(MessageType.TimeRequest).Put(now);
        Send(_out);
    }

    private void Send(NetDataWriter w, DeliveryMethod delivery = DeliveryMethod.ReliableOrdered)
    {
        if (_peer is null) return;
        _peer.Send(w.Data, 0, w.Length, delivery);
        // Reliable packets otherwise wait for the transport's next update tick.
        if (_transportOnCallerThread) SendQueuedNow();
        else _net.TriggerUpdate();
    }

    /// <summary>With the transport on the caller's thread, puts what is queued on the wire (no time passes for its timers).</summary>
    private void SendQueuedNow() => _net.ManualUpdate(0);

    /// <summary>The transport's connection now in use (tests play the transport's part with it).</summary>
    internal NetPeer? TransportPeer => _peer;

    /// <summary>Sends bytes as they are; lets robustness tests speak to the server as a broken or hostile client would.</summary>
    internal void SendRaw(ReadOnlySpan<byte> packet, bool reliable) =>
        _peer?.Send(packet, reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable);

    public void Dispose()
    {
        _prober.Dispose();
        _net.Stop(true);
    }

    // ---- transport events ----

    /// <summary>The transport connection is up; the session begins once the server has answered on it.</summary>
    private bool _transportUp;
    /// <summary>Transport connections to the current region that the server did not know at once (see below).</summary>
    private int _unknownPeerRetries;
    private const int MaxUnknownPeerRetries = 3;

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
        if (peer != _peer) return;
        _transportUp = true;
        _timeRequestsSent = 0;
        _nextTimeRequestMs = 0;
        Clock.Reset();
        SendTimeRequest(LocalMs);
    }

    /// <summary>The server's first answer on a new connection: now it surely knows this client, and the session begins.</summary>
    private void SessionBegins()
    {
        State = ClientState.ConnectedToMaster;
        _unknownPeerRetries = 0;
        VelmarLog.Info($"connected to region {CurrentRegion}");
        Dispatch<IConnectionCallbacks>(static c => c.OnConnected());
        Dispatch<IConnectionCallbacks>(static c => c.OnConnectedToMaster());
        RunQueuedReconnect();
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (peer != _peer) return;
        _transportUp = false;
        // The transport may accept a connection and let its first packets overtake the server's own record of it;
        // the server then says it does not know this client. Before the session began that is a failed attempt:
        // try the region again.
        if (RetryRedirect(info.Reason)) return;
        if (State == ClientState.Connecting && info.Reason == DisconnectReason.PeerNotFound && !_disconnectRequested
            && _unknownPeerRetries++ < MaxUnknownPeerRetries && _settings.Regions.FirstOrDefault(r => r.Token == CurrentRegion) is { } again)
        {
            VelmarLog.Info($"region {CurrentRegion} did not know the new connection yet; connecting again");
            _peer = null;
            ConnectTo(again);
            return;
        }
        var reason = CloseReason.None;
        if (info.AdditionalData is { AvailableBytes: 1 } data) reason = (CloseReason)data.GetByte();
        var cause = _disconnectRequested ? DisconnectCause.DisconnectByClientLogic : info.Reason switch
        {
            DisconnectReason.Timeout => DisconnectCause.ServerTimeout,
            DisconnectReason.ConnectionRejected or DisconnectReason.RemoteConnectionClose => reason switch
            {
                CloseReason.VersionRejected => DisconnectCause.InvalidVersion,
                CloseReason.MaxConcurrentUsers => DisconnectCause.MaxCcuReached,
                CloseReason.RemovedByMaster => DisconnectCause.DisconnectByMaster,
                CloseReason.ClientTimeout => DisconnectCause.ClientTimeout,
                CloseReason.ServerShutdown => DisconnectCause.DisconnectByServerLogic,
                _ => DisconnectCause.Exception,
            },
            _ => DisconnectCause.Exception,
        };
        if (cause == DisconnectCause.Exception) VelmarLog.Info($"the transport ended the connection: {info.Reason}");
        EndSession(cause);
    }

    private void EndSession(DisconnectCause cause)
    {
        var wasInRoom = CurrentRoom is not null;
        _peer = null;
        _transportUp = false;
        _unknownPeerRetries = 0;
        State = ClientState.Disconnected;
        _disconnectRequested = false;
        _redirect = null;
        _followedRedirect = false;
        InLobby = false;
        CurrentRoom = null;
        LocalPlayer = null;
        CurrentRegion = "";
        LastDisconnectCause = cause;
        _streamSequences.Clear();
        _outgoingSequences.Clear();
        _propertyChangesInFlight.Clear();
        if (wasInRoom)
        {
            ViewHandler?.OnRoomCleared();
            Dispatch<IMatchmakingCallbacks>(static c => c.OnLeftRoom());
        }
        VelmarLog.Info($"disconnected: {cause}");
        Dispatch<IConnectionCallbacks>(c => c.OnDisconnected(cause));
        RunQueuedReconnect();
    }

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }

    void INetEventListener.OnConnectionRequest(ConnectionRequest request) => request.Reject();
    // An unreachable blip is left to the transport's time-out: a session never ends sooner than that.
    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
    void INetEventListener.OnMessageDelivered(NetPeer peer, object userData) { }
    void INetEventListener.OnNtpResponse(NtpPacket packet) { }
    void INetEventListener.OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
}
