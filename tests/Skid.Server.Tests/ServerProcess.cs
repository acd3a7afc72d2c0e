using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Skid.Server.Tests;

/// <summary>The dedicated server executable (built next to the tests) running in its own process, with its
/// standard error collected line by line.</summary>
internal sealed partial class ServerProcess : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);
    private readonly Process _process;
    private readonly List<string> _errorLines = new();
    private readonly TaskCompletionSource _exited = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public ServerProcess(params string[] args) : this(new Dictionary<string, string>(), args) { }

    /// <param name="environment">Variables set for the server besides the test's own.</param>
    public ServerProcess(IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var (name, value) in environment) start.Environment[name] = value;
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Skid.Server.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        _process = new Process { StartInfo = start, EnableRaisingEvents = true };
        _process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (_errorLines) _errorLines.Add(e.Data);
        };
        _process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (_errorLines) _errorLines.Add("stdout: " + e.Data);
        };
        _process.Exited += (_, _) => _exited.TrySetResult();
        _process.Start();
        _process.BeginErrorReadLine();
        _process.BeginOutputReadLine();
    }

    /// <summary>Every line so far (standard output lines carry the prefix "stdout: ").</summary>
    public IReadOnlyList<string> Lines
    {
        get { lock (_errorLines) return _errorLines.ToArray(); }
    }

    /// <summary>The port from the server's "listening on" line, once it is up.</summary>
    public int WaitForPort()
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < Limit)
        {
            foreach (var line in Lines)
                if (ListeningLine().Match(line) is { Success: true } m) return int.Parse(m.Groups[1].Value);
            if (_process.HasExited) break;
            Thread.Sleep(10);
        }
        Assert.Fail("the server did not report its port: " + string.Join(" | ", Lines));
        return 0;
    }

    /// <summary>Waits for the process to end (after which every line has been read) and returns its exit code.</summary>
    public int WaitForExit()
    {
        if (!_process.WaitForExit(Limit))
        {
            _process.Kill(entireProcessTree: true);
            Assert.Fail("the server did not exit within the limit: " + string.Join(" | ", Lines));
        }
        _process.WaitForExit(); // drains the redirected streams
        return _process.ExitCode;
    }

    public void SendSignal(int signal) => Assert.Equal(0, Kill(_process.Id, signal));

    public const int SigInt = 2, SigKill = 9, SigTerm = 15;

    /// <summary>Waits until a line containing <paramref name="text"/> has come.</summary>
    public void WaitForLine(string text) =>
        RealTime.WaitUntil(() => Lines.Any(l => l.Contains(text, StringComparison.Ordinal)), $"the server says \"{text}\"", timeoutMs: 30000,
            explain: () => ": " + string.Join(" | ", Lines));

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);

    [GeneratedRegex(@"listening on [0-9.]+:(\d+)")]
    private static partial Regex ListeningLine();

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.Dispose();
    }
}
