using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Skid.Testing;

/// <summary>
/// A redis-server of the test's own (Debian's package; <c>.ci/run</c> installs it) on a free loopback port,
/// in a temporary folder, keeping nothing on disk. <see cref="Stop"/> and <see cref="Start"/> take it away and
/// bring it back empty on the same port, as a restarted Redis comes back; disposing stops it and removes the folder.
/// </summary>
public sealed class RedisInstance : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("skid-redis-").FullName;
    private readonly string? _password;
    private Process? _process;

    public int Port { get; private set; }
    /// <summary>The running server's process id (0 while stopped).</summary>
    public int ProcessId => _process?.Id ?? 0;
    /// <summary>The address without the password.</summary>
    public string Url => $"redis://127.0.0.1:{Port}";

    public RedisInstance(string? password = null)
    {
        _password = password;
        // A test that never reaches its disposal still leaves no server behind when the test run ends.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
        // Another program may take a port between the probe and the start: then another port is tried.
        for (var attempt = 0; ; attempt++)
        {
            Port = FreePort();
            if (TryStart(out var why)) return;
            if (attempt == 4) Assert.Fail($"redis-server did not start: {why}");
        }
    }

    /// <summary>Starts it again on the same port, empty.</summary>
    public void Start()
    {
        if (_process is not null) throw new InvalidOperationException("already running");
        var why = "";
        RealTime.WaitUntil(() => TryStart(out why), "redis-server starts again on its port", timeoutMs: 20000, explain: () => ": " + why);
    }

    /// <summary>Ends it at once, as a crash would.</summary>
    public void Stop()
    {
        if (_process is null) return;
        _process.Kill();
        _process.WaitForExit();
        _process.Dispose();
        _process = null;
    }

    private bool TryStart(out string why)
    {
        var start = new ProcessStartInfo("redis-server") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--port", Port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--bind", "127.0.0.1",
                     "--save", "", "--appendonly", "no", "--dir", _folder, "--daemonize", "no" })
            start.ArgumentList.Add(a);
        if (_password is not null)
        {
            start.ArgumentList.Add("--requirepass");
            start.ArgumentList.Add(_password);
        }
        Process process;
        try { process = Process.Start(start)!; }
        catch (System.ComponentModel.Win32Exception e)
        {
            why = $"redis-server cannot be run ({e.Message}); .ci/run installs Debian's redis-server";
            return false;
        }
        var ready = new ManualResetEventSlim();
        var said = new List<string>();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (said) said.Add(e.Data);
            if (e.Data.Contains("Ready to accept connections", StringComparison.Ordinal)) ready.Set();
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var clock = Stopwatch.StartNew();
        while (!ready.Wait(50))
        {
            if (process.HasExited || clock.Elapsed > TimeSpan.FromSeconds(20))
            {
                if (!process.HasExited) process.Kill();
                process.WaitForExit();
                lock (said) why = string.Join(" | ", said.TakeLast(3));
                process.Dispose();
                return false;
            }
        }
        _process = process;
        why = "";
        return true;
    }

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    public void Dispose()
    {
        Stop();
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }
}
