using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Skid.Testing;

namespace Skid.Bench;

/// <summary>
/// A region of three server processes sharing one lobby through a Redis of the benchmark's own, against one
/// server process carrying the same load, in the same run, on loopback only. Players enter through any process
/// of the region (chosen at random), join its lobby, and then create a listed room (which goes to the
/// least-loaded process) or join one by name (which sends them to the room's process); rooms of 4 then stream
/// car states at 30 Hz. Both servers are the real executable (<c>Skid.Server</c>, its default heartbeat and
/// expiry), each in a process of its own; the players are the game's own client, serviced by four threads of
/// this process that sleep between turns, their transports on those threads (not two threads of their own per
/// player, which would crowd the measured servers off the machine's CPUs).
/// <para><c>join_ms</c>: from the operation sent in the lobby to the player in its room, redirect included.
/// <c>lobby_staleness_ms</c>: from a room's master changing a listed property to a lobby client of another
/// process seeing it (the single process's own lobby for the baseline). CPU: every thread of the server
/// processes over the measured window, with Redis's counted for the region; <c>loop_cpu</c> is the server loop
/// threads' share of it. <c>idle_process_cpu_ms_per_second</c>: what one server process costs before anyone
/// connects (a region pays it once per process), <c>idle_loop_cpu</c> its loop thread's part; the rest is mostly
/// the runtime still compiling what the start-up ran.</para>
/// <para>Options (environment): <c>SKID_BENCH_CLUSTER_CLIENTS</c> (default 400), <c>SKID_BENCH_CLUSTER_SECONDS</c>
/// (measured seconds per kind, default 10).</para>
/// </summary>
public sealed partial class ClusterBench : IBenchmark
{
    private const int RoomSize = 4, Rate = 30, Processes = 3;

    public string Name => "cluster";
    public string Description => "three server processes sharing a lobby through Redis against one process with the same load: joins, lobby staleness, CPU per client";

    public void Run(TextWriter output)
    {
        var clients = int.TryParse(Environment.GetEnvironmentVariable("SKID_BENCH_CLUSTER_CLIENTS"), out var n) && n >= RoomSize ? n / RoomSize * RoomSize : 400;
        var seconds = double.TryParse(Environment.GetEnvironmentVariable("SKID_BENCH_CLUSTER_SECONDS"), CultureInfo.InvariantCulture, out var s) && s > 0 ? s : 10;
        Result region, single;
        using (var redis = new RedisInstance()) region = Scenario.Run(clients, Processes, redis, seconds);
        single = Scenario.Run(clients, 1, null, seconds);

        void Line(string key, double value, string format = "F3") => output.WriteLine($"{key}: {value.ToString(format, CultureInfo.InvariantCulture)}");
        output.WriteLine($"clients: {clients}");
        output.WriteLine($"processes: {Processes}");
        output.WriteLine($"measured_seconds: {seconds.ToString(CultureInfo.InvariantCulture)}");
        Line("join_ms_p50", region.Joins.Percentile(0.50));
        Line("join_ms_p99", region.Joins.Percentile(0.99));
        Line("join_ms_max", region.Joins.Percentile(1));
        Line("joins_redirected", region.Redirects, "F0");
        Line("join_retries", region.JoinRetries, "F0");
        Line("lobby_staleness_ms_p50", region.Staleness.Percentile(0.50));
        Line("lobby_staleness_ms_p99", region.Staleness.Percentile(0.99));
        Line("lobby_staleness_samples", region.Staleness.Count, "F0");
        output.WriteLine($"rooms_per_process: {string.Join('/', region.RoomsPerProcess)}");
        // The region's CPU is its three processes' and Redis's.
        var regionCpuMs = region.CpuMs + region.RedisCpuMs;
        Line("cpu_ms_per_client_second", regionCpuMs / (clients * seconds), "F4");
        Line("redis_cpu_ms_per_second", region.RedisCpuMs / seconds);
        Line("single_process_cpu_ms_per_client_second", single.CpuMs / (clients * seconds), "F4");
        Line("single_process_cpu_ratio", regionCpuMs / Math.Max(1e-3, single.CpuMs));
        Line("loop_cpu_ms_per_second", region.LoopCpuMs / seconds);
        Line("single_process_loop_cpu_ms_per_second", single.LoopCpuMs / seconds);
        Line("idle_process_cpu_ms_per_second", region.Idle.ProcessMsPerSecond);
        Line("idle_loop_cpu_ms_per_second", region.Idle.LoopMsPerSecond);
        Line("single_process_idle_cpu_ms_per_second", single.Idle.ProcessMsPerSecond);
        Line("single_process_idle_loop_cpu_ms_per_second", single.Idle.LoopMsPerSecond);
        Line("joins_over_100ms", region.Joins.CountOver(100), "F0");
        Line("single_process_join_ms_p50", single.Joins.Percentile(0.50));
        Line("single_process_join_ms_p99", single.Joins.Percentile(0.99));
        Line("single_process_lobby_staleness_ms_p99", single.Staleness.Percentile(0.99));
        Line("states_received_ratio", region.StatesReceivedRatio, "F4");
        Line("single_process_states_received_ratio", single.StatesReceivedRatio, "F4");
        Line("load_average", LoadAverage(), "F2");
    }

