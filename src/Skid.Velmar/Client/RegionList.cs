using System.Text.Json;

namespace Skid.Velmar;

/// <summary>
/// The configured regions (content/Network/regions.json) plus the built-in local region, whose server
/// the game runs in-process on loopback.
/// </summary>
public static class RegionList
{
    public const string LocalToken = "local";

    /// <summary>
    /// Reads a region file. A missing or damaged file gives one clear error line and an empty list (the
    /// local region still works); a bad entry is skipped with its reason.
    /// </summary>
    public static List<Region> Load(string path)
    {
        var regions = new List<Region>();
        if (!File.Exists(path))
        {
            VelmarLog.Error($"region list {path} not found; only the local region is available");
            return regions;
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
                if (why is null && regions.Any(r => r.Token == region!.Token)) why = "token listed twice";
                if (why is null && region!.Token == LocalToken) why = "token is reserved for the local region";
                if (why is null) regions.Add(region!);
                else VelmarLog.Error($"region list {path}: entry {index} skipped: {why}");
                index++;
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            VelmarLog.Error($"region list {path} is damaged ({e.Message}); only the local region is available");
            regions.Clear();
        }
        return regions;
    }

    private static string? Parse(JsonElement e, out Region? region)
    {
        region = null;
        if (e.ValueKind != JsonValueKind.Object) return "not an object";
        if (!e.TryGetProperty("token", out var t) || t.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(t.GetString())) return "missing token";
        if (!e.TryGetProperty("host", out var h) || h.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(h.GetString())) return "missing host";
        if (!e.TryGetProperty("port", out var p) || !p.TryGetInt32(out var port) || port is < 1 or > 65535) return "port must be 1 to 65535";
        region = new Region(t.GetString()!, h.GetString()!, port);
        return null;
    }
}
