/*
 * Puts one load scenario on a set of server processes and gathers its figures. Execute runs on the
 * calling thread: it starts the servers, connects the observers and players, lets the rooms fill,
 * opens the measured window and builds the Result. Meanwhile the driver threads service the
 * clients through Drive, so the two sides meet in volatile flags, concurrent dictionaries and the
 * sample collections. The order matters: ports must be known before a client is built, the client
 * arrays must be filled before the drivers start, and the drivers are joined before the players'
 * counters are summed.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Skid.Testing;
using Skid.Velmar;

namespace Skid.Bench;

public sealed partial class ClusterBench
{
    private const int DriverThreads = 4;
    /// <summary>A room is created this often; its other players join a second later, when every lobby lists it.</summary>
    private const double RoomIntervalMs = 100, JoinAfterMs = 1000, ProbeIntervalMs = 250;
    /// <summary>
    /// Only the creators of rooms 0 to 23 send probes; with fewer rooms than that, every creator
    /// does.
    /// </summary>
    private const int ProbedRooms = 24;
    private const double SettleSeconds = 5, IdleSeconds = 5;

    /// <summary>One run: the servers, the players' arrival, the measured window of streaming rooms, the end.</summary>
    private sealed class Scenario
    {
        /// <summary>
        /// One clock for all threads: a probe's send time and its sighting are taken on different
        /// drivers and subtracted, so both must come from here.
        /// </summary>
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private readonly List<ServerHost> _servers = new();
        private readonly List<int> _ports = new();
        private Player[] _players = [];
        private Observer[] _observers = [];
        /// <summary>
        /// Volatile because the scenario's thread sets it and the drivers poll it. It never returns
        /// to false, which is one reason Run builds a new Scenario each time.
        /// </summary>
        private volatile bool _stop;
        public volatile bool Measuring;
        /// <summary>
        /// Filled while several driver threads run at once, so Samples.Add has to bear concurrent
        /// calls.
        /// </summary>
        public readonly Samples Joins = new(), Staleness = new();
        private int _redirects;
        /// <summary>What a server process costs with nobody on it, before the players come.</summary>
        private IdleCost? _idle;

        public double NowMs => _clock.Elapsed.TotalMilliseconds;

        public static Result Run(int clients, int processes, RedisInstance? redis, double seconds) => new Scenario().Execute(clients, processes, redis, seconds);

        private Result Execute(int clients, int processes, RedisInstance? redis, double seconds)
        {
            var previousSink = VelmarLog.SetSink((level, line) =>
            {
                // Redirects are counted by the client's log wording, and nothing else reports them
                // here. If that message changes, the count silently drops to zero. The increment
                // is interlocked because many clients on several threads log to this one sink.
                if (line.Contains(", going there", StringComparison.Ordinal)) Interlocked.Increment(ref _redirects);
                else if (level != VelmarLogLevel.Info) Console.Error.WriteLine($"cluster bench client: {level}: {line}");
            });
            try
            {
                StartServers(processes, redis, clients);
                // Needs the ports StartServers has collected, and at least one process, since
                // hosts[0] becomes the players' first address and the rest their alternatives.
                var hosts = _ports.Select(p => new RegionHost("127.0.0.1", p)).ToArray();
                var region = new Region("eu", hosts[0].Host, hosts[0].Port) { OtherHosts = hosts[1..] };
                // Each observer is given a single host, which ties observer i to the lobby of
                // process i; Seen relies on that index to look up the port.
                _observers = Enumerable.Range(0, processes).Select(i => new Observer(this, i, new Region("eu", "127.0.0.1", _ports[i]))).ToArray();
                _players = Enumerable.Range(0, clients).Select(i => new Player(this, i, region)).ToArray();
                // Drive indexes both client arrays, so they are complete before a thread starts.
                // The clients already began connecting in their constructors, but are serviced
                // only from here on.
                var drivers = Enumerable.Range(0, DriverThreads).Select(d => new Thread(() => Drive(d)) { IsBackground = true, Name = $"cluster-bench-{d}" }).ToArray();
                foreach (var t in drivers) t.Start();

                WaitUntil(() => _observers.All(o => o.InLobby) && _players.All(p => p.InLobby), 60000, "every player is in a lobby");
                Arrive();
                WaitUntil(() => _players.All(p => p.Streaming), 120000, "every player is in its room");
                Thread.Sleep(2000);

                var pids = _servers.Select(s => s.Pid).ToArray();
                // CPU readings are running totals per process, so the window's cost is the later
                // sum minus this one.
                var cpuStart = pids.Sum(ProcessCpuMs);
                var loopStart = pids.Sum(LoopCpuMs);
                var redisStart = redis is null ? 0 : ProcessCpuMs(redis.ProcessId);
                // Opens the window for three things at once: probes start, and sent and received
                // states begin to count. Streaming itself has been going on since each player
                // joined.
                Measuring = true;
                Thread.Sleep(TimeSpan.FromSeconds(seconds));
                Measuring = false;
                var cpuMs = pids.Sum(ProcessCpuMs) - cpuStart;
                var loopMs = pids.Sum(LoopCpuMs) - loopStart;
                var redisMs = redis is null ? 0 : ProcessCpuMs(redis.ProcessId) - redisStart;
                // Changes still on their way reach the lobbies.
                Thread.Sleep(1000);

                _stop = true;
                // After the join no driver touches the players any more, so their plain counters
                // can be read below without locking.
                foreach (var t in drivers) t.Join();
                // Rooms per process, in the order of _ports; a room is credited to the process its
                // creator ended up on.
                var roomsPer = _ports.Select(port => _players.Count(p => p.Creator && p.HostPort == port)).ToArray();
                // Each state should reach the RoomSize - 1 other players. With rooms of 4, say,
                // 1000 sent and 2970 received give 2970 / 3000 = 0.99. States in flight at either
                // edge of the window shift the ratio slightly.
                long sent = _players.Sum(p => p.StatesSentMeasured), received = _players.Sum(p => p.StatesReceivedMeasured);
                return new Result(Joins, Staleness, cpuMs, redisMs, _redirects, _players.Sum(p => p.Retries), roomsPer,
                    received / (double)Math.Max(1, sent * (RoomSize - 1)), loopMs, _idle!);
            }
            finally
            {
                // Also reached when a wait times out, so the drivers are told to stop on that path
                // too.
                _stop = true;
                foreach (var p in _players) p.Client.Dispose();
                foreach (var o in _observers) o.Client.Dispose();
                foreach (var s in _servers) s.Dispose();
                // Restored last, so that whatever the clients log while being disposed still goes
                // to this scenario's sink.
                VelmarLog.SetSink(previousSink);
            }
        }

        private void StartServers(int processes, RedisInstance? redis, int clients)
        {
            // All clients come from one address, so the per-address limit must admit the whole
            // crowd just as the total does. The extra 100 leaves places for the observers.
            var room = (clients + 100).ToString(CultureInfo.InvariantCulture);
            for (var i = 0; i < processes; i++)
            {
                string[] args = ["--port", "0", "--max-ccu", room, "--max-per-address", room, "--max-rooms", room];
                if (redis is not null) args = [.. args, "--cluster", redis.Url];
                _servers.Add(new ServerHost(args));
            }
            // Waiting starts only after all processes are launched, so they start up side by side.
            // The loop also keeps _ports in the order of _servers.
            foreach (var s in _servers) _ports.Add(s.WaitForPort());
            if (redis is not null) foreach (var s in _servers) s.WaitFor("joined through");
            // Every process has heard of the others (their first resync) before anyone comes in; both kinds settle as
            // long, past their start-up's compiling, before their idle cost is taken.
            Thread.Sleep(TimeSpan.FromSeconds(SettleSeconds));
            var pids = _servers.Select(s => s.Pid).ToArray();
            double cpuStart = pids.Sum(ProcessCpuMs), loopStart = pids.Sum(LoopCpuMs);
            Thread.Sleep(TimeSpan.FromSeconds(IdleSeconds));
            // CPU milliseconds per process and second: 2 processes over 5 s make 10
            // process-seconds, so 50 ms used in all gives 5.
            _idle = new IdleCost((pids.Sum(ProcessCpuMs) - cpuStart) / (processes * IdleSeconds), (pids.Sum(LoopCpuMs) - loopStart) / (processes * IdleSeconds));
        }

        /// <summary>Rooms are created one after another; their other players follow once every lobby lists the room.</summary>
        private void Arrive()
        {
            // The client count should be a multiple of RoomSize. With rooms of 4, 10 clients make
            // 2 rooms; players 8 and 9 would never be told to go, and Execute's wait for streaming
            // would time out.
            var rooms = _players.Length / RoomSize;
            var start = NowMs;
            // next[0] is the next room to create, next[1] the next room whose other players are to
            // be released.
            var next = new int[2];
            while (next[1] < rooms)
            {
                // Both steps follow a timetable from the start, so sleep overshoot does not add
                // up: room 3 is created at 300 ms and its others follow from 1300 ms.
                var now = NowMs - start;
                while (next[0] < rooms && now >= next[0] * RoomIntervalMs) _players[next[0]++ * RoomSize].Go();
                // Rooms are released strictly in order, so a creator that is not in its room yet
                // holds back the later rooms as well.
                while (next[1] < rooms && now >= next[1] * RoomIntervalMs + JoinAfterMs && _players[next[1] * RoomSize].InRoom)
                {
                    for (var k = 1; k < RoomSize; k++) _players[next[1] * RoomSize + k].Go();
                    next[1]++;
                }
                Thread.Sleep(5);
            }
        }

        /// <summary>One of the threads that service the clients: a turn over its share, then a millisecond's sleep.</summary>
        private void Drive(int slice)
        {
            while (!_stop)
            {
                var now = NowMs;
                // Striding by the thread count gives each client exactly one servicing thread:
                // slice 1 takes players 1, 5, 9 and so on. This matters because the clients run
                // their transport on the calling thread.
                for (var i = slice; i < _players.Length; i += DriverThreads) _players[i].Turn(now);
                for (var i = slice; i < _observers.Length; i += DriverThreads) _observers[i].Client.Service();
                Thread.Sleep(1);
            }
        }

        /// <summary>A lobby line seen by an observer of process <paramref name="process"/>: a probe's change arriving there.</summary>
        public void Seen(int process, RoomInfo line, double now)
        {
            if (line.RemovedFromList || line.CustomProperties.GetValueOrDefault("tn") is not int value) return;
            // Recovers the creator from the room's name: "bench-7" with rooms of 4 gives player
            // 28. It must stay in step with Player.RoomName, or the parse throws.
            var index = int.Parse(line.Name.AsSpan("bench-".Length), CultureInfo.InvariantCulture) * RoomSize;
            var creator = _players[index];
            // Another process's lobby for the region; the process's own for the single one.
            if (_ports.Count > 1 && _ports[process] == creator.HostPort) return;
            // The room's initial value 0 has no send time, as probes count from 1, so it yields no
            // sample. TryAdd lets a value count once per process even if the lobby lists it again.
            // A value replaced before a lobby shows it adds nothing.
            if (creator.ProbeSentMs.TryGetValue(value, out var sent) && creator.ProbeSeenBy.TryAdd((value, process), 0)) Staleness.Add(now - sent);
        }

        private static void WaitUntil(Func<bool> condition, int timeoutMs, string what)
        {
            var clock = Stopwatch.StartNew();
            while (!condition())
            {
                // The exception unwinds through Execute, whose finally block disposes the clients
                // and servers.
                if (clock.ElapsedMilliseconds > timeoutMs) throw new TimeoutException($"cluster bench: timed out waiting until {what}");
                Thread.Sleep(20);
            }
        }

        /// <summary>A lobby client of one process that watches for the probes' changes.</summary>
        private sealed class Observer : IConnectionCallbacks, ILobbyCallbacks
        {
            private readonly Scenario _scenario;
            private readonly int _process;
            public readonly VelmarClient Client = new(transportOnCallerThread: true) { NickName = "observer" };
            public volatile bool InLobby;

            public Observer(Scenario scenario, int process, Region region)
            {
                (_scenario, _process) = (scenario, process);
                Client.AddCallbackTarget(this);
                Client.ConnectUsingSettings(new AppSettings { FixedRegion = "eu", Regions = [region] });
            }

            public void OnConnected() { }
            public void OnConnectedToMaster() => Client.JoinLobby();
            public void OnDisconnected(DisconnectCause cause) => Console.Error.WriteLine($"cluster bench: an observer was disconnected ({cause})");
            public void OnJoinedLobby() => InLobby = true;
            public void OnLeftLobby() { }

            public void OnRoomListUpdate(IReadOnlyList<RoomInfo> roomList)
            {
                // One time for the whole batch, so that handling the earlier lines does not
                // lengthen the later ones' staleness.
                var now = _scenario.NowMs;
                foreach (var line in roomList) _scenario.Seen(_process, line, now);
            }
        }

        /// <summary>One player: into a lobby of the region, then into its room by create or join, then streaming.</summary>
        private sealed class Player : IConnectionCallbacks, ILobbyCallbacks, IMatchmakingCallbacks, IViewHandler
        {
            private readonly Scenario _scenario;
            private readonly int _index;
            private readonly VelmarStream _stream = new();
            /// <summary>
            /// Volatile because they cross threads: Arrive sets _go for the driver to see, while
            /// the scenario's waits poll the others.
            /// </summary>
            private volatile bool _inLobby, _go, _inRoom, _streaming;
            /// <summary>
            /// True while a create or join request is outstanding or has succeeded; only Retry
            /// clears it.
            /// </summary>
            private bool _sent;
            private double _opSentMs, _retryAtMs, _nextStateMs, _nextProbeMs;
            private int _viewId, _probe;

            public readonly VelmarClient Client;
            /// <summary>
            /// Probe value to send time. Concurrent because this player's driver writes it while
            /// the drivers of the observers look it up in Seen.
            /// </summary>
            public readonly ConcurrentDictionary<int, double> ProbeSentMs = new();
            public readonly ConcurrentDictionary<(int Value, int Process), byte> ProbeSeenBy = new();
            public int Retries, HostPort;
            public long StatesSentMeasured, StatesReceivedMeasured;

            public Player(Scenario scenario, int index, Region region)
            {
                (_scenario, _index) = (scenario, index);
                Client = new VelmarClient(transportOnCallerThread: true) { NickName = $"bench{index}", ViewHandler = this };
                Client.AddCallbackTarget(this);
                Client.ConnectUsingSettings(new AppSettings { FixedRegion = "eu", Regions = [region] });
            }

            public bool Creator => _index % RoomSize == 0;
            public bool InLobby => _inLobby;
            public bool InRoom => _inRoom;
            public bool Streaming => _streaming;
            private string RoomName => $"bench-{_index / RoomSize}";
            private bool Probing => Creator && _index / RoomSize < ProbedRooms;

            public void Go() => _go = true;

            public void Turn(double now)
            {
                Client.Service();
                if (_go && _inLobby && !_sent && now >= _retryAtMs)
                {
                    // Set before the request goes out, so that a failure reported during the call
                    // can clear it again through Retry.
                    _sent = true;
                    _opSentMs = now;
                    if (Creator)
                        Client.CreateRoom(RoomName, new RoomOptions
                        {
                            MaxPlayers = RoomSize,
                            CustomRoomProperties = new Dictionary<string, object?> { ["rc"] = Client.NickName, ["tn"] = 0 },
                            CustomRoomPropertiesForLobby = ["rc", "tn"],
                        });
                    else Client.JoinRoom(RoomName);
                }
                if (!_streaming) return;
                if (now >= _nextStateMs)
                {
                    // Keeps an even beat but limits catching up. At a Rate of 10, say, a state due
                    // at 1000 ms and sent at 1005 puts the next at 1100. Sent only at 1500, the
                    // next is due at 1400, so two quick sends follow instead of the whole backlog.
                    _nextStateMs = Math.Max(_nextStateMs + 1000.0 / Rate, now - 1000.0 / Rate);
                    SendState(now);
                }
                if (Probing && _scenario.Measuring && now >= _nextProbeMs)
                {
                    // Counted from now, not from the due time, so late probes are not made up for.
                    _nextProbeMs = now + ProbeIntervalMs;
                    // Stored before the property is set, or an observer could see the value
                    // without finding its send time. The clock is read afresh because now dates
                    // from the start of the driver's turn.
                    ProbeSentMs[++_probe] = _scenario.NowMs;
                    Client.CurrentRoom!.SetCustomProperties(new Dictionary<string, object?> { ["tn"] = _probe });
                }
            }

            /// <summary>The car's seven values, as the game streams them.</summary>
            private void SendState(double now)
            {
                var t = (float)(now / 1000);
                _stream.BeginWrite();
                _stream.SendNext(new Vector3(_index, 0.5f, t));
                _stream.SendNext(Quaternion.CreateFromYawPitchRoll(t, 0, 0));
                _stream.SendNext(new Vector3(10, 0, 3));
                _stream.SendNext(0.2f);
                _stream.SendNext(-0.3f);
                _stream.SendNext(1f);
                _stream.SendNext(false);
                Client.SendStream(_viewId, _stream);
                if (_scenario.Measuring) StatesSentMeasured++;
            }

            public void OnConnected() { }
            /// <summary>
            /// Skipped once the player is in its room, which it should not leave for a lobby.
            /// </summary>
            public void OnConnectedToMaster() { if (!_inRoom) Client.JoinLobby(); }
            public void OnDisconnected(DisconnectCause cause) => Console.Error.WriteLine($"cluster bench: player {_index} was disconnected ({cause})");
            public void OnJoinedLobby() => _inLobby = true;
            public void OnLeftLobby() { }
            public void OnRoomListUpdate(IReadOnlyList<RoomInfo> roomList) { }
            public void OnCreatedRoom() { }

            public void OnJoinedRoom()
            {
                // Measured from the latest attempt, since Turn restamps _opSentMs for each one;
                // earlier failures show up in Retries instead.
                _scenario.Joins.Add(_scenario.NowMs - _opSentMs);
                // Read after joining, so it names the process that really hosts the room. Without
                // an end point it is 0, which matches none of the servers' ports.
                HostPort = Client.ServerEndPoint?.Port ?? 0;
                _viewId = Client.AllocateViewId();
                Client.SendInstantiate(_viewId, "Car", Vector3.Zero, Quaternion.Identity, 0, null);
                _inRoom = true;
                // Set last: from then on Turn sends states and needs _viewId and the current room
                // to be in place.
                _streaming = true;
            }

            public void OnCreateRoomFailed(short returnCode, string message) => Retry(message);
            public void OnJoinRoomFailed(short returnCode, string message) => Retry(message);
            public void OnJoinRandomFailed(short returnCode, string message) => Retry(message);
            public void OnLeftRoom() { }

            /// <summary>The lobby it came through had not heard of the room yet: tried again shortly, and counted.</summary>
            private void Retry(string message)
            {
                Retries++;
                // Fifty failures are tolerated; the next one throws, naming the player and the
                // server's message.
                if (Retries > 50) throw new InvalidOperationException($"cluster bench: player {_index} cannot get into {RoomName}: {message}");
                _sent = false;
                // Turn repeats the request once this time has passed, which gives the room's
                // listing 100 ms more to spread.
                _retryAtMs = _scenario.NowMs + 100;
                // Turn checks only that a lobby was joined at some time, as _inLobby is never
                // reset, so a lost lobby is rejoined here.
                if (!Client.InLobby) Client.JoinLobby();
            }

            public void OnInstantiate(int ownerActor, int viewId, string templateName, Vector3 position, Quaternion rotation, byte group, object?[] data) { }
            public void OnViewsDestroyed(ReadOnlySpan<int> viewIds) { }
            public void OnRpc(int viewId, string methodName, object?[] args, VelmarMessageInfo info) { }
            public void OnRoomCleared() { }

            public void OnStream(int viewId, VelmarStream stream, VelmarMessageInfo info)
            {
                if (_scenario.Measuring) StatesReceivedMeasured++;
            }
        }
    }
}
