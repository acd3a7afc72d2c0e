using System.Diagnostics;
using System.Globalization;
using Skid.Engine;
using Skid.Game;

namespace Skid.Bench;

/// <summary>
/// Start-up, two ways. In process and headless: from launch (scene registration and a fresh runtime)
/// through the start screen, a key press and the loading screen to an interactive main menu (main window
/// shown, a button focused), at a fixed frame time with a fresh in-memory preference store. The first run
/// in the process is the one a player waits for (cold); the warm run repeats it, and the baseline is a
/// runtime opening an empty scene, measured the same way, so the ratio compares machines. Game seconds are
/// the designed delays (loading screen, window fades) that a windowed start adds on top of the work
/// measured here.
/// <para>In the window (needs a display, Xvfb will do): a fresh process started through the game's own
/// entry path, timed from the moment it is started to the first frame shown on which the start screen takes
/// a key (<c>window_startup_ms</c>), then, with a key pressed on that frame, to the first frame shown of an
/// interactive main menu (<c>window_menu_ms</c>). Medians of <see cref="WindowRuns"/> launches, one at a time.
/// Target: the interactive menu within 1.5 s.</para>
/// </summary>
public sealed class StartupBench : IBenchmark
{
    private const int MaxFrames = 3_000, WindowRuns = 5;
    private const string EmptyScene = "StartupBenchEmpty", WindowChildVariable = "SKID_BENCH_STARTUP_WINDOW";
    private static readonly TimeSpan ChildTimeout = TimeSpan.FromSeconds(60);

    public string Name => "startup";
    public string Description => "launch to an interactive main menu: headless in process (cold and warm) against opening an empty scene, and a real windowed launch";

    public void Run(TextWriter output)
    {
        if (Environment.GetEnvironmentVariable(WindowChildVariable) is "1")
        {
            WindowStartupProbe.Run(output);
            return;
        }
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
        MeasureWindowedLaunches(output);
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

    internal static bool MenuIsInteractive() =>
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

    private static void MeasureWindowedLaunches(TextWriter output)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            output.WriteLine("error_window: no display (set DISPLAY or run under Xvfb)");
            return;
        }
        var startup = new List<double>();
        var menu = new List<double>();
        for (var run = 0; run < WindowRuns; run++)
        {
            var start = Skid.Bench.Benchmarks.RenderBench.SelfStartInfo(benchmark: "startup");
            start.Environment[WindowChildVariable] = "1";
            var launched = Stopwatch.GetTimestamp();
            using var child = Process.Start(start) ?? throw new InvalidOperationException("the benchmark could not start itself");
            var stderr = child.StandardError.ReadToEndAsync();
            var stdout = child.StandardOutput.ReadToEndAsync();
            if (!child.WaitForExit(ChildTimeout))
            {
                child.Kill(entireProcessTree: true);
                output.WriteLine($"error_window: no interactive menu within {ChildTimeout.TotalSeconds:0} s");
                return;
            }
            var marks = stdout.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                .Select(l => l.Split(": ", 2)).Where(p => p.Length == 2 && long.TryParse(p[1], out _))
                .ToDictionary(p => p[0], p => long.Parse(p[1], CultureInfo.InvariantCulture));
            if (child.ExitCode != 0 || !marks.ContainsKey(WindowStartupProbe.StartScreenMark) || !marks.ContainsKey(WindowStartupProbe.MenuMark))
            {
                var why = stderr.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault() ?? "no output";
                output.WriteLine($"error_window: exit code {child.ExitCode}, {why}");
                return;
            }
            startup.Add(Stopwatch.GetElapsedTime(launched, marks[WindowStartupProbe.StartScreenMark]).TotalMilliseconds);
            menu.Add(Stopwatch.GetElapsedTime(launched, marks[WindowStartupProbe.MenuMark]).TotalMilliseconds);
        }
        startup.Sort();
        menu.Sort();
        output.WriteLine($"window_runs: {WindowRuns}");
        output.WriteLine($"window_startup_ms: {startup[WindowRuns / 2]:F0}");
        output.WriteLine($"window_menu_ms: {menu[WindowRuns / 2]:F0}");
        output.WriteLine($"window_menu_ms_max: {menu[^1]:F0}");
    }
}
