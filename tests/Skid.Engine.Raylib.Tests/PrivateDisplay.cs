using System.Diagnostics;

namespace Skid.Engine.Raylib.Tests;

/// <summary>
/// A virtual X display (Xvfb) of the test's own, with no other clients: the server resets itself whenever
/// its last client leaves, as a display does between the runs of a benchmark. Null from <see cref="Start"/>
/// when the server does not come up. Disposing stops the server.
/// </summary>
internal sealed class PrivateDisplay : IDisposable
{
    private readonly Process _server;

    private PrivateDisplay(Process server, string name)
    {
        _server = server;
        Name = name;
    }

    /// <summary>The value for DISPLAY, e.g. ":12".</summary>
    public string Name { get; }

    public static PrivateDisplay? Start()
    {
        // The server picks a free display number itself and writes it to standard output once it accepts clients.
        var start = new ProcessStartInfo("sh") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "-c", "exec Xvfb -displayfd 1 -screen 0 640x480x24 -nolisten tcp 2>/dev/null" })
            start.ArgumentList.Add(a);
        var server = Process.Start(start)!;
        var line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(30)) || line.Result is not { Length: > 0 } number)
        {
            if (!server.HasExited) server.Kill();
            server.Dispose();
            return null;
        }
        return new PrivateDisplay(server, ":" + number.Trim());
    }

    public void Dispose()
    {
        if (!_server.HasExited)
        {
            _server.Kill();
            _server.WaitForExit(10_000);
        }
        _server.Dispose();
    }
}
