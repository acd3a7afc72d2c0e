using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Skid.Engine;
using Skid.Engine.Raylib;

namespace Skid.Bench;

/// <summary>
/// Frame time in the window at 1280×720 on whatever OpenGL the machine has (software on CI) for a race-sized
/// scene: 8 car-sized bodies, a 20,000-triangle track, smoke, skid trails and a HUD's worth of text, at each
/// quality level, with the frame-rate cap off. Figures per level: median FPS, 99th-percentile frame time,
/// the ratio of the median frame to an empty window's frame measured in the same run, and bytes allocated
/// per steady-state frame (target: none; <c>alloc_bytes_per_frame</c> is the most of any level). Target: the
/// default level holds 60 FPS. Needs a display (Xvfb will do).
/// <para>Each measurement opens its window in a child process of its own (this program again, told what to
/// measure by <see cref="LevelVariable"/>): a display server may refuse a process its fifth window, and
/// one level's GPU state must not colour the next one's figures.</para>
/// </summary>
public sealed class RenderBench : IBenchmark
{
    /// <summary>Set only on the child processes: "empty" or a quality level index.</summary>
    internal const string LevelVariable = "SKID_BENCH_RENDER_LEVEL";
    private const string EmptyWindow = "empty";
    // Longer than a trail's display time, so trails and smoke have reached their steady size.
    private const int WarmupFrames = 300, MeasuredFrames = 240;
    private const float FrameTime = 1f / 60f;
    private static readonly TimeSpan ChildTimeout = TimeSpan.FromSeconds(120);

