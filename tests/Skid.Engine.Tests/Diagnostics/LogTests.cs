/*
 * Tests the static Log and the two sinks that write text, to standard error and to a file. Log and
 * Console.Error are shared by the whole process, so tests that add a sink or redirect the console
 * undo it before they end. File tests use a temporary directory or pass FileLogSink a stream that
 * can pretend to be full, then read back the bytes and compare line by line. Timestamps vary, so
 * lines are matched by pattern or by their ending.
 */
namespace Skid.Engine.Tests.Diagnostics;

public sealed class LogTests
{
    private sealed class CountingSink : ILogSink
    {
        public int Count;
        public void Write(LogLevel level, string message) => Count++;
    }

    [Fact]
    public void RemoveSink_LeavesTheOtherSinksInPlace()
    {
        var first = new CountingSink();
        var middle = new CountingSink();
        var last = new CountingSink();
        Log.AddSink(first);
        Log.AddSink(middle);
        Log.AddSink(last);
        Log.RemoveSink(middle);
        // Removing a sink that is no longer registered must not take out a neighbour, so first and
        // last still count one message each.
        Log.RemoveSink(middle);

        Log.Info("x");

        Log.RemoveSink(first);
        Log.RemoveSink(last);
        Assert.Equal((1, 0, 1), (first.Count, middle.Count, last.Count));
    }

    [Fact]
    public void Write_AllocatesNothing_WhenTheMessageIsReady()
    {
        var sink = new CountingSink();
        Log.AddSink(sink);
        try
        {
            // The first call may allocate for one-time setup, so it is made before the measurement
            // starts. It also explains the count: 1 + 1000 = 1001.
            Log.Info("warm-up");
            var before = GC.GetAllocatedBytesForCurrentThread();
            // The message is a literal, so any bytes counted would come from the logging path and
            // not from building text.
            for (var i = 0; i < 1000; i++) Log.Warning("steady");
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

            Assert.Equal(0, allocated);
            Assert.Equal(1001, sink.Count);
        }
        finally
        {
            // Runs even when an assertion fails; otherwise the sink would stay registered and
            // receive messages from other tests.
            Log.RemoveSink(sink);
        }
    }

    [Fact]
    public void StandardErrorSink_WritesLevelInBrackets()
    {
        var original = Console.Error;
        var captured = new StringWriter();
        Console.SetError(captured);
        try
        {
            foreach (var level in new[] { LogLevel.Info, LogLevel.Warning, LogLevel.Error })
                StandardErrorLogSink.Instance.Write(level, "car 3 finished");
        }
        finally
        {
            Console.SetError(original);
        }

        Assert.Equal(
            $"[Info] car 3 finished{Environment.NewLine}[Warning] car 3 finished{Environment.NewLine}[Error] car 3 finished{Environment.NewLine}",
            captured.ToString());
    }

