/*
 * Runs real server processes that form one region through a shared Redis, and checks room listing,
 * matchmaking, failures, credentials and settings. The nested Region starts the processes, reads
 * their ports and creates clients; its PumpUntil services the clients while it waits for a
 * condition. Tests that need the cluster call WaitUntilJoined before they create rooms. Tests of
 * bad settings skip Region and start a single server, whose exit code and output they compare.
 */
using System.Globalization;
using Skid.Velmar;
using Skid.Velmar.Protocol;
using Skid.Velmar.Tests.Support;

namespace Skid.Server.Tests;

/// <summary>Server processes of one region, each a process of its own, sharing a Redis of the test's own.</summary>
public class RegionProcessTests
{
    /// <summary>
    /// How long a silent process stays listed. It must be at least two heartbeats, or the server
    /// refuses to start; with 200 ms heartbeats it spans seven.
    /// </summary>
    private const int ExpiryMs = 1500;

    private sealed class Region : IDisposable
    {
        public readonly RedisInstance Redis;
        public readonly List<ServerProcess> Processes = new();
        public readonly List<int> Ports = new();
        private readonly List<VelmarClient> _clients = new();
        private readonly List<string> _clientLines = new();

        /// <summary>
        /// Takes ownership of the Redis, including one passed in: Dispose ends it together with the
        /// processes.
        /// </summary>
        public Region(int processes, RedisInstance? redis = null, IReadOnlyDictionary<string, string>? environment = null, params string[] extra)
        {
            // The log sink may be called from other threads, so the lines are guarded by a lock;
            // they are kept for the message of a failed wait.
            VelmarLog.SetSink((level, line) => { lock (_clientLines) _clientLines.Add($"[client] {level}: {line}"); });
            Redis = redis ?? new RedisInstance();
            for (var i = 0; i < processes; i++)
            {
                // Port 0 lets the system choose a free port, which WaitForPort later reads from
                // the server's output.
                var process = new ServerProcess(environment ?? new Dictionary<string, string>(), ["--port", "0", "--cluster", Redis.Url,
                    "--cluster-heartbeat-ms", "200", "--cluster-expiry-ms", ExpiryMs.ToString(CultureInfo.InvariantCulture), .. extra]);
                Processes.Add(process);
            }
            // Waiting begins after all processes have been started, so they come up side by side.
            // Ports keeps the order of Processes, and Connect relies on that to find a process by
            // index.
            foreach (var process in Processes) Ports.Add(process.WaitForPort());
        }

        /// <summary>
        /// Kept apart from the constructor because a process whose Redis login is refused never
        /// joins, yet must still be usable.
        /// </summary>
        public void WaitUntilJoined()
        {
            foreach (var process in Processes) process.WaitForLine("joined through redis://");
        }

        public (VelmarClient Client, Recorder Rec) Connect(string nick, int process, int timeoutMs = 10000)
        {
            var client = new VelmarClient { NickName = nick };
            var rec = new Recorder();
            client.AddCallbackTarget(rec);
            // Registered before connecting, since PumpUntil services only the clients in this list
            // and the connection could not progress otherwise.
            _clients.Add(client);
            client.ConnectUsingSettings(new AppSettings
            {
                FixedRegion = "eu",
                Regions = [new Velmar.Region("eu", "127.0.0.1", Ports[process])],
                DisconnectTimeoutMs = timeoutMs,
            });
            PumpUntil(() => client.IsConnectedAndReady, $"{nick} connects");
            return (client, rec);
        }

        public (VelmarClient Client, Recorder Rec) InLobby(string nick, int process)
        {
            var c = Connect(nick, process);
            c.Client.JoinLobby();
            PumpUntil(() => c.Client.InLobby, $"{nick} joins the lobby");
            return c;
        }

        /// <summary>
        /// A room holds two players, so one joiner fills it. Both properties are published to the
        /// lobby: rc tells the tests whose room they see, and rr is what the random joins filter
        /// on.
        /// </summary>
        public (VelmarClient Client, Recorder Rec) Hosting(string nick, int process, string room, int timeoutMs = 10000)
        {
            var c = Connect(nick, process, timeoutMs);
            c.Client.CreateRoom(room, new RoomOptions
            {
                MaxPlayers = 2,
                CustomRoomProperties = new Dictionary<string, object?> { ["rc"] = nick, ["rr"] = true },
                CustomRoomPropertiesForLobby = ["rc", "rr"],
            });
            PumpUntil(() => c.Client.InRoom, $"{nick} creates {room}");
            return c;
        }

        /// <summary>
        /// Services all clients on each round, not just the one being waited for, so hosts and
        /// watchers stay alive meanwhile. The server and client lines are gathered only if the wait
        /// fails.
        /// </summary>
        public void PumpUntil(Func<bool> condition, string what, int timeoutMs = 20000) =>
            RealTime.WaitUntil(condition, what, () => { foreach (var c in _clients) c.Service(); }, timeoutMs,
                () => "\n" + string.Join("\n", Processes.SelectMany((p, i) => p.Lines.Select(l => $"[{i}] {l}")).Concat(ClientLines)));

