using System.Diagnostics;
using Skid.Engine;
using Skid.Game;

namespace Skid.Bench;

/// <summary>
/// Start-up: from launch (scene registration and a fresh runtime) through the start screen, a key press
/// and the loading screen to an interactive main menu (main window shown, a button focused), headless at a
/// fixed frame time with a fresh in-memory preference store. The first run in the process is the one a
/// player waits for (cold); the warm run repeats it, and the baseline is a runtime opening an empty scene,
/// measured the same way, so the ratio compares machines. Game seconds are the designed delays (loading
/// screen, window fades) that a windowed start adds on top of the work measured here.
/// </summary>
public sealed class StartupBench : IBenchmark
{
    private const int MaxFrames = 3_000;
    private const string EmptyScene = "StartupBenchEmpty";

    public string Name => "startup";
    public string Description => "launch to an interactive main menu, headless (cold and warm), against opening an empty scene";

    public void Run(TextWriter output)
    {
        var cold = Stopwatch.StartNew();
        var (frames, gameSeconds) = StartToMenu();
        cold.Stop();
        var warm = Stopwatch.StartNew();
        StartToMenu();
        warm.Stop();
        var baseline = Stopwatch.StartNew();
        const int BaselineRuns = 20;
        for (var i = 0; i < BaselineRuns; i++) OpenEmpty();
        baseline.Stop();
        var baselineMs = baseline.Elapsed.TotalMilliseconds / BaselineRuns;

        output.WriteLine($"startup_ms: {cold.Elapsed.TotalMilliseconds:F1}");
        output.WriteLine($"startup_warm_ms: {warm.Elapsed.TotalMilliseconds:F1}");
        output.WriteLine($"startup_frames: {frames}");
        output.WriteLine($"startup_game_seconds: {gameSeconds:F2}");
        output.WriteLine($"empty_scene_ms: {baselineMs:F2}");
        output.WriteLine($"warm_startup_to_empty_scene_ratio: {warm.Elapsed.TotalMilliseconds / baselineMs:F1}");
    }

    private static (int Frames, float GameSeconds) StartToMenu()
    {
        GameScenes.RegisterAll();
        Preferences.UseInMemory();
        var host = new HeadlessHost();
        if (!host.Start(new HostOptions { Scene = StartScene.SceneName, Headless = true }))
            throw new InvalidOperationException("the start scene is not registered");
        var device = new ScriptedInputDevice();
        host.Runtime.Input.Device = device;
        var frames = host.Advance(1);
        device.Press(Key.Enter);
        frames += host.Advance(1);
        device.Release(Key.Enter);
        var start = Time.RealTimeSinceStartup;
        var before = Time.FrameCount;
        if (!host.RunUntil(MenuIsInteractive, MaxFrames))
            throw new InvalidOperationException($"the main menu did not become interactive within {MaxFrames} frames");
        frames += (int)(Time.FrameCount - before);
        return (frames, Time.RealTimeSinceStartup - start);
    }

    private static bool MenuIsInteractive() =>
        Scenes.ActiveScene.Name == MainMenuScene.SceneName
        && !EngineObject.Exists(LoadingScreenUI.Instance)
        && WindowsController.Instance?.CurrentWindow is MainMenuUI { IsInitialized: true, IsAnimating: false }
        && EventSystem.Current?.Selected is not null;

    private static void OpenEmpty()
    {
        SceneRegistry.Register(EmptyScene, _ => new SceneObject("Empty"));
        var host = new HeadlessHost();
        host.Start(new HostOptions { Scene = EmptyScene, Headless = true });
        host.Advance(1);
    }
}
