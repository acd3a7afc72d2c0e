/*
 * Creates ready-made scene objects for the stage builders. Shapes, cameras and effects go through
 * Create, which names, parents and places the object before components are added. Box gets a mesh
 * of its true size from a shared cache, while Sphere and Cylinder scale a shared unit mesh through
 * Shape and Visual. Daylight works on the current render settings instead, and Sound adds to an
 * object the caller already has.
 */
using System.Numerics;
using Skid.Engine;

namespace Skid.Game.StageGame;

/// <summary>Small pieces the stage scenes are built from: shapes with materials, cameras, light, sounds, effects.</summary>
internal static class StageKit
{
    /// <summary>
    /// Keyed by exact size and never emptied. Boxes of equal size share a mesh, so editing one mesh
    /// would change them all.
    /// </summary>
    private static readonly Dictionary<Vector3, Mesh> BoxMeshes = new();
    /// <summary>
    /// Radius 0.5 makes the diameter 1, so the scale applied later is the diameter itself.
    /// </summary>
    private static readonly Mesh UnitSphere = MeshBuilder.Sphere(0.5f, 16, 12, "StageSphere");
    private static readonly Mesh UnitCylinder = MeshBuilder.Cylinder(0.5f, 1f, 20, "StageCylinder");

    /// <summary>
    /// Returns a new material on each call; keep the result to share it between objects.
    /// </summary>
    public static Material Paint(string name, Color color, float smoothness = 0.25f, ShaderKind shader = ShaderKind.Lit) =>
        new(name, shader) { Color = color, Smoothness = smoothness };

    /// <summary>A box of the given size centred at <paramref name="position"/> (local to the parent when given).
    /// The object keeps scale 1, so children and colliders added to it keep their own sizes.</summary>
    public static SceneObject Box(string name, Transform? parent, Vector3 position, Vector3 size, Material material, bool solid = false)
    {
        var obj = Create(name, parent, position);
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = BoxMesh(size);
        renderer.SharedMaterial = material;
        // The collider can take the size as it is because the object is not scaled.
        if (solid) obj.AddComponent<BoxCollider>().Size = size;
        return obj;
    }

    private static Mesh BoxMesh(Vector3 size)
    {
        // The lock covers both lookup and insertion, as a Dictionary does not allow concurrent
        // writes. The pull stage's 14 rope segments, for example, end up with one mesh.
        lock (BoxMeshes)
        {
            if (!BoxMeshes.TryGetValue(size, out var mesh)) BoxMeshes[size] = mesh = MeshBuilder.Box(size, "StageBox");
            return mesh;
        }
    }

    public static SceneObject Sphere(string name, Transform? parent, Vector3 position, float diameter, Material material) =>
        Shape(name, parent, position, UnitSphere, new Vector3(diameter), material);

    /// <summary>
    /// The unit cylinder is 1 wide and 1 high, so X and Z scale to the diameter and Y to the
    /// height.
    /// </summary>
    public static SceneObject Cylinder(string name, Transform? parent, Vector3 position, float diameter, float height, Material material) =>
        Shape(name, parent, position, UnitCylinder, new Vector3(diameter, height, diameter), material);

    private static SceneObject Shape(string name, Transform? parent, Vector3 position, Mesh mesh, Vector3 scale, Material material)
    {
        var obj = Create(name, parent, position);
        Visual(obj.Transform, mesh, scale, material);
        return obj;
    }

    /// <summary>A renderer on the object itself, scaled; children added later keep their own scale.</summary>
    private static void Visual(Transform t, Mesh mesh, Vector3 scale, Material material)
    {
        t.LocalScale = scale;
        var renderer = t.SceneObject.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = material;
    }

    /// <summary>
    /// Places the object relative to its parent, or in the world when there is none. The active
    /// flag is given at construction, so an object meant to be hidden is already inactive when
    /// components are added.
    /// </summary>
    public static SceneObject Create(string name, Transform? parent, Vector3 position, bool active = true)
    {
        var obj = parent is null ? new SceneObject(name, active: active) : new SceneObject(name, parent, active);
        obj.Transform.LocalPosition = position;
        return obj;
    }