    private sealed record Result(Samples Joins, Samples Staleness, double CpuMs, double RedisCpuMs, int Redirects, int JoinRetries,
        int[] RoomsPerProcess, double StatesReceivedRatio, double LoopCpuMs, IdleCost Idle);

    /// <summary>CPU per server process and second with nobody on it: the whole process, and its loop thread alone.</summary>
    private sealed record IdleCost(double ProcessMsPerSecond, double LoopMsPerSecond);

    /// <summary>Times in milliseconds, sorted on demand.</summary>
    private sealed class Samples
    {
        private readonly List<double> _values = new();
        public int Count { get { lock (_values) return _values.Count; } }
        public void Add(double ms) { lock (_values) _values.Add(ms); }
        public int CountOver(double ms) { lock (_values) return _values.Count(v => v > ms); }

        public double Percentile(double p)
        {
            lock (_values)
            {
                if (_values.Count == 0) return double.NaN;
                _values.Sort();
                return _values[(int)Math.Min(_values.Count - 1, p * _values.Count)];
            }
        }
    }

    /// <summary>One server executable in a process of its own, with its standard error read line by line.</summary>
    private sealed partial class ServerHost : IDisposable
    {
        private readonly Process _process;
        private readonly List<string> _lines = new();

        public ServerHost(IEnumerable<string> args)
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Skid.Server.dll"));
            foreach (var a in args) start.ArgumentList.Add(a);
            _process = Process.Start(start)!;
            _process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_lines) _lines.Add(e.Data); };
            _process.OutputDataReceived += (_, _) => { };
            _process.BeginErrorReadLine();
            _process.BeginOutputReadLine();
        }

        public int Pid => _process.Id;

        public string WaitFor(string text)
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < TimeSpan.FromSeconds(60))
            {
                lock (_lines)
                    foreach (var line in _lines)
                        if (line.Contains(text, StringComparison.Ordinal)) return line;
                if (_process.HasExited) break;
                Thread.Sleep(20);
            }
            lock (_lines) throw new InvalidOperationException($"cluster bench: the server never said \"{text}\": {string.Join(" | ", _lines)}");
        }

        public int WaitForPort() => int.Parse(Listening().Match(WaitFor("listening on")).Groups[1].Value, CultureInfo.InvariantCulture);

        [GeneratedRegex(@"listening on [0-9.]+:(\d+)")]
        private static partial Regex Listening();

        public void Dispose()
        {
            if (!_process.HasExited) _process.Kill();
            _process.WaitForExit();
            _process.Dispose();
        }
    }

    /// <summary>CPU time (user and system, every thread) a process has used so far, from /proc (Linux).</summary>
    private static double ProcessCpuMs(int pid) => StatCpuMs($"/proc/{pid}/stat");

    /// <summary>CPU time the process's server loop thread has used so far: the rest is its other threads' (the
    /// runtime's compiler and thread pool, the region's Redis client).</summary>
    private static double LoopCpuMs(int pid) =>
        Directory.GetDirectories($"/proc/{pid}/task")
            .Where(task => File.ReadAllText(Path.Combine(task, "comm")).StartsWith("velmar-server", StringComparison.Ordinal))
            .Sum(task => StatCpuMs(Path.Combine(task, "stat")));

    private static double StatCpuMs(string path)
    {
        var stat = File.ReadAllText(path);
        // Fields after the parenthesised name: state is field 3, utime 14, stime 15, in clock ticks of 10 ms.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) * 10.0;
    }

    private static double LoadAverage() =>
        File.Exists("/proc/loadavg") ? double.Parse(File.ReadAllText("/proc/loadavg").Split(' ')[0], CultureInfo.InvariantCulture) : double.NaN;
}
