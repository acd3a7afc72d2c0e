using Skid.Engine;
using Skid.Game;

namespace Skid.Bench.Benchmarks;

/// <summary>
/// A headless drift race of four computer cars with the car effects running (smoke, dust, skid trails,
/// collision sounds, engine and slip sounds, body roll, follow camera). Measures the bytes allocated per
/// physics step (one step per frame) with the effects on, then over as many steps with the per-car sound and
/// body roll switched off and the smoke and trails stopped: the difference is what the effects allocate.
/// </summary>
public sealed class EffectsBench : IBenchmark
{
    private const float Dt = 0.02f;
    private const int Warmup = 1000, Measured = 1000;   // warm-up past the trails' display time, so the pools are full
    private const string Track = "Track_DriftYard";

    public string Name => "effects";
    public string Description => "car effects and sounds in a running race: allocations per physics step";

    public void Run(TextWriter output)
    {
        EngineRuntime.Reset();
        Preferences.UseInMemory();
        GameScenes.RegisterAll();
        GameOptions.EnableAI = true;
        Time.FixedDeltaTime = Dt;
        Scenes.Load(Track);
        var runtime = EngineRuntime.Current;
        for (var i = 0; i < 2000 && !GameController.RaceIsStarted; i++) runtime.RunFrame(Dt);
        if (GameController.PlayerCar is { } player)
        {
            if (player.GetComponent<UserControl>() is { } user) user.Enabled = false;
            player.SceneObject.AddComponent<DriftAIControl>();
        }
        for (var i = 0; i < Warmup; i++) runtime.RunFrame(Dt);

        var withEffects = Measure(runtime);
        SetEffects(false);
        for (var i = 0; i < 50; i++) runtime.RunFrame(Dt);
        var without = Measure(runtime);

        output.WriteLine($"track: {Track}");
        output.WriteLine($"cars: {GameController.AllCars.Count}");
        output.WriteLine($"alloc_bytes_per_step_with_effects: {withEffects:F1}");
        output.WriteLine($"alloc_bytes_per_step_without_effects: {without:F1}");
        output.WriteLine($"alloc_bytes_per_step: {Math.Max(0, withEffects - without):F1}");
        runtime.Shutdown();
    }

    private static double Measure(EngineRuntime runtime)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        var steps = 0;
        for (; steps < Measured && !GameController.RaceIsEnded; steps++) runtime.RunFrame(Dt);
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)Math.Max(1, steps);
    }

    private static void SetEffects(bool on)
    {
        foreach (var car in GameController.AllCars)
        {
            if (car.GetComponent<CarSoundController>() is { } sound) sound.Enabled = on;
            if (car.GetComponent<BodyTilt>() is { } tilt) tilt.Enabled = on;
            var wheels = car.Wheels;
            for (var i = 0; i < wheels.Length; i++) wheels[i].StopEmitFX = !on;
        }
    }
}
