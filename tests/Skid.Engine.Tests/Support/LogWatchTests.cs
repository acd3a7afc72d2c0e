/*
 * Pins down what a LogWatch records and when disposing it fails a test. Each test attaches a
 * watch, writes through the static Log, then reads or disposes the watch. A warning or error that
 * was neither expected beforehand nor read back makes Dispose throw, while an information line
 * does not. Reading a line accounts for it, so the order of write, read and dispose decides the
 * outcome.
 */
using Xunit.Sdk;

namespace Skid.Engine.Tests.Support;

public sealed class LogWatchTests
{
    [Fact]
    public void Watch_RecordsLevelsAndMessagesInOrder_UntilDisposed()
    {
        var log = LogWatch.Attach();
        Log.Info("one");
        Log.Warning("two");
        Log.Error("three");
        Log.Error("three");
        Assert.Equal("[Info] one\n[Warning] two\n[Error] three\n[Error] three", log.ToString());
        Assert.Equal([(LogLevel.Info, "one"), (LogLevel.Warning, "two"), (LogLevel.Error, "three"), (LogLevel.Error, "three")], log.Lines);
        log.Dispose();
        Log.Info("after");

        // Dispose stops the recording but keeps the lines, so the count stays at four; the
        // repeated error is stored twice, not merged.
        Assert.Equal(4, log.Lines.Count);
        Assert.Equal(2, log.Count(LogLevel.Error, "three"));
        Assert.False(log.Contains(LogLevel.Info, "three"));
        log.Clear();
        Assert.Empty(log.Lines);
    }

    [Theory]
    [InlineData(LogLevel.Warning)]
    [InlineData(LogLevel.Error)]
    public void Dispose_FailsTheTest_OnAnUnannouncedUnreadLine_NamingIt(LogLevel level)
    {
        var log = LogWatch.Attach();
        Log.Info("fine");
        Log.Write(level, "the car fell through the track");

        var failure = Assert.ThrowsAny<XunitException>(log.Dispose);
        Assert.Contains($"[{Log.LevelName(level)}] the car fell through the track", failure.Message);
        Assert.DoesNotContain("fine", failure.Message);
    }

    public static TheoryData<string> Accountings => ["expected exactly", "expected any", "read by count", "read by level", "read as lines"];

    [Theory]
    [MemberData(nameof(Accountings))]
    public void Dispose_Passes_WhenEveryWarningWasAnnouncedOrRead(string how)
    {
        var log = LogWatch.Attach();
        if (how == "expected exactly") log.Expect(LogLevel.Warning, "slow frame");
        if (how == "expected any") log.ExpectAny(LogLevel.Warning);
        Log.Warning("slow frame");
        Log.Warning("slow frame");
        // These reads come after both writes. The two expected cases match nothing here, since
        // they were announced before the first write, and one announcement covers both repeats.
        switch (how)
        {
            case "read by count": Assert.Equal(2, log.Count(LogLevel.Warning, "slow frame")); break;
            case "read by level": Assert.Equal(["slow frame", "slow frame"], log.Messages(LogLevel.Warning)); break;
            case "read as lines": Assert.Equal(2, log.Lines.Count); break;
        }
        log.Dispose();
    }

    [Fact]
    public void AnnouncedLine_CoversOnlyThatLine()
    {
        var log = LogWatch.Attach();
        log.Expect(LogLevel.Warning, "slow frame");
        Log.Warning("slow frame");
        // Same text at another level: an expectation matches on level as well as message, so this
        // error stays unaccounted for.
        Log.Error("slow frame");
        Assert.Contains("[Error] slow frame", Assert.ThrowsAny<XunitException>(log.Dispose).Message);
    }

    [Fact]
    public async Task Watch_SeesItsOwnFlowOnly_SoTestsSideBySideKeepTheirLines()
    {
        using var log = LogWatch.Attach();
        await Task.Run(() => Log.Info("from a task the test started"));
        // A new thread normally inherits the execution context; suppressing that makes this one
        // unrelated to the test. Join blocks instead of awaiting, because the flow must be
        // restored on the thread that suppressed it.
        using (ExecutionContext.SuppressFlow())
        {
            var stranger = new Thread(() => Log.Warning("from another test"));
            stranger.Start();
            stranger.Join();
        }

        Assert.Equal([(LogLevel.Info, "from a task the test started")], log.Lines);
    }
}
