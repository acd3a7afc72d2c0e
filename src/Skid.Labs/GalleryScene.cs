/*
 * Registers a scene builder whose Build first resets the shared render settings, then places the
 * camera, the light and the exhibits, and finally a second, blurred camera and the caption. Mesh
 * exhibits go through Add, which can hang a blob shadow under them; smoke, trail, projector,
 * outline and label are set up directly in Build. Two components carry on after that:
 * GalleryCircler moves the trail emitter using the same centre and radius constants as Build, and
 * GalleryHud draws the caption from the current quality settings.
 */
using System.Numerics;
using Skid.Engine;

namespace Skid.Labs;

/// <summary>
/// The rendering gallery: every drawing component side by side under one camera, at whatever quality level
/// is current. Positions are public so window tests can find each exhibit on the screenshot.
/// </summary>
public static class GalleryScene
{
    public const string Name = "Gallery";

    public static readonly Vector3 CameraPosition = new(0, 9, -17);
    public static readonly Vector3 CameraTarget = new(0, 0, 3);
    /// <summary>
    /// The direction the light travels, downwards and towards +X and +Z. Static fields are
    /// initialised in textual order, so this one has to stay above PillarShadowAt, which is
    /// calculated from it.
    /// </summary>
    public static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(0.55f, -1f, 0.45f));

    /// <summary>
    /// Heights are half the mesh height, so exhibits rest on the ground at y = 0: the box is 2 high
    /// and sits at 1, the cylinder 2.5 at 1.25, and the sphere's radius is 1.2.
    /// </summary>
    public static readonly Vector3 BoxAt = new(-8, 1, 2);
    public static readonly Vector3 CylinderAt = new(-4.5f, 1.25f, 2);
    public static readonly Vector3 SphereAt = new(-1, 1.2f, 2);
    public static readonly Vector3 CarAAt = new(2.5f, 0.7f, 1);
    public static readonly Vector3 CarBAt = new(3f, 0.7f, 6.5f);
    public static readonly Vector3 MergedAt = new(7.5f, 0, 2.5f);
    public static readonly Vector3 SmokeAt = new(-9.5f, 0.2f, -4.5f);
    public static readonly Vector3 TrailCentre = new(0, 0, -5.5f);
    public const float TrailRadius = 2f;
    public static readonly Vector3 SplashAt = new(6, 0, -5);
    public static readonly Vector3 OutlineAt = new(-8, 0, 2);
    public static readonly Vector3 LabelAt = new(0, 4.6f, 8);
    /// <summary>
    /// Half of the pillar's height of 5, so its foot is at y = 0. PillarShadowAt drops to that foot
    /// and follows the light for 1.6 units of height: 0.55 × 1.6 = 0.88 in X and 0.45 × 1.6 = 0.72
    /// in Z, giving about (-2.12, 0, 9.72), clear of the pillar's half width of 0.4.
    /// </summary>
    public static readonly Vector3 PillarAt = new(-3, 2.5f, 9);
    /// <summary>Ground where the pillar's real-time shadow falls, and open ground nearby for comparison.</summary>
    public static readonly Vector3 PillarShadowAt = PillarAt + new Vector3(0, -2.5f, 0) + new Vector3(LightDirection.X, 0, LightDirection.Z) / -LightDirection.Y * 1.6f;
    public static readonly Vector3 OpenGroundAt = new(11f, 0, -3f);
    /// <summary>The blurred view: the top right corner of the screen.</summary>
    public static readonly RectF BlurRect = new(0.74f, 0.03f, 0.23f, 0.27f);

    public static readonly Color CarAColor = new(0.95f, 0.45f, 0.05f);
    public static readonly Color CarBColor = new(0.05f, 0.7f, 0.7f);

    public static void Register() => SceneRegistry.Register(Name, Build);

    public static void Build(Scene scene)
    {
        var rs = RenderWorld.Current.Settings;
        // The settings belong to the render world, not to this scene, so values set elsewhere are
        // cleared first. Resetting after the fog lines would undo them.
        rs.ResetToDefaults();
        rs.FogStart = 40;
        rs.FogEnd = 140;

        var camObj = new SceneObject("Main Camera", scene) { Tag = Camera.MainCameraTag };
        camObj.Transform.Position = CameraPosition;
        camObj.Transform.LookAt(CameraTarget);
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 50;

        var sun = new SceneObject("Sun", scene);
        // Uses the same vector as PillarShadowAt, so the expected shadow point follows if the
        // light is turned.
        sun.Transform.Forward = LightDirection;
        sun.AddComponent<DirectionalLight>();

        var ground = new Material("Ground") { Color = new Color(0.42f, 0.5f, 0.38f), Smoothness = 0.05f };
        Add(scene, "Ground", MeshBuilder.Plane(40, 40, 8, 8), ground, new Vector3(0, 0, 2));

        Add(scene, "Box", MeshBuilder.Box(new Vector3(2, 2, 2)), new Material("Red") { Color = new Color(0.85f, 0.12f, 0.1f) }, BoxAt, blob: true);
        Add(scene, "Cylinder", MeshBuilder.Cylinder(0.9f, 2.5f), new Material("Blue") { Color = new Color(0.15f, 0.3f, 0.9f) }, CylinderAt, blob: true);
        Add(scene, "Sphere", MeshBuilder.Sphere(1.2f), new Material("Gold") { Color = new Color(0.95f, 0.8f, 0.15f), Smoothness = 0.9f }, SphereAt, blob: true);

        // Two cars share one material; property blocks give each its own paint.
        var paint = new Material("Car paint") { Color = Color.White, Smoothness = 0.7f };
        // The cabin is raised by 0.62 and is 0.6 high, so its underside is at 0.32, just below the
        // body's top at 0.35; the overlap avoids a visible gap.
        var carMesh = MeshBuilder.Merge(new (Mesh, Matrix4x4)[]
        {
            (MeshBuilder.Box(new Vector3(2, 0.7f, 4.2f)), Matrix4x4.Identity),
            (MeshBuilder.Box(new Vector3(1.7f, 0.6f, 2f)), Matrix4x4.CreateTranslation(0, 0.62f, -0.3f)),
        }, "Car body");
        // One block is refilled for each car. Both properties are set on every pass, before the
        // block goes to the renderer, and the smoothness of 0.8 takes the place of the material's
        // 0.7.
        var block = new MaterialPropertyBlock();
        foreach (var (at, colour) in new[] { (CarAAt, CarAColor), (CarBAt, CarBColor) })
        {
            var car = Add(scene, "Car", carMesh, paint, at, blob: true);
            // Turns the car's 4.2 length from Z to X. The blob shadow made in Add is a child
            // straight above the centre with a square size, so the turn does not put it out of
            // place.
            car.Transform.EulerAngles = new Vector3(0, 90, 0);
            block.SetColor(Material.ColorProperty, colour);
            block.SetFloat(Material.SmoothnessProperty, 0.8f);
            car.GetComponent<MeshRenderer>()!.SetPropertyBlock(block);
        }

        // Static scenery merged into one mesh: a fence of posts.
        var posts = new List<(Mesh, Matrix4x4)>();
        var post = MeshBuilder.Box(new Vector3(0.4f, 2.2f, 0.4f));
        // Integer arithmetic lays the six posts out in three rows of two: i % 2 picks x = 0 or
        // 1.2, and i / 2 picks z = -1.3, 0 or 1.3. Post 5 lands at (1.2, 1.1, 1.3), relative to
        // MergedAt.
        for (var i = 0; i < 6; i++) posts.Add((post, Matrix4x4.CreateTranslation(i % 2 * 1.2f, 1.1f, i / 2 * 1.3f - 1.3f)));
        Add(scene, "Fence", MeshBuilder.Merge(posts, "Fence"), new Material("Wood") { Color = new Color(0.55f, 0.35f, 0.2f) }, MergedAt);

        // A road ribbon curving along the front.
        var path = new List<Vector3>();
        // The inclusive bound gives 25 points for 24 segments, from x = -14 to x = 14.
        for (var i = 0; i <= 24; i++)
        {
            var x = -14 + i * 28f / 24;
            // Lifted 0.01 above the ground plane, since two surfaces at the same height would
            // flicker against each other.
            path.Add(new Vector3(x, 0.01f, -1.6f + MathF.Sin(x * 0.35f) * 0.5f));
        }
        Add(scene, "Road", MeshBuilder.Ribbon(path, 1.6f), new Material("Asphalt") { Color = new Color(0.18f, 0.18f, 0.2f), Smoothness = 0.2f }, Vector3.Zero);

        Add(scene, "Pillar", MeshBuilder.Box(new Vector3(0.8f, 5f, 0.8f)), new Material("Stone") { Color = new Color(0.75f, 0.72f, 0.68f) }, PillarAt);

        var smoke = new SceneObject("Smoke", scene);
        smoke.Transform.Position = SmokeAt;
        // 40 particles a second living 2.5 s level off at about 100, well under the limit of 300.
        // The end colour has zero alpha, so particles fade out instead of vanishing abruptly.
        smoke.AddComponent<ParticleSystem>().Apply(new ParticleDefinition
        {
            MaxParticles = 300,
            RateOverTime = 40,
            StartSpeed = 1.6f,
            StartLifetime = 2.5f,
            StartSize = 0.8f,
            EndSize = 2.4f,
            StartColor = new Color(0.95f, 0.95f, 0.95f, 0.9f),
            EndColor = new Color(0.9f, 0.9f, 0.9f, 0f),
        });

        var skid = new SceneObject("Skid mark", scene);
        // The point of the circle at angle 0, where GalleryCircler begins, so the trail does not
        // start with a streak from somewhere else.
        skid.Transform.Position = TrailCentre + new Vector3(TrailRadius, 0, 0);
        var trail = skid.AddComponent<TrailRenderer>();
        // At 1.6 radians a second, 3 s of trail covers 4.8 radians, about 275 degrees, so the arc
        // stays open and its faded end can be seen.
        trail.Time = 3f;
        trail.Width = 0.45f;
        trail.Color = new Color(0.05f, 0.05f, 0.05f, 0.9f);
        skid.AddComponent<GalleryCircler>();

        var splash = new SceneObject("Headlight splash", scene);
        splash.Transform.Position = SplashAt + new Vector3(0, 3, 0);
        splash.Transform.Forward = -Vector3.UnitY;
        var projector = splash.AddComponent<Projector>();
        // The projector hangs 3 above SplashAt and points straight down, so this distance just
        // reaches the ground.
        projector.Distance = 3;
        projector.Size = new Vector2(3.5f, 3.5f);
        projector.Color = new Color(1f, 0.85f, 0.3f, 0.9f);
        projector.AdditiveBlending = true;

        var outline = new SceneObject("Outline", scene);
        outline.Transform.Position = OutlineAt;
        var line = outline.AddComponent<LineRenderer>();
        // Points are relative to OutlineAt, directly below the box. They form a square of side 3.2
        // around the box's 2 by 2 footprint, and Loop supplies the fourth side.
        line.UseWorldSpace = false;
        line.Loop = true;
        line.Width = 0.15f;
        line.Color = new Color(1f, 0.1f, 0.9f);
        line.SetPositions(new[] { new Vector3(-1.6f, 0.05f, -1.6f), new Vector3(-1.6f, 0.05f, 1.6f), new Vector3(1.6f, 0.05f, 1.6f), new Vector3(1.6f, 0.05f, -1.6f) });

        var label = new SceneObject("Label", scene);
        label.Transform.Position = LabelAt;
        var text = label.AddComponent<TextLabel3D>();
        // Mixes Latin and Cyrillic letters, so the font has to cover both.
        text.Text = "Skid — Галерея";
        text.Size = 1.1f;
        text.Font = Font.Bold;

        // A second, blurred view of the cars in a corner.
        var blurObj = new SceneObject("Blur Camera", scene);
        blurObj.Transform.Position = new Vector3(2.5f, 5, -5);
        blurObj.Transform.LookAt(new Vector3(2.5f, 0.5f, 3));
        var blurCam = blurObj.AddComponent<Camera>();
        blurCam.Depth = 1;
        // Given as fractions of the screen: 0.74 + 0.23 = 0.97 leaves a margin of 0.03 on the
        // right, the same as at the top.
        blurCam.Rect = BlurRect;
        var blur = blurObj.AddComponent<CameraBlur>();
        blur.Iterations = 4;
        blur.Spread = 1.5f;

        new SceneObject("Gallery HUD", scene).AddComponent<GalleryHud>();
    }

    /// <summary>
    /// The object is positioned before its shadow child is created, because moving the parent
    /// afterwards would carry the child's world position along.
    /// </summary>
    private static SceneObject Add(Scene scene, string name, Mesh mesh, Material material, Vector3 at, bool blob = false)
    {
        var o = new SceneObject(name, scene);
        o.Transform.Position = at;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        if (blob)
        {
            // Blob shadow for the levels without real-time shadows, pointing straight down.
            var s = new SceneObject(name + " blob shadow", o.Transform);
            s.Transform.Position = new Vector3(at.X, 2f, at.Z);
            s.Transform.Forward = -Vector3.UnitY;
            var p = s.AddComponent<Projector>();
            p.IsBlobShadow = true;
            p.Distance = 1.97f;
            var size = mesh.Bounds.Size;
            // Twice the longer horizontal side, in both directions: the box gets 4 by 4 and a car
            // 8.4 by 8.4. A square needs no adjusting when the object is turned about its vertical
            // axis.
            p.Size = new Vector2(MathF.Max(size.X, size.Z) * 2f, MathF.Max(size.X, size.Z) * 2f);
        }
        return o;
    }
}

