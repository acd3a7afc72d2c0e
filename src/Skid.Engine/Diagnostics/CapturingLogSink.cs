namespace Skid.Engine;

/// <summary>Records every line for tests to assert exactly. <c>using var log = CapturingLogSink.Attach();</c>
/// registers it with <see cref="Log"/> and removes it again on dispose.</summary>
public sealed class CapturingLogSink : ILogSink, IDisposable
{
    private readonly List<(LogLevel Level, string Message)> _lines = new();
    private readonly object _gate = new();

    public static CapturingLogSink Attach()
    {
        var sink = new CapturingLogSink();
        Log.AddSink(sink);
        return sink;
    }

    /// <summary>A copy of the lines recorded so far, in order.</summary>
    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get { lock (_gate) return _lines.ToArray(); }
    }

    public void Write(LogLevel level, string message)
    {
        lock (_gate) _lines.Add((level, message));
    }

    public void Clear()
    {
        lock (_gate) _lines.Clear();
    }

    /// <summary>How many recorded lines are exactly this level and message.</summary>
    public int Count(LogLevel level, string message)
    {
        lock (_gate) return _lines.Count(l => l.Level == level && l.Message == message);
    }

    public bool Contains(LogLevel level, string message) => Count(level, message) > 0;

    /// <summary>The messages of one level, in order.</summary>
    public IReadOnlyList<string> Messages(LogLevel level)
    {
        lock (_gate) return _lines.Where(l => l.Level == level).Select(l => l.Message).ToArray();
    }

    /// <summary>All lines as the standard-error sink prints them, one a line: for assertion messages.</summary>
    public override string ToString()
    {
        lock (_gate) return string.Join('\n', _lines.Select(l => $"[{Log.LevelName(l.Level)}] {l.Message}"));
    }

    public void Dispose() => Log.RemoveSink(this);
}
