using System.Numerics;
using Skid.Engine;

namespace Skid.Labs;

/// <summary>
/// Physics lab: a ramp, a slope, bumps, a triangle-mesh road, crates and a four-wheel rig driven with the
/// arrow keys (space brakes), under a camera that follows the rig. Every collider has a matching mesh, and the
/// wheel forces are drawn as debug lines (see <see cref="RigDriver"/>).
/// </summary>
public static class PhysicsLab
{
    public const string SceneName = "PhysicsLab";

    private static readonly Material Grass = new("Lab ground") { Color = new Color(0.38f, 0.48f, 0.34f), Smoothness = 0.05f };
    private static readonly Material Concrete = new("Lab concrete") { Color = new Color(0.7f, 0.68f, 0.64f), Smoothness = 0.1f };
    private static readonly Material Asphalt = new("Lab asphalt") { Color = new Color(0.2f, 0.2f, 0.23f), Smoothness = 0.2f };
    private static readonly Material Crate = new("Lab crate") { Color = new Color(0.72f, 0.5f, 0.25f) };
    private static readonly Material Paint = new("Lab rig paint") { Color = new Color(0.9f, 0.3f, 0.08f), Smoothness = 0.7f };
    private static readonly Material Rubber = new("Lab tyre") { Color = new Color(0.08f, 0.08f, 0.09f), Smoothness = 0.3f };

    public static void Register() => SceneRegistry.Register(SceneName, Build);

