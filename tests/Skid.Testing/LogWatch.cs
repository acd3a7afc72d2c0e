using Skid.Engine;

namespace Skid.Testing;

/// <summary>
/// The engine log as one test sees it. <c>using var log = LogWatch.Attach();</c> records every line written
/// in the test's own flow (its thread, and the threads, tasks and timers it starts after attaching), so tests
/// running side by side never see each other's lines. On dispose it fails the test when a warning or an error
/// arrived that the test neither announced (<see cref="Expect"/>, <see cref="ExpectAny"/>) nor read: every
/// query below counts the lines it returns as read.
/// </summary>
public sealed class LogWatch : IDisposable
{
    private sealed class Entry(LogLevel level, string message)
    {
        public readonly LogLevel Level = level;
        public readonly string Message = message;
        public bool Read;
    }

    /// <summary>One sink for the whole process hands each line to the watches of the flow that wrote it.</summary>
    private sealed class Router : ILogSink
    {
        public void Write(LogLevel level, string message)
        {
            foreach (var watch in Attached.Value ?? []) watch.Record(level, message);
        }
    }

    private static readonly AsyncLocal<LogWatch[]?> Attached = new();
    private static readonly Lazy<Router> Routing = new(() =>
    {
        var router = new Router();
        Log.AddSink(router);
        return router;
    });

    private readonly object _gate = new();
    private readonly List<Entry> _lines = new();
    private readonly List<(LogLevel Level, string? Message)> _expected = new();
    private bool _detached;

    private LogWatch() { }

    /// <summary>A watch on the log of the calling flow, until disposed.</summary>
    public static LogWatch Attach()
    {
        _ = Routing.Value;
        var watch = new LogWatch();
        Attached.Value = [.. Attached.Value ?? [], watch];
        return watch;
    }

    /// <summary>Announces a line the test may cause, any number of times (none included).</summary>
    public void Expect(LogLevel level, string message)
    {
        lock (_gate) _expected.Add((level, message));
    }

    /// <summary>Announces that lines of this level are part of what the test does (a fuzzer, a dropped peer).</summary>
    public void ExpectAny(LogLevel level)
    {
        lock (_gate) _expected.Add((level, null));
    }

    /// <summary>Every line recorded so far, in order.</summary>
    public IReadOnlyList<(LogLevel Level, string Message)> Lines => Take(_ => true);

    /// <summary>The messages of one level, in order.</summary>
    public IReadOnlyList<string> Messages(LogLevel level) => Take(e => e.Level == level).Select(l => l.Message).ToArray();

    /// <summary>How many recorded lines are exactly this level and message.</summary>
    public int Count(LogLevel level, string message) => Take(e => e.Level == level && e.Message == message).Count;

    public bool Contains(LogLevel level, string message) => Count(level, message) > 0;

    /// <summary>Forgets the lines recorded so far, read or not.</summary>
    public void Clear()
    {
        lock (_gate) _lines.Clear();
    }

    /// <summary>All lines as the standard-error sink prints them, one a line: for assertion messages. Reads nothing.</summary>
    public override string ToString()
    {
        lock (_gate) return string.Join('\n', _lines.Select(Format));
    }

    /// <summary>Stops recording and fails when an unannounced, unread warning or error arrived.</summary>
    public void Dispose()
    {
        string[] unexpected;
        lock (_gate)
        {
            if (_detached) return;
            _detached = true;
            unexpected = _lines.Where(e => e.Level != LogLevel.Info && !e.Read && !IsExpected(e)).Select(Format).ToArray();
        }
        if (Attached.Value is { } attached) Attached.Value = attached.Where(w => w != this).ToArray();
        if (unexpected.Length > 0)
            Assert.Fail("unexpected log lines (announce them with LogWatch.Expect, or assert them):\n" + string.Join('\n', unexpected));
    }

    private void Record(LogLevel level, string message)
    {
        lock (_gate)
            if (!_detached) _lines.Add(new Entry(level, message));
    }

    private List<(LogLevel Level, string Message)> Take(Func<Entry, bool> which)
    {
        lock (_gate)
        {
            var taken = new List<(LogLevel, string)>();
            foreach (var e in _lines)
            {
                if (!which(e)) continue;
                e.Read = true;
                taken.Add((e.Level, e.Message));
            }
            return taken;
        }
    }

    private bool IsExpected(Entry e) => _expected.Any(x => x.Level == e.Level && (x.Message is null || x.Message == e.Message));

    private static string Format(Entry e) => $"[{Log.LevelName(e.Level)}] {e.Message}";
}
