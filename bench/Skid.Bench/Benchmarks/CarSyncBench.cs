using GameBalance;
using Skid.Engine;
using Skid.Game;
using Skid.Velmar;
using Skid.Velmar.Links;

namespace Skid.Bench.Benchmarks;

/// <summary>
/// How closely every player sees the other players' cars. A room of four players in one runtime, each its own
/// session through its own link to a server on loopback; three of them own a car driven by the computer, the
/// fourth only watches. One lap of a race track, then 60 s on a drift track, the game's real templates and
/// scenes, frames paced to the wall clock. Every physics step, each copy's body (on the three other players)
/// is measured against its owner's at that instant: position and rotation error, and teleports other than
/// the placements right after an owner's reset. Cases: "lan" (loopback, the baseline), "ping100" (each
/// direction 50 ± 15 ms, 5 % loss) and "ping200" (100 ± 15 ms, 5 % loss), seeded; each with the copies'
/// default blend per received state, then again with the time-based following (keys ending "_timed").
/// Traffic is the UDP payload per player from the transport's counters (IP and UDP headers reported apart)
/// on the clean link; allocations are every thread's (game, server, transport and links), also split into the game's
/// thread and the others, and measured again from 15 s into each scene on (the steady state, after the start's
/// warm-up). The whole run takes
/// about twenty minutes; SKID_BENCH_SYNC_CASES (e.g. "ping100") and SKID_BENCH_SYNC_MODES ("blend" or
/// "timed") narrow it down.
/// </summary>
public sealed class CarSyncBench : IBenchmark
{
    private const int Players = 4, Owners = 3;
    private const float FrameTime = 1f / 60f;
    private const double DriftSeconds = 60, LapLimitSeconds = 300, WarmUpSeconds = 15;

    public string Name => "car-sync";
    public string Description => "4-player room in one runtime, 3 computer-driven cars, a lap and 60 s of drifting per link: copy error, teleports, traffic";

    private static readonly (string Name, LinkSettings? Link)[] Cases =
    [
        ("lan", null),
        ("ping100", LinkSettings.Symmetric(delayMs: 50, jitterMs: 15, loss: 0.05, seed: 100)),
        ("ping200", LinkSettings.Symmetric(delayMs: 100, jitterMs: 15, loss: 0.05, seed: 200)),
    ];

    public void Run(TextWriter output)
    {
        // SKID_BENCH_SYNC_CASES (e.g. "ping100") and SKID_BENCH_SYNC_MODES ("blend", "timed") narrow a run down.
        var cases = Environment.GetEnvironmentVariable("SKID_BENCH_SYNC_CASES")?.Split(',') ?? Cases.Select(c => c.Name).ToArray();
        var modes = Environment.GetEnvironmentVariable("SKID_BENCH_SYNC_MODES")?.Split(',') ?? ["blend", "timed"];
        foreach (var mode in modes)
            foreach (var (name, link) in Cases)
                if (cases.Contains(name)) Report(output, mode == "timed" ? name + "_timed" : name, RunCase(link, mode == "timed", output), clean: link is null && mode != "timed");
    }

    private static void Report(TextWriter output, string name, Result result, bool clean)
    {
        output.WriteLine($"pos_error_m_p50_{name}: {result.P50:F3}");
        output.WriteLine($"pos_error_m_p99_{name}: {result.P99:F3}");
        output.WriteLine($"pos_error_m_max_{name}: {result.Max:F3}");
        output.WriteLine($"rot_error_deg_p99_{name}: {result.RotP99:F2}");
        output.WriteLine($"teleports_{name}: {result.Teleports}");
        output.WriteLine($"reset_placements_{name}: {result.ResetPlacements}");
        output.WriteLine($"pos_error_m_p99_{name}_race: {result.RaceP99:F3}");
        output.WriteLine($"pos_error_m_p99_{name}_drift: {result.DriftP99:F3}");
        output.WriteLine($"alloc_bytes_per_step_{name}: {result.Alloc.PerStep:F1}");
        output.WriteLine($"alloc_bytes_per_step_{name}_game_thread: {result.Alloc.GameThreadPerStep:F1}");
        output.WriteLine($"alloc_bytes_per_step_{name}_other_threads: {result.Alloc.PerStep - result.Alloc.GameThreadPerStep:F1}");
        output.WriteLine($"alloc_bytes_per_step_{name}_steady: {result.Alloc.SteadyPerStep:F1}");
        if (!clean) return;
        // Traffic hardly depends on the link or the following; the clean link's figures stand for all.
        output.WriteLine($"bytes_up_per_s: {result.UpPerSecond:F0}");
        output.WriteLine($"bytes_down_per_s: {result.DownPerSecond:F0}");
        output.WriteLine($"header_bytes_up_per_s: {result.UpHeadersPerSecond:F0}");
        output.WriteLine($"header_bytes_down_per_s: {result.DownHeadersPerSecond:F0}");
    }

