using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Skid.Engine;

internal enum PreferenceKind : long { Int = 0, Float = 1, Text = 2 }

/// <summary>One stored value: a kind and the field of that kind.</summary>
internal readonly record struct PreferenceValue(PreferenceKind Kind, int Int, float Float, string? Text);

/// <summary>Opens the SQLite connection to a store's file; tests put a failing disk here.</summary>
internal delegate SqliteConnection PreferenceFileOpener(SqliteConnectionStringBuilder settings);

/// <summary>
/// The SQLite file behind a <see cref="PreferenceStore"/>: table <c>prefs (key TEXT PRIMARY KEY, kind INTEGER,
/// value)</c>, kind 0 holding a 32-bit integer, 1 a float, 2 a text. Write-ahead log; every write is its own
/// transaction. Throws <see cref="SqliteException"/> for what SQLite refuses and
/// <see cref="InvalidDataException"/> for a file that is not a preference store.
/// </summary>
/// <remarks>
/// A file another process is writing is waited for <see cref="BusyTimeoutMs"/> at most, and then reported
/// busy: the game's main thread must not stand still. SQLite's own busy wait does this; the connection's
/// commands would retry a busy file for whole seconds on top of it, so each write first takes the write lock
/// with a statement run by SQLite directly, and every statement that may be the first to meet the other
/// writer's lock is run that way too.
/// </remarks>
internal sealed class PreferenceFile : IDisposable
{
    public const int BusyTimeoutMs = 250;

    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _upsert;
    private readonly SqliteCommand _delete;

    private PreferenceFile(SqliteConnection connection)
    {
        _connection = connection;
        _upsert = connection.CreateCommand();
        _upsert.CommandText = "INSERT INTO prefs (key, kind, value) VALUES ($key, $kind, $value) "
            + "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value;";
        _upsert.Parameters.Add("$key", SqliteType.Text);
        _upsert.Parameters.Add("$kind", SqliteType.Integer);
        _upsert.Parameters.Add("$value", SqliteType.Blob);
        _delete = connection.CreateCommand();
        _delete.CommandText = "DELETE FROM prefs WHERE key = $key;";
        _delete.Parameters.Add("$key", SqliteType.Text);
    }

    public static SqliteConnection DefaultOpener(SqliteConnectionStringBuilder settings)
    {
        var connection = new SqliteConnection(settings.ToString());
        connection.Open();
        return connection;
    }

