/*
 * Tests the headless host and the application services, mostly by calling them directly instead of
 * through the command line. HeadlessHostTests starts a host, drives it by Run, Advance or RunUntil
 * and then reads the static Time and Application. ApplicationTests covers language, version, links
 * and the data folder, whose answers depend on options, overrides and environment variables. All
 * of that is shared by the whole process, so tests that change environment variables or overrides
 * restore them in finally blocks.
 */
using Skid.Engine;

namespace Skid.App.Tests;

public class HeadlessHostTests
{
    /// <summary>
    /// Asks to quit in its third Update: the counter goes 3, 2, 1, 0 and the request comes at
    /// exactly 0. Later updates make it negative and do not ask again.
    /// </summary>
    private sealed class QuitAfter : Component
    {
        public int Frames = 3;
        protected override void Update()
        {
            if (--Frames == 0) Application.Quit();
        }
    }

    /// <summary>
    /// Two tests register this name in the same process, so registering must accept a repeat. The
    /// factory builds a new object on each load, so the countdown starts again at 3.
    /// </summary>
    private static void RegisterQuitScene() =>
        SceneRegistry.Register("QuitsItself", _ => new SceneObject("q").AddComponent<QuitAfter>());

    [Fact]
    public void Run_WithoutFrameLimit_EndsWhenTheGameQuits()
    {
        RegisterQuitScene();
        var host = new HeadlessHost();
        // No frame limit is given, so the component's request is what ends the run. The frame that
        // asks still counts, which makes three.
        Assert.Equal(0, host.Run(new HostOptions { Scene = "QuitsItself" }));
        Assert.Equal(3, Time.FrameCount);
    }

    [Fact]
    public void AdvanceAndRunUntil_DriveFramesAtTheFixedFrameTime()
    {
        RegisterQuitScene();
        var host = new HeadlessHost();
        Assert.True(host.Start(new HostOptions { Scene = "QuitsItself", FrameTime = 0.01f }));
        Assert.Equal(1, host.Advance(1));
        Assert.Equal(0.01, Time.RealTimeSinceStartupAsDouble, 6);
        // With a budget of zero frames and a condition that does not hold, the answer is false.
        Assert.False(host.RunUntil(() => false, maxFrames: 0));
        // One frame has run, so this needs just one more and stops far below its limit of ten.
        Assert.True(host.RunUntil(() => Time.FrameCount == 2, maxFrames: 10));
        Assert.Equal(1, host.Advance(5)); // the third frame asks to quit
        Assert.True(Application.QuitRequested);
    }

    [Fact]
    public void Realtime_KeepsTheClockInStepWithTheWallClock_AndTheRunCountsAsPaced()
    {
        // Started before the host and read after the engine clock, so a clock in step with real
        // time can never exceed it.
        var wall = System.Diagnostics.Stopwatch.StartNew();
        var host = new HeadlessHost();
        Assert.True(host.Start(new HostOptions { FrameTime = 0.01f, Realtime = true }));
        Assert.True(host.Runtime.Time.PacedToWallClock);
        host.Advance(20);
        var clock = Time.RealTimeSinceStartupAsDouble;
        // 20 frames of 0.01 s are at least 0.2 s; the 1e-6 allows for rounding in the sum.
        Assert.True(clock >= 20 * 0.01 - 1e-6, $"every frame lasts at least the frame time ({clock} s)");
        Assert.True(clock <= wall.Elapsed.TotalSeconds, $"the clock ({clock} s) never runs ahead of the wall ({wall.Elapsed.TotalSeconds} s)");

        // The same host is started again without pacing. The clock has to begin at zero: 1000 ×
        // 0.01 s gives 10, while time carried over from the first run would break the match to
        // three decimals.
        Assert.True(host.Start(new HostOptions { FrameTime = 0.01f }));
        Assert.False(host.Runtime.Time.PacedToWallClock);
        wall.Restart();
        host.Advance(1000);
        Assert.Equal(10, Time.RealTimeSinceStartupAsDouble, 3); // ten seconds of play
        Assert.True(wall.Elapsed.TotalSeconds < 10, "an unpaced run goes as fast as it can");
    }

    [Fact]
    public void Start_OfAnUnknownScene_ReportsIt_AndRunReturnsTwo()
    {
        using var log = LogWatch.Attach();
        var host = new HeadlessHost();
        Assert.False(host.Start(new HostOptions { Scene = "Missing" }));
        // The same failure seen two ways: Start returns false, and Run turns it into an exit code.
        Assert.Equal(HostExitCodes.UnknownScene, new HeadlessHost().Run(new HostOptions { Scene = "Missing", Frames = 1 }));
        Assert.Contains("Scene 'Missing' is not registered and cannot be loaded", log.Messages(LogLevel.Error));
    }

    /// <summary>
    /// NaN has its own row because every ordered comparison with it is false, so a plain "less than
    /// or equal to zero" test would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void Start_RefusesFrameTimesThatAreNotPositive(float frameTime) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new HeadlessHost().Start(new HostOptions { FrameTime = frameTime }));
}

