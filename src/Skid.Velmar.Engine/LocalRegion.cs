using System.Net;
using Skid.Velmar.Server;

namespace Skid.Velmar.Engine;

/// <summary>
/// The built-in local region: a server on a fixed loopback port, so every game process on one machine meets the
/// others there without any set-up. The first process to need it hosts it in-process (the same server as the
/// dedicated executable); a later one finds it by asking the port for its version and joins it. When the hosting
/// process ends, its server tells every client it shut down. Port 0 hosts on a free port (tests: never the fixed
/// one). The hosted server is one per process, shared by every client of the process.
/// </summary>
public static class LocalRegion
{
    /// <summary>How long a port is asked before it counts as free; loopback answers within a millisecond.</summary>
    public const int ProbeTimeoutMs = 300, ProbeAfterBindFailureMs = 2000;

    private static readonly Lock Gate = new();
    private static VelmarServer? _server;
    private static bool _exitHooked;

    /// <summary>This process hosts the local region.</summary>
    public static bool IsRunning => _server is { IsRunning: true };

    /// <summary>The port of the server this process hosts; 0 when it hosts none.</summary>
    public static int HostedPort => _server is { IsRunning: true } s ? s.Port : 0;

    /// <summary>
    /// The local region's entry for <paramref name="appVersion"/> on <paramref name="port"/>: the server this process
    /// hosts there, the one another process on this machine hosts there (same version), or one started now. Null,
    /// with one error line, when the port is held by a server of another version or by another program.
    /// </summary>
    public static Region? Ensure(string appVersion, int port)
    {
        ArgumentException.ThrowIfNullOrEmpty(appVersion);
        ArgumentOutOfRangeException.ThrowIfNegative(port);
        lock (Gate)
        {
            if (_server is { IsRunning: true } hosted)
            {
                if (hosted.Settings.AppVersion != appVersion)
                {
                    VelmarLog.Error($"the local region runs here for version {hosted.Settings.AppVersion}, not {appVersion}");
                    return null;
                }
                if (port == 0 || port == hosted.Port) return Entry(hosted.Port);
            }
            var wrong = false;
            if (port != 0 && Found(appVersion, port, ProbeTimeoutMs, out wrong)) return Entry(port);
            if (wrong) return null;
            try
            {
                var server = new VelmarServer(new ServerSettings { Port = port, Region = RegionList.LocalToken, AppVersion = appVersion });
                server.Start();
                _server?.Stop();
                _server = server;
                HookProcessExit();
                return Entry(server.Port);
            }
            catch (InvalidOperationException e)
            {
                // Another process may have taken the port a moment ago: its server answers now.
                if (port != 0 && Found(appVersion, port, ProbeAfterBindFailureMs, out _)) return Entry(port);
                VelmarLog.Error($"the local region cannot start: {e.Message}");
                return null;
            }
        }
    }

    /// <summary>Whether a server of <paramref name="appVersion"/> answers on the loopback port; <paramref name="wrongVersion"/>
    /// tells (with an error line) that one of another version does.</summary>
    private static bool Found(string appVersion, int port, int timeoutMs, out bool wrongVersion)
    {
        wrongVersion = false;
        var version = ServerVersionProbe.AskVersion(new IPEndPoint(IPAddress.Loopback, port), timeoutMs);
        if (version is null) return false;
        if (version == appVersion) return true;
        wrongVersion = true;
        VelmarLog.Error($"the local region's port {port} is served by another version of the game ({version}, this is {appVersion})");
        return false;
    }

    private static Region Entry(int port) => new(RegionList.LocalToken, "127.0.0.1", port);

    private static void HookProcessExit()
    {
        if (_exitHooked) return;
        _exitHooked = true;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
    }

    /// <summary>Stops the server this process hosts (its clients are told it shut down).</summary>
    public static void Stop()
    {
        lock (Gate)
        {
            _server?.Stop();
            _server = null;
        }
    }

    /// <summary>
    /// Connection settings with the local region first (found or started on <paramref name="localPort"/>), then the
    /// configured ones. An empty <paramref name="fixedRegion"/> chooses the region with the shortest round trip.
    /// Without a local region (its port is taken) the configured regions still serve.
    /// </summary>
    public static AppSettings SettingsWith(string appVersion, int localPort, IEnumerable<Region> configured, string fixedRegion)
    {
        var local = Ensure(appVersion, localPort);
        return new AppSettings
        {
            AppVersion = appVersion,
            FixedRegion = fixedRegion,
            Regions = local is null ? [.. configured] : [local, .. configured],
        };
    }
}
