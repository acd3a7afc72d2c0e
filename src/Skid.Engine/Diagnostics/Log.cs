namespace Skid.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>A sink receives every log line; tests add a capturing sink to assert exact lines.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>The engine's log: information, warning and error lines, written to every registered sink.</summary>
public static partial class Log
{
    private static readonly List<ILogSink> Sinks = new();
    private static readonly object Gate = new();

    public static void AddSink(ILogSink sink) { lock (Gate) Sinks.Add(sink); }
    public static void RemoveSink(ILogSink sink) { lock (Gate) Sinks.Remove(sink); }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>An exception from a hook: logged as an error with the component that raised it.</summary>
    public static void Exception(Exception e, Component? source = null) =>
        Error(source is null ? e.ToString() : $"{source}: {e}");

    public static void Write(LogLevel level, string message)
    {
        ILogSink[] sinks;
        lock (Gate) sinks = Sinks.ToArray();
        foreach (var s in sinks) s.Write(level, message);
    }
}
