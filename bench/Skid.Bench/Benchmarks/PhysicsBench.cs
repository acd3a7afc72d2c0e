using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Skid.Engine;

namespace Skid.Bench.Benchmarks;

/// <summary>Eight four-wheel rigs driving on a 20,000-triangle road with 13 wheel sub-steps, against the
/// bare engine world with the same bodies and no wheels, measured in the same run.</summary>
public sealed class PhysicsBench : IBenchmark
{
    private const float Dt = 0.02f;
    private const int Cars = 8, Warmup = 200, Measured = 1000;

    public string Name => "physics";
    public string Description => "physics step of 8 four-wheel rigs on a 20,000-triangle mesh against the bare engine world";

    public void Run(TextWriter output)
    {
        var (verts, indices) = Road(100, 100, 2f);
        var bare = BareStepsPerSecond(verts, indices);

        EngineRuntime.Reset();
        var road = new SceneObject("Road");
        road.AddComponent<MeshCollider>().SetMesh(verts, indices);
        var wheels = new List<WheelCollider>();
        for (var c = 0; c < Cars; c++) wheels.AddRange(Rig(new Vector3(StartX(c), 1.0f, -80)));
        for (var i = 0; i < Warmup; i++) { Drive(wheels, i); EngineRuntime.Current.RunFrame(Dt); }
        var before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < Measured; i++) { Drive(wheels, i); EngineRuntime.Current.RunFrame(Dt); }
        sw.Stop();
        var alloc = GC.GetAllocatedBytesForCurrentThread() - before;
        var sps = Measured / sw.Elapsed.TotalSeconds;
        output.WriteLine($"steps_per_second: {sps:F0}");
        output.WriteLine($"bare_steps_per_second: {bare:F0}");
        output.WriteLine($"realtime_factor: {sps * Dt:F1}");
        output.WriteLine($"alloc_bytes_per_step: {alloc / (double)Measured:F1}");
    }

    /// <summary>Start places across the road; the rigs drift about 60 m to +x while measured, so they start
    /// left of the centre and all stay on the mesh.</summary>
    private static float StartX(int car) => -90 + car * 15;

    private static void Drive(List<WheelCollider> wheels, int step)
    {
        for (var i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            var rear = i % 4 >= 2;
            w.MotorTorque = rear ? 300 : 0;
            if (!rear) w.SteerAngle = 10 * MathF.Sin(step * 0.01f);
        }
    }

    private static IEnumerable<WheelCollider> Rig(Vector3 position)
    {
        var car = new SceneObject("Rig");
        car.Transform.Position = position;
        var hull = car.AddComponent<BoxCollider>();
        hull.Size = new Vector3(1.6f, 0.5f, 3.8f);
        hull.Center = new Vector3(0, 0.3f, 0);
        var rb = car.AddComponent<Rigidbody>();
        rb.Mass = 1200;
        rb.CenterOfMass = Vector3.Zero;
        foreach (var p in new[] { new Vector3(-0.8f, 0, 1.3f), new Vector3(0.8f, 0, 1.3f), new Vector3(-0.8f, 0, -1.3f), new Vector3(0.8f, 0, -1.3f) })
        {
            var w = new SceneObject("Wheel", car.Transform);
            w.Transform.LocalPosition = p;
            var wc = w.AddComponent<WheelCollider>();
            wc.Radius = 0.35f;
            wc.SuspensionDistance = 0.25f;
            wc.ConfigureVehicleSubsteps(40, 13, 13);
            yield return wc;
        }
    }

    private static double BareStepsPerSecond(Vector3[] verts, int[] indices)
    {
        var world = new World { SubstepCount = PhysicsWorld.SolverSubsteps };
        world.SolveMode = SolveMode.Deterministic;
        var jv = verts.Select(v => (JVector)v).ToArray();
        var mesh = new TriangleMesh(jv, indices, true);
        var ground = world.CreateRigidBody();
        var shapes = new List<RigidBodyShape>();
        for (var i = 0; i < mesh.Indices.Length; i++) shapes.Add(new TriangleShape(mesh, i));
        ground.AddShapes(shapes, Jitter2.Dynamics.MassInertiaUpdateMode.Preserve);
        ground.MotionType = Jitter2.Dynamics.MotionType.Static;
        for (var c = 0; c < Cars; c++)
        {
            var b = world.CreateRigidBody();
            b.AddShape(new BoxShape(1.6f, 0.5f, 3.8f));
            b.Position = new JVector(StartX(c), 0.6f, -80);
            b.SetMassInertia(1200);
        }
        for (var i = 0; i < Warmup; i++) world.Step(Dt, false);
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < Measured; i++) world.Step(Dt, false);
        return Measured / sw.Elapsed.TotalSeconds;
    }

    /// <summary>A gently rolling grid road of 2 × n × m triangles in render winding, facing up.</summary>
    internal static (Vector3[] Vertices, int[] Indices) Road(int n, int m, float cell)
    {
        var verts = new Vector3[(n + 1) * (m + 1)];
        for (var z = 0; z <= m; z++)
        for (var x = 0; x <= n; x++)
            verts[z * (n + 1) + x] = new Vector3((x - n / 2f) * cell, 0.3f * MathF.Sin(x * 0.2f) * MathF.Sin(z * 0.15f), (z - m / 2f) * cell);
        var idx = new List<int>(n * m * 6);
        for (var z = 0; z < m; z++)
        for (var x = 0; x < n; x++)
        {
            var a = z * (n + 1) + x;
            var b = a + n + 1;
            idx.AddRange(new[] { a, b + 1, b, a, a + 1, b + 1 });
        }
        return (verts, idx.ToArray());
    }
}
