using System.Diagnostics;
using System.Numerics;
using Skid.Engine;
using Skid.Engine.Raylib;

namespace Skid.Bench;

/// <summary>
/// Frame time in the window at 1280×720 on whatever OpenGL the machine has (software on CI) for a race-sized
/// scene: 8 car-sized bodies, a 20,000-triangle track, smoke, skid trails and a HUD's worth of text, at each
/// quality level, with the frame-rate cap off. Figures per level: median FPS, 99th-percentile frame time,
/// the ratio of the median frame to an empty window's frame measured in the same run, and bytes allocated
/// per frame (target: none). Target: the default level holds 60 FPS. Needs a display (Xvfb will do).
/// </summary>
public sealed class RenderBench : IBenchmark
{
    private const int WarmupFrames = 40, MeasuredFrames = 240;
    private const float FrameTime = 1f / 60f;

    public string Name => "render";
    public string Description => "window frame time of a race-sized scene per quality level (needs a display)";

    public void Run(TextWriter output)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            output.WriteLine("error: no display (set DISPLAY or run under Xvfb)");
            return;
        }
        var levels = QualityState.DefaultLevels;
        output.WriteLine($"default_level: {levels[QualityState.DefaultLevelIndex].Name}");
        var baseline = Measure(null, output, "empty");
        output.WriteLine($"frame_ms_median_empty: {baseline.Median:0.###}");
        for (var i = 0; i < levels.Count; i++)
        {
            var key = levels[i].Name.ToLowerInvariant();
            (double Median, double P99, double AllocPerFrame) r;
            try { r = Measure(i, output, levels[i].Name); }
            catch (InvalidOperationException e)
            {
                output.WriteLine($"error_{key}: {e.Message}");
                continue;
            }
            output.WriteLine($"fps_median_{key}: {1000 / r.Median:0.#}");
            output.WriteLine($"frame_ms_p99_{key}: {r.P99:0.###}");
            output.WriteLine($"frame_cost_ratio_{key}: {r.Median / baseline.Median:0.##}");
            output.WriteLine($"alloc_bytes_per_frame_{key}: {r.AllocPerFrame:0}");
        }
    }

    private static (double Median, double P99, double AllocPerFrame) Measure(int? level, TextWriter output, string name)
    {
        var rt = EngineRuntime.Reset();
        if (level is { } l) rt.Rendering.Quality.SetLevel(l);
        using var window = GameWindow.Open(rt, emulateTouch: false, "Skid bench");
        if (window is null) throw new InvalidOperationException("the window could not be opened");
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
        Array.Sort(times);
        rt.Shutdown();
        return (times[MeasuredFrames / 2], times[(int)(MeasuredFrames * 0.99)], alloc);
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
        });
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
        private static readonly string[] Lines = Enumerable.Range(0, 24).Select(i => $"Lap {i % 3 + 1}/3 · 01:{i:00}.{i * 7 % 100:00} · Позиция {i % 8 + 1}").ToArray();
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
