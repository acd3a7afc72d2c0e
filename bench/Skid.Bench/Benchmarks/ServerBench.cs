using System.Diagnostics;
using System.Globalization;
using Skid.Velmar;

namespace Skid.Bench;

/// <summary>
/// Realtime server load, on loopback only. Clients in rooms of 4 play a race as the game does: each streams its
/// car's state 30 times a second (the seven values of the car's stream, 75 bytes a message) and sends a clock
/// request and a drift score update (a reliable remote call) once a second. The server runs in a process of
/// its own, and its CPU is that process's, every thread; the clients run in this process on four threads that
/// sleep between turns and never spin. Each size is measured against the Velmar server and against a bare relay
/// on the same transport (same settings, packet pool and loop), under the same load, in rounds alternated
/// server, bare, bare, server.
/// <para>Latency is end to end (the sender's send to the receiver's read, on one clock). The relay time is the
/// server's own: from a message's arrival on its socket to its copies being handed to the socket, so it includes
/// any time the loop waited for a CPU; the handling time is the part after the server took the message up, and
/// the CPU wait (the scheduler's run delay of the server's threads) tells how long other work on the machine kept
/// the server from running. Bytes per client second count IP and UDP headers (28 bytes a datagram); the
/// payload-only figures stand beside them. On loopback the server's sends also pay for the clients' side of the
/// network stack (about a seventh of its CPU in a profile at 1,000 clients), which a server across a real network
/// does not.</para>
/// <para>Options (environment): <c>SKID_BENCH_SERVER_SIZES</c> (clients, e.g. "1000,2000"),
/// <c>SKID_BENCH_SERVER_SECONDS</c> (measured seconds per round, default 5), <c>SKID_BENCH_SERVER_ROUNDS</c>
/// (pairs of rounds per size, default 1).</para>
/// </summary>
public sealed partial class ServerBench : IBenchmark
{
    private const int RoomSize = 4, Rate = 30, DriverThreads = 4, IpUdpHeaderBytes = 28;
    private const double TickMs = 1000.0 / Rate, LatencyRangeMs = 1000;
    // Load before the window, for the runtime's optimised code and the joins' reliable traffic to settle; after
    // it, time for reliable messages still in flight to arrive.
    private const double WarmupSeconds = 4, DrainSeconds = 1.5;
    /// <summary>Share of the states a server that keeps up delivers (the rest lost on a loaded machine's loopback).</summary>
    private const double KeptUpShare = 0.999;
    // The goal size first: its keys carry no suffix.
    private static readonly int[] DefaultSizes = [1000, 500, 2000];

    public string Name => "server";
    public string Description => "500, 1,000 and 2,000 clients in rooms of 4 racing (car states at 30 Hz, reliable calls) against the server in its own process, and a bare relay on the same transport";

