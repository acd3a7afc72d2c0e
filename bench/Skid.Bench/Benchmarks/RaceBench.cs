using System.Diagnostics;
using System.Reflection;
using GameBalance;
using Skid.Engine;
using Skid.Game;

namespace Skid.Bench.Benchmarks;

/// <summary>
/// Headless races of computer-driven cars, started through the menu's hand-over and the loading screen as a
/// player would, with the regime's HUD: 8 cars on the coast track (the longest, with a grid of 16), then 4
/// and 16 there, and 8 on the mountain track. Measures simulated seconds per wall-clock second over the
/// racing part and the bytes every thread allocates per physics step (one step per frame) once the field is
/// under way, for the first race also over a later, steady window. For the first race it prints where a
/// step's time goes, and lists the hooks that allocate, by component kind, so a regression names its culprit.
/// </summary>
public sealed class RaceBench : IBenchmark
{
    public const string Track = "Track_CoastLoop", MountainTrack = "Track_MountainPass";
    private const float Dt = 0.02f;
    private const int Warmup = 1500, Measured = 2500, SteadySteps = 2500;
    private const double JitWarmupSeconds = 4;
    private static readonly (string Track, int Cars, string Suffix)[] Races =
        [(Track, 8, ""), (Track, 4, "_4"), (Track, 16, "_16"), (MountainTrack, 8, "_mountain")];

    public string Name => "race";
    public string Description => "8 (also 4 and 16) computer cars racing on the coast track, 8 on the mountain track: simulated seconds per wall second, allocations per step";

    public void Run(TextWriter output)
    {
        // The runtime compiles hot code again, optimised, only after it has run for a while: a first race
        // that is not measured keeps the unoptimised code out of the figures.
        var jit = Stopwatch.StartNew();
        var warm = StartRace(Track, 8);
        while (jit.Elapsed.TotalSeconds < JitWarmupSeconds && !GameController.RaceIsEnded) warm.RunFrame(Dt);
        warm.Shutdown();
        foreach (var (track, cars, suffix) in Races)
        {
            var first = suffix.Length == 0;
            var runtime = StartRace(track, cars);
            for (var i = 0; i < Warmup; i++) runtime.RunFrame(Dt);

            var physics = new double[(int)PhysicsStepPhase.Count];
            var steps = 0;
            runtime.Profiler.Clear();
            var before = GC.GetTotalAllocatedBytes(precise: true);
            var sw = Stopwatch.StartNew();
            for (; steps < Measured && !GameController.RaceIsEnded; steps++)
            {
                runtime.RunFrame(Dt);
                if (!first) continue;
                for (var p = 0; p < physics.Length; p++) physics[p] += PhysicsWorld.Current.Profile.LastMicroseconds((PhysicsStepPhase)p);
            }
            sw.Stop();
            var alloc = (GC.GetTotalAllocatedBytes(precise: true) - before) / (double)Math.Max(1, steps);

            output.WriteLine($"track{suffix}: {track}");
            output.WriteLine($"cars{suffix}: {GameController.AllCars.Count}");
            output.WriteLine($"sim_seconds_per_wall_second{suffix}: {steps * Dt / sw.Elapsed.TotalSeconds:F2}");
            output.WriteLine($"alloc_bytes_per_step{suffix}: {alloc:F1}");
            output.WriteLine($"mean_speed_kmh{suffix}: {GameController.AllCars.Average(c => c.SpeedInHour):F0}");
            output.WriteLine($"measured_steps{suffix}: {steps}");
            if (first)
            {
                output.WriteLine($"step_us: {sw.Elapsed.TotalMicroseconds / Math.Max(1, steps):F1}");
                runtime.Profiler.WriteAverages(output);
                for (var p = 0; p < physics.Length; p++)
                    output.WriteLine($"physics_us_{((PhysicsStepPhase)p).ToString().ToLowerInvariant()}: {physics[p] / Math.Max(1, steps):F1}");
                SteadyAllocation(runtime, output);
                if (!GameController.RaceIsEnded) ProbeComponents(runtime, output);
            }
            BenchRace.End();
            runtime.Shutdown();
        }
    }

