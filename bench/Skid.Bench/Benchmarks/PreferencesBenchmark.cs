/*
 * Fills a temporary preference database and times three loops on it in turn: reads of one float
 * through the store, reads of the same row through a prepared SQLite command, and writes of one
 * integer through the store. Each rate divides a loop's own count by its own time, so the loops
 * can differ in length. They share one stopwatch, so each time is read before the next restart.
 */
using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Skid.Engine;

namespace Skid.Bench;

/// <summary>Preference reads (the profile reads the store on every access, also every frame) against a
/// plain parameterised SQLite lookup of the same file as the baseline, and the cost of a committed write.</summary>
public sealed class PreferencesBenchmark : IBenchmark
{
    public string Name => "preferences";
    public string Description => "preference reads and writes: reads_per_second, read_speedup_ratio, alloc_bytes_per_read, writes_per_second";

    public void Run(TextWriter output)
    {
        var dir = Directory.CreateTempSubdirectory("skid-bench-prefs-").FullName;
        var path = Path.Combine(dir, "bench.db");
        try
        {
            using var store = PreferenceStore.Open(path);
            for (var i = 0; i < 200; i++) store.SetInt("Key" + i.ToString(CultureInfo.InvariantCulture), i);
            store.SetFloat("Money", 1500f);

            const int reads = 2_000_000;
            // The reads are summed and the sum is kept alive at the end, so the compiler cannot
            // discard them as unused.
            var sum = 0f;
            for (var i = 0; i < 200_000; i++) sum += store.GetFloat("Money");
            var allocBefore = GC.GetAllocatedBytesForCurrentThread();
            var watch = Stopwatch.StartNew();
            for (var i = 0; i < reads; i++) sum += store.GetFloat("Money");
            var storeSeconds = watch.Elapsed.TotalSeconds;
            var allocated = GC.GetAllocatedBytesForCurrentThread() - allocBefore;

            const int sqliteReads = 50_000;
            // The store is still open on this file, so the baseline only reads. Without pooling,
            // disposing the connection closes it instead of keeping it for reuse.
            using var connection = new SqliteConnection($"Data Source={path};Mode=ReadOnly;Pooling=false");
            connection.Open();
            using var select = connection.CreateCommand();
            // The table and column names must match the schema the store creates.
            select.CommandText = "SELECT value FROM prefs WHERE key = $key;";
            select.Parameters.AddWithValue("$key", "Money");
            select.Prepare();
            watch.Restart();
            // SQLite returns a REAL as a boxed double, which must be unboxed as double before it
            // is narrowed; casting the object straight to float would throw.
            for (var i = 0; i < sqliteReads; i++) sum += (float)(double)select.ExecuteScalar()!;
            var sqliteSeconds = watch.Elapsed.TotalSeconds;

            const int writes = 500;
            watch.Restart();
            // The value changes on each pass, so no write repeats the one before it.
            for (var i = 0; i < writes; i++) store.SetInt("Counter", i);
            var writeSeconds = watch.Elapsed.TotalSeconds;

            var storeRate = reads / storeSeconds;
            var sqliteRate = sqliteReads / sqliteSeconds;
            output.WriteLine(FormattableString.Invariant($"reads_per_second: {storeRate:F0}"));
            output.WriteLine(FormattableString.Invariant($"sqlite_reads_per_second: {sqliteRate:F0}"));
            output.WriteLine(FormattableString.Invariant($"read_speedup_ratio: {storeRate / sqliteRate:F1}"));
            output.WriteLine(FormattableString.Invariant($"alloc_bytes_per_read: {(double)allocated / reads:F3}"));
            output.WriteLine(FormattableString.Invariant($"writes_per_second: {writes / writeSeconds:F0}"));
            GC.KeepAlive(sum);
        }
        finally
        {
            // The store and the connection were disposed on leaving the try block; connections
            // still pooled could hold the file open and, on Windows, make the delete fail.
            SqliteConnection.ClearAllPools();
            Directory.Delete(dir, recursive: true);
        }
    }
}
