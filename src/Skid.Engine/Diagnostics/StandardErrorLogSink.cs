/*
 * Funnels log lines from any thread through one shared instance, whose single lock keeps them
 * whole.
 */
namespace Skid.Engine;

/// <summary>Writes each line to standard error as <c>[Level] message</c>.</summary>
public sealed class StandardErrorLogSink : ILogSink
{
    public static readonly StandardErrorLogSink Instance = new();
    private readonly object _gate = new();

    private StandardErrorLogSink() { }

    public void Write(LogLevel level, string message)
    {
        // Fetched on each call, so a later Console.SetError takes effect.
        var error = Console.Error;
        // One line takes four writes, which concurrent callers could otherwise interleave.
        lock (_gate)
        {
            error.Write('[');
            error.Write(Log.LevelName(level));
            error.Write("] ");
            error.WriteLine(message);
        }
    }
}