    /// <summary>A race of <paramref name="cars"/> cars on <paramref name="sceneName"/> through the menu's
    /// hand-over, run up to the start signal.</summary>
    private static EngineRuntime StartRace(string sceneName, int cars)
    {
        EngineRuntime.Reset();
        Preferences.UseInMemory();
        GameScenes.RegisterAll();
        Time.FixedDeltaTime = Dt;
        BenchRace.Start(BenchRace.Track(sceneName), cars, Dt);
        if (GameController.AllCars.Count != cars || GameController.Instance!.CarPositions.Count < cars)
            throw new InvalidOperationException($"the race has {GameController.AllCars.Count} cars on {GameController.Instance!.CarPositions.Count} grid places, not {cars}");
        return EngineRuntime.Current;
    }

    /// <summary>
    /// The same race driven on, once the engine's storage has grown to what the field needs (the measured
    /// window above still sees it grow at the race's first close fights): bytes per step until the race ends
    /// or <see cref="SteadySteps"/> steps.
    /// </summary>
    private static void SteadyAllocation(EngineRuntime runtime, TextWriter output)
    {
        var before = GC.GetTotalAllocatedBytes(precise: true);
        var steps = 0;
        for (; steps < SteadySteps && !GameController.RaceIsEnded; steps++) runtime.RunFrame(Dt);
        var alloc = (GC.GetTotalAllocatedBytes(precise: true) - before) / (double)Math.Max(1, steps);
        output.WriteLine($"alloc_bytes_per_step_steady: {alloc:F1}");
        output.WriteLine($"steady_steps: {steps}");
    }

    /// <summary>
    /// Finds who allocates: after each step, calls every component's own per-step and per-frame hooks once
    /// more, and each subscriber of the race controller's per-step event, measuring the bytes each call
    /// allocates. Prints the kinds allocating at least a byte per step; whatever the race allocates beyond
    /// these is the physics and the engine itself.
    /// </summary>
    private static void ProbeComponents(EngineRuntime runtime, TextWriter output)
    {
        const int Steps = 300;
        var calls = new List<(string Kind, Action Call)>();
        foreach (var component in Scenes.FindObjectsOfType<Component>())
        {
            if (!component.Enabled || component is RaceResultsReport) continue;
            foreach (var hook in new[] { "FixedUpdate", "Update", "LateUpdate" })
            {
                var method = component.GetType().GetMethod(hook, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
                if (method is null || method.DeclaringType == typeof(Component) || method.DeclaringType!.IsAssignableFrom(typeof(Component))) continue;
                calls.Add(($"{method.DeclaringType!.Name}.{hook}", method.CreateDelegate<Action>(component)));
            }
        }
        var field = typeof(GameController).GetField(nameof(GameController.FixedUpdateAction), BindingFlags.Instance | BindingFlags.NonPublic);
        if (field?.GetValue(GameController.Instance) is Action step)
            foreach (var subscriber in step.GetInvocationList())
                calls.Add(($"FixedUpdateAction.{subscriber.Method.DeclaringType!.Name}.{subscriber.Method.Name}", (Action)subscriber));

        var bytes = new Dictionary<string, long>();
        for (var i = 0; i < Steps && !GameController.RaceIsEnded; i++)
        {
            runtime.RunFrame(Dt);
            foreach (var (kind, call) in calls)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                call();
                bytes[kind] = bytes.GetValueOrDefault(kind) + GC.GetAllocatedBytesForCurrentThread() - before;
            }
        }
        foreach (var (kind, total) in bytes.OrderByDescending(b => b.Value))
            if (total >= Steps) output.WriteLine($"alloc_bytes_per_step_in.{kind}: {total / (double)Steps:F1}");
    }
}