/// <summary>Drives the skid-mark emitter round a circle, so its trail shows a fading arc.</summary>
public sealed class GalleryCircler : Component
{
    /// <summary>
    /// Radians, growing without being wrapped; sine and cosine repeat by themselves.
    /// </summary>
    private float _angle;

    protected override void Update()
    {
        // Scaled by frame time, so the speed does not depend on the frame rate; a full circle
        // takes about 3.9 s.
        _angle += Time.DeltaTime * 1.6f;
        var c = GalleryScene.TrailCentre;
        Transform.Position = c + new Vector3(MathF.Cos(_angle), 0, MathF.Sin(_angle)) * GalleryScene.TrailRadius;
    }
}

/// <summary>The gallery's caption: the quality level and what each level changes, over a dark panel.</summary>
public sealed class GalleryHud : Component, IOverlayPass
{
    public static readonly RectF Panel = new(16, 16, 430, 96);

    public int Order => 0;

    /// <summary>
    /// Registration follows the enabled state, and each Add needs its matching Remove, or the
    /// overlay would go on holding a disabled component.
    /// </summary>
    protected override void OnEnable() => Overlay.Add(this);
    protected override void OnDisable() => Overlay.Remove(this);

    public void DrawOverlay(IPainter2D painter)
    {
        // Read again at each draw, so a change of quality level shows up without rebuilding the
        // scene.
        var q = QualitySettings.Current;
        painter.FillRoundedRect(Panel, 0.2f, new Color(0, 0, 0, 0.6f));
        // The level counts from 0, so 1 is added for display: level 0 of three reads 1/3.
        painter.DrawText($"Quality: {q.Name} ({QualitySettings.CurrentLevel + 1}/{QualitySettings.Names.Length})", new Vector2(Panel.X + 14, Panel.Y + 10), Font.Bold, 26, Color.White);
        painter.DrawText($"Shadows {(q.Shadows ? $"on, {q.ShadowMapSize} px" : "off (blob)")} · particles {q.ParticleBudget} · {q.DrawDistance:0} m",
            new Vector2(Panel.X + 14, Panel.Y + 44), Font.Default, 18, new Color(0.9f, 0.9f, 0.9f));
        painter.DrawText("Галерея компонентов", new Vector2(Panel.X + 14, Panel.Y + 68), Font.Default, 18, new Color(1f, 0.85f, 0.4f));
    }
}
