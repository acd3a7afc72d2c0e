using Skid.Engine;
using Skid.Game;

namespace Skid.Bench.Benchmarks;

/// <summary>
/// A headless drift race of four computer cars with the car effects running (smoke, dust, skid trails,
/// collision sounds, engine and slip sounds, body roll, follow camera), run twice from the same start: once
/// with the effects on, once with the per-car sound and body roll switched off, the smoke and trails stopped
/// and the collision sounds unsubscribed. Both runs measure the bytes allocated per physics step (one step
/// per frame) over the same stretch of the race, after a warm-up past the trails' display time; the
/// difference is what the effects allocate, the rest is the physics, the drivers and the race.
/// </summary>
public sealed class EffectsBench : IBenchmark
{
    private const float Dt = 0.02f;
    private const int Warmup = 1000, Measured = 1500;
    private const string Track = "Track_DriftYard";

    public string Name => "effects";
    public string Description => "car effects and sounds in a running race: allocations per physics step";

    public void Run(TextWriter output)
    {
        var (withEffects, cars, steps) = Race(effects: true);
        var (without, _, _) = Race(effects: false);
        output.WriteLine($"track: {Track}");
        output.WriteLine($"cars: {cars}");
        output.WriteLine($"measured_steps: {steps}");
        output.WriteLine($"alloc_bytes_per_step_with_effects: {withEffects:F1}");
        output.WriteLine($"alloc_bytes_per_step_without_effects: {without:F1}");
        output.WriteLine($"alloc_bytes_per_step: {Math.Max(0, withEffects - without):F1}");
    }

    private static (double BytesPerStep, int Cars, int Steps) Race(bool effects)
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
        if (!effects) SwitchOffEffects();
        for (var i = 0; i < Warmup; i++) runtime.RunFrame(Dt);

        var before = GC.GetAllocatedBytesForCurrentThread();
        var steps = 0;
        for (; steps < Measured && !GameController.RaceIsEnded; steps++) runtime.RunFrame(Dt);
        var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)Math.Max(1, steps);
        var cars = GameController.AllCars.Count;
        runtime.Shutdown();
        return (bytes, cars, steps);
    }

    private static void SwitchOffEffects()
    {
        var fx = FXController.Instance;
        foreach (var car in GameController.AllCars)
        {
            if (car.GetComponent<CarSoundController>() is { } sound) sound.Enabled = false;
            if (car.GetComponent<BodyTilt>() is { } tilt) tilt.Enabled = false;
            if (fx is not null) car.CollisionAction -= fx.PlayCollisionSound;
            var wheels = car.Wheels;
            for (var i = 0; i < wheels.Length; i++) wheels[i].StopEmitFX = true;
        }
    }
}
