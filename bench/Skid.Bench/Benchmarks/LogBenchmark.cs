/*
 * Sends one constant line five million times through Log, then as often straight to the same three
 * counting sinks, and prints the bytes Log allocates per line and the ratio of the two times. The
 * sinks are registered before the warm-up and removed in the finally block, so an exception does
 * not leave them attached to the shared log.
 */
using System.Diagnostics;
using Skid.Engine;

namespace Skid.Bench;

/// <summary>Writing a ready-made line to the log's sinks, against calling the same sinks directly (the
/// baseline): the log adds no allocation and little cost.</summary>
public sealed class LogBenchmark : IBenchmark
{
    public string Name => "log";
    public string Description => "log dispatch: alloc_bytes_per_line, dispatch_cost_ratio";

    private sealed class NullSink : ILogSink
    {
        public long Lines;
        public void Write(LogLevel level, string message) => Lines++;
    }

    public void Run(TextWriter output)
    {
        var sinks = new[] { new NullSink(), new NullSink(), new NullSink() };
        foreach (var s in sinks) Log.AddSink(s);
        try
        {
            const int lines = 5_000_000;
            for (var i = 0; i < 200_000; i++) Log.Info("warm-up");
            var allocBefore = GC.GetAllocatedBytesForCurrentThread();
            var watch = Stopwatch.StartNew();
            for (var i = 0; i < lines; i++) Log.Warning("car 3 left the track");
            var logSeconds = watch.Elapsed.TotalSeconds;
            var allocated = GC.GetAllocatedBytesForCurrentThread() - allocBefore;

            // Seen as ILogSink, the sinks are called through the interface; calls on the sealed
            // class itself could be inlined and make the baseline too cheap.
            ILogSink[] direct = sinks;
            watch.Restart();
            for (var i = 0; i < lines; i++)
                foreach (var s in direct) s.Write(LogLevel.Warning, "car 3 left the track");
            var directSeconds = watch.Elapsed.TotalSeconds;

            output.WriteLine(FormattableString.Invariant($"alloc_bytes_per_line: {(double)allocated / lines:F3}"));
            // 0.06 s through the log against 0.04 s directly prints 1.50.
            output.WriteLine(FormattableString.Invariant($"dispatch_cost_ratio: {logSeconds / directSeconds:F2}"));
        }
        finally
        {
            foreach (var s in sinks) Log.RemoveSink(s);
        }
    }
}
