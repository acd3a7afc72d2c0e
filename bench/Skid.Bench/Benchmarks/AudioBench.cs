using System.Diagnostics;
using Skid.Engine;
using Skid.Game;

namespace Skid.Bench.Benchmarks;

/// <summary>
/// The sound of a headless drift race of four computer cars (engines computed as they play, tyre slips,
/// collisions, the race's music bed), mixed after every frame into a WAVE file the way <c>--audio-out</c>
/// does. In one run it times each frame and each frame's mix separately and counts the bytes the mix
/// allocates, after a warm-up: the mix's share of the frame's time is its cost against the game's own work.
/// </summary>
public sealed class AudioBench : IBenchmark
{
    private const float Dt = 0.02f;
    private const int Warmup = 500, Measured = 1500;
    private const string Track = "Track_DriftYard";

    public string Name => "audio";
    public string Description => "the mix of a running race: cost against the frame, allocations, faster than real time";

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
        var path = Path.Combine(Path.GetTempPath(), $"skid-audio-bench-{Environment.ProcessId}.wav");
        using (var recorder = new WavRecorder(path))
        {
            for (var i = 0; i < Warmup; i++)
            {
                runtime.RunFrame(Dt);
                recorder.Capture(AudioSystem.Current, Dt);
            }
            var frameTicks = 0L;
            var mixTicks = 0L;
            var mixBytes = 0L;
            var frames = 0;
            var clock = new Stopwatch();
            for (; frames < Measured && !GameController.RaceIsEnded; frames++)
            {
                clock.Restart();
                runtime.RunFrame(Dt);
                frameTicks += clock.ElapsedTicks;
                var before = GC.GetAllocatedBytesForCurrentThread();
                clock.Restart();
                recorder.Capture(AudioSystem.Current, Dt);
                mixTicks += clock.ElapsedTicks;
                mixBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            }
            var mixSeconds = (double)mixTicks / Stopwatch.Frequency;
            output.WriteLine($"track: {Track}");
            output.WriteLine($"cars: {GameController.AllCars.Count}");
            output.WriteLine($"voices_playing: {AudioSystem.Current.PlayingCount}");
            output.WriteLine($"measured_frames: {frames}");
            output.WriteLine($"mix_us_per_frame: {mixSeconds * 1e6 / Math.Max(1, frames):F1}");
            output.WriteLine($"frame_us_per_frame: {(double)frameTicks / Stopwatch.Frequency * 1e6 / Math.Max(1, frames):F1}");
            output.WriteLine($"mix_share_of_frame: {(double)mixTicks / Math.Max(1, frameTicks):F3}");
            output.WriteLine($"mix_realtime_factor: {frames * Dt / Math.Max(1e-9, mixSeconds):F0}");
            output.WriteLine($"mix_alloc_bytes_per_frame: {(double)mixBytes / Math.Max(1, frames):F1}");
        }
        runtime.Shutdown();
        File.Delete(path);
    }
}
