using System.Diagnostics;
using System.Globalization;
using Skid.Engine;
using Skid.Engine.Raylib;
using Skid.Game;

namespace Skid.Bench.Benchmarks;

/// <summary>
/// Frame time of the real race in the game's window at 1280×720 on whatever OpenGL the machine has
/// (software on CI): the track, eight computer-driven cars and the race display, started through the
/// menu's hand-over and the loading screen, at Low, Medium and High with the frame-rate cap off, each
/// level once with the rasteriser's own thread count and once with <see cref="SmallMachineThreads"/>
/// (<c>LP_NUM_THREADS</c>, as on a smaller machine). Frames advance by the measured time between them,
/// as in the game. Figures per run: median FPS, 99th-percentile frame time, the median time of the draw
/// phase, the ratio of the median frame to an empty window's frame measured in the same run, the
/// processor time of all the process's threads per frame (the rasteriser's included: the work a frame
/// takes, which a busy machine does not inflate the way it stretches frame times), and bytes allocated
/// per frame. Target: Medium holds a median of 60 FPS with a p99 of at most 20 ms, also on
/// four rasteriser threads; High holds a median of 60 FPS. Needs a display (Xvfb will do).
/// <para>Each measurement opens its window in a child process of its own (this program again, told what to
/// measure by <see cref="LevelVariable"/>): a display server may refuse a process its fifth window, and
/// one run's GPU state must not colour the next one's figures.</para>
/// </summary>
public sealed class RenderBench : IBenchmark
{
    /// <summary>Set only on the child processes: "empty" or a quality level index.</summary>
    internal const string LevelVariable = "SKID_BENCH_RENDER_LEVEL";
    private const string EmptyWindow = "empty", RasteriserThreads = "LP_NUM_THREADS";
    private const string TrackScene = "Track_CoastLoop";
    private const int Cars = 8, SmallMachineThreads = 4;
    // Past the start, so skid marks and smoke have built up and the field has spread out (frames and seconds
    // both: a fast machine runs its frames in a second of the race's launch); then the measured frames.
    private const int WarmupFrames = 300, MeasuredFrames = 1200;
    private const double WarmupSeconds = 5;
    private static readonly string[] MeasuredLevels = ["Low", "Medium", "High"];
    private static readonly TimeSpan ChildTimeout = TimeSpan.FromSeconds(240);

    public string Name => "render";
    public string Description => "window frame time of the real race (8 cars, HUD) at Low, Medium and High, also on 4 rasteriser threads (needs a display)";

