using System.Diagnostics;
using System.Net;
using LiteNetLib;
using Skid.Engine;
using Skid.Velmar.Protocol;
using Skid.Velmar.Server;

namespace Skid.Velmar.Tests.Support;

/// <summary>A client under test with its recorders.</summary>
public sealed class TestClient(VelmarClient client, Recorder recorder, ViewRecorder views)
{
    public VelmarClient Client { get; } = client;
    public Recorder Rec { get; } = recorder;
    public ViewRecorder Views { get; } = views;
    public Room Room => Client.CurrentRoom ?? throw new InvalidOperationException("not in a room");
}

/// <summary>
/// Hands out a loopback server on a free port and clients connected to it, pumps them until a
/// condition holds (bounded in time), and stops everything at the end. The service's log goes to the
/// engine's, where <see cref="Log"/> fails the test on warnings and errors it did not announce.
/// </summary>
public sealed class NetStack : IDisposable
{
    private readonly List<TestClient> _clients = new();
    private readonly List<VelmarServer> _servers = new();
    /// <summary>The service's lines into the engine's log, where each test's watch takes those of its own flow
    /// (server threads included); installed once and left, so stacks side by side never unhook each other.</summary>
    private static readonly Action<VelmarLogLevel, string> ToEngineLog = static (level, line) =>
        Skid.Engine.Log.Write(level switch { VelmarLogLevel.Info => LogLevel.Info, VelmarLogLevel.Warning => LogLevel.Warning, _ => LogLevel.Error }, line);

    public VelmarServer Server { get; }
    public ServerSettings Settings { get; }

    private readonly bool _ownsLog;

    /// <summary>The lines of the service (server threads included) and of the engine in this test.</summary>
    public LogWatch Log { get; }

    /// <param name="log">The watch of a scene the test runs beside the service; the stack attaches its own without one.</param>
    public NetStack(ServerSettings? settings = null, LogWatch? log = null)
    {
        _ownsLog = log is null;
        Log = log ?? LogWatch.Attach();
        VelmarLog.SetSink(ToEngineLog);
        Settings = settings ?? new ServerSettings { DisconnectTimeoutMs = 10000, ClientTimeoutMs = 20000, HandshakeTimeoutMs = 30000, LobbyUpdateIntervalMs = 20 };
        Server = StartServer(Settings);
    }

    /// <summary>Another server (a process of a region shared through <paramref name="region"/>, when given); without
    /// <paramref name="ownThread"/> the test drives it with <see cref="VelmarServer.Poll"/>.</summary>
    public VelmarServer StartServer(ServerSettings settings, bool ownThread = true, Skid.Velmar.Server.Cluster.IRegionStore? region = null)
    {
        var server = region is null ? new VelmarServer(settings) : new VelmarServer(settings, region);
        server.Start(ownThread);
        _servers.Add(server);
        return server;
    }

    /// <summary>Waits until the server has read every datagram sent so far from <paramref name="address"/>: it
    /// reads its socket in order, so once it echoes a region probe sent after them, it has seen them all.</summary>
    public void WaitUntilTheServerHasRead(IPAddress address)
    {
        var echoed = false;
        var listener = new EventBasedNetListener();
        listener.NetworkReceiveUnconnectedEvent += (_, _, _) => echoed = true;
        var prober = new NetManager(listener) { UnconnectedMessagesEnabled = true, IPv6Enabled = false };
        Assert.True(prober.Start(address, IPAddress.IPv6Any, 0));
        try
        {
            var probe = new byte[RegionProbe.Length];
            RegionProbe.Write(probe, 0);
            prober.SendUnconnectedMessage(probe, new IPEndPoint(IPAddress.Loopback, Server.Port));
            PumpUntil(() =>
            {
                prober.PollEvents();
                return echoed;
            }, "the server echoes a probe sent after the datagrams");
        }
        finally
        {
            prober.Stop();
        }
    }

    /// <summary>Short transport time-outs, for the tests of what a time-out does. The stack's own are bounds for a
    /// loaded machine, on which a test's threads can stand still for seconds: there even a connected client's
    /// first message can reach the server after the default handshake time-out, which drops it unseen.</summary>
    public static ServerSettings QuickTimeouts => new() { DisconnectTimeoutMs = 2000, ClientTimeoutMs = 4000, HandshakeTimeoutMs = 30000, LobbyUpdateIntervalMs = 20 };