    /// <summary>A camera at <paramref name="position"/> looking at <paramref name="target"/>.</summary>
    public static Camera MakeCamera(string name, Transform? parent, Vector3 position, Vector3 target, float fov = 55, int depth = 0,
        bool main = true, bool active = true)
    {
        var obj = Create(name, parent, position, active);
        if (main) obj.Tag = Camera.MainCameraTag;
        // Must follow the placing in Create, because the direction is taken from the camera's
        // position.
        obj.Transform.LookAt(target);
        var camera = obj.AddComponent<Camera>();
        camera.FieldOfView = fov;
        camera.Depth = depth;
        // Lies beyond the default fog end of 220, so distant shapes fade out before they are cut
        // off.
        camera.FarClipPlane = 400;
        return camera;
    }

    /// <summary>Sun, sky and fog of an open-air stage.</summary>
    public static void Daylight(Color sky, Color horizon, float fogEnd = 220)
    {
        var rs = RenderWorld.Current.Settings;
        // Clears whatever the settings held before, so a stage's own adjustments must come after
        // Daylight.
        rs.ResetToDefaults();
        rs.SkyTopColor = sky;
        rs.SkyHorizonColor = horizon;
        // Fog in the horizon's colour lets far objects melt into the sky.
        rs.FogColor = horizon;
        // Fog starts at 40% of its end: 88 for the default 220, 48 for the pull stage's 120.
        rs.FogStart = fogEnd * 0.4f;
        rs.FogEnd = fogEnd;
        rs.AmbientColor = new Color(0.45f, 0.45f, 0.5f);
        // A new light for each call, so call this once per scene.
        var sun = new SceneObject("Sun");
        sun.Transform.Forward = Vector3.Normalize(new Vector3(0.4f, -1f, 0.6f));
        sun.AddComponent<DirectionalLight>();
    }

    /// <summary>
    /// Adds another source on each call, so one object can carry several sounds. Unless playOnAwake
    /// is set, the caller has to start it.
    /// </summary>
    public static AudioSource Sound(SceneObject on, AudioClip clip, bool loop = false, float volume = 1, bool playOnAwake = false)
    {
        var source = on.AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = loop;
        source.Volume = volume;
        source.PlayOnAwake = playOnAwake;
        return source;
    }

    /// <summary>An effect object that bursts when shown and keeps sparkling while active.</summary>
    public static SceneObject Burst(string name, Transform? parent, Vector3 position, Color start, Color end, float rate = 60,
        bool active = false, float speed = 5, float size = 0.35f, int burst = 30)
    {
        var obj = Create(name, parent, position, active);
        // Particles leave along the object's forward axis, so this turns the cone upwards.
        obj.Transform.Forward = Vector3.UnitY;
        // MaxParticles must cover rate times lifetime plus the burst. Confetti needs 160 * 1.6 +
        // 30 = 286 of the 400; with that burst, a rate above about 230 would reach the limit.
        obj.AddComponent<ParticleSystem>().Apply(new ParticleDefinition
        {
            MaxParticles = 400,
            RateOverTime = rate,
            StartSpeed = speed,
            ConeAngle = 50,
            StartLifetime = 1.6f,
            StartSize = size,
            EndSize = size * 0.4f,
            StartColor = start,
            EndColor = end,
            Gravity = new Vector3(0, -6f, 0),
            Damping = 0.2f,
        });
        obj.AddComponent<EmitOnShow>().Count = burst;
        return obj;
    }

    /// <summary>Confetti over the whole view for a won level.</summary>
    public static SceneObject Confetti(Vector3 position) =>
        Burst("Confetti", null, position, new Color(1f, 0.85f, 0.2f), new Color(0.3f, 0.8f, 1f, 0f), rate: 160, speed: 9, size: 0.3f);

    /// <summary>A dark red haze for a failed level.</summary>
    public static SceneObject Gloom(Vector3 position) =>
        Burst("Gloom", null, position, new Color(0.6f, 0.05f, 0.05f, 0.6f), new Color(0.2f, 0f, 0f, 0f), rate: 40, speed: 2, size: 1.2f);
}
