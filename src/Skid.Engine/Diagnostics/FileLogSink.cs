using System.Globalization;

namespace Skid.Engine;

/// <summary>Appends each line to a log file as <c>yyyy-MM-dd HH:mm:ss.fff [Level] message</c>, flushed
/// line by line so the file is complete when the game stops abruptly.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;
    private readonly object _gate = new();
    private bool _disposed;

    /// <summary><c>&lt;data folder&gt;/logs/skid.log</c>.</summary>
    public static string DefaultPath => Path.Combine(DataFolder.Path, "logs", "skid.log");

    public string FilePath { get; }

    /// <exception cref="IOException">The file cannot be opened for appending.</exception>
    public FileLogSink(string path)
    {
        FilePath = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        _writer = new StreamWriter(new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
    }

    public void Write(LogLevel level, string message)
    {
        lock (_gate)
        {
            if (_disposed) return;
            _writer.Write(DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture));
            _writer.Write(" [");
            _writer.Write(Log.LevelName(level));
            _writer.Write("] ");
            _writer.WriteLine(message);
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            _writer.Dispose();
        }
    }
}