    private sealed record Result(float P50, float P99, float Max, float RotP99, int Teleports, int ResetPlacements, float RaceP99, float DriftP99,
        Allocations Alloc, double UpPerSecond, double DownPerSecond, double UpHeadersPerSecond, double DownHeadersPerSecond);

    /// <summary>Bytes allocated over the measured physics steps: on every thread and on the game's own, from each scene's start
    /// and from <see cref="WarmUpSeconds"/> into it on.</summary>
    private sealed class Allocations
    {
        public long Bytes, GameThreadBytes, Steps, SteadyBytes, SteadySteps;
        public double PerStep => Bytes / (double)Math.Max(1, Steps);
        public double GameThreadPerStep => GameThreadBytes / (double)Math.Max(1, Steps);
        public double SteadyPerStep => SteadyBytes / (double)Math.Max(1, SteadySteps);
    }

    /// <summary>Samples its meter once per physics step.</summary>
    private sealed class StepSampler : Component
    {
        public CarSyncMeter? Meter;
        protected override void FixedUpdate() => Meter?.Sample();
    }

    private static Result RunCase(LinkSettings? link, bool timeBased, TextWriter output)
    {
        var runtime = EngineRuntime.Reset();
        Preferences.UseInMemory();
        GameScenes.RegisterAll();
        CarTemplates.RegisterAll();
        B.MultiplayerSettings.EnableAiForDebug = true;
        B.MultiplayerSettings.TimeBasedSync = timeBased;
        if (float.TryParse(Environment.GetEnvironmentVariable("SKID_BENCH_SYNC_TAU"), System.Globalization.CultureInfo.InvariantCulture, out var tau)) B.MultiplayerSettings.SyncTimeConstant = tau;
        var race = B.MultiplayerSettings.AvailableTracksForMultiplayer.First(t => t!.RegimeSettings is not DriftRegimeSettings)!;
        var drift = B.MultiplayerSettings.AvailableTracksForMultiplayer.First(t => t!.RegimeSettings is DriftRegimeSettings)!;
        var car = B.MultiplayerSettings.AvailableCarsForMultiplayer.First(c => race.RegimeSettings!.AvailableCars.Contains(c) && drift.RegimeSettings!.AvailableCars.Contains(c))!;
        var pacer = new WallClockPacer(FrameTime);
        runtime.Time.PacedToWallClock = true;
        void Frame() => runtime.RunFrame(pacer.NextFrame());

        using var room = new OneRuntimeRoom(runtime, Players, car, _ => link);
        while (!room.Advance()) Frame();
        var traffic = new TrafficStatistics[Players];
        var measured = 0.0;
        var alloc = new Allocations();

        var raceMeter = Drive(race, seconds: null);
        var driftMeter = Drive(drift, seconds: DriftSeconds);

        CarSyncMeter Drive(TrackPreset track, double? seconds)
        {
            WorldLoading.IsMultiplayer = true;
            WorldLoading.LoadingTrack = track;
            WorldLoading.PlayerCar = car;
            LoadingScreenUI.LoadScene(track.SceneName, track.RegimeSettings!.RegimeSceneName);
            while (!LoadingScreenUI.IsLoaded || GameController.Instance is null) Frame();
            var meter = new CarSyncMeter(capacity: 400_000);
            new SceneObject("Car Sync Sampler").AddComponent<StepSampler>().Meter = meter;
            var owners = new MultiplayerCarController[Owners];
            for (var i = 0; i < Owners; i++)
            {
                var place = GameController.Instance.CarPositions[i];
                owners[i] = NetworkCars.CreateOwnCar(car, place.Position, place.Rotation, room.Sessions[i])!.GetComponent<MultiplayerCarController>()!;
            }
            for (var i = 0; i < Owners; i++)
                for (var j = 0; j < Players; j++)
                {
                    if (j == i) continue;
                    MultiplayerCarController? copy = null;
                    while (copy?.Car is null)
                    {
                        Frame();
                        if (room.Sessions[j].AllViews.TryGetValue(owners[i].VelmarView!.ViewID, out var v)) copy = v.GetComponent<MultiplayerCarController>();
                    }
                    meter.Track(owners[i], copy);
                }
            while (!GameController.RaceIsStarted) Frame();
            meter.Clear();
            for (var i = 0; i < Players; i++) traffic[i] -= room.Sessions[i].Client.Traffic;
            var start = pacer.Elapsed;
            var firstStep = runtime.Time.FixedStepCount;
            var bytes = GC.GetTotalAllocatedBytes(precise: true);
            var gameThreadBytes = GC.GetAllocatedBytesForCurrentThread();
            long? steadyBytes = null, steadyFirstStep = null;
            bool Done() => seconds is { } s ? pacer.Elapsed - start >= s : owners.All(o => o.Car!.PositioningCar.IsFinished) || pacer.Elapsed - start >= LapLimitSeconds;
            while (!Done())
            {
                Frame();
                if (steadyBytes is not null || pacer.Elapsed - start < WarmUpSeconds) continue;
                steadyBytes = GC.GetTotalAllocatedBytes(precise: true);
                steadyFirstStep = runtime.Time.FixedStepCount;
            }
            var end = GC.GetTotalAllocatedBytes(precise: true);
            alloc.Bytes += end - bytes;
            alloc.GameThreadBytes += GC.GetAllocatedBytesForCurrentThread() - gameThreadBytes;
            alloc.Steps += runtime.Time.FixedStepCount - firstStep;
            alloc.SteadyBytes += end - (steadyBytes ?? end);
            alloc.SteadySteps += runtime.Time.FixedStepCount - (steadyFirstStep ?? runtime.Time.FixedStepCount);
            measured += pacer.Elapsed - start;
            for (var i = 0; i < Players; i++) traffic[i] += room.Sessions[i].Client.Traffic;
            output.WriteLine($"# {track.SceneName}: {pacer.Elapsed - start:F0} s, {meter.Samples} samples, p99 {meter.PositionPercentile(0.99f):F3} m");
            return meter;
        }

        var positions = new List<float>();
        var rotations = new List<float>();
        raceMeter.CopySamplesTo(positions, rotations);
        driftMeter.CopySamplesTo(positions, rotations);
        positions.Sort();
        rotations.Sort();
        float At(List<float> sorted, float q) => sorted.Count == 0 ? 0 : sorted[Math.Clamp((int)MathF.Ceiling(q * sorted.Count) - 1, 0, sorted.Count - 1)];
        double Up(int i) => traffic[i].BytesUp / measured;
        double Down(int i) => traffic[i].BytesDown / measured;
        var up = Enumerable.Range(0, Owners).Max(Up);
        var down = Enumerable.Range(0, Players).Max(Down);
        var upPackets = Enumerable.Range(0, Owners).Max(i => traffic[i].PacketsUp / measured);
        var downPackets = Enumerable.Range(0, Players).Max(i => traffic[i].PacketsDown / measured);
        WorldLoading.LoadingTrack = null;
        WorldLoading.PlayerCar = null;
        runtime.Shutdown();
        return new Result(At(positions, 0.5f), At(positions, 0.99f), positions.Count > 0 ? positions[^1] : 0, At(rotations, 0.99f),
            raceMeter.Teleports + driftMeter.Teleports, raceMeter.ResetPlacements + driftMeter.ResetPlacements,
            raceMeter.PositionPercentile(0.99f), driftMeter.PositionPercentile(0.99f), alloc,
            up, down, upPackets * TrafficStatistics.HeaderBytesPerDatagram, downPackets * TrafficStatistics.HeaderBytesPerDatagram);
    }
}
