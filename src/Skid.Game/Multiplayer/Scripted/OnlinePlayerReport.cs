using System.Text.Json;
using Skid.Engine;

/// <summary>
/// What a scripted online player saw, written as JSON when its run ends: who it was, the ranking sampled at
/// instants of the server clock (the same instants on every client), the finish order and result rows, the money
/// before and after the race, the room after the race, every log line, and why the run failed (empty when it did
/// not). Main thread only, except the log sink, which may hear lines from the service's threads.
/// </summary>
public sealed class OnlinePlayerReport
{
    public sealed record RankingSample(long ServerMs, List<int> Actors);
    public sealed record ResultRow(string Name, string Place, string Time);
    public sealed record RoomState(bool IsMaster, int MasterActor, string RoomCreator, bool TrackButtonShown, int KickButtonsShown, List<string> Players, bool IsOpen);

    public string Nick { get; set; } = "";
    public int Actor { get; set; }
    public string Region { get; set; } = "";
    public string Room { get; set; } = "";
    /// <summary>Asset name of the track the race loaded.</summary>
    public string Track { get; set; } = "";
    /// <summary>Texts of the message boxes shown, in order.</summary>
    public List<string> Messages { get; } = new();
    /// <summary>Nicknames by actor number, as the race started.</summary>
    public Dictionary<string, string> Players { get; set; } = new();
    public List<RankingSample> Ranking { get; } = new();
    /// <summary>Actor numbers in the order their cars finished here.</summary>
    public List<int> FinishOrder { get; } = new();
    public List<ResultRow> Results { get; } = new();
    public int MoneyBefore { get; set; }
    public int MoneyAfter { get; set; }
    public bool Left { get; set; }
    public bool InRoomAfterLeaving { get; set; }
    public RoomState? AfterRace { get; set; }
    public string Step { get; set; } = "";
    public string Failure { get; set; } = "";
    public List<string> Log { get; } = new();

    /// <summary>Writes the report whole: a reader never sees half of it.</summary>
    public void Write(string path)
    {
        string json;
        lock (Log) json = JsonSerializer.Serialize(this, OnlineScript.Json);
        var full = Path.GetFullPath(path);
        var temp = full + ".tmp";
        File.WriteAllText(temp, json);
        File.Move(temp, full, overwrite: true);
    }

    /// <summary>Keeps every log line of the run in the report.</summary>
    public sealed class LogSink(OnlinePlayerReport report) : ILogSink
    {
        public void Write(LogLevel level, string message)
        {
            lock (report.Log) report.Log.Add($"[{level}] {message}");
        }
    }
}
