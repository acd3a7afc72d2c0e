using Xunit.Abstractions;

namespace Skid.Engine.Raylib.Tests;

/// <summary>
/// The window opened and closed many times in a row, each time in a fresh process on a display with no
/// other client, so the X server resets between runs (the set-up in which a benchmark's children used to
/// crash, and in which a display that refused the window's connection ended the game with a crash instead
/// of its error line). Every run must end with exit 0.
/// </summary>
public sealed class WindowRestartTests(ITestOutputHelper output)
{
    private const int Runs = 40;

    [PrivateDisplayFact]
    public void Window_OpensAndClosesCleanly_ManyTimesInARow_WhileTheDisplayResetsBetweenRuns()
    {
        using var display = PrivateDisplay.Start() ?? throw new InvalidOperationException("Xvfb did not start");
        var failures = new List<string>();
        for (var run = 1; run <= Runs; run++)
        {
            var (code, stderr) = AppProcess.Run(output, ["--scene", "Empty", "--frames", "2"], display.Name);
            if (code != 0) failures.Add($"run {run}: exit code {code}: {stderr.Trim()}");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }
}
