using System.Diagnostics;
using System.Numerics;
using Skid.Engine;
using Skid.Game.TestTrack;

namespace Skid.Bench.Benchmarks;

/// <summary>Eight real car templates driving the test track under scripted controls, against the same
/// scene with the car layer switched off (the bodies and physics wheels stay, the controllers do not run),
/// measured in the same run.</summary>
public sealed class CarPhysicsBench : IBenchmark
{
    private const float Dt = 0.02f;
    private const int Cars = 8, Warmup = 200, Measured = 1000;

    public string Name => "car-physics";
    public string Description => "physics steps of 8 driven car templates on the test track against the bare bodies";

    public void Run(TextWriter output)
    {
        var bare = StepsPerSecond(carLayer: false, out _);
        var full = StepsPerSecond(carLayer: true, out var alloc);
        output.WriteLine($"steps_per_second: {full:F0}");
        output.WriteLine($"bare_steps_per_second: {bare:F0}");
        output.WriteLine($"car_layer_cost_ratio: {bare / full:F3}");
        output.WriteLine($"alloc_bytes_per_step: {alloc:F1}");
    }

    private static double StepsPerSecond(bool carLayer, out double allocPerStep)
    {
        EngineRuntime.Reset();
        TestTrackScene.Register();
        Scenes.Load(TestTrackScene.SceneName);
        var cars = new List<CarController>();
        foreach (var c in Scenes.ActiveScene.RootObjects)
            if (c.GetComponent<CarController>() is { } player) cars.Add(player);
        for (var i = cars.Count; i < Cars; i++)
        {
            var (position, rotation) = TestTrackScene.GridPlace(i);
            cars.Add(Templates.Instantiate(TestTrackScene.PlayerCarTemplate, position + new Vector3(0, 0.6f, 0), rotation)!.GetComponent<CarController>()!);
        }
        foreach (var car in cars)
        {
            foreach (var d in car.SceneObject.GetComponents<Component>()) if (d is not CarController and not Rigidbody and not Collider) d.Enabled = false;
            car.Enabled = carLayer;
        }
        for (var i = 0; i < Warmup; i++) Step(cars, i);
        var before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < Measured; i++) Step(cars, Warmup + i);
        sw.Stop();
        allocPerStep = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)Measured;
        return Measured / sw.Elapsed.TotalSeconds;
    }

    /// <summary>Full throttle with a slow weave and a hand-brake pull now and then.</summary>
    private static void Step(List<CarController> cars, int step)
    {
        for (var i = 0; i < cars.Count; i++)
            if (cars[i].Enabled) cars[i].UpdateControls(0.4f * MathF.Sin(step * 0.02f + i), 1f, step % 300 > 280);
        EngineRuntime.Current.RunFrame(Dt);
    }
}
