using System.Diagnostics;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Skid.App.Tests.Online;

/// <summary>
/// One headless game process, paced to the wall clock, playing as a scripted online player: its script goes to a
/// file of the test's folder, its standard error is collected line by line, and its report is read back when it
/// has ended. Every process keeps its preferences in a profile of its own under the test run's data folder.
/// </summary>
internal sealed partial class GameProcess : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _lines = new();
    private readonly string _report;

    public GameProcess(string folder, string nick, object script, params string[] extra)
    {
        Nick = nick;
        _report = Path.Combine(folder, nick + "-report.json");
        var scriptFile = Path.Combine(folder, nick + ".json");
        var fields = JsonSerializer.SerializeToElement(script).EnumerateObject().ToDictionary(p => p.Name, p => (object)p.Value);
        fields["nick"] = nick;
        fields["report"] = _report;
        File.WriteAllText(scriptFile, JsonSerializer.Serialize(fields));
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Skid.App.dll"));
        foreach (var a in new[] { "--scene", "MainMenuScene", "--headless", "--realtime", "--laps", "1", "--profile", "online" + nick, "--online-script", scriptFile })
            start.ArgumentList.Add(a);
        foreach (var a in extra) start.ArgumentList.Add(a);
        _process = new Process { StartInfo = start };
        _process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_lines) _lines.Add(e.Data); };
        _process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (_lines) _lines.Add(e.Data); };
        _process.Start();
        _process.BeginErrorReadLine();
        _process.BeginOutputReadLine();
    }

    public string Nick { get; }
    public bool HasExited => _process.HasExited;

    public bool Said(string text)
    {
        lock (_lines) return _lines.Any(l => l.Contains(text, StringComparison.Ordinal));
    }

    /// <summary>Waits (bounded) for the process to end and returns its report.</summary>
    public JsonElement Report(TimeSpan limit)
    {
        if (!_process.WaitForExit(limit))
        {
            _process.Kill(entireProcessTree: true);
            Assert.Fail($"{Nick} did not end within {limit.TotalSeconds} s; last lines: {Tail()}");
        }
        _process.WaitForExit();
        Assert.True(File.Exists(_report), $"{Nick} wrote no report; last lines: {Tail()}");
        var report = JsonDocument.Parse(File.ReadAllText(_report)).RootElement;
        Assert.True(report.GetProperty("failure").GetString() == "", $"{Nick}: {report.GetProperty("failure").GetString()}; last lines: {Tail()}");
        return report;
    }

    public string Tail()
    {
        lock (_lines) return string.Join(" | ", _lines.TakeLast(12));
    }

    /// <summary>A free loopback UDP port (a fixed one would meet other runs on this machine).</summary>
    public static int FreePort()
    {
        using var socket = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        return ((System.Net.IPEndPoint)socket.Client.LocalEndPoint!).Port;
    }

    /// <summary>A region file with the dedicated region "eu" on <paramref name="port"/> and the local region on a free port.</summary>
    public static string RegionFile(string folder, int port)
    {
        var path = Path.Combine(folder, "regions.json");
        File.WriteAllText(path, $$"""{ "regions": [ { "token": "local", "host": "127.0.0.1", "port": {{FreePort()}} }, { "token": "eu", "host": "127.0.0.1", "port": {{port}} } ] }""");
        return path;
    }

    [GeneratedRegex(@"listening on [0-9.]+:(\d+)")]
    public static partial Regex ListeningLine();

    public void Dispose()
    {
        try { if (!_process.HasExited) _process.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { }
        _process.Dispose();
    }
}
