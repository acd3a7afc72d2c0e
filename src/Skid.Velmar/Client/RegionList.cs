using System.Text.Json;

namespace Skid.Velmar;

/// <summary>What a region file lists: the dedicated regions and the port of the built-in local region.</summary>
public sealed record RegionFile(IReadOnlyList<Region> Dedicated, int LocalPort);

/// <summary>
/// The region file (content/Network/regions.json): the dedicated regions, and the entry of the built-in local
/// region (token "local"), whose port on loopback the first game process on a machine hosts and the others join.
/// </summary>
public static class RegionList
{
    public const string LocalToken = "local";
    /// <summary>The local region's port when the file names none.</summary>
    public const int DefaultLocalPort = 5055;

    /// <summary>
    /// Reads a region file. A missing or damaged file gives one clear error line and no dedicated regions (the
    /// local region still works, on its default port); a bad entry is skipped with its reason.
    /// </summary>
    public static RegionFile Load(string path)
    {
        var regions = new List<Region>();
        var localPort = DefaultLocalPort;
        if (!File.Exists(path))
        {
            VelmarLog.Error($"region list {path} not found; only the local region is available");
            return new RegionFile(regions, localPort);
        }
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            if (!doc.RootElement.TryGetProperty("regions", out var list) || list.ValueKind != JsonValueKind.Array)
                throw new JsonException("no \"regions\" array");
            var index = 0;
            foreach (var e in list.EnumerateArray())
            {
                var why = Parse(e, out var region);
                if (why is null && region!.Token == LocalToken)
                {
                    if (region.Host is not ("127.0.0.1" or "localhost")) why = "the local region is on loopback (127.0.0.1)";
                    else localPort = region.Port;
                }
                else if (why is null && regions.Any(r => r.Token == region!.Token)) why = "token listed twice";
                else if (why is null) regions.Add(region!);
                if (why is not null) VelmarLog.Error($"region list {path}: entry {index} skipped: {why}");
                index++;
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            VelmarLog.Error($"region list {path} is damaged ({e.Message}); only the local region is available");
            regions.Clear();
            localPort = DefaultLocalPort;
        }
        return new RegionFile(regions, localPort);
    }

    private static string? Parse(JsonElement e, out Region? region)
    {
        region = null;
        if (e.ValueKind != JsonValueKind.Object) return "not an object";
        if (!e.TryGetProperty("token", out var t) || t.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(t.GetString())) return "missing token";
        if (e.TryGetProperty("hosts", out var list)) return ParseHosts(t.GetString()!, list, out region);
        if (!e.TryGetProperty("host", out var h) || h.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(h.GetString())) return "missing host";
        if (!e.TryGetProperty("port", out var p) || !p.TryGetInt32(out var port) || port is < 1 or > 65535) return "port must be 1 to 65535";
        region = new Region(t.GetString()!, h.GetString()!, port);
        return null;
    }

    /// <summary>A region of several server processes: <c>"hosts": ["HOST:PORT", ...]</c>, any one a way in.</summary>
    private static string? ParseHosts(string token, JsonElement list, out Region? region)
    {
        region = null;
        if (list.ValueKind != JsonValueKind.Array || list.GetArrayLength() == 0) return "hosts must be a list of \"HOST:PORT\" texts";
        var hosts = new List<RegionHost>();
        foreach (var item in list.EnumerateArray())
        {
            var text = item.ValueKind == JsonValueKind.String ? item.GetString()! : "";
            var colon = text.LastIndexOf(':');
            if (colon <= 0 || !int.TryParse(text.AsSpan(colon + 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var port)
                || port is < 1 or > 65535)
                return "hosts must be a list of \"HOST:PORT\" texts with ports 1 to 65535";
            hosts.Add(new RegionHost(text[..colon], port));
        }
        region = new Region(token, hosts[0].Host, hosts[0].Port) { OtherHosts = hosts.Skip(1).ToArray() };
        return null;
    }
}
