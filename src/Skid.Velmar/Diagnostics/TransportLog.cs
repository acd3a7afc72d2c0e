using System.Diagnostics;
using System.Globalization;
using LiteNetLib;

namespace Skid.Velmar;

/// <summary>
/// The transport's own messages (one for every datagram it cannot read, socket errors), which it would
/// otherwise print to standard output one by one: a flood of bad packets must not fill a disk. After a quiet
/// spell the first message goes to <see cref="VelmarLog"/> at once; the ones that follow within
/// <see cref="Interval"/> are only counted, and one summary line reports them when the interval has run out.
/// Exceptions are shown by their message, never with a stack trace. Process-wide, like the transport's
/// own outlet; called on the transport's threads.
/// </summary>
internal sealed class TransportLog : INetLogger
{
    public static readonly TransportLog Instance = new();

    [ThreadStatic] private static List<string>? _captured;

    private readonly object _gate = new();
    private TimeSpan _interval = TimeSpan.FromSeconds(10);
    private long _windowStart = long.MinValue / 2;
    private long _counted;
    private string? _firstCounted;

    /// <summary>How long messages after a reported one are only counted.</summary>
    public TimeSpan Interval => _interval;

    /// <summary>Makes the transport write here; idempotent.</summary>
    public static void Install() => NetDebug.Logger = Instance;

    /// <summary>Collects the messages the transport writes on this thread, instead of logging them, until
    /// disposed: a caller that reports a failure in its own words (a socket that cannot be bound) holds back the
    /// transport's.</summary>
    public static IDisposable CaptureOnThisThread(List<string> into)
    {
        _captured = into;
        return new EndCapture();
    }

    private sealed class EndCapture : IDisposable
    {
        public void Dispose() => _captured = null;
    }

    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
        if (_captured is { } captured)
        {
            captured.Add(Format(str, args));
            return;
        }
        lock (_gate)
        {
            var now = Stopwatch.GetTimestamp();
            if (_counted == 0 && Stopwatch.GetElapsedTime(_windowStart, now) >= _interval)
            {
                _windowStart = now;
                VelmarLog.Info("transport: " + Format(str, args));
                return;
            }
            if (_counted++ == 0) _firstCounted = Format(str, args);
            if (Stopwatch.GetElapsedTime(_windowStart, now) >= _interval) Report(now);
        }
    }

    /// <summary>Reports the counted messages once their interval has run out; the server's loop calls it often.</summary>
    public void Flush()
    {
        if (Interlocked.Read(ref _counted) == 0) return;
        lock (_gate)
        {
            var now = Stopwatch.GetTimestamp();
            if (_counted > 0 && Stopwatch.GetElapsedTime(_windowStart, now) >= _interval) Report(now);
        }
    }

    /// <summary>Reports what is counted now, and starts afresh with <paramref name="interval"/> (tests).</summary>
    internal void ReportNow(TimeSpan interval)
    {
        lock (_gate)
        {
            if (_counted > 0) Report(Stopwatch.GetTimestamp());
            _interval = interval;
            _windowStart = long.MinValue / 2;
        }
    }

    private void Report(long now)
    {
        var seconds = Stopwatch.GetElapsedTime(_windowStart, now).TotalSeconds;
        VelmarLog.Info(FormattableString.Invariant($"transport: {_counted} more messages in the last {seconds:F0} s, the first of them: {_firstCounted}"));
        _counted = 0;
        _firstCounted = null;
        _windowStart = now;
    }

    private static string Format(string str, object[] args)
    {
        var text = args is { Length: > 0 }
            ? string.Format(CultureInfo.InvariantCulture, str, Array.ConvertAll(args, a => a is Exception e ? e.Message : a))
            : str;
        var end = text.IndexOfAny(['\r', '\n']);
        return end < 0 ? text : text[..end];
    }
}