        private string[] ClientLines
        {
            get { lock (_clientLines) return _clientLines.ToArray(); }
        }

        /// <summary>
        /// Clients go first, then the servers they talk to, and last the Redis those servers use.
        /// </summary>
        public void Dispose()
        {
            foreach (var c in _clients) c.Dispose();
            foreach (var p in Processes) p.Dispose();
            Redis.Dispose();
        }
    }

    [Fact]
    public void RoomsOnTwoProcesses_ShowInTheLobbyOfTheThird_AndRandomJoinsThroughItFillThem()
    {
        using var region = new Region(3);
        region.WaitUntilJoined();
        region.Hosting("A", process: 0, "alpha");
        region.Hosting("B", process: 1, "beta");
        var watcher = region.InLobby("Watcher", process: 2);
        region.PumpUntil(() => watcher.Rec.Listed().Count == 2, "the third process lists both rooms");
        Assert.Equal(["A", "B"], watcher.Rec.Listed().Values.Select(r => r.CustomProperties["rc"]).Order());

        var joined = new List<string>();
        for (var i = 0; i < 2; i++)
        {
            var joiner = region.Connect($"J{i}", process: 2);
            // The joiner is connected to the third process while the rooms live on the first two,
            // so a match has to come from the shared listing.
            joiner.Client.JoinRandomRoom(new Dictionary<string, object?> { ["rr"] = true }, mode: MatchmakingMode.FillRoom);
            region.PumpUntil(() => joiner.Client.InRoom, $"J{i} is matched");
            joined.Add(joiner.Client.CurrentRoom!.Name);
            // Waits until the lobby shows i + 1 full rooms, so that the next joiner cannot be
            // matched against an outdated player count.
            region.PumpUntil(() => watcher.Rec.Listed().Values.Count(r => r.PlayerCount == 2) == i + 1, "the lobby sees the room fill");
        }
        Assert.Equal(["alpha", "beta"], joined.Order());

        // Both rooms now hold two of two players, so nothing is left to match.
        var late = region.Connect("Late", process: 2);
        late.Client.JoinRandomRoom(new Dictionary<string, object?> { ["rr"] = true });
        region.PumpUntil(() => late.Rec.Failures.Count > 0, "the late random join fails");
        Assert.Equal(ErrorCode.NoMatchFound, late.Rec.Failures[0].Code);
    }

    [Fact]
    public void AKilledProcessTakesOnlyItsRooms_AndRedisStoppedAndStartedChangesNothingForRoomsPlaying()
    {
        using var region = new Region(3);
        region.WaitUntilJoined();
        // A timeout of 3 s instead of the default 10 s lets this client notice the death of its
        // server sooner.
        var doomed = region.Hosting("A", process: 0, "alpha", timeoutMs: 3000);
        var host = region.Hosting("B", process: 1, "beta");
        var guest = region.Connect("B2", process: 1);
        guest.Client.JoinRoom("beta");
        var watcher = region.InLobby("Watcher", process: 2);
        region.PumpUntil(() => watcher.Rec.Listed().Count == 2 && host.Client.CurrentRoom!.PlayerCount == 2, "both rooms listed, beta full");

        // The kill signal cannot be handled, so the process says no goodbye: its player learns of
        // it by timeout, and the other processes by the missing heartbeats once the expiry has
        // passed.
        region.Processes[0].SendSignal(ServerProcess.SigKill);
        region.PumpUntil(() => doomed.Rec.Disconnected is not null, "the killed process's player is told");
        region.PumpUntil(() => !watcher.Rec.Listed().ContainsKey("alpha"), "the killed process's room leaves the lobby");
        Assert.Equal(DisconnectCause.ServerTimeout, doomed.Rec.Disconnected);
        Assert.Equal(["beta"], watcher.Rec.Listed().Keys);

        region.Redis.Stop();
        // WaitForLine services no client while it waits, unlike PumpUntil.
        region.Processes[1].WaitForLine("does not answer");
        // Guest and host are both on the second process, so their event needs no Redis. The host's
        // event count rises to 1 during the outage and to 2 after it.
        guest.Client.RaiseEvent(9, "while Redis is away");
        region.PumpUntil(() => host.Rec.Events.Count == 1, "the room plays on");
        region.Redis.Start();
        region.Processes[1].WaitForLine("answers again");
        guest.Client.RaiseEvent(9, "after");
        region.PumpUntil(() => host.Rec.Events.Count == 2, "the room still plays");
        // A new client on another process sees the room only if it has been published again since
        // Redis returned.
        var late = region.InLobby("Late", process: 2);
        region.PumpUntil(() => late.Rec.Listed().ContainsKey("beta"), "the room is listed again after Redis came back");
        Assert.Null(host.Rec.Disconnected);
        Assert.Null(guest.Rec.Disconnected);
    }

