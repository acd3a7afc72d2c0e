using System.Diagnostics;
using System.Reflection;
using GameBalance;
using Skid.Engine;
using Skid.Game;
using Skid.Game.Race.Tracks;

namespace Skid.Bench.Benchmarks;

/// <summary>
/// A headless race of eight computer-driven cars on the longest track, started through the menu's hand-over
/// and the loading screen as a player would. Measures simulated seconds per wall-clock second over the
/// racing part and the bytes allocated per physics step (one step per frame) once the field is under way,
/// and the frame's time by phase over the same frames. Then lists the hooks that allocate, by component kind, so a regression names its culprit.
/// </summary>
public sealed class RaceBench : IBenchmark
{
    private const float Dt = 0.02f;
    private const int Cars = 8, Warmup = 250, Measured = 2500;

    public string Name => "race";
    public string Description => "8 computer cars racing on the longest track: simulated seconds per wall second, allocations per step";

    public void Run(TextWriter output)
    {
        EngineRuntime.Reset();
        Preferences.UseInMemory();
        GameScenes.RegisterAll();
        var track = LongestTrack();
        Time.FixedDeltaTime = Dt;
        BenchRace.Start(track, Cars, Dt);
        var runtime = EngineRuntime.Current;

        for (var i = 0; i < Warmup; i++) runtime.RunFrame(Dt);
        runtime.Profiler.Clear();
        var steps = 0;
        var before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (; steps < Measured && !GameController.RaceIsEnded; steps++) runtime.RunFrame(Dt);
        sw.Stop();
        var alloc = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)Math.Max(1, steps);

        output.WriteLine($"track: {track.SceneName}");
        output.WriteLine($"cars: {GameController.AllCars.Count}");
        output.WriteLine($"sim_seconds_per_wall_second: {steps * Dt / sw.Elapsed.TotalSeconds:F2}");
        output.WriteLine($"alloc_bytes_per_step: {alloc:F1}");
        runtime.Profiler.WriteAverages(output);
        if (!GameController.RaceIsEnded) ProbeComponents(runtime, output);
        BenchRace.End();
        runtime.Shutdown();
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

    /// <summary>The shipped track whose layout's centreline is the longest.</summary>
    private static TrackPreset LongestTrack()
    {
        TrackPreset? best = null;
        var bestLength = 0f;
        foreach (var track in B.GameSettings.Tracks)
        {
            if (track is null || TrackLayouts.Find(track.SceneName) is not { } layout) continue;
            var length = Centreline.Sample(layout).Length;
            if (length > bestLength) (best, bestLength) = (track, length);
        }
        return best ?? throw new InvalidOperationException("no shipped track has a layout");
    }
}
