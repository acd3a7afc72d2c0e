/*
 * Checks the level logging component, the analytics start-up and the push notification controller.
 * Tests build the components in a bare scene, step frames so that their start-up code runs, then
 * read the recorded analytics events or the log. Analytics is static and is reset by
 * ServicesFixture before and after each test, so events do not leak between them. The start-up
 * tests also wait for a real asynchronous task, which exists only after the first step.
 */
using Skid.Engine;

namespace Skid.Game.Tests.Services;

public sealed class AnalyticsComponentsTests
{
    private const string Level = "Services Level", Other = "Services Other";

    private static void RegisterScenes()
    {
        // The build index is the number expected as the level parameter. The other scene has no
        // logger, so entering it adds no events of its own.
        SceneRegistry.Register(Level, _ => new SceneObject("Level Logger").AddComponent<LevelLoggingBehaviour>(), buildIndex: 417);
        SceneRegistry.Register(Other, _ => new SceneObject("Nothing"));
    }

    /// <summary>
    /// Reduces each event to its name and two parameters; a parameter the event lacks comes out as
    /// null.
    /// </summary>
    private static (string Name, long? Level, string? LevelName)[] Logged() =>
        Analytics.Events.Select(e => (e.Name, e.Integer(Analytics.ParameterLevel), e.Text(Analytics.ParameterLevelName))).ToArray();

    [Fact]
    public void LevelLogging_EnteringAndLeavingAScene_LogsOneStartAndOneEnd_WithTheSameParameters()
    {
        using var f = new ServicesFixture();
        RegisterScenes();
        Scenes.Load(Level);
        f.Step(3);
        Scenes.Load(Other);
        f.Step(3);

        // The end event must name the scene being left, even though another one is being loaded at
        // that moment.
        Assert.Equal(new (string, long?, string?)[] { ("level_start", 417, Level), ("level_end", 417, Level) }, Logged());
        Assert.Equal(new[] { "level", "level_name" }, Analytics.Events[1].Parameters.Select(p => p.Name));
    }

    [Fact]
    public void LevelLogging_ReloadingTheScene_LogsEndThenANewStart()
    {
        using var f = new ServicesFixture();
        RegisterScenes();
        Scenes.Load(Level);
        f.Step(2);
        Scenes.Load(Level);
        f.Step(2);

        // The old scene's end comes before the new scene's start. The reloaded scene is still
        // open, so there is no second end.
        Assert.Equal(new[] { "level_start", "level_end", "level_start" }, Logged().Select(e => e.Name));
        var events = Logged();
        Assert.Equal((417L, Level), (events[1].Level!.Value, events[1].LevelName));
        Assert.Equal(events[0], events[2]);
    }

    [Fact]
    public void LevelLogging_DestroyedBeforeItsFirstFrame_LogsNothing()
    {
        using var f = new ServicesFixture();
        var logger = new SceneObject("Logger").AddComponent<LevelLoggingBehaviour>();
        // Destroyed before any step, the logger has not logged a start, so it must not log an end
        // either.
        EngineObject.DestroyImmediate(logger.SceneObject);
        f.Step();
        Assert.Empty(Analytics.Events);
    }

    [Fact]
    public async Task AnalyticsInit_WithItsDependencies_BringsAnalyticsUp()
    {
        using var f = new ServicesFixture();
        var init = new SceneObject("Analytics").AddComponent<AnalyticsInit>();
        // Logged before start-up has run; the event must still reach the file, as exactly one
        // line.
        Analytics.LogEvent("early", "n", 1);
        f.Step();
        // The limit turns a start-up that never completes into a failure instead of a hanging
        // test.
        await init.Completion!.WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Single(File.ReadAllLines(AnalyticsApp.DefaultEventLogPath));
        Assert.Empty(f.Log.Lines);
    }

    [Fact]
    public async Task AnalyticsInit_WithoutItsDependencies_WritesTheErrorLine()
    {
        using var f = new ServicesFixture();
        // A plain file is used as the data folder, so nothing can be created below it and the
        // dependency check fails.
        var blocker = Path.Combine(f.DataPath, "file");
        File.WriteAllText(blocker, "");
        Application.SetPersistentDataPath(blocker);
        // The status is fetched first because the expected error line has to contain the same
        // value.
        var status = await AnalyticsApp.CheckAndFixDependenciesAsync();
        Assert.NotEqual(DependencyStatus.Available, status);
        var init = new SceneObject("Analytics").AddComponent<AnalyticsInit>();
        f.Step();
        await init.Completion!.WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Equal(new[] { $"Could not resolve all Aldera dependencies: {status}" }, f.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void PushNotificationController_LogsTokenArrivalWithoutTheToken_AndEachSender()
    {
        using var f = new ServicesFixture();
        new SceneObject("Push").AddComponent<PushNotificationController>();
        string? token = null;
        f.Step();
        Messaging.TokenReceived += e => token = e.Token;
        Directory.CreateDirectory(Messaging.InboxPath);
        // A message is delivered by placing a JSON file in the inbox folder, which has to exist
        // first. The 1.2 s stepped afterwards gives the inbox time to be read.
        File.WriteAllText(Path.Combine(Messaging.InboxPath, "m.json"), """{"sender":"Skid Team","title":"Hi","body":"New track"}""");
        f.StepSeconds(1.2f);

        // Without a token the last check would have nothing to look for.
        Assert.NotNull(token);
        Assert.Equal(new[] { "Received a registration token", "Received a new message from: Skid Team" }, f.Log.Messages(LogLevel.Info));
        Assert.DoesNotContain(f.Log.Lines, l => l.Message.Contains(token));
    }
}