    [Theory]
    [InlineData("environment")]
    [InlineData("settings file")]
    public void TheRedisPassword_ComesFromConfiguration_AndNeverShowsInTheLog(string from)
    {
        const string password = "s3cret-Region-Pass";
        using var redis = new RedisInstance(password);
        var settings = Path.Combine(Path.GetTempPath(), $"skid-server-{Guid.NewGuid():N}.json");
        // The doubled dollar sign makes single braces literal JSON and double braces the inserted
        // password. The file is written in both cases but passed to the server in one.
        File.WriteAllText(settings, $$"""{ "region": "eu", "redis-password": "{{password}}" }""");
        try
        {
            // Declared inside the try block, so the server has ended before the finally block
            // deletes its settings file.
            using var region = from == "environment"
                ? new Region(1, redis, new Dictionary<string, string> { ["SKID_REDIS_PASSWORD"] = password })
                : new Region(1, redis, extra: ["--settings", settings]);
            // The log shows that credentials are in use by the mask alone, whichever source they
            // came from.
            region.Processes[0].WaitForLine($"joined through redis://***@127.0.0.1:{redis.Port}");
            Assert.DoesNotContain(region.Processes[0].Lines, l => l.Contains(password, StringComparison.Ordinal));
        }
        finally
        {
            File.Delete(settings);
        }
    }

    /// <summary>
    /// With a null password no variable is set, so the address is logged without the mask and the
    /// reason names the missing password instead of a refused one.
    /// </summary>
    [Theory]
    [InlineData("wrong-guess", "***@", "its password was refused")]
    [InlineData(null, "", "it asks for a password and none is configured")]
    public void ARefusedRedisLogin_IsReportedOnceAsSuch_WithoutTheSecret_WhileTheProcessServes(string? password, string shownCredentials, string reason)
    {
        using var redis = new RedisInstance("right-one");
        using var region = new Region(1, redis, password is null ? null : new Dictionary<string, string> { ["SKID_REDIS_PASSWORD"] = password });
        region.Processes[0].WaitForLine("does not answer");
        // Creating a room proves that the process serves clients on its own, and it gives time for
        // further failed attempts, which must not add a second report.
        region.Hosting("Solo", process: 0, "alone");
        var line = Assert.Single(region.Processes[0].Lines, l => l.Contains("does not answer", StringComparison.Ordinal));
        Assert.EndsWith($"region eu: redis://{shownCredentials}127.0.0.1:{redis.Port} does not answer (authentication failed: {reason}); " +
                        "serving this process's rooms only until it does", line);
        Assert.DoesNotContain(region.Processes[0].Lines, l => l.Contains("wrong-guess", StringComparison.Ordinal) || l.Contains("right-one", StringComparison.Ordinal));
    }

    /// <summary>
    /// Arguments paired with the exact line the server must print. In the heartbeat case two
    /// heartbeats of 1000 ms exceed the expiry of 1500 ms.
    /// </summary>
    public static TheoryData<string[], string> BadSettings => new()
    {
        { ["--cluster", "http://127.0.0.1:6379"], "the cluster address must read redis://HOST:PORT" },
        { ["--cluster", "redis://127.0.0.1:6379", "--bind", "0.0.0.0"], "--cluster with --bind on every address needs --public-host, the address clients reach this process at" },
        { ["--cluster", "redis://127.0.0.1:6379", "--cluster-heartbeat-ms", "1000", "--cluster-expiry-ms", "1500"], "--cluster: the expiry must be at least two heartbeats" },
        { ["--settings", "/nonexistent/skid.json"], "settings file /nonexistent/skid.json not found" },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public void BadClusterSettings_GiveOneLine_AndExitCodeTwo(string[] args, string line)
    {
        using var server = new ServerProcess(["--port", "0", .. args]);
        Assert.Equal(2, server.WaitForExit());
        // Lines also holds standard output, so this equality rules out any further text on either
        // stream.
        Assert.Equal([line], server.Lines);
    }

    [Fact]
    public void ASettingsFile_WithAnUnknownSetting_IsRefused_AndTheCommandLineWinsOverIt()
    {
        var path = Path.Combine(Path.GetTempPath(), $"skid-server-{Guid.NewGuid():N}.json");
        try
        {
            File.WriteAllText(path, """{ "port": 0, "cluter": "redis://127.0.0.1:1" }""");
            // The block ends this server before the file is rewritten for the next one.
            using (var typo = new ServerProcess("--settings", path))
            {
                Assert.Equal(2, typo.WaitForExit());
                Assert.Equal([$"settings file {path}: unknown setting \"cluter\""], typo.Lines);
            }
            // 70000 is above the highest TCP port, 65535, so the server can start only if the
            // command line's port replaces it. The region, which the command line leaves out, must
            // still come from the file.
            File.WriteAllText(path, """{ "port": 70000, "region": "us" }""");
            using var server = new ServerProcess("--settings", path, "--port", "0");
            server.WaitForPort();
            Assert.Contains(server.Lines, l => l.Contains("Velmar server for region us listening on", StringComparison.Ordinal));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
