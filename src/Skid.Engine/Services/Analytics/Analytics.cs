using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Skid.Engine;

/// <summary>
/// The analytics layer: events with integer and text parameters, kept in memory (<see cref="Events"/>) and
/// appended to the local event log <c>analytics/events.jsonl</c> in the data folder, one JSON object a line:
/// <c>{"time":"…Z","name":"level_start","params":{"level":3,"level_name":"Menu"}}</c>. Events logged before
/// <see cref="AnalyticsApp.DefaultInstance"/> brings the layer up wait in memory and are written then.
/// Each runtime keeps its own events. Safe to call from any thread; the game calls it from the main thread.
/// </summary>
public static class Analytics
{
    public const string EventLevelStart = "level_start";
    public const string EventLevelEnd = "level_end";
    public const string ParameterLevel = "level";
    public const string ParameterLevelName = "level_name";
    public const int MaxNameLength = 40;

    /// <summary>The events and application instance of one runtime; its lock guards all three.</summary>
    internal sealed class State : IRuntimeSubsystem
    {
        public readonly object Gate = new();
        public readonly List<AnalyticsEvent> Recorded = new();
        public readonly List<AnalyticsEvent> Unwritten = new();
        public AnalyticsApp? App;
        /// <summary>Set when the runtime shuts down: from then on nothing is written, also not by a start-up
        /// step still running on a worker thread.</summary>
        public bool Closed;

        public void Shutdown()
        {
            lock (Gate)
            {
                Closed = true;
                App = null;
            }
        }
    }

    internal static State Current => EngineRuntime.Current.Get<State>();

    /// <summary>Every event logged since start (or <see cref="Reset"/>), in order.</summary>
    public static IReadOnlyList<AnalyticsEvent> Events
    {
        get
        {
            var state = Current;
            lock (state.Gate) return state.Recorded.ToArray();
        }
    }

    /// <summary>Records an event. A name or parameter name that is not 1–40 letters, digits or '_' starting
    /// with a letter, or a missing parameter, gives one error line and records nothing.</summary>
    public static void LogEvent(string name, params Parameter[] parameters)
    {
        parameters ??= [];
        if (!IsValidName(name))
        {
            Log.Error($"[Analytics] Event name \"{name}\" is not 1-{MaxNameLength} letters, digits or '_' starting with a letter; event dropped");
            return;
        }
        foreach (var p in parameters)
        {
            if (p is null || !IsValidName(p.Name))
            {
                Log.Error($"[Analytics] Event \"{name}\" has a missing or badly named parameter ({p?.Name ?? "null"}); event dropped");
                return;
            }
        }
        var e = new AnalyticsEvent(name, parameters.ToArray(), DateTime.UtcNow);
        var state = Current;
        lock (state.Gate)
        {
            state.Recorded.Add(e);
            if (state.Closed) return;
            if (state.App is null) state.Unwritten.Add(e);
            else state.App.Append(e);
        }
    }

    public static void LogEvent(string name, string parameterName, long value) => LogEvent(name, new Parameter(parameterName, value));
    public static void LogEvent(string name, string parameterName, string value) => LogEvent(name, new Parameter(parameterName, value));

    /// <summary>Forgets recorded and waiting events and drops the application instance (tests, tools).</summary>
    public static void Reset()
    {
        var state = Current;
        lock (state.Gate)
        {
            state.Recorded.Clear();
            state.Unwritten.Clear();
            state.App = null;
        }
    }

    public static bool IsValidName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxNameLength || !char.IsAsciiLetter(name[0])) return false;
        foreach (var ch in name)
            if (!char.IsAsciiLetterOrDigit(ch) && ch != '_') return false;
        return true;
    }

    /// <summary>The event as one line of the event log, without the line break.</summary>
    public static string ToJsonLine(AnalyticsEvent e)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("time", e.TimeUtc.ToString("O", CultureInfo.InvariantCulture));
            json.WriteString("name", e.Name);
            json.WriteStartObject("params");
            foreach (var p in e.Parameters)
            {
                if (p.IsInteger) json.WriteNumber(p.Name, p.IntegerValue!.Value);
                else json.WriteString(p.Name, p.TextValue);
            }
            json.WriteEndObject();
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
