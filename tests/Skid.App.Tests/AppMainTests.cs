/*
 * Runs the game's command line in-process through AppMain.Run and checks the exit code, the two
 * captured texts and the engine state left behind. Every test goes through the private Run helper,
 * then reads statics such as Time, Scenes, Application and EngineRuntime.Current, which still
 * describe the run that just ended. In the cases tested, 0 is a finished run, 2 a command line
 * that cannot be used and 1 a failure while starting or writing. Tests that swap
 * Resources.ContentRoot or AppMain.StartScene put the old value back in a finally block, since
 * later tests read the same statics.
 */
using Skid.App;
using Skid.Engine;

namespace Skid.App.Tests;

public class AppMainTests
{
    /// <summary>
    /// Each call gets fresh writers, so a test that runs the game twice sees only the second run's
    /// text the second time.
    /// </summary>
    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = AppMain.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void FrameProfile_PrintsEveryPhaseOfTheFramesThatRan()
    {
        var (code, output, err) = Run("--headless", "--scene", "Empty", "--frames", "30", "--frame-profile");
        // Code and error text are compared as one pair, so a failed run shows its message in the
        // assertion output.
        Assert.Equal((0, ""), (code, err));
        // Trimming also takes off the carriage return of Windows line ends, which the exact match
        // on "profiled_frames: 30" needs. The timings vary, so those lines are matched by prefix
        // only.
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Contains(lines, l => l.StartsWith("phase_ms_update: ", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("phase_ms_fixed_update: ", StringComparison.Ordinal));
        Assert.Contains("profiled_frames: 30", lines);
    }

    [Fact]
    public void HeadlessRun_OfTheEmptyScene_RunsTheFramesAndExitsZero()
    {
        var (code, _, err) = Run("--headless", "--scene", "Empty", "--frames", "600");
        Assert.Equal(0, code);
        Assert.Equal("", err);
        Assert.Equal(600, Time.FrameCount);
        var spinner = Scenes.FindObjectOfType<Spinner>()!;
        // Ten seconds at 90°/s: 900°, so it faces backwards.
        var forward = spinner.Transform.Forward;
        // 600 frames at 60 a second make the ten seconds; 900° is two full turns plus 180°, so
        // forward goes from +Z to -Z. Three decimals leave room for the rounding that builds up
        // over the frames.
        Assert.Equal(-1f, forward.Z, 3);
        Assert.Equal(0f, forward.X, 3);
    }

    [Fact]
    public void HeadlessRun_WithRealtime_IsPacedToTheWallClock()
    {
        // Started before the run, so start-up time can only lengthen the measurement. There is
        // just a lower bound, and a slow machine cannot fail the test.
        var wall = System.Diagnostics.Stopwatch.StartNew();
        var (code, _, err) = Run("--headless", "--realtime", "--scene", "Empty", "--frames", "30");
        Assert.Equal((0, ""), (code, err));
        Assert.True(EngineRuntime.Current.Time.PacedToWallClock);
        Assert.True(wall.Elapsed.TotalSeconds >= 0.5, "30 frames at 60 a second last half a second");
    }

    /// <summary>
    /// Each row pairs a command line with its whole error text. The --frames rows cover a negative
    /// number, a non-number and 99999999999, which overflows a 32-bit integer yet must give the
    /// same message as the others. "1e9" shows that exponent notation is no whole number here, and
    /// 100000 is well formed but above the limit of 8192.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--headless", "--scene", "NoSuchScene", "--frames", "5" }, "Unknown scene 'NoSuchScene' (--list-scenes names them)")]
    [InlineData(new[] { "--headless", "--scene", "Empty", "--frames", "-1" }, "--frames must be a whole number from 0 to 2147483647, got '-1'")]
    [InlineData(new[] { "--headless", "--scene", "Empty", "--frames", "abc" }, "--frames must be a whole number from 0 to 2147483647, got 'abc'")]
    [InlineData(new[] { "--headless", "--scene", "Empty", "--frames", "99999999999" }, "--frames must be a whole number from 0 to 2147483647, got '99999999999'")]
    [InlineData(new[] { "--headless", "--scene", "Empty", "--width", "abc" }, "--width must be a whole number of pixels from 64 to 8192, got 'abc'")]
    [InlineData(new[] { "--headless", "--scene", "Empty", "--height", "1e9" }, "--height must be a whole number of pixels from 64 to 8192, got '1e9'")]
    [InlineData(new[] { "--headless", "--scene", "Empty", "--height", "100000" }, "--height must be a whole number of pixels from 64 to 8192, got '100000'")]
    [InlineData(new[] { "--headless", "--scene", "Empty", "--profile", "../escape" }, "--profile '../escape': use 1 to 64 letters, digits, '-' or '_'")]
    [InlineData(new[] { "--headless", "--scene", "Empty", "--frame-time", "0" }, "--frame-time must be a number of seconds from 0.001 to 1, got '0'")]
    [InlineData(new[] { "--headless", "--scene", "Empty", "--rival-color", "red" }, "--rival-color must be six hex digits RRGGBB, got 'red'")]
    [InlineData(new[] { "--headless", "--bogus" }, "Unrecognized command or argument '--bogus'.")]
    public void BadArguments_GiveOneClearLine_AndExitCodeTwo(string[] args, string expectedError)
    {
        var (code, output, err) = Run(args);
        Assert.Equal(2, code);
        // Equality with exactly one line end rules out a usage text or a second message after the
        // error.
        Assert.Equal(expectedError + Environment.NewLine, err);
        Assert.Equal("", output);
    }

    [Fact]
    public void UnknownLanguage_IsWarnedAbout_AndTheSystemLanguageIsUsed()
    {
        // Default options first, so the language read next comes from the environment and not from
        // an option set by an earlier test.
        Application.Configure(new HostOptions());
        var systemLanguage = Application.SystemLanguage;
        using var log = LogWatch.Attach();

        var (code, _, _) = Run("--headless", "--scene", "Empty", "--frames", "1", "--language", "Klingon");

        Assert.Equal(0, code);
        Assert.Equal(systemLanguage, Application.SystemLanguage);
        // Comparing the whole list means that one warning is logged and no other.
        Assert.Equal([$"--language 'Klingon' is not a language the game knows; using {systemLanguage}"], log.Messages(LogLevel.Warning));
    }

    /// <summary>
    /// The root file and these two sections are required: damage to any of them stops the start.
    /// The sections in the next theory are replaced by built-in settings instead.
    /// </summary>
    [Theory]
    [InlineData("Settings", "the configuration root \"Settings\" cannot be loaded; see the log")]
    [InlineData("Config/GameSettings", "the configuration root \"Settings\" has no GameSettings")]
    [InlineData("Config/MultiplayerSettings", "the configuration root \"Settings\" has no MultiplayerSettings")]
    public void DamagedRootConfiguration_GivesClearLines_WithoutAStackTrace_AndExitsNonZero(string damaged, string reason)
    {
        var shipped = Resources.ContentRoot;
        var root = Directory.CreateTempSubdirectory("skid-content-").FullName;
        Directory.CreateDirectory(Path.Combine(root, "Config"));
        File.Copy(Path.Combine(shipped, "Settings.json"), Path.Combine(root, "Settings.json"));
        // Only the two required sections are copied, which keeps the folder small; the other
        // sections are absent from this root.
        foreach (var section in new[] { "GameSettings", "MultiplayerSettings" })
            File.Copy(Path.Combine(shipped, "Config", section + ".json"), Path.Combine(root, "Config", section + ".json"));
        // Overwrites one good copy with JSON that breaks off inside an array, so parsing must
        // fail. "Config/GameSettings", for example, lands in the Config folder made above.
        File.WriteAllText(Path.Combine(root, damaged + ".json"), "{ \"m_Tracks\": [");
        using var log = LogWatch.Attach();
        try
        {
            Resources.ContentRoot = root;
            B.Reload();

            var (code, _, err) = Run("--headless", "--frames", "1");

            Assert.Equal(1, code);
            Assert.Equal($"Cannot start the game: {reason}{Environment.NewLine}", err);
            // Looks for one matching error and allows others, as the sections left out of this
            // root may be reported too.
            Assert.Contains(log.Messages(LogLevel.Error), m => m.StartsWith($"Resources: content/{damaged}.json is damaged: "));
            // .NET starts each line of a stack trace with "   at ", so this finds a trace in any
            // logged message.
            Assert.DoesNotContain(log.Lines, l => l.Message.Contains("   at "));
        }
        finally
        {
            // The shipped root comes back before the folder is deleted, so the static does not go
            // on pointing at a folder that is gone.
            Resources.ContentRoot = shipped;
            B.Reload();
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// The rows damage a section in different ways: a string where an integer belongs, JSON that
    /// breaks off, an array in place of the object, no file at all (null content), and 5e3, which
    /// has a whole value but is not accepted as a 32-bit integer.
    /// </summary>
    [Theory]
    [InlineData("GraphicsSettings", "{ \"m_TargetFPSStandalone\": \"fast\" }", "content/Config/GraphicsSettings.json is damaged: m_TargetFPSStandalone: expected a 32-bit integer", "StartScene")]
    [InlineData("SoundSettings", "{ \"m_StandartSnapshot\": \"Standart\", ", "content/Config/SoundSettings.json is damaged: Expected start of a property name or value", "StartScene")]
    [InlineData("ResourcesSettings", "[]", "content/Config/ResourcesSettings.json is damaged: the file does not hold a JSON object", "StartScene")]
    [InlineData("ResourcesSettings", null, "content/Settings.json: reference 'ResourcesSettings' in m_ResourcesSettings does not resolve to an asset", "StartScene")]
    // The track's road and ground layers come from the layer masks, and its car drives on them.
    [InlineData("LayerSettings", "{ \"m_RoadMask\": 256, \"m_BrakingGroundMask\": 5e3 }", "content/Config/LayerSettings.json is damaged: m_BrakingGroundMask: expected a 32-bit integer", "TestTrack")]
    public void DamagedSectionOfTheConfiguration_IsNamedInOneLine_AndTheGamePlaysOnWithItsBuiltInSettings(string section, string? content, string problem, string scene)
    {
        var shipped = Resources.ContentRoot;
        var root = Directory.CreateTempSubdirectory("skid-content-").FullName;
        // The whole content is copied here, because the game has to play on and only one section
        // may be at fault.
        CopyFolder(shipped, root);
        var file = Path.Combine(root, "Config", section + ".json");
        // Null means the file is missing, so the reference in Settings.json leads nowhere; any
        // other content replaces the file.
        if (content is null) File.Delete(file);
        else File.WriteAllText(file, content);
        using var log = LogWatch.Attach();
        try
        {
            Resources.ContentRoot = root;
            B.Reload();

            var (code, _, err) = Run("--headless", "--scene", scene, "--frames", "30");

            Assert.Equal((0, ""), (code, err));
            Assert.Equal(scene, EngineRuntime.Current.Scenes.ActiveScene.Name);
            // Single also proves that the damage causes no further errors during the 30 frames.
            // The prefix match leaves room for details the parser adds at the end.
            var error = Assert.Single(log.Messages(LogLevel.Error));
            Assert.StartsWith($"Resources: {problem}", error);
            Assert.Equal([$"Settings: playing on with the built-in {section}, as the configuration root \"Settings\" has none that can be used"],
                log.Messages(LogLevel.Warning));
        }
        finally
        {
            Resources.ContentRoot = shipped;
            B.Reload();
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// Copies a folder tree into an existing folder. Directories are made first because File.Copy
    /// does not create them, and a file already present in the target makes it throw.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    [Fact]
    public void Run_WithoutScene_OpensTheStartScreen_OrSaysThereIsNone()
    {
        // Without --scene the run opens AppMain.StartScene, recognised here by its AttentionUI
        // object.
        var (code, _, err) = Run("--headless", "--frames", "5");
        Assert.Equal(0, code);
        Assert.Equal("", err);
        Assert.NotNull(Scenes.FindObjectOfType<AttentionUI>());

        var saved = AppMain.StartScene;
        AppMain.StartScene = null;
        try
        {
            (code, _, err) = Run("--headless", "--frames", "5");
            // Having neither --scene nor a start scene counts as a command line that cannot be
            // used, hence 2 and not 1.
            Assert.Equal(2, code);
            Assert.Contains("No start scene", err);
        }
        finally
        {
            AppMain.StartScene = saved;
        }
    }

    [Fact]
    public void AudioOut_WritesTheRunsSound_AndABadPathFailsWithItsReason()
    {
        // The random name keeps simultaneous or earlier test runs from sharing the file.
        var path = Path.Combine(Path.GetTempPath(), $"skid-app-audio-{Guid.NewGuid():N}.wav");
        var (code, _, _) = Run("--headless", "--frames", "120", "--audio-out", path);
        Assert.Equal(0, code);
        var sound = AudioClip.LoadWav(path);
        // Deleted as soon as it is loaded, so a failing check on the sound leaves no file behind.
        File.Delete(path);
        Assert.Equal(2f, sound.Length, 2);          // 120 frames of 1/60 s
        // A silent file would pass the length check as well, so the loudest sample, of either
        // sign, must exceed 0.05.
        Assert.True(sound.Samples.Max(MathF.Abs) > 0.05f, "the start screen's music is not in the file");

        using var log = LogWatch.Attach();
        // The parent folder does not exist, so the file cannot be created. The run must then end
        // with 1 and name the path in the log.
        var missing = Path.Combine(Path.GetTempPath(), $"skid-no-such-folder-{Guid.NewGuid():N}", "out.wav");
        (code, _, _) = Run("--headless", "--scene", "Empty", "--frames", "5", "--audio-out", missing);
        Assert.Equal(1, code);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains(missing));
    }

    [Fact]
    public void ListScenes_NamesTheRegisteredScenes()
    {
        // Listing needs neither --headless nor a scene.
        var (code, output, _) = Run("--list-scenes");
        Assert.Equal(0, code);
        Assert.Contains("Empty", output.Split('\n', StringSplitOptions.TrimEntries));
    }

    [Fact]
    public void Options_ReachTheApplicationServices()
    {
        var (code, _, _) = Run("--headless", "--scene", "Empty", "--frames", "1", "--mobile", "--language", "de");
        Assert.Equal(0, code);
        Assert.True(Application.IsMobile);
        Assert.Equal(RuntimePlatform.Mobile, Application.Platform);
        // The option takes a language code too: "de" is stored under the name "German".
        Assert.Equal("German", Application.SystemLanguage);
        Assert.True(Application.IsHeadless);
    }
}
