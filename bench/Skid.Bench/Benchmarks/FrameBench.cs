/*
 * Times RunFrame over a scene of ticking components, then a plain array of objects doing the same
 * addition through an abstract method, and prints both times and their ratio. Run resets the
 * engine, fills the scene and warms it up before it reads the allocation counter and starts the
 * clock, so set-up and first-call costs stay out of the figures. Both halves share one stopwatch,
 * so the frame time has to be read before the plain loop restarts it.
 */
using System.Diagnostics;
using Skid.Engine;

namespace Skid.Bench;

/// <summary>
/// Cost of one engine frame with 10,000 scene objects that each have a per-frame hook, against a plain
/// loop making the same 10,000 virtual calls, the bytes the frame allocates in steady state
/// (target: none), and the frame's time by phase.
/// </summary>
public sealed class FrameBench : IBenchmark
{
    private const int Objects = 10_000;
    private const int WarmupFrames = 200;
    private const int MeasuredFrames = 2_000;
    private const float FrameTime = 1f / 60f;

    public string Name => "frame";
    public string Description => "one frame with 10,000 objects with a per-frame hook; allocations per frame";

    private sealed class Ticker : Component
    {
        public float Value;
        protected override void Update() => Value += Time.DeltaTime;
    }

    private abstract class Work
    {
        public abstract void Tick(float dt);
    }

    private sealed class PlainTicker : Work
    {
        public float Value;
        public override void Tick(float dt) => Value += dt;
    }

    public void Run(TextWriter output)
    {
        var rt = EngineRuntime.Reset();
        for (var i = 0; i < Objects; i++) new SceneObject("ticker").AddComponent<Ticker>();
        for (var i = 0; i < WarmupFrames; i++) rt.RunFrame(FrameTime);

        // Drops the phase times gathered during warm-up, so that the averages written at the end
        // leave them out.
        rt.Profiler.Clear();
        // The counter belongs to the calling thread, so anything a frame allocates on another
        // thread is not in the figure.
        var allocBefore = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < MeasuredFrames; i++) rt.RunFrame(FrameTime);
        watch.Stop();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        // Mean time of one frame: 2,000 frames in 3 s would give 1,500 µs.
        var frameUs = watch.Elapsed.TotalMicroseconds / MeasuredFrames;

        var plain = new Work[Objects];
        for (var i = 0; i < Objects; i++) plain[i] = new PlainTicker();
        for (var i = 0; i < WarmupFrames; i++) Loop(plain);
        watch.Restart();
        for (var i = 0; i < MeasuredFrames; i++) Loop(plain);
        watch.Stop();
        var baselineUs = watch.Elapsed.TotalMicroseconds / MeasuredFrames;

        output.WriteLine($"frame_us_10k_objects: {frameUs:F1}");
        output.WriteLine($"alloc_bytes_per_frame: {(double)allocated / MeasuredFrames:F1}");
        output.WriteLine($"baseline_us_10k_virtual_calls: {baselineUs:F1}");
        output.WriteLine($"frame_to_baseline_ratio: {frameUs / baselineUs:F2}");
        rt.Profiler.WriteAverages(output);
        rt.Shutdown();
    }

    private static void Loop(Work[] items)
    {
        foreach (var w in items) w.Tick(FrameTime);
    }
}