    public void Run(TextWriter output)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            output.WriteLine("error: no display (set DISPLAY or run under Xvfb)");
            return;
        }
        if (Environment.GetEnvironmentVariable(LevelVariable) is { Length: > 0 } what)
        {
            RunChild(what, output);
            return;
        }
        output.WriteLine($"default_level: {QualityState.DefaultLevels[QualityState.DefaultLevelIndex].Name}");
        output.WriteLine($"track: {TrackScene}");
        output.WriteLine($"measured_frames: {MeasuredFrames}");
        if (!TryMeasureInChild(EmptyWindow, null, output, out var empty)) return;
        var baseline = empty["frame_ms_median"];
        output.WriteLine($"frame_ms_median_empty: {baseline:0.###}");
        var worstAlloc = 0d;
        foreach (int? threads in new int?[] { null, SmallMachineThreads })
            foreach (var level in MeasuredLevels)
            {
                var index = QualityState.DefaultLevels.ToList().FindIndex(l => l.Name == level);
                var key = level.ToLowerInvariant() + (threads is { } t ? $"_{t}threads" : "");
                if (!TryMeasureInChild(index.ToString(CultureInfo.InvariantCulture), threads, output, out var r)) continue;
                if (threads is null && index == QualityState.DefaultLevelIndex)
                    foreach (var (k, v) in r)
                        if (k.StartsWith("scene_", StringComparison.Ordinal)) output.WriteLine($"{k}: {v}");
                output.WriteLine($"fps_median_{key}: {1000 / r["frame_ms_median"]:0.#}");
                output.WriteLine($"frame_ms_p99_{key}: {r["frame_ms_p99"]:0.###}");
                output.WriteLine($"draw_ms_median_{key}: {r["draw_ms_median"]:0.###}");
                output.WriteLine($"frame_cost_ratio_{key}: {r["frame_ms_median"] / baseline:0.##}");
                output.WriteLine($"cpu_ms_per_frame_{key}: {r["cpu_ms_per_frame"]:0.##}");
                output.WriteLine($"alloc_bytes_per_frame_{key}: {r["alloc_bytes_per_frame"]:0}");
                worstAlloc = Math.Max(worstAlloc, r["alloc_bytes_per_frame"]);
            }
        output.WriteLine($"alloc_bytes_per_frame: {worstAlloc:0}");
    }

    /// <summary>Runs one measurement in a child process and reads back its "key: value" lines; on failure
    /// prints an error line for that measurement and returns false.</summary>
    private static bool TryMeasureInChild(string what, int? threads, TextWriter output, out Dictionary<string, double> figures)
    {
        figures = new Dictionary<string, double>(StringComparer.Ordinal);
        var name = what == EmptyWindow ? EmptyWindow : QualityState.DefaultLevels[int.Parse(what, CultureInfo.InvariantCulture)].Name.ToLowerInvariant();
        if (threads is { } t) name += $"_{t}threads";
        var start = SelfStartInfo();
        start.Environment[LevelVariable] = what;
        if (threads is not null) start.Environment[RasteriserThreads] = threads.Value.ToString(CultureInfo.InvariantCulture);
        else start.Environment.Remove(RasteriserThreads);
        using var child = Process.Start(start) ?? throw new InvalidOperationException("the benchmark could not start itself");
        var stderr = child.StandardError.ReadToEndAsync();
        var stdout = child.StandardOutput.ReadToEndAsync();
        if (!child.WaitForExit(ChildTimeout))
        {
            child.Kill(entireProcessTree: true);
            output.WriteLine($"error_{name}: no figures within {ChildTimeout.TotalSeconds:0} s");
            return false;
        }
        foreach (var line in stdout.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var colon = line.IndexOf(':');
            if (colon > 0 && double.TryParse(line[(colon + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var v))
                figures[line[..colon]] = v;
            else if (line.StartsWith("error", StringComparison.Ordinal))
            {
                output.WriteLine($"error_{name}: {line[(colon + 1)..].Trim()}");
                return false;
            }
        }
        if (child.ExitCode == 0 && figures.ContainsKey("frame_ms_median")) return true;
        var why = stderr.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault() ?? "no output";
        output.WriteLine($"error_{name}: exit code {child.ExitCode}, {why}");
        return false;
    }

    /// <summary>This program again, run the way it was started (an app host or "dotnet Skid.Bench.dll").</summary>
    internal static ProcessStartInfo SelfStartInfo(string benchmark = "render")
    {
        var host = Environment.ProcessPath ?? throw new InvalidOperationException("the path of this program is unknown");
        var start = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(host) == "dotnet") start.ArgumentList.Add(typeof(RenderBench).Assembly.Location);
        start.ArgumentList.Add(benchmark);
        return start;
    }

    private static void RunChild(string what, TextWriter output)
    {
        int? level = null;
        if (what != EmptyWindow)
        {
            if (!int.TryParse(what, NumberStyles.None, CultureInfo.InvariantCulture, out var l) || l >= QualityState.DefaultLevels.Count)
            {
                output.WriteLine($"error: {LevelVariable}={what} is neither \"{EmptyWindow}\" nor a quality level index");
                return;
            }
            level = l;
        }
        Preferences.UseInMemory();
        GameScenes.RegisterAll();
        var rt = EngineRuntime.Reset();
        if (level is { } index) rt.Rendering.Quality.SetLevel(index);
        using var window = GameWindow.Open(rt, emulateTouch: false, "Skid bench");
        if (window is null)
        {
            output.WriteLine("error: the window could not be opened");
            return;
        }
        Raylib_cs.Raylib.SetTargetFPS(0);
        rt.Rendering.Quality.TargetFrameRateOverride = 0;
        if (level is not null) BenchRace.Start(BenchRace.Track(TrackScene), Cars, 1f / 60f);

        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        void Frame()
        {
            var now = clock.Elapsed.TotalSeconds;
            rt.RunFrame((float)(now - last));
            last = now;
        }
        for (var i = 0; i < WarmupFrames || clock.Elapsed.TotalSeconds < WarmupSeconds; i++) Frame();
        var times = new double[MeasuredFrames];
        var draws = new double[MeasuredFrames];
        var sw = new Stopwatch();
        var before = GC.GetTotalAllocatedBytes(precise: true);
        var process = Process.GetCurrentProcess();
        var cpuBefore = process.TotalProcessorTime;
        for (var i = 0; i < MeasuredFrames; i++)
        {
            sw.Restart();
            Frame();
            times[i] = sw.Elapsed.TotalMilliseconds;
            draws[i] = rt.Profiler.LastFrameMs(FramePhase.Draw);
        }
        var alloc = (GC.GetTotalAllocatedBytes(precise: true) - before) / (double)MeasuredFrames;
        process.Refresh();
        var cpu = (process.TotalProcessorTime - cpuBefore).TotalMilliseconds / MeasuredFrames;
        if (level is not null) ReportScene(rt.Rendering, window.LastFrameMeshes, output);
        rt.Shutdown();
        BenchRace.End();
        Array.Sort(times);
        Array.Sort(draws);
        output.WriteLine(FormattableString.Invariant($"frame_ms_median: {times[MeasuredFrames / 2]}"));
        output.WriteLine(FormattableString.Invariant($"frame_ms_p99: {times[(int)(MeasuredFrames * 0.99)]}"));
        output.WriteLine(FormattableString.Invariant($"draw_ms_median: {draws[MeasuredFrames / 2]}"));
        output.WriteLine(FormattableString.Invariant($"alloc_bytes_per_frame: {alloc}"));
        output.WriteLine(FormattableString.Invariant($"cpu_ms_per_frame: {cpu}"));
    }

    /// <summary>What the measured frames drew, so a change to the scene shows in the figures.</summary>
    private static void ReportScene(RenderWorld world, (int Draws, int Triangles) drawn, TextWriter output)
    {
        int renderers = 0, triangles = 0, trailPoints = 0;
        foreach (var r in world.ActiveRenderers)
        {
            renderers++;
            if (r is MeshRenderer { Mesh: { } m }) triangles += m.TriangleCount;
            if (r is TrailRenderer t) trailPoints += t.PositionCount;
        }
        output.WriteLine($"scene_screen_width: {Screen.Width}");
        output.WriteLine($"scene_screen_height: {Screen.Height}");
        output.WriteLine($"scene_cars: {GameController.AllCars.Count}");
        output.WriteLine($"scene_renderers: {renderers}");
        output.WriteLine($"scene_triangles: {triangles}");
        output.WriteLine($"scene_mesh_draws_last_frame: {drawn.Draws}");
        output.WriteLine($"scene_triangles_drawn_last_frame: {drawn.Triangles}");
        output.WriteLine($"scene_live_particles: {world.LiveParticleCount}");
        output.WriteLine($"scene_trail_points: {trailPoints}");
    }
}
