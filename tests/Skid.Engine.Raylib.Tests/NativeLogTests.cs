/*
 * Checks how window library messages reach the game's log, once inside the test process and once
 * by running the app. The first test feeds messages straight to the library's own logger and
 * compares the complete list that the attached log watch collected. The second runs the start
 * scene as a separate process and searches its output.
 */
using Raylib_cs;
using Xunit.Abstractions;

namespace Skid.Engine.Raylib.Tests;

/// <summary>The window library's messages in the game's log: each kind once, repeats counted at close, the
/// harmless tall-glyph notice dropped. The first needs no window: the library logs without one.</summary>
public sealed class NativeLogTests(ITestOutputHelper output)
{
    [Fact]
    public void LibraryMessages_GoToTheGameLog_OncePerKind_WithTheRepeatsCountedAtClose()
    {
        using var log = LogWatch.Attach();
        NativeLog.Install();
        // The first of these three is logged at once and the other two are only counted, giving
        // the "2 more" line below.
        Raylib_cs.Raylib.TraceLog(TraceLogLevel.Warning, "TEXTURE: test warning");
        Raylib_cs.Raylib.TraceLog(TraceLogLevel.Warning, "TEXTURE: test warning");
        Raylib_cs.Raylib.TraceLog(TraceLogLevel.Warning, "TEXTURE: test warning");
        Raylib_cs.Raylib.TraceLog(TraceLogLevel.Error, "SHADER: test error");
        Raylib_cs.Raylib.TraceLog(TraceLogLevel.Info, "an information line");
        Raylib_cs.Raylib.TraceLog(TraceLogLevel.Warning, "FONT: Character [0x%08x] size is bigger than expected font size");
        // Must come before the comparison: the count of repeats is written only here.
        NativeLog.WriteRepeats();

        // The whole list is compared in order, so the information line and the font notice would
        // fail the test if either were logged.
        Assert.Equal(
        [
            (LogLevel.Warning, "[Window] TEXTURE: test warning"),
            (LogLevel.Error, "[Window] SHADER: test error"),
            (LogLevel.Warning, "[Window] 2 more like \"TEXTURE: test warning\""),
        ], log.Lines);
    }

    [WindowFact]
    public void StartScreen_InTheWindow_StartsWithoutMessagesOfTheWindowLibrary()
    {
        var (code, stderr, stdout) = AppProcess.RunWithStdout(output, ["--scene", "StartScene", "--frames", "30"]);
        Assert.Equal(0, code);
        Assert.DoesNotContain("FONT:", stdout + stderr);
        Assert.DoesNotContain("[Window]", stdout + stderr);
    }
}
