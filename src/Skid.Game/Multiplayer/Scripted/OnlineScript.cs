using System.Text.Json;
using System.Text.Json.Serialization;
using Skid.Engine;

/// <summary>
/// What a scripted online player does (the app's <c>--online-script FILE</c>, a JSON file of these fields): its
/// nickname, the server to pick, one way into a room, the car to choose, the track vote, how many players to
/// wait for before pressing ready, when to leave or quit after the start, how long to stay in the room after the
/// results, and where to write its report. Times are seconds.
/// </summary>
public sealed record OnlineScript
{
    public string Nick { get; init; } = "Bot";
    /// <summary>Token of the server to pick in the lobby's drop-down ("" = automatic); null keeps the stored one.</summary>
    public string? Server { get; init; }
    /// <summary>Create a listed room of this name.</summary>
    public string? Create { get; init; }
    /// <summary>Join, from the room list, the room this player hosts.</summary>
    public string? JoinHostedBy { get; init; }
    /// <summary>Join the room of this name, once the list shows it.</summary>
    public string? Join { get; init; }
    /// <summary>Be matched into a random room.</summary>
    public bool Random { get; init; }
    /// <summary>Caption of the car to choose; null keeps the room's default.</summary>
    public string? Car { get; init; }
    /// <summary>Asset name of the track to choose (the master of a listed room) or vote for (a random room).</summary>
    public string? Track { get; init; }
    /// <summary>False: once the room has <see cref="Players"/> players the run notes the room and quits after
    /// <see cref="StayInRoom"/>, without a race.</summary>
    public bool Race { get; init; } = true;
    /// <summary>Ready is pressed once the room has this many players.</summary>
    public int Players { get; init; } = 2;
    /// <summary>Seconds after the start at which the player leaves through the pause menu.</summary>
    public float? LeaveAt { get; init; }
    /// <summary>Seconds after the start at which the process quits.</summary>
    public float? QuitAt { get; init; }
    /// <summary>Seconds to stay in the room after coming back from the results, before quitting.</summary>
    public float StayInRoom { get; init; } = 5;
    /// <summary>Wall seconds after which the run gives up (report written, exit code 1).</summary>
    public float Timeout { get; init; } = 240;
    public string Report { get; init; } = "online-report.json";

    public static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        WriteIndented = true,
    };

    /// <summary>The script in <paramref name="path"/>; null with <paramref name="error"/> for a missing or malformed
    /// file or one that names no way into a room.</summary>
    public static OnlineScript? Load(string path, out string error)
    {
        error = "";
        OnlineScript? script;
        try { script = JsonSerializer.Deserialize<OnlineScript>(File.ReadAllText(path), Json); }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            error = $"--online-script {path}: {e.Message}";
            return null;
        }
        var ways = (script?.Create is null ? 0 : 1) + (script?.JoinHostedBy is null ? 0 : 1) + (script?.Join is null ? 0 : 1) + (script is { Random: true } ? 1 : 0);
        if (script is null || ways != 1)
        {
            error = $"--online-script {path}: name exactly one of create, joinHostedBy, join, random";
            return null;
        }
        if (script.Nick.Length == 0 || script.Players < 1 || script.Timeout <= 0)
        {
            error = $"--online-script {path}: nick must not be empty, players at least 1, timeout above 0";
            return null;
        }
        return script;
    }

    /// <summary>The script of this process's run; the main menu scene starts it (<see cref="OnlinePlayerBot"/>).</summary>
    public static OnlineScript? ForThisRun { get; set; }
}
