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
    private const int Cars = 8, Warmup = 200, Measured = 250, Rounds = 4;
    private const double JitWarmupSeconds = 3;

    public string Name => "physics";
    public string Description => "physics step of 8 four-wheel rigs on a 20,000-triangle mesh against the bare engine world";

    /// <summary>Rounds of the bare world and the full step alternate, and the best of each is kept, so that
    /// load from other processes hits both alike. The rigs drive 24 s in all, which keeps them on the road;
    /// the share of grounded wheels shows it.</summary>
    public void Run(TextWriter output)
    {
        var (verts, indices) = Road(100, 100, 2f);
        var bareWorld = BareWorld(verts, indices);
        // The runtime compiles hot code again, optimised, only after it has run for a while: without this the
        // rounds would measure partly unoptimised code, in both worlds alike but by different amounts.
        var jit = Stopwatch.StartNew();
        do
        {
            var warm = Scene(verts, indices);
            for (var i = 0; i < 600; i++) { Drive(warm, i); EngineRuntime.Current.RunFrame(Dt); bareWorld.Step(Dt, false); }
        } while (jit.Elapsed.TotalSeconds < JitWarmupSeconds);

        var wheels = Scene(verts, indices);
        var step = 0;
        for (var i = 0; i < Warmup; i++) { Drive(wheels, step++); EngineRuntime.Current.RunFrame(Dt); }

        var profile = PhysicsWorld.Current.Profile;
        var phases = new double[(int)PhysicsStepPhase.Count];
        var best = new double[(int)PhysicsStepPhase.Count];
        double bestSps = 0, bestBare = 0;
        long alloc = 0, grounded = 0;
        for (var round = 0; round < Rounds; round++)
        {
            var sw = Stopwatch.StartNew();
            for (var i = 0; i < Measured; i++) bareWorld.Step(Dt, false);
            bestBare = Math.Max(bestBare, Measured / sw.Elapsed.TotalSeconds);

            Array.Clear(phases);
            var before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            for (var i = 0; i < Measured; i++)
            {
                Drive(wheels, step++);
                EngineRuntime.Current.RunFrame(Dt);
                for (var p = 0; p < phases.Length; p++) phases[p] += profile.LastMicroseconds((PhysicsStepPhase)p);
            }
            sw.Stop();
            alloc += GC.GetAllocatedBytesForCurrentThread() - before;
            for (var i = 0; i < wheels.Count; i++) grounded += wheels[i].IsGrounded ? 1 : 0;
            var sps = Measured / sw.Elapsed.TotalSeconds;
            if (sps > bestSps)
            {
                bestSps = sps;
                for (var p = 0; p < phases.Length; p++) best[p] = phases[p] / Measured;
            }
        }
        output.WriteLine($"steps_per_second: {bestSps:F0}");
        output.WriteLine($"bare_steps_per_second: {bestBare:F0}");
        output.WriteLine($"bare_ratio: {bestSps / bestBare:F3}");
        output.WriteLine($"realtime_factor: {bestSps * Dt:F1}");
        output.WriteLine($"alloc_bytes_per_step: {alloc / (double)(Measured * Rounds):F1}");
        output.WriteLine($"grounded_wheels_at_round_end: {grounded / (double)(wheels.Count * Rounds):P0}");
        for (var p = 0; p < best.Length; p++)
            output.WriteLine($"phase_us_{((PhysicsStepPhase)p).ToString().ToLowerInvariant()}: {best[p]:F1}");
        SphereProbes(output, verts, indices, bestBare);
    }

    /// <summary>The same drive with sphere sweeps as the wheels' ground probes, in a fresh scene.</summary>
    private static void SphereProbes(TextWriter output, Vector3[] verts, int[] indices, double bare)
    {
        var wheels = Scene(verts, indices);
        foreach (var w in wheels) w.GroundProbeRadius = w.Radius;
        var step = 0;
        for (var i = 0; i < Warmup; i++) { Drive(wheels, step++); EngineRuntime.Current.RunFrame(Dt); }
        var profile = PhysicsWorld.Current.Profile;
        double probes = 0;
        var before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < Measured * 2; i++)
        {
            Drive(wheels, step++);
            EngineRuntime.Current.RunFrame(Dt);
            probes += profile.LastMicroseconds(PhysicsStepPhase.GroundProbes);
        }
        var sps = Measured * 2 / sw.Elapsed.TotalSeconds;
        var alloc = GC.GetAllocatedBytesForCurrentThread() - before;
        output.WriteLine($"sphere_probe_steps_per_second: {sps:F0}");
        output.WriteLine($"sphere_probe_alloc_bytes_per_step: {alloc / (double)(Measured * 2):F1}");
        output.WriteLine($"sphere_probe_bare_ratio: {sps / bare:F3}");
        output.WriteLine($"sphere_probe_phase_us_groundprobes: {probes / (Measured * 2):F1}");
    }

    private static List<WheelCollider> Scene(Vector3[] verts, int[] indices)
    {
        EngineRuntime.Reset();
        var road = new SceneObject("Road");
        road.AddComponent<MeshCollider>().SetMesh(verts, indices);
        var wheels = new List<WheelCollider>();
        for (var c = 0; c < Cars; c++) wheels.AddRange(Rig(new Vector3(StartX(c), 1.0f, -80)));
        return wheels;
    }

    /// <summary>Start places across the road; the rigs weave up to about 30 m to either side while they drive
    /// 160 m up the road, so they start between x = −70 and 35 and all stay on the mesh.</summary>
    private static float StartX(int car) => -70 + car * 15;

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

    private static World BareWorld(Vector3[] verts, int[] indices)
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
        return world;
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