public class ApplicationTests
{
    /// <summary>
    /// The country and the encoding after the dot do not affect the result. "C", "POSIX", an empty
    /// text and unknown codes give null, which leaves the choice of a default to the caller.
    /// </summary>
    [Theory]
    [InlineData("ru_RU.UTF-8", "Russian")]
    [InlineData("de_DE", "German")]
    [InlineData("en_US.UTF-8", "English")]
    [InlineData("C", null)]
    [InlineData("POSIX", null)]
    [InlineData("", null)]
    [InlineData("xx_YY", null)]
    public void Languages_FromLocale_NamesTheLanguage(string locale, string? expected) =>
        Assert.Equal(expected, Languages.FromLocale(locale));

    [Fact]
    public void SystemLanguage_PrefersTheOptionThenLcAllThenLang()
    {
        // Kept for the finally block; a null saved here removes the variable again when it is set
        // back.
        var (lcAll, lang) = (Environment.GetEnvironmentVariable("LC_ALL"), Environment.GetEnvironmentVariable("LANG"));
        try
        {
            Environment.SetEnvironmentVariable("LC_ALL", null);
            Environment.SetEnvironmentVariable("LANG", "ru_RU.UTF-8");
            Application.Configure(new HostOptions());
            Assert.Equal("Russian", Application.SystemLanguage);
            // Configure is not called again after this change, so the next check also proves that
            // the variables are read on each access and not stored.
            Environment.SetEnvironmentVariable("LC_ALL", "de_DE.UTF-8");
            Assert.Equal("German", Application.SystemLanguage);
            Environment.SetEnvironmentVariable("LC_ALL", "C");
            Environment.SetEnvironmentVariable("LANG", "C");
            // Neither variable names a language now, so English is the default.
            Assert.Equal("English", Application.SystemLanguage);
            // The option wins over both variables, and its lower-case spelling still finds
            // "Russian".
            Application.Configure(new HostOptions { Language = "russian" });
            Assert.Equal("Russian", Application.SystemLanguage);
        }
        finally
        {
            Environment.SetEnvironmentVariable("LC_ALL", lcAll);
            Environment.SetEnvironmentVariable("LANG", lang);
            Application.Configure(new HostOptions());
        }
    }

    [Fact]
    public void Version_DropsBuildMetadata()
    {
        Assert.DoesNotContain('+', Application.ReadVersion(typeof(AppMainTests).Assembly));
        Assert.False(string.IsNullOrEmpty(Application.Version));
        // An explicit version replaces the one read from the assembly until null removes it.
        Application.SetVersion("1.2.3");
        try { Assert.Equal("1.2.3", Application.Version); }
        finally { Application.SetVersion(null); }
    }

    /// <summary>
    /// Web and market links pass. Text that looks like a command-line option, text without a
    /// scheme, an empty string and a link with a line break in it are refused.
    /// </summary>
    [Theory]
    [InlineData("market://details?id=velka.northmotor.skid", true)]
    [InlineData("https://example.org/page?a=1&b=2", true)]
    [InlineData("--help", false)]
    [InlineData("not a link", false)]
    [InlineData("", false)]
    [InlineData("https://x.org/\nrm -rf", false)]
    public void OpenURL_InHeadlessRuns_LogsAcceptableLinks_AndRejectsTheRest(string url, bool acceptable)
    {
        // Must come first: headless mode is what makes OpenURL log the link instead of opening it
        // on the machine running the tests.
        Application.Configure(new HostOptions { Headless = true });
        using var log = LogWatch.Attach();
        Assert.False(Application.OpenURL(url)); // never handed to a desktop in headless runs
        if (acceptable) Assert.Equal(new[] { $"[Application] Open link: {url}" }, log.Messages(LogLevel.Info));
        else Assert.Single(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void GameRunByATest_KeepsItsFilesInATemporaryDataFolder_AndTheUsersOwnFailsLoudly()
    {
        var usersOwn = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "skid");

        Assert.Equal(0, AppMain.Run(["--headless", "--scene", "Empty", "--frames", "1", "--profile", "run-by-a-test"], TextWriter.Null, TextWriter.Null));

        var used = Application.PersistentDataPath;
        // GetTempPath ends in a separator, so the prefix match covers a whole folder name.
        Assert.StartsWith(Path.GetFullPath(Path.GetTempPath()), used);
        Assert.True(File.Exists(Path.Combine(used, "profiles", "run-by-a-test.db")), $"the game's profile is not in {used}");
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            // Without the variable the path would fall back to the user's home, which must throw
            // here and name the folder.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", null);
            var e = Assert.Throws<InvalidOperationException>(() => Application.PersistentDataPath);
            Assert.Contains(usersOwn, e.Message);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg);
            // Setting the override does not throw; the refusal comes when the path is used. With
            // XDG_DATA_HOME back in place, this shows that an override into a subfolder of the
            // user's data is refused too.
            Application.SetPersistentDataPath(Path.Combine(usersOwn, "profiles"));
            Assert.Throws<InvalidOperationException>(() => Preferences.ProfilePath("default"));
        }
        finally
        {
            Application.SetPersistentDataPath(null);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg);
        }
    }

    [Fact]
    public void PersistentDataPath_FollowsXdgDataHome_UnlessOverridden()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            // "skid" is appended to the variable's folder, whereas an override is taken exactly as
            // given.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "/tmp/xdg-test");
            Assert.Equal("/tmp/xdg-test/skid", Application.PersistentDataPath);
            Application.SetPersistentDataPath("/tmp/elsewhere");
            Assert.Equal("/tmp/elsewhere", Application.PersistentDataPath);
        }
        finally
        {
            Application.SetPersistentDataPath(null);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg);
        }
    }
}
