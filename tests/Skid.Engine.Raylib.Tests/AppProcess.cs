using System.Diagnostics;
using Xunit.Abstractions;

namespace Skid.Engine.Raylib.Tests;

/// <summary>
/// Runs the game executable (built next to the tests) in its own process, so every window test gets a fresh
/// native window and a crash cannot take the test host down with it. Each run keeps its preferences and
/// logs in a fresh temporary data folder, never in the user's own.
/// </summary>
internal static class AppProcess
{
    /// <summary>Only a guard against a run that hangs: a software-rendered window on a loaded machine can take
    /// minutes for a few hundred frames.</summary>
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(4);

    /// <summary>Runs the app with <paramref name="args"/> (and <paramref name="display"/> as DISPLAY when given), killing it after <see cref="Limit"/>.
    /// On a heavily loaded machine the X server now and then refuses a new client for a moment; such a run is
    /// tried again (twice at most), so only a display that stays unreachable fails the test.</summary>
    public static (int Code, string Stderr) Run(ITestOutputHelper output, IEnumerable<string> args, string? display = null)
    {
        var (code, stderr, _) = RunWithStdout(output, args, display);
        return (code, stderr);
    }

    /// <summary>As <see cref="Run"/>, with standard output too (where the window library writes its own messages).</summary>
    public static (int Code, string Stderr, string Stdout) RunWithStdout(ITestOutputHelper output, IEnumerable<string> args, string? display = null)
    {
        var argList = args.ToList();
        for (var attempt = 1; ; attempt++)
        {
            var (code, stderr, stdout) = RunOnce(output, argList, display);
            var refused = display is null && (stdout + stderr).Contains("Failed to open display", StringComparison.Ordinal);
            if (!refused || attempt == 3) return (code, stderr, stdout);
            output.WriteLine($"the X server refused the window (attempt {attempt}); trying again");
            Thread.Sleep(1000);
        }
    }

    private static (int Code, string Stderr, string Stdout) RunOnce(ITestOutputHelper output, IEnumerable<string> args, string? display)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Skid.App.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        if (display is not null) start.Environment["DISPLAY"] = display;
        var dataHome = Directory.CreateTempSubdirectory("skid-window-").FullName;
        start.Environment["XDG_DATA_HOME"] = dataHome;
        try { return RunIn(output, start); }
        finally
        {
            try { Directory.Delete(dataHome, recursive: true); } catch (IOException) { }
        }
    }

    private static (int Code, string Stderr, string Stdout) RunIn(ITestOutputHelper output, ProcessStartInfo start)
    {
        using var p = Process.Start(start)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(Limit))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"the window run ({string.Join(' ', start.ArgumentList.Skip(1))}) did not finish within {Limit.TotalMinutes} minutes");
        }
        output.WriteLine(stdout.Result + stderr.Result);
        return (p.ExitCode, stderr.Result, stdout.Result);
    }

    /// <summary>Runs the app with <paramref name="args"/> plus <c>--screenshot</c> and fails unless it exits cleanly with the file written.</summary>
    public static void Screenshot(ITestOutputHelper output, string shot, params string[] args)
    {
        var (code, stderr) = Run(output, [.. args, "--screenshot", shot]);
        Assert.True(code == 0, $"exit code {code}: {stderr}");
        Assert.True(File.Exists(shot), $"no screenshot written: {stderr}");
    }
}