    private static void Build(Scene scene)
    {
        RenderWorld.Current.Settings.ResetToDefaults();
        var sun = new SceneObject("Sun", scene);
        sun.Transform.Forward = Vector3.Normalize(new Vector3(0.4f, -1f, 0.6f));
        sun.AddComponent<DirectionalLight>();

        Solid(scene, "Ground", new Vector3(0, -0.5f, 0), Quaternion.Identity, new Vector3(200, 1, 200), Grass);
        Solid(scene, "Ramp", new Vector3(0, 0.6f, 25), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.25f), new Vector3(6, 0.4f, 10), Concrete);
        Solid(scene, "Slope", new Vector3(-20, 1.5f, 10), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.Atan(0.15f)), new Vector3(10, 0.4f, 30), Concrete);
        for (var i = 0; i < 6; i++)
            Solid(scene, $"Bump{i}", new Vector3(20, 0, 5 + i * 3), Quaternion.Identity, new Vector3(6, 0.15f, 0.4f), Concrete);

        var road = new SceneObject("MeshRoad", scene);
        road.Transform.Position = new Vector3(0, 0.01f, -40);
        var vertices = RoadVertices(40, 40, 1f, out var indices);
        road.AddComponent<MeshCollider>().SetMesh(vertices, indices);
        Show(road, RoadMesh(vertices, indices), Asphalt);

        var crateMesh = MeshBuilder.Box(Vector3.One, "Crate");
        for (var i = 0; i < 5; i++)
        {
            var box = new SceneObject($"Crate{i}", scene);
            box.Transform.Position = new Vector3(-5 + i * 2.5f, 0.5f + i, 12);
            box.AddComponent<BoxCollider>();
            box.AddComponent<Rigidbody>().Mass = 40;
            Show(box, crateMesh, Crate);
        }

        var rig = BuildRig(scene);
        var camera = new SceneObject("Main Camera", scene) { Tag = Camera.MainCameraTag };
        camera.Transform.Position = rig.Transform.Position + new Vector3(0, 3.5f, -9);
        camera.Transform.LookAt(rig.Transform.Position);
        camera.AddComponent<Camera>().FieldOfView = 55;
        camera.AddComponent<FollowCamera>().Target = rig.Transform;
    }

    private static SceneObject BuildRig(Scene scene)
    {
        var car = new SceneObject("Rig", scene);
        car.Transform.Position = new Vector3(0, 0.8f, 0);
        var hull = car.AddComponent<BoxCollider>();
        hull.Size = new Vector3(1.6f, 0.5f, 3.8f);
        hull.Center = new Vector3(0, 0.3f, 0);
        var body = new SceneObject("Rig body", car.Transform);
        body.Transform.LocalPosition = hull.Center;
        Show(body, MeshBuilder.Box(hull.Size, "Rig body"), Paint);
        var rb = car.AddComponent<Rigidbody>();
        rb.Mass = 1200;
        rb.CenterOfMass = Vector3.Zero;
        var wheels = new WheelCollider[4];
        var visuals = new Transform[4];
        // Tyres turn about the x axis: the upright cylinder is laid on its side.
        var tyre = MeshBuilder.Merge(new (Mesh, Matrix4x4)[]
        {
            (MeshBuilder.Cylinder(0.35f, 0.25f, 20), Matrix4x4.CreateRotationZ(MathF.PI / 2)),
        }, "Tyre");
        var places = new[] { new Vector3(-0.8f, 0, 1.3f), new Vector3(0.8f, 0, 1.3f), new Vector3(-0.8f, 0, -1.3f), new Vector3(0.8f, 0, -1.3f) };
        for (var i = 0; i < 4; i++)
        {
            var w = new SceneObject($"Wheel{i}", car.Transform);
            w.Transform.LocalPosition = places[i];
            wheels[i] = w.AddComponent<WheelCollider>();
            wheels[i].Radius = 0.35f;
            wheels[i].SuspensionDistance = 0.25f;
            wheels[i].ConfigureVehicleSubsteps(40, 13, 8);
            // The visible tyre lives outside the rig so that its pose comes from the wheel alone.
            var visual = new SceneObject($"Tyre{i}", scene);
            Show(visual, tyre, Rubber);
            visuals[i] = visual.Transform;
        }
        var driver = car.AddComponent<RigDriver>();
        driver.Wheels = wheels;
        driver.Tyres = visuals;
        return car;
    }

    private static void Solid(Scene scene, string name, Vector3 position, Quaternion rotation, Vector3 size, Material material)
    {
        var o = new SceneObject(name, scene);
        o.Transform.SetPositionAndRotation(position, rotation);
        o.AddComponent<BoxCollider>().Size = size;
        Show(o, MeshBuilder.Box(size, name), material);
    }

    private static void Show(SceneObject o, Mesh mesh, Material material)
    {
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
    }

    private static Vector3[] RoadVertices(int n, int m, float cell, out int[] indices)
    {
        var verts = new Vector3[(n + 1) * (m + 1)];
        for (var z = 0; z <= m; z++)
        for (var x = 0; x <= n; x++)
            verts[z * (n + 1) + x] = new Vector3((x - n / 2f) * cell, 0.2f * MathF.Sin(x * 0.4f) * MathF.Sin(z * 0.3f), (z - m / 2f) * cell);
        indices = new int[n * m * 6];
        var k = 0;
        for (var z = 0; z < m; z++)
        for (var x = 0; x < n; x++)
        {
            var a = z * (n + 1) + x;
            var b = a + n + 1;
            foreach (var i in (ReadOnlySpan<int>)[a, b + 1, b, a, a + 1, b + 1]) indices[k++] = i;
        }
        return verts;
    }

    /// <summary>The drawn road: the collider's triangles with vertex normals averaged from their faces.</summary>
    private static Mesh RoadMesh(Vector3[] vertices, int[] indices)
    {
        var normals = new Vector3[vertices.Length];
        for (var t = 0; t < indices.Length; t += 3)
        {
            var (a, b, c) = (indices[t], indices[t + 1], indices[t + 2]);
            var face = Vector3.Cross(vertices[c] - vertices[a], vertices[b] - vertices[a]);
            normals[a] += face;
            normals[b] += face;
            normals[c] += face;
        }
        var uvs = new Vector2[vertices.Length];
        for (var i = 0; i < vertices.Length; i++)
        {
            normals[i] = Vector3.Normalize(normals[i]);
            uvs[i] = new Vector2(vertices[i].X, vertices[i].Z) * 0.1f;
        }
        return new Mesh("Lab road", vertices, normals, uvs, indices);
    }
}
