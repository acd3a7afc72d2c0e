using System.CommandLine;
using Skid.Engine;

namespace Skid.App;

/// <summary>The game executable: parses the running-mode options, registers the scenes and hands over to
/// the headless or the window host.</summary>
public static class AppMain
{
    /// <summary>Scene opened when no --scene is given; the game sets its start screen here.</summary>
    public static string? StartScene { get; set; } = global::StartScene.SceneName;

    /// <summary>Parses <paramref name="args"/> and runs the game; returns the process exit code (2 for an
    /// unknown scene, 1 for other failures and bad options).</summary>
    public static int Run(string[] args, TextWriter? output = null, TextWriter? error = null)
    {
        output ??= Console.Out;
        error ??= Console.Error;
        var scene = new Option<string?>("--scene") { Description = "Open this registered scene directly" };
        var headless = new Option<bool>("--headless") { Description = "Run without a window at a fixed frame time, as fast as possible" };
        var frames = new Option<int?>("--frames") { Description = "Quit after this many frames" };
        frames.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int?>() is < 0) r.AddError("--frames must be 0 or more");
        });
        var screenshot = new Option<string?>("--screenshot") { Description = "Save the last frame to this image file" };
        var profile = new Option<string?>("--profile") { Description = "Use a separate preference store" };
        profile.Validators.Add(r =>
        {
            var name = r.GetValueOrDefault<string?>();
            if (name is not null && !Preferences.IsValidProfileName(name))
                r.AddError($"--profile '{name}': use 1 to 64 letters, digits, '-' or '_'");
        });
        var mobile = new Option<bool>("--mobile") { Description = "Behave as on a phone" };
        var language = new Option<string?>("--language") { Description = "Language of the texts, e.g. English, Russian, German" };
        var width = WindowSizeOption("--width", "Window width in pixels when it opens (default 1280)");
        var height = WindowSizeOption("--height", "Window height in pixels when it opens (default 720)");
        var quality = new Option<string?>("--quality") { Description = $"Quality level to start the window at: {string.Join(", ", QualityState.DefaultLevels.Select(l => l.Name))} or 0..{QualityState.DefaultLevels.Count - 1}" };
        quality.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string?>() is { } q && !new QualityState().TryParseLevel(q, out _, out var why)) r.AddError($"--quality {why}");
        });
        var listScenes = new Option<bool>("--list-scenes") { Description = "Print the registered scenes and exit" };
        var listTracks = new Option<bool>("--list-tracks") { Description = "Print the scene names of the tracks, one a line, and exit" };
        var autopilot = new Option<bool>("--autopilot") { Description = "On a track opened with --scene, computer drivers drive every car, the player's too, and the results are printed at the end" };

        var root = new RootCommand("Skid, a car-racing game")
        {
            scene, headless, frames, screenshot, profile, mobile, language, width, height, quality, listScenes,
            listTracks, autopilot,
        };
        root.SetAction(parsed =>
        {
            Skid.Game.Race.RaceScenes.Autopilot = parsed.GetValue(autopilot);
            RaceResultsReport.Output = output;
            RegisterScenes();
            if (parsed.GetValue(listTracks))
            {
                foreach (var track in B.GameSettings.Tracks)
                    if (track is not null) output.WriteLine(track.SceneName);
                return HostExitCodes.Success;
            }
            if (parsed.GetValue(listScenes))
            {
                foreach (var d in SceneRegistry.All) output.WriteLine(d.BuildIndex >= 0 ? $"{d.Name} (#{d.BuildIndex})" : d.Name);
                return HostExitCodes.Success;
            }
            var options = new HostOptions
            {
                Scene = parsed.GetValue(scene) ?? StartScene,
                Headless = parsed.GetValue(headless),
                Frames = parsed.GetValue(frames),
                ScreenshotPath = parsed.GetValue(screenshot),
                Profile = parsed.GetValue(profile),
                Mobile = parsed.GetValue(mobile),
                Language = parsed.GetValue(language),
                Width = parsed.GetValue(width),
                Height = parsed.GetValue(height),
                Quality = parsed.GetValue(quality),
            };
            return Execute(options, error);
        });
        return root.Parse(args).Invoke(new InvocationConfiguration { Output = output, Error = error });
    }

    public const int MinWindowSize = 64, MaxWindowSize = 8192;

    private static Option<int?> WindowSizeOption(string name, string description)
    {
        var option = new Option<int?>(name) { Description = description };
        option.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int?>() is { } v && v is < MinWindowSize or > MaxWindowSize)
                r.AddError($"{name} must be {MinWindowSize} to {MaxWindowSize} pixels, got {v}");
        });
        return option;
    }

    /// <summary>Checks the scene, applies the options and runs the chosen host.</summary>
    public static int Execute(HostOptions options, TextWriter error)
    {
        if (options.Scene is null)
        {
            error.WriteLine("No start scene: pass --scene NAME (--list-scenes names them)");
            return HostExitCodes.UnknownScene;
        }
        if (SceneRegistry.Find(options.Scene) is null)
        {
            error.WriteLine($"Unknown scene '{options.Scene}' (--list-scenes names them)");
            return HostExitCodes.UnknownScene;
        }
        Application.Configure(options);
        if (options.Profile is not null) Preferences.UseProfile(options.Profile);
        IHost? host = options.Headless ? new HeadlessHost() : CreateWindowHost();
        if (host is null)
        {
            error.WriteLine("No window backend is available in this build; run with --headless");
            return HostExitCodes.Failure;
        }
        return host.Run(options);
    }

    /// <summary>The window host, created only for window mode so headless runs never load the native
    /// window library. Null while the app has no window backend.</summary>
    private static IHost? CreateWindowHost() => new Skid.Engine.Raylib.WindowHost();

    /// <summary>Every scene the executable can open: the engine's labs, the app's own test scenes and the game's.</summary>
    public static void RegisterScenes()
    {
        Skid.Labs.LabScenes.RegisterAll();
        AppScenes.RegisterAll();
        Skid.Game.GameScenes.RegisterAll();
    }
}
