using Skid.Velmar.Cluster;
using Skid.Velmar.Server;
using Skid.Velmar.Tests.Support;

namespace Skid.Velmar.Tests.Cluster;

/// <summary>
/// Several server processes of one region, run in this process, sharing a Redis of the test's own under a key
/// prefix of their own, with quick heartbeats; clients come from the <see cref="NetStack"/>, which stops
/// everything at the end.
/// </summary>
public sealed class RegionStack : IDisposable
{
    public const int HeartbeatMs = 150, ExpiryMs = 1000;
    private readonly string _prefix = "test-" + Guid.NewGuid().ToString("N")[..8];
    private readonly bool _ownsRedis;

    public RedisInstance Redis { get; }
    public NetStack Net { get; } = new();
    public List<VelmarServer> Servers { get; } = new();
    public List<RedisRegionStore> Stores { get; } = new();

    public RegionStack(int processes, RedisInstance? redis = null)
    {
        _ownsRedis = redis is null;
        Redis = redis ?? new RedisInstance();
        for (var i = 0; i < processes; i++) AddProcess();
        WaitUntilAllKnowEachOther();
    }

    public VelmarServer AddProcess(ServerSettings? settings = null)
    {
        var store = new RedisRegionStore(new RegionStoreSettings
        {
            Address = RedisAddress.Parse(Redis.Url),
            PublicHost = "127.0.0.1",
            HeartbeatMs = HeartbeatMs,
            ExpiryMs = ExpiryMs,
            ResyncMs = 100,
            KeyPrefix = _prefix,
        });
        var server = Net.StartServer(settings ?? Net.Settings with { Region = "eu" }, region: store);
        Servers.Add(server);
        Stores.Add(store);
        return server;
    }

    /// <summary>Waits until every running process has heard of every other one.</summary>
    public void WaitUntilAllKnowEachOther()
    {
        var running = Enumerable.Range(0, Servers.Count).Where(i => Servers[i].IsRunning).ToArray();
        Net.PumpUntil(() => running.All(i => Stores[i].Reachable && Stores[i].Processes.Count == running.Length - 1), "every process knows the others");
    }

    /// <summary>Waits until every process has heard every other one's number of clients as it is now.</summary>
    public void WaitUntilLoadsAreKnown() =>
        Net.PumpUntil(() => Stores.Where((_, i) => Servers[i].IsRunning).All(store => store.Processes.All(p =>
            Servers.Single(s => s.Port == p.Port).ClientCount == p.Load.Clients)), "every process knows the others' loads");

    /// <summary>A client connected and ready on process <paramref name="process"/>.</summary>
    public TestClient Connect(string nick, int process, int? timeoutMs = null)
    {
        var tc = Net.NewClient(nick);
        tc.Client.ConnectUsingSettings(Net.AppSettings(server: Servers[process], timeoutMs: timeoutMs));
        Net.PumpUntil(() => tc.Client.IsConnectedAndReady, $"{nick} connects to process {process}");
        return tc;
    }

    /// <summary>A client of process <paramref name="process"/> in the lobby.</summary>
    public TestClient InLobby(string nick, int process)
    {
        var tc = Connect(nick, process);
        tc.Client.JoinLobby();
        Net.PumpUntil(() => tc.Client.InLobby, $"{nick} joins the lobby");
        return tc;
    }

    /// <summary>A client of process <paramref name="process"/> in a room it created there.</summary>
    public TestClient Hosting(string nick, int process, string room, RoomOptions options)
    {
        var tc = Connect(nick, process);
        tc.Client.CreateRoom(room, options);
        Net.PumpUntil(() => tc.Client.InRoom, $"{nick} creates {room} on process {process}");
        return tc;
    }

    public void Dispose()
    {
        try { Net.Dispose(); }
        finally
        {
            if (_ownsRedis) Redis.Dispose();
        }
    }
}
