using Skid.Engine;
using Skid.Velmar;
using Skid.Velmar.Engine;
using Skid.Velmar.Protocol;

/// <summary>
/// Where the game plays online: the regions of content/Network/regions.json, the built-in local region first. The
/// local region's port is the file's unless a run names another (<c>--local-port</c>; tests take 0, a free port,
/// and never the fixed one). Process-wide: every client of the process meets on the same local region.
/// </summary>
public static class OnlineRegions
{
    public const string FileName = "Network/regions.json";
    private static readonly Lock Gate = new();
    private static (string Path, RegionFile File)? _loaded;

    /// <summary>The local region's port for this run; null takes the file's.</summary>
    public static int? LocalPortOverride { get; set; }

    /// <summary>Regions in place of the file's (tests put their own servers there); null reads the file.</summary>
    public static RegionFile? FileOverride { get; set; }

    /// <summary>The region file of the content folder (read once per folder).</summary>
    public static RegionFile File
    {
        get
        {
            if (FileOverride is { } given) return given;
            var path = Path.Combine(Resources.ContentRoot, FileName);
            lock (Gate)
            {
                if (_loaded is not { } loaded || loaded.Path != path) _loaded = loaded = (path, RegionList.Load(path));
                return loaded.File;
            }
        }
    }

    /// <summary>Connection settings for <paramref name="fixedRegion"/> (the empty text: the best region). Builds (and
    /// if need be hosts) the local region each time, so a player whose local host quit can host it next.</summary>
    public static AppSettings Settings(string fixedRegion)
    {
        var file = File;
        return LocalRegion.SettingsWith(NetworkVersion.Current, LocalPortOverride ?? file.LocalPort, file.Dedicated, fixedRegion);
    }
}
