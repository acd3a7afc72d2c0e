using System.Numerics;
using Skid.Engine;

namespace Skid.Labs;

/// <summary>
/// Physics lab: a ramp, a slope, bumps, a triangle-mesh road, boxes and a four-wheel rig driven with the
/// arrow keys (space brakes). Built from colliders and bodies; nothing here draws yet.
/// </summary>
public static class PhysicsLab
{
    public const string SceneName = "PhysicsLab";

    public static void Register() => SceneRegistry.Register(SceneName, Build);

    private static void Build(Scene scene)
    {
        Solid("Ground", new Vector3(0, -0.5f, 0), Quaternion.Identity, new Vector3(200, 1, 200));
        Solid("Ramp", new Vector3(0, 0.6f, 25), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.25f), new Vector3(6, 0.4f, 10));
        Solid("Slope", new Vector3(-20, 1.5f, 10), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.Atan(0.15f)), new Vector3(10, 0.4f, 30));
        for (var i = 0; i < 6; i++)
            Solid($"Bump{i}", new Vector3(20, 0, 5 + i * 3), Quaternion.Identity, new Vector3(6, 0.15f, 0.4f));
        var road = new SceneObject("MeshRoad");
        road.Transform.Position = new Vector3(0, 0.01f, -40);
        road.AddComponent<MeshCollider>().SetMesh(RoadVertices(40, 40, 1f, out var indices), indices);
        for (var i = 0; i < 5; i++)
        {
            var box = new SceneObject($"Crate{i}");
            box.Transform.Position = new Vector3(-5 + i * 2.5f, 0.5f + i, 12);
            box.AddComponent<BoxCollider>();
            box.AddComponent<Rigidbody>().Mass = 40;
        }
        var car = new SceneObject("Rig");
        car.Transform.Position = new Vector3(0, 0.8f, 0);
        var hull = car.AddComponent<BoxCollider>();
        hull.Size = new Vector3(1.6f, 0.5f, 3.8f);
        hull.Center = new Vector3(0, 0.3f, 0);
        var rb = car.AddComponent<Rigidbody>();
        rb.Mass = 1200;
        rb.CenterOfMass = Vector3.Zero;
        rb.Interpolate = true;
        var wheels = new WheelCollider[4];
        var places = new[] { new Vector3(-0.8f, 0, 1.3f), new Vector3(0.8f, 0, 1.3f), new Vector3(-0.8f, 0, -1.3f), new Vector3(0.8f, 0, -1.3f) };
        for (var i = 0; i < 4; i++)
        {
            var w = new SceneObject($"Wheel{i}", car.Transform);
            w.Transform.LocalPosition = places[i];
            wheels[i] = w.AddComponent<WheelCollider>();
            wheels[i].Radius = 0.35f;
            wheels[i].SuspensionDistance = 0.25f;
            wheels[i].ConfigureVehicleSubsteps(40, 13, 8);
        }
        car.AddComponent<RigDriver>().Wheels = wheels;
        _ = scene;
    }

    private static void Solid(string name, Vector3 position, Quaternion rotation, Vector3 size)
    {
        var o = new SceneObject(name);
        o.Transform.SetPositionAndRotation(position, rotation);
        o.AddComponent<BoxCollider>().Size = size;
    }

    private static Vector3[] RoadVertices(int n, int m, float cell, out int[] indices)
    {
        var verts = new Vector3[(n + 1) * (m + 1)];
        for (var z = 0; z <= m; z++)
        for (var x = 0; x <= n; x++)
            verts[z * (n + 1) + x] = new Vector3((x - n / 2f) * cell, 0.2f * MathF.Sin(x * 0.4f) * MathF.Sin(z * 0.3f), (z - m / 2f) * cell);
        var idx = new List<int>();
        for (var z = 0; z < m; z++)
        for (var x = 0; x < n; x++)
        {
            var a = z * (n + 1) + x;
            var b = a + n + 1;
            idx.AddRange(new[] { a, b, b + 1, a, b + 1, a + 1 });
        }
        indices = idx.ToArray();
        return verts;
    }
}

/// <summary>Keyboard driving of the lab rig, each physics step: up/down drive the rear, left/right steer, space brakes.</summary>
public sealed class RigDriver : Component
{
    public WheelCollider[] Wheels = Array.Empty<WheelCollider>();

    protected override void FixedUpdate()
    {
        var input = EngineRuntime.Current.Input;
        var throttle = (input.GetKey(Key.Up) ? 1f : 0f) - (input.GetKey(Key.Down) ? 1f : 0f);
        var steer = (input.GetKey(Key.Right) ? 1f : 0f) - (input.GetKey(Key.Left) ? 1f : 0f);
        var brake = input.GetKey(Key.Space) ? 3000f : 0f;
        for (var i = 0; i < Wheels.Length; i++)
        {
            if (i < 2) Wheels[i].SteerAngle = 25 * steer;
            else Wheels[i].MotorTorque = 400 * throttle;
            Wheels[i].BrakeTorque = brake;
        }
    }
}
