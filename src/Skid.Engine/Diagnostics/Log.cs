namespace Skid.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>A sink receives every log line; tests add a capturing sink to assert exact lines.</summary>
/// <remarks>Called on the thread that logs (normally the main thread, occasionally a worker), so a sink
/// that keeps state guards it.</remarks>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>The engine's log: information, warning and error lines, written to every registered sink in
/// the order the sinks were added.</summary>
public static partial class Log
{
    private static readonly object Gate = new();
    // Replaced as a whole on every change, so writing needs neither a lock nor a copy.
    private static volatile ILogSink[] _sinks = [];

    public static void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (Gate) _sinks = [.. _sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate)
        {
            var i = Array.IndexOf(_sinks, sink);
            if (i < 0) return;
            var next = new ILogSink[_sinks.Length - 1];
            Array.Copy(_sinks, 0, next, 0, i);
            Array.Copy(_sinks, i + 1, next, i, next.Length - i);
            _sinks = next;
        }
    }

    /// <summary>Adds the usual sinks of a running game: standard error, and the log file
    /// (<paramref name="logFilePath"/>, or <see cref="FileLogSink.DefaultPath"/>). A log file that cannot be
    /// opened is reported on standard error and left out.</summary>
    public static void AddStandardSinks(string? logFilePath = null)
    {
        AddSink(StandardErrorLogSink.Instance);
        var path = logFilePath ?? FileLogSink.DefaultPath;
        try
        {
            AddSink(new FileLogSink(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Warning($"Log: cannot open the log file {path}: {e.Message}");
        }
    }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>An exception from a hook: logged as an error with the component that raised it.</summary>
    public static void Exception(Exception e, Component? source = null) =>
        Error(source is null ? e.ToString() : $"{source}: {e}");

    public static void Write(LogLevel level, string message)
    {
        foreach (var s in _sinks) s.Write(level, message);
    }

    /// <summary>"Info", "Warning" or "Error", without allocating.</summary>
    public static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Info => "Info",
        LogLevel.Warning => "Warning",
        _ => "Error",
    };
}