    [Fact]
    public void FileSink_AppendsTimestampedLines_AcrossRestarts()
    {
        var dir = Directory.CreateTempSubdirectory("skid-log-").FullName;
        // The "logs" directory does not exist yet, so the sink has to create it.
        var path = Path.Combine(dir, "logs", "skid.log");
        try
        {
            // The sink is disposed before the next one opens the same path, which stands for a
            // restart; the second must append, not truncate.
            using (var sink = new FileLogSink(path)) sink.Write(LogLevel.Info, "first");
            using (var sink = new FileLogSink(path))
            {
                sink.Write(LogLevel.Error, "second");
                // Read while the sink is still open, so Write must have handed its line to the
                // file already, and the file must be open to other readers.
                Assert.Equal(2, File.ReadAllLines(path).Length);
            }

            var lines = File.ReadAllLines(path);
            Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} \[Info\] first$", lines[0]);
            Assert.EndsWith(" [Error] second", lines[1]);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void FileSinks_OfTwoGamesOnOneFile_EachLineLandsWholeAtTheEnd_NoneOverwritten()
    {
        var dir = Directory.CreateTempSubdirectory("skid-log-").FullName;
        var path = Path.Combine(dir, "skid.log");
        try
        {
            File.WriteAllText(path, "2026-01-01 00:00:00.000 [Info] an earlier run\n");
            var expected = new List<string> { " [Info] an earlier run" };
            using (var first = new FileLogSink(path))
            using (var second = new FileLogSink(path))
            {
                // Every third line goes through the second sink: 7 of the 20, with 13 through the
                // first. Each sink must find the current end of the file, since the other has
                // usually moved it since its own last write.
                for (var i = 0; i < 20; i++)
                {
                    // Lengths differ so that a line written over another shows as a torn line, not a lost one.
                    var (sink, message) = i % 3 == 0 ? (second, $"second game: lap {i}") : (first, $"first game: line {i}{new string('.', i)}");
                    sink.Write(LogLevel.Info, message);
                    expected.Add($" [Info] {message}");
                }
            }

            var lines = File.ReadAllLines(path);
            // 1 earlier line + 20 new ones = 21. The count catches lost or merged lines, and the
            // checks below catch torn or reordered ones.
            Assert.Equal(expected.Count, lines.Length);
            for (var i = 0; i < lines.Length; i++)
            {
                Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} \[", lines[i]);
                Assert.EndsWith(expected[i], lines[i]);
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>A log file on a disk that can fill up and be cleared again.</summary>
    private sealed class FillingDiskStream : MemoryStream
    {
        public bool Full;
        /// <summary>Bytes a full disk still takes of the next write before it refuses the rest.</summary>
        public int BytesLeft;

        public override void Write(byte[] buffer, int offset, int count)
        {
            if (Full)
            {
                // A full disk takes part of the write before it fails: with BytesLeft at 10, ten
                // bytes are stored and then the exception comes. BytesLeft drops to 0, so a
                // further attempt stores nothing.
                base.Write(buffer, offset, System.Math.Min(count, BytesLeft));
                BytesLeft = 0;
                throw new IOException("No space left on device");
            }
            base.Write(buffer, offset, count);
        }

        /// <summary>
        /// Sends span writes through the array overload, so the disk counts as full whichever one
        /// the sink calls.
        /// </summary>
        public override void Write(ReadOnlySpan<byte> buffer) => Write(buffer.ToArray(), 0, buffer.Length);
    }

    [Fact]
    public void FileSink_OnAFullDisk_DropsLinesWithoutThrowing_SaysSoOnce_AndCatchesUpWhenThereIsRoom()
    {
        var disk = new FillingDiskStream();
        var original = Console.Error;
        var stderr = new StringWriter();
        Console.SetError(stderr);
        try
        {
            using var sink = new FileLogSink("/data/logs/skid.log", disk);
            sink.Write(LogLevel.Info, "before");
            disk.Full = true;
            // This line and the next are both dropped, but only the first failure is reported on
            // standard error. The total of 2 goes into the file once a write succeeds.
            sink.Write(LogLevel.Error, "Preferences: cannot write the profile");
            sink.Write(LogLevel.Info, "lap 2");
            disk.Full = false;
            sink.Write(LogLevel.Info, "after");

            // A disk that really is full (the system's full device) throws nothing either.
            using (var full = new FileLogSink("/dev/full")) full.Write(LogLevel.Error, "lost");
        }
        finally
        {
            Console.SetError(original);
        }

        var lines = System.Text.Encoding.UTF8.GetString(disk.ToArray()).Split('\n');
        // Three lines and the empty text after the last newline. The note about dropped lines
        // comes before "after", where the gap is.
        Assert.Equal(4, lines.Length);
        Assert.EndsWith(" [Info] before", lines[0]);
        Assert.EndsWith(" [Warning] Log: 2 lines were dropped while /data/logs/skid.log could not be written", lines[1]);
        Assert.EndsWith(" [Info] after", lines[2]);
        Assert.Equal("", lines[3]);
        var complaints = stderr.ToString().Split(Environment.NewLine);
        // One complaint for each of the two sinks plus the empty end. The second is compared only
        // up to the bracket, because the reason is worded by the system.
        Assert.Equal(3, complaints.Length);
        Assert.Equal("Log: cannot write /data/logs/skid.log (No space left on device); dropping lines until it can be written", complaints[0]);
        Assert.StartsWith("Log: cannot write /dev/full (", complaints[1]);
    }

    [Fact]
    public void FileSink_ALineTheDiskStoppedHalfWay_IsLeftAsItIs_AndTheNextLineStartsOnALineOfItsOwn()
    {
        var disk = new FillingDiskStream();
        var original = Console.Error;
        Console.SetError(new StringWriter());
        try
        {
            using var sink = new FileLogSink("/data/logs/skid.log", disk);
            sink.Write(LogLevel.Info, "before");
            disk.Full = true;
            // Enough for the date part of the timestamp and nothing more, so the file is left with
            // a fragment that has no newline.
            disk.BytesLeft = 10;
            sink.Write(LogLevel.Info, "half");
            disk.Full = false;
            sink.Write(LogLevel.Info, "after");
        }
        finally
        {
            Console.SetError(original);
        }

        var lines = System.Text.Encoding.UTF8.GetString(disk.ToArray()).Split('\n');
        // The whole first line, the ten-character fragment, the warning, "after" and the empty
        // end. The sink must end the fragment with a newline before it writes again, or the
        // warning would be glued to it; the fragment counts as the 1 dropped line.
        Assert.Equal(5, lines.Length);
        Assert.EndsWith(" [Info] before", lines[0]);
        Assert.Equal(10, lines[1].Length);
        Assert.EndsWith(" [Warning] Log: 1 line was dropped while /data/logs/skid.log could not be written", lines[2]);
        Assert.EndsWith(" [Info] after", lines[3]);
        Assert.Equal("", lines[4]);
    }
}
