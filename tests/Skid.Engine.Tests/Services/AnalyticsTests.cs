/*
 * Checks that analytics events are kept in memory and written to a file as one JSON object per
 * line, also when events are malformed, the file cannot be written or the runtime has shut down.
 * Events logged early wait until AnalyticsApp.DefaultInstance is first read, which starts the
 * layer and writes them; later ones are written as they are logged. The tests compare the file,
 * read through EventLines, with the list in Analytics.Events.
 */
using System.Text.Json;
using Skid.Engine;

namespace Skid.Engine.Tests.Services;

public sealed class AnalyticsTests
{
    /// <summary>
    /// A missing file counts as no lines, so a test can ask before anything has been written.
    /// </summary>
    private static string[] EventLines() =>
        File.Exists(AnalyticsApp.DefaultEventLogPath) ? File.ReadAllLines(AnalyticsApp.DefaultEventLogPath) : [];

    [Fact]
    public void LogEvent_WritesJsonLinesInOrder_IncludingEventsFromBeforeTheLayerWasUp()
    {
        using var f = new ServicesFixture();
        // The quotes in the value check the escaping: written raw, they would end the JSON string
        // too early.
        Analytics.LogEvent(Analytics.EventLevelStart, new Parameter(Analytics.ParameterLevel, 3L), new Parameter(Analytics.ParameterLevelName, "Menu \"A\""));
        Assert.Empty(EventLines());

        // Read for its effect only: it starts the layer, which writes the waiting event as the
        // first line.
        _ = AnalyticsApp.DefaultInstance;
        // A double cannot hold long.MaxValue exactly, so a writer that went through one would
        // return another number.
        Analytics.LogEvent(Analytics.EventLevelEnd, Analytics.ParameterLevel, long.MaxValue);

        var lines = EventLines();
        Assert.Equal(2, lines.Length);
        using var first = JsonDocument.Parse(lines[0]);
        Assert.Equal("level_start", first.RootElement.GetProperty("name").GetString());
        var parameters = first.RootElement.GetProperty("params").EnumerateObject().ToArray();
        Assert.Equal(new[] { "level", "level_name" }, parameters.Select(p => p.Name));
        Assert.Equal(3, parameters[0].Value.GetInt64());
        Assert.Equal("Menu \"A\"", parameters[1].Value.GetString());
        using var second = JsonDocument.Parse(lines[1]);
        Assert.Equal(long.MaxValue, second.RootElement.GetProperty("params").GetProperty("level").GetInt64());
        Assert.True(DateTime.TryParse(second.RootElement.GetProperty("time").GetString(), out _));
        Assert.Equal(new[] { "level_start", "level_end" }, Analytics.Events.Select(e => e.Name));
    }

    [Fact]
    public void AfterItsRuntimeShutDown_NothingIsWritten_AlsoNotByALateStartUp()
    {
        using var f = new ServicesFixture();
        Analytics.LogEvent("before_shutdown");
        f.Runtime.Shutdown();

        _ = AnalyticsApp.DefaultInstance; // a start-up step finishing late, on a worker thread
        // Neither this event nor the one still waiting from before the shutdown may reach the
        // file.
        Analytics.LogEvent("after_shutdown");

        Assert.Empty(EventLines());
    }

    /// <summary>
    /// Each row breaks one rule. The last two have a valid event name, so only the parameter can
    /// cause the error.
    /// </summary>
    public static TheoryData<string, Parameter?[]> BadEvents => new()
    {
        { "", [] },
        { "1st_event", [] },
        { "has space", [] },
        { new string('e', 41), [] },
        { "good_event", [new Parameter("bad-name", 1)] },
        { "good_event", [null] },
    };

    [Theory]
    [MemberData(nameof(BadEvents))]
    public void LogEvent_BadNameOrParameter_GivesOneErrorAndRecordsNothing(string name, Parameter?[] parameters)
    {
        using var f = new ServicesFixture();
        _ = AnalyticsApp.DefaultInstance;
        Analytics.LogEvent(name, parameters!);

        Assert.Single(f.Log.Messages(LogLevel.Error));
        Assert.Empty(Analytics.Events);
        Assert.Empty(EventLines());
    }

    [Fact]
    public async Task CheckAndFixDependencies_CreatesTheMissingFolder_AndFailsWhereNoFolderCanBe()
    {
        using var f = new ServicesFixture();
        Assert.Equal(DependencyStatus.Available, await AnalyticsApp.CheckAndFixDependenciesAsync());
        Assert.True(File.Exists(AnalyticsApp.DefaultEventLogPath));

        // No folder can be made below a path that is a regular file, so the check must fail, and
        // it must leave that file as it was.
        var blocker = Path.Combine(f.DataPath, "not-a-folder");
        File.WriteAllText(blocker, "x");
        Application.SetPersistentDataPath(blocker);
        Assert.NotEqual(DependencyStatus.Available, await AnalyticsApp.CheckAndFixDependenciesAsync());
        Assert.Equal("x", File.ReadAllText(blocker));
    }

    [Fact]
    public async Task CheckAndFixDependencies_GettingAThreadAfterItsRuntimeShutDown_LeavesTheDataFolderAlone()
    {
        using var f = new ServicesFixture();
        var folder = Path.GetDirectoryName(AnalyticsApp.DefaultEventLogPath)!;
        f.Runtime.Shutdown();
        // The game's data folder is deleted or handed to another run right after its runtime ends.
        Assert.NotEqual(DependencyStatus.Available, await AnalyticsApp.CheckAndFixDependenciesAsync());
        // A late check must not create the folder again.
        Assert.False(Directory.Exists(folder));
    }

    [Fact]
    public void LogEvent_WhenTheLogCannotBeWritten_ReportsOnce_AndKeepsTheEvents()
    {
        using var f = new ServicesFixture();
        Directory.CreateDirectory(AnalyticsApp.DefaultEventLogPath); // a folder where the file should be
        _ = AnalyticsApp.DefaultInstance;
        Analytics.LogEvent("first", "n", 1);
        Analytics.LogEvent("second", "n", 2);

        // Both writes fail but only the first is reported, while both events stay in memory.
        Assert.Single(f.Log.Messages(LogLevel.Error));
        Assert.Equal(new[] { "first", "second" }, Analytics.Events.Select(e => e.Name));
    }
}
