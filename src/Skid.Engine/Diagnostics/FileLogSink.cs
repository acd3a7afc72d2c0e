using System.Text;

namespace Skid.Engine;

/// <summary>Appends each line to a log file as <c>yyyy-MM-dd HH:mm:ss.fff [Level] message</c>, one write per
/// line at the file's end, so the file is complete when the game stops abruptly and games sharing the file
/// keep every line of each other whole.</summary>
/// <remarks>A line the file refuses (a full disk, a lost drive) is dropped rather than thrown into the code
/// that logged it: the first refusal is said once on standard error, every later line tries again, and the
/// first line that gets through is preceded by a count of the lines lost. A line the disk stopped half-way is
/// not cut back (another game may have written behind it since); the next line starts on a line of its own.</remarks>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly Stream _stream;
    private readonly object _gate = new();
    private char[] _chars = new char[256];
    private byte[] _bytes = new byte[1024];
    private int _dropped;
    private bool _endsInAFragment;
    private bool _disposed;

    /// <summary><c>&lt;data folder&gt;/logs/skid.log</c>.</summary>
    public static string DefaultPath => Path.Combine(DataFolder.Path, "logs", "skid.log");

    public string FilePath { get; }

    /// <exception cref="IOException">The file cannot be opened for appending.</exception>
    public FileLogSink(string path)
        : this(Path.GetFullPath(path), OpenForAppending(Path.GetFullPath(path)))
    {
    }

    /// <summary>A sink writing to <paramref name="stream"/>, named <paramref name="path"/> in its messages.</summary>
    internal FileLogSink(string path, Stream stream)
    {
        FilePath = path;
        _stream = stream;
    }

    private static FileStream OpenForAppending(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        return AppendOnlyFile.Open(path);
    }

    public void Write(LogLevel level, string message)
    {
        lock (_gate)
        {
            if (_disposed) return;
            if (_dropped > 0 && !TryWrite(LogLevel.Warning, $"Log: {(_dropped == 1 ? "1 line was" : $"{_dropped} lines were")} dropped while {FilePath} could not be written"))
            {
                _dropped++;
                return;
            }
            _dropped = 0;
            if (!TryWrite(level, message)) _dropped = 1;
        }
    }

    private bool TryWrite(LogLevel level, string message)
    {
        var length = Format(level, message, onANewLine: _endsInAFragment);
        var lengthBefore = FileLength();
        try
        {
            _stream.Write(_bytes, 0, length);
            _endsInAFragment = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            _endsInAFragment |= FileLength() > lengthBefore;
            if (_dropped == 0)
                Console.Error.WriteLine($"Log: cannot write {FilePath} ({e.Message}); dropping lines until it can be written");
            return false;
        }
    }

    /// <summary>The file's length, or -1 where it has none (a device) or cannot be asked.</summary>
    private long FileLength()
    {
        try
        {
            return _stream.CanSeek ? _stream.Length : -1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            return -1;
        }
    }

    /// <summary>The line as UTF-8 in <see cref="_bytes"/>, after a line break when <paramref name="onANewLine"/>;
    /// returns its length. Reuses its buffers.</summary>
    private int Format(LogLevel level, string message, bool onANewLine)
    {
        var levelName = Log.LevelName(level);
        var needed = 1 + 23 + 2 + levelName.Length + 2 + message.Length + 1;
        if (_chars.Length < needed) _chars = new char[needed * 2];
        var span = _chars.AsSpan();
        var n = 0;
        if (onANewLine) span[n++] = '\n';
        DateTime.Now.TryFormat(span[n..], out var stamp, "yyyy-MM-dd HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture);
        n += stamp;
        span[n++] = ' ';
        span[n++] = '[';
        levelName.CopyTo(span[n..]);
        n += levelName.Length;
        span[n++] = ']';
        span[n++] = ' ';
        message.CopyTo(span[n..]);
        n += message.Length;
        span[n++] = '\n';
        var bytes = Encoding.UTF8.GetMaxByteCount(n);
        if (_bytes.Length < bytes) _bytes = new byte[bytes * 2];
        return Encoding.UTF8.GetBytes(_chars, 0, n, _bytes, 0);
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            try { _stream.Dispose(); }
            catch (IOException) { }
        }
    }
}