    public string Name => "render";
    public string Description => "window frame time of a race-sized scene per quality level (needs a display)";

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
        var levels = QualityState.DefaultLevels;
        output.WriteLine($"default_level: {levels[QualityState.DefaultLevelIndex].Name}");
        if (!TryMeasureInChild(EmptyWindow, output, out var empty)) return;
        var baseline = empty["frame_ms_median"];
        output.WriteLine($"frame_ms_median_empty: {baseline:0.###}");
        var worstAlloc = 0d;
        for (var i = 0; i < levels.Count; i++)
        {
            var key = levels[i].Name.ToLowerInvariant();
            if (!TryMeasureInChild(i.ToString(CultureInfo.InvariantCulture), output, out var r)) continue;
            if (i == QualityState.DefaultLevelIndex)
                foreach (var (k, v) in r)
                    if (k.StartsWith("scene_", StringComparison.Ordinal)) output.WriteLine($"{k}: {v}");
            output.WriteLine($"fps_median_{key}: {1000 / r["frame_ms_median"]:0.#}");
            output.WriteLine($"frame_ms_p99_{key}: {r["frame_ms_p99"]:0.###}");
            output.WriteLine($"frame_cost_ratio_{key}: {r["frame_ms_median"] / baseline:0.##}");
            output.WriteLine($"alloc_bytes_per_frame_{key}: {r["alloc_bytes_per_frame"]:0}");
            worstAlloc = Math.Max(worstAlloc, r["alloc_bytes_per_frame"]);
        }
        output.WriteLine($"alloc_bytes_per_frame: {worstAlloc:0}");
    }

    /// <summary>Runs one measurement in a child process and reads back its "key: value" lines; on failure
    /// prints an error line for that measurement and returns false.</summary>
    private static bool TryMeasureInChild(string what, TextWriter output, out Dictionary<string, double> figures)
    {
        figures = new Dictionary<string, double>(StringComparer.Ordinal);
        var name = what == EmptyWindow ? EmptyWindow : QualityState.DefaultLevels[int.Parse(what, CultureInfo.InvariantCulture)].Name.ToLowerInvariant();
        var start = SelfStartInfo();
        start.Environment[LevelVariable] = what;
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
    private static ProcessStartInfo SelfStartInfo()
    {
        var host = Environment.ProcessPath ?? throw new InvalidOperationException("the path of this program is unknown");
        var start = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(host) == "dotnet") start.ArgumentList.Add(typeof(RenderBench).Assembly.Location);
        start.ArgumentList.Add("render");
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
        var rt = EngineRuntime.Reset();
        if (level is { } index) rt.Rendering.Quality.SetLevel(index);
        using var window = GameWindow.Open(rt, emulateTouch: false, "Skid bench");
        if (window is null)
        {
            output.WriteLine("error: the window could not be opened");
            return;
        }
        Raylib_cs.Raylib.SetTargetFPS(0);
        if (level is not null) BuildScene();
        for (var i = 0; i < WarmupFrames; i++) rt.RunFrame(FrameTime);
        var times = new double[MeasuredFrames];
        var sw = new Stopwatch();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < MeasuredFrames; i++)
        {
            sw.Restart();
            rt.RunFrame(FrameTime);
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        var alloc = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)MeasuredFrames;
        if (level is not null) ReportScene(rt.Rendering, output);
        rt.Shutdown();
        Array.Sort(times);
        output.WriteLine(FormattableString.Invariant($"frame_ms_median: {times[MeasuredFrames / 2]}"));
        output.WriteLine(FormattableString.Invariant($"frame_ms_p99: {times[(int)(MeasuredFrames * 0.99)]}"));
        output.WriteLine(FormattableString.Invariant($"alloc_bytes_per_frame: {alloc}"));
    }

    /// <summary>What the measured frames drew, so a change to the scene shows in the figures.</summary>
    private static void ReportScene(RenderWorld world, TextWriter output)
    {
        int triangles = 0, cars = 0, trailPoints = 0;
        foreach (var r in world.ActiveRenderers)
        {
            if (r is MeshRenderer { Mesh: { } m } && m.Name == "Track") triangles += m.TriangleCount;
            if (r is MeshRenderer { Mesh.Name: CarMeshName }) cars++;
            if (r is TrailRenderer t) trailPoints += t.PositionCount;
        }
        output.WriteLine($"scene_screen_width: {Screen.Width}");
        output.WriteLine($"scene_screen_height: {Screen.Height}");
        output.WriteLine($"scene_cars: {cars}");
        output.WriteLine($"scene_track_triangles: {triangles}");
        output.WriteLine($"scene_live_particles: {world.LiveParticleCount}");
        output.WriteLine($"scene_trail_points: {trailPoints}");
        output.WriteLine($"scene_hud_lines: {Hud.Lines.Length}");
    }

    private static void BuildScene()
    {
        var cam = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0, 6, -22);
        cam.Transform.LookAt(new Vector3(0, 0, 5));
        cam.AddComponent<Camera>();
        var sun = new SceneObject("Sun");
        sun.Transform.Forward = Vector3.Normalize(new Vector3(0.5f, -1, 0.4f));
        sun.AddComponent<DirectionalLight>();

        // 100 × 100 cells = 20,000 triangles.
        Mesh(MeshBuilder.Plane(120, 120, 100, 100, "Track"), new Material("Asphalt") { Color = new Color(0.3f, 0.3f, 0.32f) }, Vector3.Zero);
        var body = MeshBuilder.Merge(new (Mesh, Matrix4x4)[]
        {
            (MeshBuilder.Box(new Vector3(1.9f, 0.7f, 4.3f)), Matrix4x4.Identity),
            (MeshBuilder.Box(new Vector3(1.6f, 0.6f, 2f)), Matrix4x4.CreateTranslation(0, 0.6f, -0.3f)),
        }, CarMeshName);
        var wheel = MeshBuilder.Cylinder(0.35f, 0.25f, 16);
        var paint = new Material("Paint") { Smoothness = 0.8f };
        var tyre = new Material("Tyre") { Color = new Color(0.1f, 0.1f, 0.1f) };
        var block = new MaterialPropertyBlock();
        for (var i = 0; i < 8; i++)
        {
            var at = new Vector3((i % 4 - 1.5f) * 4, 0.7f, (i / 4) * 8);
            var car = Mesh(body, paint, at);
            block.SetColor(Engine.Material.ColorProperty, Color.Lerp(Color.Red, Color.Blue, i / 7f));
            car.SetPropertyBlock(block);
            foreach (var (x, z) in new[] { (-1f, 1.4f), (1f, 1.4f), (-1f, -1.4f), (1f, -1.4f) })
            {
                var w = Mesh(wheel, tyre, at + new Vector3(x, -0.35f, z));
                w.Transform.EulerAngles = new Vector3(0, 0, 90);
            }
            var smoke = new SceneObject("Smoke");
            smoke.Transform.Position = at + new Vector3(0, -0.6f, -2);
            var ps = smoke.AddComponent<ParticleSystem>();
            ps.MaxParticles = 200;
            ps.RateOverTime = 30;
            var skid = new SceneObject("Skid");
            skid.Transform.Position = at + new Vector3(1, -0.68f, -1.4f);
            skid.AddComponent<TrailRenderer>().Time = 4;
            skid.AddComponent<Wander>().Phase = i;
        }
        new SceneObject("HUD").AddComponent<Hud>();
    }

    private static MeshRenderer Mesh(Mesh mesh, Material material, Vector3 at)
    {
        var o = new SceneObject(mesh.Name);
        o.Transform.Position = at;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        return r;
    }

    private const string CarMeshName = "Car body";

    private sealed class Wander : Component
    {
        public float Phase;
        private Vector3 _origin;

        protected override void Start() => _origin = Transform.Position;

        protected override void Update()
        {
            var t = Time.GameTime + Phase;
            Transform.Position = _origin + new Vector3(MathF.Sin(t * 1.3f) * 1.5f, 0, MathF.Cos(t * 0.7f) * 3f);
        }
    }

    /// <summary>About what the race display shows: 24 short strings and a few panels.</summary>
    private sealed class Hud : Component, IOverlayPass
    {
        public static readonly string[] Lines = Enumerable.Range(0, 24).Select(i => $"Lap {i % 3 + 1}/3 · 01:{i:00}.{i * 7 % 100:00} · Позиция {i % 8 + 1}").ToArray();
        public int Order => 0;
        protected override void OnEnable() => Overlay.Add(this);
        protected override void OnDisable() => Overlay.Remove(this);

        public void DrawOverlay(IPainter2D painter)
        {
            painter.FillRoundedRect(new RectF(10, 10, 420, 24 * 22 + 10), 0.1f, new Color(0, 0, 0, 0.5f));
            for (var i = 0; i < Lines.Length; i++)
                painter.DrawText(Lines[i], new Vector2(20, 15 + i * 22), i % 4 == 0 ? Font.Bold : Font.Default, 18, Color.White);
        }
    }
}