    public void Run(TextWriter output)
    {
        if (Environment.GetEnvironmentVariable(RoleVariable) is { Length: > 0 } role)
        {
            Host(role, output);
            return;
        }
        var sizes = Environment.GetEnvironmentVariable("SKID_BENCH_SERVER_SIZES") is { Length: > 0 } list
            ? list.Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture) / RoomSize * RoomSize).ToArray()
            : DefaultSizes;
        var seconds = double.TryParse(Environment.GetEnvironmentVariable("SKID_BENCH_SERVER_SECONDS"), CultureInfo.InvariantCulture, out var s) && s > 0 ? s : 5;
        var pairs = int.TryParse(Environment.GetEnvironmentVariable("SKID_BENCH_SERVER_ROUNDS"), out var r) && r > 0 ? r : 1;
        output.WriteLine($"measured_seconds_per_round: {seconds}");
        output.WriteLine($"rounds_per_kind: {2 * pairs}");
        var largestKeptUp = (Clients: 0, PerCore: double.NaN);
        foreach (var clients in sizes)
        {
            var suffix = clients == sizes[0] ? "" : $"_{clients}";
            var load = LoadAverage();
            Totals velmar = new(), bare = new();
            for (var pair = 0; pair < pairs; pair++)
            {
                velmar.Add(Scenario.Run(clients, velmar: true, seconds));
                bare.Add(Scenario.Run(clients, velmar: false, seconds));
                bare.Add(Scenario.Run(clients, velmar: false, seconds));
                velmar.Add(Scenario.Run(clients, velmar: true, seconds));
            }
            var perCore = Print(output, suffix, clients, load, velmar, bare);
            if (velmar.StatesReceived >= KeptUpShare * velmar.StatesExpected && clients > largestKeptUp.Clients) largestKeptUp = (clients, perCore);
        }
        // One loop thread serves everything, so one core's worth of the server process's CPU is its ceiling. A
        // loop past it falls behind (its socket overflows and states are lost) and then works in bigger batches,
        // which makes each message cheaper: only a size it kept up with tells what a core holds.
        output.WriteLine($"clients_per_server_core: {largestKeptUp.PerCore:F0}");
        output.WriteLine($"clients_per_server_core_measured_at: {largestKeptUp.Clients}");
        output.WriteLine($"client_alloc_bytes_per_service: {ClientService.AllocatedBytesPerService():F3}");
    }

    private static double Print(TextWriter output, string suffix, int clients, double load, Totals velmar, Totals bare)
    {
        void Line(string key, string value) => output.WriteLine($"{key}{suffix}: {value}");
        var cpuPerClientSecond = velmar.CpuMs / (clients * velmar.Seconds);
        var cores = velmar.CpuMs / (velmar.Seconds * 1000);
        Line("clients", clients.ToString(CultureInfo.InvariantCulture));
        Line("load_average_1m", load.ToString("F1", CultureInfo.InvariantCulture));
        Line("latency_ms_p50", Ms(velmar.Latency.PercentileMs(0.5)));
        Line("latency_ms_p99", Ms(velmar.Latency.PercentileMs(0.99)));
        Line("baseline_latency_ms_p50", Ms(bare.Latency.PercentileMs(0.5)));
        Line("baseline_latency_ms_p99", Ms(bare.Latency.PercentileMs(0.99)));
        Line("server_relay_ms_p50", Ms(velmar.Relay.PercentileMs(0.5)));
        Line("server_relay_ms_p99", Ms(velmar.Relay.PercentileMs(0.99)));
        Line("server_relay_ms_p999", Ms(velmar.Relay.PercentileMs(0.999)));
        Line("baseline_relay_ms_p50", Ms(bare.Relay.PercentileMs(0.5)));
        Line("baseline_relay_ms_p99", Ms(bare.Relay.PercentileMs(0.99)));
        Line("server_handling_ms_p50", Ms(velmar.Handling.PercentileMs(0.5)));
        Line("server_handling_ms_p99", Ms(velmar.Handling.PercentileMs(0.99)));
        Line("baseline_handling_ms_p99", Ms(bare.Handling.PercentileMs(0.99)));
        Line("server_cpu_wait_ms_per_second", (velmar.CpuWaitMs / velmar.Seconds).ToString("F0", CultureInfo.InvariantCulture));
        Line("baseline_cpu_wait_ms_per_second", (bare.CpuWaitMs / bare.Seconds).ToString("F0", CultureInfo.InvariantCulture));
        Line("cpu_ms_per_client_second", cpuPerClientSecond.ToString("F4", CultureInfo.InvariantCulture));
        Line("baseline_cpu_ms_per_client_second", (bare.CpuMs / (clients * bare.Seconds)).ToString("F4", CultureInfo.InvariantCulture));
        Line("baseline_cpu_ratio", (velmar.CpuMs / velmar.Seconds / (bare.CpuMs / bare.Seconds)).ToString("F3", CultureInfo.InvariantCulture));
        Line("baseline_user_cpu_ratio", ((velmar.CpuMs - velmar.KernelCpuMs) / velmar.Seconds / ((bare.CpuMs - bare.KernelCpuMs) / bare.Seconds)).ToString("F3", CultureInfo.InvariantCulture));
        Line("server_kernel_cpu_share", (velmar.KernelCpuMs / velmar.CpuMs).ToString("F3", CultureInfo.InvariantCulture));
        Line("server_cores_used", cores.ToString("F3", CultureInfo.InvariantCulture));
        Line("clients_per_core", (clients / cores).ToString("F0", CultureInfo.InvariantCulture));
        Line("bytes_up_per_client_second", PerClientSecond(velmar.BytesUp + IpUdpHeaderBytes * velmar.DatagramsUp, clients, velmar));
        Line("bytes_down_per_client_second", PerClientSecond(velmar.BytesDown + IpUdpHeaderBytes * velmar.DatagramsDown, clients, velmar));
        Line("bytes_up_payload_per_client_second", PerClientSecond(velmar.BytesUp, clients, velmar));
        Line("bytes_down_payload_per_client_second", PerClientSecond(velmar.BytesDown, clients, velmar));
        Line("state_message_bytes", velmar.StateMessageBytes.ToString(CultureInfo.InvariantCulture));
        Line("reliable_lost", velmar.ReliableLost.ToString(CultureInfo.InvariantCulture));
        Line("baseline_reliable_lost", bare.ReliableLost.ToString(CultureInfo.InvariantCulture));
        Line("states_delivered_ratio", Ratio(velmar.StatesReceived, velmar.StatesExpected));
        Line("baseline_states_delivered_ratio", Ratio(bare.StatesReceived, bare.StatesExpected));
        Line("relayed_messages_per_second", (velmar.Relayed / velmar.Seconds).ToString("F0", CultureInfo.InvariantCulture));
        Line("server_alloc_bytes_per_relayed_message", (velmar.AllocatedBytes / (double)Math.Max(1, velmar.Relayed)).ToString("F4", CultureInfo.InvariantCulture));
        Line("server_gen0_collections", velmar.Collections.ToString(CultureInfo.InvariantCulture));
        Line("server_log_warnings", velmar.LogWarnings.ToString(CultureInfo.InvariantCulture));
        return clients / cores;
    }

    private static string Ms(double ms) => ms.ToString("F3", CultureInfo.InvariantCulture);
    private static string Ratio(long part, long whole) => (part / (double)Math.Max(1, whole)).ToString("F4", CultureInfo.InvariantCulture);
    private static string PerClientSecond(long bytes, int clients, Totals t) => (bytes / (clients * t.Seconds)).ToString("F0", CultureInfo.InvariantCulture);

    private static double LoadAverage()
    {
        try { return double.Parse(File.ReadAllText("/proc/loadavg").Split(' ')[0], CultureInfo.InvariantCulture); }
        catch (IOException) { return double.NaN; }
    }

    /// <summary>What one round measured, against one server kind.</summary>
    private sealed record Result(double Seconds, double CpuMs, double KernelCpuMs, double CpuWaitMs,
        TimeHistogramSnapshot Latency, TimeHistogramSnapshot Relay, TimeHistogramSnapshot Handling,
        long Relayed, long AllocatedBytes, long LoopAllocatedBytes, long Collections, long BytesUp, long DatagramsUp, long BytesDown, long DatagramsDown,
        long StatesExpected, long StatesReceived, long ReliableLost, long StateMessageBytes, int LogWarnings);

    /// <summary>The rounds of one server kind at one size, added up.</summary>
    private sealed class Totals
    {
        public double Seconds, CpuMs, KernelCpuMs, CpuWaitMs;
        public TimeHistogramSnapshot Latency = null!, Relay = null!, Handling = null!;
        public long Relayed, AllocatedBytes, Collections, BytesUp, DatagramsUp, BytesDown, DatagramsDown, StatesExpected, StatesReceived, ReliableLost, StateMessageBytes;
        public int LogWarnings;

        public void Add(Result r)
        {
            Seconds += r.Seconds;
            CpuMs += r.CpuMs;
            KernelCpuMs += r.KernelCpuMs;
            CpuWaitMs += r.CpuWaitMs;
            Latency = Latency is null ? r.Latency : Latency.Plus(r.Latency);
            Relay = Relay is null ? r.Relay : Relay.Plus(r.Relay);
            Handling = Handling is null ? r.Handling : Handling.Plus(r.Handling);
            Relayed += r.Relayed;
            AllocatedBytes += r.AllocatedBytes;
            Collections += r.Collections;
            BytesUp += r.BytesUp;
            DatagramsUp += r.DatagramsUp;
            BytesDown += r.BytesDown;
            DatagramsDown += r.DatagramsDown;
            StatesExpected += r.StatesExpected;
            StatesReceived += r.StatesReceived;
            ReliableLost += r.ReliableLost;
            StateMessageBytes = r.StateMessageBytes;
            LogWarnings += r.LogWarnings;
        }
    }

    /// <summary>One round: the server's process, the clients connected and in their rooms, warm-up, the measured
    /// window, a drain for reliable messages in flight, then everything stopped.</summary>
    private sealed class Scenario : IDisposable
    {
        private readonly Process _server;
        private readonly Task<string> _serverLog;
        private readonly Load _load;
        private readonly ClientDriver[] _drivers;
        private readonly Stopwatch _clock = Stopwatch.StartNew();

        private Scenario(int clients, bool velmar)
        {
            var start = Benchmarks.RenderBench.SelfStartInfo(benchmark: "server");
            start.RedirectStandardInput = true;
            start.Environment[RoleVariable] = velmar ? VelmarKind : BareKind;
            start.Environment[ClientsVariable] = clients.ToString(CultureInfo.InvariantCulture);
            _server = Process.Start(start) ?? throw new InvalidOperationException("server bench: the server process did not start");
            _serverLog = _server.StandardError.ReadToEndAsync();
            _load = new Load(clients, velmar, _clock);
            for (var i = 0; i < clients; i++) _load.Clients[i] = new LoadClient(_load, i);
            var perDriver = (clients + DriverThreads - 1) / DriverThreads;
            _drivers = Enumerable.Range(0, DriverThreads)
                .Select(d => new ClientDriver(_load.Clients.Skip(d * perDriver).Take(perDriver).ToArray(), _clock, d))
                .ToArray();
        }

        public static Result Run(int clients, bool velmar, double seconds)
        {
            using var s = new Scenario(clients, velmar);
            var result = s.Execute(seconds);
            // Progress for long runs; the figures go to the output once a size is done.
            Console.Error.WriteLine(FormattableString.Invariant(
                $"server bench: {clients} clients, {(velmar ? "server" : "bare relay")}: load {LoadAverage():F1}, {result.CpuMs / result.Seconds:F0} CPU ms/s, relay p99 {result.Relay.PercentileMs(0.99):F2} ms, allocated {result.AllocatedBytes} bytes ({result.LoopAllocatedBytes} in the loop)"));
            return result with { LogWarnings = s.StopServer() };
        }

        private Result Execute(double seconds)
        {
            var port = (int)ReadFigures("port")["port"];
            foreach (var d in _drivers) d.Start(port);
            var clients = _load.Clients;
            WaitUntil(() => clients.All(c => c.Connected), "clients connect");
            if (_load.Velmar)
            {
                var creators = clients.Where(c => c.Index % RoomSize == 0).ToArray();
                foreach (var c in creators) c.Request(LoadClient.Step.Create);
                WaitUntil(() => creators.All(c => c.Joined), "rooms are created");
                foreach (var c in clients.Where(c => c.Index % RoomSize != 0)) c.Request(LoadClient.Step.Join);
                WaitUntil(() => clients.All(c => c.Joined), "rooms fill");
                foreach (var c in clients) c.Request(LoadClient.Step.Instantiate);
                WaitUntil(() => clients.All(c => c.CarsSeen == RoomSize - 1), "every car reaches its room");
            }
            else WaitUntil(() => clients.All(c => c.Joined), "clients reach the relay");
            foreach (var c in clients) _load.Rooms[c.Room][c.Actor] = c;

            _load.Streaming = true;
            Thread.Sleep(TimeSpan.FromSeconds(WarmupSeconds));
            Command("begin", "begun");
            var cpuStart = ProcessCpu(_server.Id);
            var waitStart = CpuWaitMs(_server.Id);
            var (upStart, upDatagramsStart, downStart, downDatagramsStart) = Traffic();
            var started = Stopwatch.GetTimestamp();
            _load.OpenWindow();
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            _load.CloseWindow();
            var (upEnd, upDatagramsEnd, downEnd, downDatagramsEnd) = Traffic();
            var cpu = ProcessCpu(_server.Id);
            var waitMs = CpuWaitMs(_server.Id) - waitStart;
            var elapsed = Stopwatch.GetElapsedTime(started).TotalSeconds;
            var server = Command("end", "ended");
            _load.Streaming = false;
            Thread.Sleep(TimeSpan.FromSeconds(DrainSeconds));
            foreach (var d in _drivers) d.Dispose();

            var latency = _drivers.Select(d => d.Latencies.Snapshot()).Aggregate((a, b) => a.Plus(b));
            return new Result(elapsed, cpu.TotalMs - cpuStart.TotalMs, cpu.KernelMs - cpuStart.KernelMs, waitMs,
                latency, ReadCounts(server, "relay"), ReadCounts(server, "handling"),
                (long)server["relayed"], (long)server["alloc_bytes"], (long)server["loop_alloc_bytes"], (long)server["gen0_collections"],
                upEnd - upStart, upDatagramsEnd - upDatagramsStart, downEnd - downStart, downDatagramsEnd - downDatagramsStart,
                clients.Sum(c => c.StatesSentInWindow) * (RoomSize - 1), clients.Sum(c => c.StatesReceivedInWindow),
                clients.Sum(c => (long)c.ScoresSent) * (RoomSize - 1) - clients.Sum(c => (long)c.ScoresReceived),
                clients[0].StateBytesSent, 0);
        }

        private (long Up, long UpDatagrams, long Down, long DownDatagrams) Traffic()
        {
            long up = 0, upDatagrams = 0, down = 0, downDatagrams = 0;
            foreach (var c in _load.Clients)
            {
                var t = c.Traffic;
                up += t.BytesSent;
                upDatagrams += t.PacketsSent;
                down += t.BytesReceived;
                downDatagrams += t.PacketsReceived;
            }
            return (up, upDatagrams, down, downDatagrams);
        }

        private Dictionary<string, double> Command(string command, string doneKey)
        {
            _server.StandardInput.WriteLine(command);
            _server.StandardInput.Flush();
            return ReadFigures(doneKey);
        }

        /// <summary>Reads the server process's "key: value" lines up to and including <paramref name="lastKey"/>.</summary>
        private Dictionary<string, double> ReadFigures(string lastKey)
        {
            var figures = new Dictionary<string, double>(StringComparer.Ordinal);
            while (true)
            {
                var read = _server.StandardOutput.ReadLineAsync();
                if (!read.Wait(TimeSpan.FromSeconds(30)) || read.Result is not { } line)
                    throw new InvalidOperationException($"server bench: the server process stopped answering ({LastLogLine()})");
                var colon = line.IndexOf(':');
                if (colon < 0) continue;
                var key = line[..colon];
                figures[key] = double.Parse(line[(colon + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture);
                if (key == lastKey) return figures;
            }
        }

        private string LastLogLine() =>
            _server.HasExited && _serverLog.IsCompleted ? _serverLog.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault() ?? "no output" : "still running";

        private void WaitUntil(Func<bool> condition, string what)
        {
            // A bound for a loaded machine: a healthy run takes a second or two.
            var limit = TimeSpan.FromSeconds(20 + _load.Clients.Length / 50.0);
            var sw = Stopwatch.StartNew();
            while (!condition())
            {
                if (sw.Elapsed > limit) throw new TimeoutException($"server bench: timed out while {what}");
                Thread.Sleep(20);
            }
        }

        /// <summary>CPU time of a whole process, every thread (exited ones too), and the part spent in the system
        /// (sockets), from /proc (Linux).</summary>
        private static (double TotalMs, double KernelMs) ProcessCpu(int pid)
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            // Fields after the parenthesised name: state is field 3, utime 14, stime 15, in clock ticks (USER_HZ, 100 a second).
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            var user = long.Parse(fields[11], CultureInfo.InvariantCulture) * 10.0;
            var kernel = long.Parse(fields[12], CultureInfo.InvariantCulture) * 10.0;
            return (user + kernel, kernel);
        }

        /// <summary>How long the process's threads were ready to run but waited for a CPU (the scheduler's run delay,
        /// summed over its threads): the time other work on the machine kept the server from running.</summary>
        private static double CpuWaitMs(int pid)
        {
            double ns = 0;
            foreach (var task in Directory.GetDirectories($"/proc/{pid}/task"))
            {
                try { ns += long.Parse(File.ReadAllText($"{task}/schedstat").Split(' ')[1], CultureInfo.InvariantCulture); }
                catch (IOException) { } // a thread that has just ended
            }
            return ns / 1e6;
        }

        /// <summary>Stops the server's process; returns the warnings and errors it logged.</summary>
        public int StopServer()
        {
            foreach (var d in _drivers) d.Dispose();
            if (!_server.HasExited)
            {
                try
                {
                    _server.StandardInput.WriteLine("stop");
                    _server.StandardInput.Close();
                }
                catch (IOException) { }
                if (!_server.WaitForExit(TimeSpan.FromSeconds(10))) _server.Kill(entireProcessTree: true);
            }
            if (!_serverLog.Wait(TimeSpan.FromSeconds(5))) return -1;
            return _serverLog.Result.Split('\n').Count(l => l.StartsWith("Warning", StringComparison.Ordinal) || l.StartsWith("Error", StringComparison.Ordinal));
        }

        public void Dispose()
        {
            StopServer();
            _server.Dispose();
        }
    }
}