    /// <summary>Settings of a client of the stack's server (or <paramref name="server"/>); its time-out is the server's
    /// unless given.</summary>
    public AppSettings AppSettings(string version = NetworkVersion.Current, int? timeoutMs = null, VelmarServer? server = null) => new()
    {
        AppVersion = version,
        FixedRegion = "local",
        Regions = [new Region("local", "127.0.0.1", (server ?? Server).Port)],
        DisconnectTimeoutMs = timeoutMs ?? (server ?? Server).Settings.DisconnectTimeoutMs,
    };

    /// <summary>The earliest server time a state <paramref name="sender"/> sends from now on can carry: its own clock's
    /// claim, or the server's clock where the server caps a claim that runs ahead of it (a sender's estimate of the
    /// server's clock can be a little ahead, more so on a loaded machine). The latest is the server's clock when the
    /// state is checked.</summary>
    public double EarliestStamp(VelmarClient sender) => Math.Min(sender.ServerTimeMs, Server.NowMs);

    /// <summary>The clients run their transports within their own servicing, as a load test drives them.</summary>
    public bool ClientTransportsOnCallerThread { get; init; }

    /// <summary>A client that is not yet connected.</summary>
    public TestClient NewClient(string nick)
    {
        var c = new VelmarClient(ClientTransportsOnCallerThread) { NickName = nick };
        var rec = new Recorder();
        var views = new ViewRecorder { ReceiverClock = () => c.ServerTimeMs };
        c.AddCallbackTarget(rec);
        c.ViewHandler = views;
        var tc = new TestClient(c, rec, views);
        _clients.Add(tc);
        return tc;
    }

    /// <summary>A client connected and ready.</summary>
    public TestClient Connect(string nick)
    {
        var tc = NewClient(nick);
        tc.Client.ConnectUsingSettings(AppSettings());
        PumpUntil(() => tc.Client.IsConnectedAndReady, $"{nick} connects");
        return tc;
    }

    /// <summary>A connected client in the named room (created by the first caller).</summary>
    public TestClient InRoom(string nick, string room, RoomOptions? options = null)
    {
        var tc = Connect(nick);
        tc.Client.CreateRoom(room, options ?? new RoomOptions { MaxPlayers = 4 });
        PumpUntil(() => tc.Client.InRoom || tc.Rec.Failures.Count > 0, $"{nick} gets a room answer");
        if (!tc.Client.InRoom)
        {
            tc.Client.JoinRoom(room);
            PumpUntil(() => tc.Client.InRoom, $"{nick} joins {room}");
        }
        foreach (var other in _clients)
            if (other != tc && other.Client.CurrentRoom?.Name == room)
                PumpUntil(() => other.Client.CurrentRoom?.GetPlayer(tc.Client.LocalPlayer!.ActorNumber) is not null, $"{other.Client.NickName} sees {nick}");
        tc.Rec.Failures.Clear();
        return tc;
    }

    /// <summary>Services every client (and runs a frame of <paramref name="scene"/>, whose network phase services
    /// the engine's clients) until <paramref name="condition"/> holds; fails after <paramref name="timeoutMs"/>
    /// (a bound for a loaded machine, not a speed requirement: a healthy run takes milliseconds).</summary>
    public void PumpUntil(Func<bool> condition, string what, int timeoutMs = 10000, SceneTest? scene = null) =>
        RealTime.WaitUntil(condition, what, () =>
        {
            scene?.Step();
            foreach (var c in _clients) c.Client.Service();
        }, timeoutMs, Dropped);

    /// <summary>The clients that lost their connection meanwhile, for a time-out's message.</summary>
    private string Dropped()
    {
        var dropped = _clients.Where(c => c.Rec.Disconnected is not null).Select(c => $"{c.Client.NickName} ({c.Rec.Disconnected})").ToArray();
        if (dropped.Length == 0) return "";
        var servers = string.Join(", ", _servers.Select(s => $"{s.ClientCount} users, {s.PendingCount} pending, {s.Stats.ExpiredHandshakes} handshakes expired"));
        return $"; disconnected meanwhile: {string.Join(", ", dropped)}; servers: {servers}\n{Log}";
    }

    /// <summary>Services every client for a while, for checks that something does not happen.</summary>
    public void PumpFor(int ms)
    {
        var sw = Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < ms)
        {
            foreach (var c in _clients) c.Client.Service();
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        foreach (var c in _clients) c.Client.Dispose();
        foreach (var s in _servers) s.Stop();
        if (_ownsLog) Log.Dispose();
    }
}
