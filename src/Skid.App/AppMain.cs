/*
 * Turns a command line into a running game. Run declares the options and parses them; its action
 * then stores the per-run overrides in static state, registers the scenes, and either answers a
 * listing option or packs the remaining values into a HostOptions for Execute. Execute looks the
 * wanted scene up in the registry, so the scenes must be registered before it is called. It then
 * picks the headless or the window host, whose exit code travels back through Run. Code that sets
 * up its own scenes can call RegisterScenes and Execute directly, skipping the parsing and the
 * static overrides.
 */
using System.CommandLine;
using System.Globalization;
using Skid.Engine;

namespace Skid.App;

/// <summary>The game executable: parses the running-mode options, registers the scenes and hands over to
/// the headless or the window host.</summary>
public static class AppMain
{
    /// <summary>Scene opened when no --scene is given; the game sets its start screen here.</summary>
    public static string? StartScene { get; set; } = global::StartScene.SceneName;

    /// <summary>Parses <paramref name="args"/> and runs the game; returns the process exit code (2 for a bad
    /// option or value and for an unknown scene, each with one line on <paramref name="error"/>; 1 for other
    /// failures).</summary>
    public static int Run(string[] args, TextWriter? output = null, TextWriter? error = null)
    {
        output ??= Console.Out;
        error ??= Console.Error;
        var scene = new Option<string?>("--scene") { Description = "Open this registered scene directly" };
        var headless = new Option<bool>("--headless") { Description = "Run without a window at a fixed frame time, as fast as possible" };
        var realtime = new Option<bool>("--realtime") { Description = "With --headless, keep frames in step with the wall clock (online play needs it)" };
        var frames = WholeNumberOption("--frames", "Quit after this many frames", 0, int.MaxValue, "");
        var screenshot = new Option<string?>("--screenshot") { Description = "Save the last frame to this image file" };
        var profile = new Option<string?>("--profile") { Description = "Use a separate preference store" };
        // Validators run during parsing, so a bad value is reported before the action below has
        // changed any static state or opened a store.
        profile.Validators.Add(r =>
        {
            var name = r.GetValueOrDefault<string?>();
            if (name is not null && !Preferences.IsValidProfileName(name))
                r.AddError($"--profile '{name}': use 1 to 64 letters, digits, '-' or '_'");
        });
        var mobile = new Option<bool>("--mobile") { Description = "Behave as on a phone" };
        var language = new Option<string?>("--language") { Description = "Language of the texts, e.g. English, Russian, German" };
        var width = WholeNumberOption("--width", "Window width in pixels when it opens (default 1280)", MinWindowSize, MaxWindowSize, " of pixels");
        var height = WholeNumberOption("--height", "Window height in pixels when it opens (default 720)", MinWindowSize, MaxWindowSize, " of pixels");
        var quality = new Option<string?>("--quality") { Description = $"Quality level for this run (the stored one stays as it is): {string.Join(", ", QualityState.DefaultLevels.Select(l => l.Name))} or 0..{QualityState.DefaultLevels.Count - 1}" };
        quality.Validators.Add(r =>
        {
            // A throwaway QualityState is used only to check the text. The text itself travels on
            // in HostOptions, so this check does not apply a level.
            if (r.GetValueOrDefault<string?>() is { } q && !new QualityState().TryParseLevel(q, out _, out var why)) r.AddError($"--quality {why}");
        });
        var listScenes = new Option<bool>("--list-scenes") { Description = "Print the registered scenes and exit" };
        var listTracks = new Option<bool>("--list-tracks") { Description = "Print the scene names of the tracks, one a line, and exit" };
        var cars = new Option<int?>("--cars") { Description = $"Cars on a track opened with --scene (default {Skid.Game.Race.RaceScenes.DebugFieldSize}, at most the grid's {Skid.Game.Race.Tracks.TrackFurniture.GridPlaces})" };
        cars.Validators.Add(r =>
        {
            // An absent --cars gives null, which fails the first pattern and so passes validation.
            // GridPlaces has to stay a compile-time constant, because a relational pattern accepts
            // nothing else.
            if (r.GetValueOrDefault<int?>() is { } n && n is < 1 or > Skid.Game.Race.Tracks.TrackFurniture.GridPlaces)
                r.AddError($"--cars must be 1 to {Skid.Game.Race.Tracks.TrackFurniture.GridPlaces}, got {n}");
        });
        var uiTexts = new Option<string?>("--ui-texts") { Description = "With --frames: write the texts the UI drew in the last frame and their boxes on screen to this file (window only)" };
        var audioOut = new Option<string?>("--audio-out") { Description = "Write the sound of the run to this WAVE file instead of playing it (works headless and without a sound device)" };
        var autopilot = new Option<bool>("--autopilot") { Description = "On a track opened with --scene, computer drivers drive every car, the player's too, and the results are printed at the end" };
        var frameTime = new Option<float?>("--frame-time")
        {
            Description = "Seconds of game time per frame: the headless step (default 1/60), and in the window a fixed step in place of the measured time, so a screenshot after --frames shows the same moment on every run",
            CustomParser = r =>
            {
                var token = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
                // The invariant culture makes 0.02 parse alike on every machine, while 0,02 is
                // refused. NaN parses as a float but fails both comparisons, so it ends in the
                // error below too.
                if (float.TryParse(token, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s >= 0.001f && s <= 1f) return s;
                r.AddError($"--frame-time must be a number of seconds from 0.001 to 1, got '{token}'");
                return null;
            },
        };
        var localPort = WholeNumberOption("--local-port", "Loopback port of the built-in local region for this run (0: a free one, which only this process's clients find)", 0, 65535, "");
        var onlineScript = new Option<string?>("--online-script") { Description = "Play online as a scripted player (a JSON file: nick, server, create / joinHostedBy / join / random, car, track, players, leaveAt, quitAt, stayInRoom, timeout, report); the computer drives; use with --headless --realtime" };
        var laps = WholeNumberOption("--laps", "Laps of every race of this run instead of the track's (short test races; every player of an online race gives the same)", 1, 99, "");
        var regions = new Option<string?>("--regions") { Description = "Read the online regions from this file instead of the game's content/Network/regions.json" };
        var frameProfile = new Option<bool>("--frame-profile") { Description = "At the end of the run, print the mean time of each phase of the frame (phase_ms_<phase>: ms)" };
        var rivalColor = new Option<string?>("--rival-color") { Description = "On a track opened with --scene, paint the other cars this colour (RRGGBB), to pick them out in a screenshot" };
        rivalColor.Validators.Add(r =>
        {
            // The validator and the action share ParseHexColor, so a text accepted here cannot
            // turn into null later. FF8000 gives red 255/255, green 128/255 and blue 0, while
            // #FF8000 has seven characters and is refused.
            if (r.GetValueOrDefault<string?>() is { } hex && ParseHexColor(hex) is null) r.AddError($"--rival-color must be six hex digits RRGGBB, got '{hex}'");
        });

        // An option is recognised on the command line only when it is listed here; declaring it
        // above is not enough.
        var root = new RootCommand("Skid, a car-racing game")
        {
            scene, headless, realtime, frames, screenshot, profile, mobile, language, width, height, quality, listScenes,
            listTracks, autopilot, cars, audioOut, rivalColor, frameTime, frameProfile, uiTexts, localPort, onlineScript, regions, laps,
        };
        // This only stores the action. It runs from Invoke at the end of the method, once parsing
        // has produced no errors.
        root.SetAction(parsed =>
        {
            // These settings are static and outlive a call, so they are assigned even when their
            // option is absent: without --cars the field size goes back to DebugFieldSize, and
            // without --rival-color the colour goes back to null.
            Skid.Game.Race.RaceScenes.Autopilot = parsed.GetValue(autopilot);
            Skid.Game.Race.RaceScenes.FieldSize = parsed.GetValue(cars) ?? Skid.Game.Race.RaceScenes.DebugFieldSize;
            Skid.Game.Race.RaceScenes.RivalColor = parsed.GetValue(rivalColor) is { } hex ? ParseHexColor(hex) : null;
            RaceResultsReport.Output = output;
            // The test is for null and not for zero, because port 0 is a valid request for a free
            // port.
            if (parsed.GetValue(localPort) is { } port) OnlineRegions.LocalPortOverride = port;
            WorldLoading.LapsForThisRun = parsed.GetValue(laps);
            if (parsed.GetValue(regions) is { } regionFile)
            {
                // Checked before loading, so a mistyped path ends in one line and the
                // bad-arguments code.
                if (!File.Exists(regionFile))
                {
                    error.WriteLine($"--regions {regionFile}: no such file");
                    return HostExitCodes.BadArguments;
                }
                OnlineRegions.FileOverride = Skid.Velmar.RegionList.Load(regionFile);
            }
            if (parsed.GetValue(onlineScript) is { } scriptFile)
            {
                // Load signals failure by returning null and puts the reason in its out parameter,
                // which becomes the error line.
                OnlineScript.ForThisRun = OnlineScript.Load(scriptFile, out var why);
                if (OnlineScript.ForThisRun is null)
                {
                    error.WriteLine(why);
                    return HostExitCodes.BadArguments;
                }
            }
            // Registration has to precede both the scene listing, which prints the registry, and
            // Execute, which searches it. On failure the error line has already been written, so
            // only the exit code is left to return.
            if (!TryRegisterScenes(error)) return HostExitCodes.Failure;
            if (parsed.GetValue(listTracks))
            {
                // The list of tracks can hold null entries, which are skipped. When both listing
                // options are given, this one answers and the scene listing is not reached.
                foreach (var track in B.GameSettings.Tracks)
                    if (track is not null) output.WriteLine(track.SceneName);
                return HostExitCodes.Success;
            }
            if (parsed.GetValue(listScenes))
            {
                // A negative build index marks a scene without a number to show, so it is printed
                // by name alone; index 3 would add (#3) after the name.
                foreach (var d in SceneRegistry.All) output.WriteLine(d.BuildIndex >= 0 ? $"{d.Name} (#{d.BuildIndex})" : d.Name);
                return HostExitCodes.Success;
            }
            // FrameTime falls back to 1/60, so by itself it cannot tell whether --frame-time was
            // given; FixedFrameTime carries that. With --frame-time 0.02 the pair is 0.02 and
            // true, without the option 1/60 and false. The start scene is read here, at run time,
            // so a caller may set StartScene up to this point.
            var options = new HostOptions
            {
                Scene = parsed.GetValue(scene) ?? StartScene,
                Headless = parsed.GetValue(headless),
                Realtime = parsed.GetValue(realtime),
                Frames = parsed.GetValue(frames),
                ScreenshotPath = parsed.GetValue(screenshot),
                Profile = parsed.GetValue(profile),
                Mobile = parsed.GetValue(mobile),
                Language = KnownLanguageOrNull(parsed.GetValue(language)),
                Width = parsed.GetValue(width),
                Height = parsed.GetValue(height),
                Quality = parsed.GetValue(quality),
                AudioOutPath = parsed.GetValue(audioOut),
                FrameTime = parsed.GetValue(frameTime) ?? 1f / 60f,
                FixedFrameTime = parsed.GetValue(frameTime) is not null,
                UiTextsPath = parsed.GetValue(uiTexts),
            };
            // The code is held instead of returned at once, so that the frame profile is written
            // whether or not the run succeeded.
            var code = Execute(options, error);
            // The host ran the process's runtime; its profile stays readable after the run.
            if (parsed.GetValue(frameProfile)) EngineRuntime.Current.Profiler.WriteAverages(output);
            return code;
        });
        var parsedArgs = root.Parse(args);
        // Every parse error gets its own line, so several bad options show up in one go, and
        // nothing of the game has been started yet.
        if (parsedArgs.Errors.Count > 0)
        {
            foreach (var e in parsedArgs.Errors) error.WriteLine(e.Message);
            return HostExitCodes.BadArguments;
        }
        // Passing the writers on sends the command-line library's own output to the same place as
        // the game's.
        return parsedArgs.Invoke(new InvocationConfiguration { Output = output, Error = error });
    }

    /// <summary>
    /// Both limits are inclusive and apply to width and height alike: 64 and 8192 are accepted, 63
    /// and 8193 are not.
    /// </summary>
    public const int MinWindowSize = 64, MaxWindowSize = 8192;

    /// <summary>An integer option from <paramref name="min"/> to <paramref name="max"/>; anything else (a word,
    /// a fraction, a number out of range or too long for an integer) is a parse error naming the option.</summary>
    private static Option<int?> WholeNumberOption(string name, string description, int min, int max, string unit) => new(name)
    {
        Description = description,
        CustomParser = r =>
        {
            // With no token the text is empty, which fails the parse below and ends in the same
            // error as a wrong word.
            var token = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
            // Allowing a sign lets -5 parse and then fail the range check. A fraction, surrounding
            // spaces, digit grouping or a number too long for an int fails in TryParse instead.
            if (int.TryParse(token, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) && value >= min && value <= max)
                return value;
            // The unit follows "number" directly, so it must bring its own leading space or be
            // empty: " of pixels" reads "a whole number of pixels from 64 to 8192".
            r.AddError($"{name} must be a whole number{unit} from {min} to {max}, got '{token}'");
            return null;
        },
    };

    /// <summary>The language given on the command line when the game knows it; otherwise a warning and null,
    /// so the system language is used.</summary>
    private static string? KnownLanguageOrNull(string? language)
    {
        // A null or blank value counts as not given and passes through without a warning.
        if (string.IsNullOrWhiteSpace(language) || Languages.IsKnown(language)) return language;
        Log.Warning($"--language '{language}' is not a language the game knows; using {Languages.FromEnvironment()}");
        return null;
    }

    /// <summary>Checks the scene, applies the options and runs the chosen host.</summary>
    public static int Execute(HostOptions options, TextWriter error)
    {
        // Both scene checks come before any option is applied, so an unknown scene leaves the
        // application settings and the preference store as they were.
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
        // Without a profile the current store is left alone. The windowed start-up probe depends
        // on this: it selects the in-memory store before calling Execute. Options and store are
        // set before the host is created, so the host starts with them in place.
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

    /// <summary>Registers the scenes; shipped content the game cannot run without ends the start with one
    /// line (after the loader's own) instead of a stack trace.</summary>
    private static bool TryRegisterScenes(TextWriter error)
    {
        try
        {
            // The required content is checked before any scene is registered, so when it is
            // missing the registry is not left half filled.
            B.RequireSectionsWithoutBuiltIn();
            RegisterScenes();
            return true;
        }
        catch (MissingAssetException e)
        {
            // Only a missing asset is turned into a line and a false result, which Run maps to the
            // failure code. Other exceptions pass through to the caller.
            error.WriteLine($"Cannot start the game: {e.Message}");
            return false;
        }
    }

    /// <summary>Every scene the executable can open: the engine's labs, the app's own test scenes and the game's.</summary>
    public static void RegisterScenes()
    {
        // The windowed start-up probe also calls this directly, without the content check. It then
        // registers the start scene again with its own builder wrapped around the one found here,
        // so the game's scenes must be in the registry when this returns.
        Skid.Labs.LabScenes.RegisterAll();
        AppScenes.RegisterAll();
        Skid.Game.GameScenes.RegisterAll();
    }

    /// <summary>An opaque colour from six hex digits RRGGBB, or null when the text is not one.</summary>
    private static Color? ParseHexColor(string hex) =>
        hex.Length == 6 && int.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v)
            ? new Color(((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f)
            : null;
}
