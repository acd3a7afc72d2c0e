using Skid.Velmar.Server;

namespace Skid.Velmar.Engine;

/// <summary>
/// The built-in local region: the same server as the dedicated executable, run in-process on loopback
/// with a free port, so online play works on one machine without any set-up.
/// </summary>
public static class LocalRegion
{
    private static VelmarServer? _server;

    /// <summary>Starts the local server once (for <paramref name="appVersion"/>) and returns its region entry.</summary>
    public static Region EnsureStarted(string appVersion)
    {
        if (_server is not { IsRunning: true })
        {
            _server = new VelmarServer(new ServerSettings { Region = RegionList.LocalToken, AppVersion = appVersion });
            _server.Start();
        }
        else if (_server.Settings.AppVersion != appVersion)
            throw new InvalidOperationException("the local region already runs for another application version");
        return new Region(RegionList.LocalToken, "127.0.0.1", _server.Port);
    }

    public static bool IsRunning => _server is { IsRunning: true };

    public static void Stop()
    {
        _server?.Stop();
        _server = null;
    }

    /// <summary>
    /// Settings with the configured regions and the local one; the local region is started when needed.
    /// An empty <paramref name="fixedRegion"/> chooses the region with the shortest round trip.
    /// </summary>
    public static AppSettings SettingsWith(string appVersion, IEnumerable<Region> configured, string fixedRegion) => new()
    {
        AppVersion = appVersion,
        FixedRegion = fixedRegion,
        Regions = [EnsureStarted(appVersion), .. configured],
    };
}