    /// <summary>Opens (or creates) the file for reading and writing and reads every value into
    /// <paramref name="values"/>; rows that hold no valid value are left in the file and named in
    /// <paramref name="skipped"/>.</summary>
    public static PreferenceFile Open(string path, PreferenceFileOpener open, Dictionary<string, PreferenceValue> values,
        List<(string Key, string Why)> skipped)
    {
        var connection = open(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false });
        try
        {
            raw.sqlite3_busy_timeout(connection.Handle, BusyTimeoutMs);
            Execute(connection, "PRAGMA journal_mode=WAL;");
            Execute(connection, "PRAGMA synchronous=NORMAL;");
            Check(connection);
            Execute(connection, "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value);");
            CheckColumns(connection);
            Read(connection, values, skipped);
            return new PreferenceFile(connection);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>Reads the values of a file that cannot be opened for writing, without writing anything
    /// beside it (no log or index file): what the file itself holds. Changes still in its write-ahead log,
    /// which only a writing connection can take in, are not seen.</summary>
    public static void ReadWithoutWriting(string path, PreferenceFileOpener open, Dictionary<string, PreferenceValue> values,
        List<(string Key, string Why)> skipped)
    {
        var uri = new Uri(path).AbsoluteUri + "?immutable=1";
        using var connection = open(new SqliteConnectionStringBuilder { DataSource = uri, Mode = SqliteOpenMode.ReadOnly, Pooling = false });
        Check(connection);
        CheckColumns(connection);
        Read(connection, values, skipped);
    }

    public void Put(string key, PreferenceValue value)
    {
        _upsert.Parameters[0].Value = key;
        _upsert.Parameters[1].Value = (long)value.Kind;
        var stored = _upsert.Parameters[2];
        switch (value.Kind)
        {
            case PreferenceKind.Int:
                stored.SqliteType = SqliteType.Integer;
                stored.Value = (long)value.Int;
                break;
            case PreferenceKind.Float:
                stored.SqliteType = SqliteType.Real;
                stored.Value = (double)value.Float;
                break;
            default:
                stored.SqliteType = SqliteType.Text;
                stored.Value = value.Text;
                break;
        }
        Write(_upsert);
    }

    public void Remove(string key)
    {
        _delete.Parameters[0].Value = key;
        Write(_delete);
    }

    public void Clear() => Execute(_connection, "DELETE FROM prefs;");

    /// <summary>Runs <paramref name="command"/> as its own transaction, which holds the write lock before the
    /// command starts, so the command never meets a busy file.</summary>
    private void Write(SqliteCommand command)
    {
        Execute(_connection, "BEGIN IMMEDIATE;");
        try
        {
            command.ExecuteNonQuery();
            Execute(_connection, "COMMIT;");
        }
        catch
        {
            raw.sqlite3_exec(_connection.Handle, "ROLLBACK;");
            throw;
        }
    }

    private static void Check(SqliteConnection connection)
    {
        using var check = connection.CreateCommand();
        check.CommandText = "PRAGMA quick_check;";
        var result = check.ExecuteScalar() as string;
        if (result != "ok") throw new InvalidDataException(result ?? "integrity check failed");
    }

    private static void CheckColumns(SqliteConnection connection)
    {
        using var columns = connection.CreateCommand();
        columns.CommandText = "SELECT group_concat(name, ',') FROM (SELECT name FROM pragma_table_info('prefs') ORDER BY cid);";
        if (columns.ExecuteScalar() as string != "key,kind,value") throw new InvalidDataException("not a preference store");
    }

    private static void Read(SqliteConnection connection, Dictionary<string, PreferenceValue> values, List<(string Key, string Why)> skipped)
    {
        using var read = connection.CreateCommand();
        read.CommandText = "SELECT key, kind, value, typeof(kind), typeof(value) FROM prefs;";
        using var reader = read.ExecuteReader();
        while (reader.Read())
        {
            var key = reader.GetString(0);
            if (TryValue(reader, out var value, out var why)) values[key] = value;
            else skipped.Add((key, why));
        }
    }

    private static bool TryValue(SqliteDataReader row, out PreferenceValue value, out string why)
    {
        value = default;
        var storage = row.GetString(4);
        if (row.GetString(3) != "integer" || row.GetInt64(1) is not (>= 0 and <= 2))
        {
            why = $"unknown kind {row.GetValue(1)}";
            return false;
        }
        switch ((PreferenceKind)row.GetInt64(1))
        {
            case PreferenceKind.Int when storage == "integer":
                var number = row.GetInt64(2);
                if (number is < int.MinValue or > int.MaxValue) break;
                value = new PreferenceValue(PreferenceKind.Int, (int)number, 0, null);
                why = "";
                return true;
            case PreferenceKind.Float when storage is "real" or "integer":
                var real = row.GetDouble(2);
                if (float.IsInfinity((float)real) && !double.IsInfinity(real)) break;
                value = new PreferenceValue(PreferenceKind.Float, 0, (float)real, null);
                why = "";
                return true;
            case PreferenceKind.Text when storage == "text":
                value = new PreferenceValue(PreferenceKind.Text, 0, 0, row.GetString(2));
                why = "";
                return true;
        }
        why = $"a {storage} value that does not fit a {((PreferenceKind)row.GetInt64(1)).ToString().ToLowerInvariant()}";
        return false;
    }

    /// <summary>Runs <paramref name="sql"/> through SQLite alone, so a busy file fails after SQLite's own
    /// busy wait.</summary>
    private static void Execute(SqliteConnection connection, string sql)
    {
        var db = connection.Handle!;
        var rc = raw.sqlite3_exec(db, sql);
        if (rc != raw.SQLITE_OK) SqliteException.ThrowExceptionForRC(rc, db);
    }

    public void Dispose()
    {
        _upsert.Dispose();
        _delete.Dispose();
        _connection.Dispose();
    }
}
