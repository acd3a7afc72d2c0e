using System.Diagnostics;
using Skid.Engine;

namespace Skid.Bench;

/// <summary>
/// The child side of the windowed start-up: runs the game through its own entry path (scenes registered
/// as the executable does, the window host) with a fresh in-memory preference store, and watches the frames
/// from the draw phase, after each frame is shown. It prints the monotonic clock's reading (the parent's
/// clock too) when the first frame showing the start screen waiting for a key is shown; presses a key on
/// the next frame, as a player would; and prints it again, then quits, once a frame shows the interactive
/// main menu.
/// </summary>
internal static class WindowStartupProbe
{
    public const string StartScreenMark = "start_screen_shown_at", MenuMark = "menu_shown_at";

    private enum Stage { WaitingForStartScreen, PressingKey, WaitingForMenu, Done }

    public static void Run(TextWriter output)
    {
        Skid.App.AppMain.RegisterScenes();
        Preferences.UseInMemory();
        var start = SceneRegistry.Find(StartScene.SceneName) ?? throw new InvalidOperationException("the start scene is not registered");
        SceneRegistry.Register(StartScene.SceneName, scene =>
        {
            start.Build(scene);
            new SceneObject("Startup Probe").AddComponent<Watcher>().Output = output;
        }, start.BuildIndex);
        var code = Skid.App.AppMain.Execute(new HostOptions { Scene = StartScene.SceneName }, Console.Error);
        if (code != 0) Environment.ExitCode = code;
    }

    /// <summary>Hooks the draw phase once the window host has set it up (the first frame's update).</summary>
    private sealed class Watcher : Component
    {
        public TextWriter Output = TextWriter.Null;

        protected override void Start()
        {
            var runtime = EngineRuntime.Current;
            var draw = runtime.Phases.Draw ?? throw new InvalidOperationException("the window host has no draw phase");
            var realDevice = runtime.Input.Device;
            var key = new ScriptedInputDevice();
            key.Press(Key.Enter);
            var stage = Stage.WaitingForStartScreen;
            runtime.Phases.Draw = () =>
            {
                draw();
                switch (stage)
                {
                    case Stage.WaitingForStartScreen when Scenes.FindObjectOfType<AttentionUI>() is not null:
                        Output.WriteLine($"{StartScreenMark}: {Stopwatch.GetTimestamp()}");
                        runtime.Input.Device = key;
                        stage = Stage.PressingKey;
                        break;
                    case Stage.PressingKey:
                        runtime.Input.Device = realDevice;
                        stage = Stage.WaitingForMenu;
                        break;
                    case Stage.WaitingForMenu when StartupBench.MenuIsInteractive():
                        Output.WriteLine($"{MenuMark}: {Stopwatch.GetTimestamp()}");
                        Output.Flush();
                        stage = Stage.Done;
                        Application.Quit();
                        break;
                }
            };
        }
    }
}
