using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Skid.Engine;

/// <summary>
/// A persistent key-value store of 32-bit integers, 32-bit floats and texts in one SQLite file. Each
/// key holds one value of one type; reading it as another type gives the caller's default. Every write
/// is its own committed transaction (write-ahead log), so a crash never leaves a half-written value.
/// Reads come from a copy kept in memory and touch no file. Main thread only.
/// </summary>
/// <remarks>
/// A file that cannot be opened or read as a store is reported with one error line, renamed aside
/// with a timestamp suffix (nothing is deleted) and replaced by a fresh store.
/// </remarks>
public sealed class PreferenceStore : IDisposable
{
    private enum Kind : long { Int = 0, Float = 1, Text = 2 }

    private readonly record struct Entry(Kind Kind, int Int, float Float, string? Text);

    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private readonly SqliteConnection _connection;
    private SqliteCommand _upsert = null!;
    private SqliteCommand _delete = null!;

    /// <summary>The file behind the store, or null for an in-memory store.</summary>
    public string? FilePath { get; }

    private PreferenceStore(SqliteConnection connection, string? filePath)
    {
        _connection = connection;
        FilePath = filePath;
    }

    /// <summary>A store that lives only as long as this object (tests, or a fallback when no file can be
    /// used).</summary>
    public static PreferenceStore InMemory()
    {
        var connection = new SqliteConnection("Data Source=:memory:");
        connection.Open();
        var store = new PreferenceStore(connection, null);
        store.Prepare();
        return store;
    }

    /// <summary>Opens (or creates) the store in <paramref name="path"/>. A damaged or unreadable file is
    /// moved aside and a fresh store created in its place; never throws for the file's content.</summary>
    /// <param name="now">Clock for the moved-aside file's suffix (tests pin it).</param>
    public static PreferenceStore Open(string path, Func<DateTime>? now = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        path = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        try
        {
            return OpenFile(path);
        }
        catch (Exception e) when (IsUnreadable(e))
        {
            return Recover(path, e, now ?? (() => DateTime.Now));
        }
    }

    private static PreferenceStore OpenFile(string path)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString());
        try
        {
            connection.Open();
            Execute(connection, "PRAGMA journal_mode=WAL;");
            Execute(connection, "PRAGMA synchronous=NORMAL;");
            using (var check = connection.CreateCommand())
            {
                check.CommandText = "PRAGMA quick_check;";
                var result = check.ExecuteScalar() as string;
                if (result != "ok") throw new InvalidDataException(result ?? "integrity check failed");
            }
            var store = new PreferenceStore(connection, path);
            store.Prepare();
            return store;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private static PreferenceStore Recover(string path, Exception cause, Func<DateTime> now)
    {
        var reason = cause switch
        {
            SqliteException { SqliteErrorCode: 26 } => "not a preference store",
            SqliteException { SqliteErrorCode: 11 } or InvalidDataException or OverflowException
                or InvalidCastException or FormatException => "the file is corrupt",
            _ => cause.Message,
        };
        var aside = AsidePath(path, now());
        try
        {
            File.Move(path, aside);
            foreach (var suffix in new[] { "-wal", "-shm" })
                if (File.Exists(path + suffix)) File.Move(path + suffix, aside + suffix);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences: cannot read {path} ({reason}) nor move it aside ({e.Message}); using a store that is not saved");
            return InMemory();
        }
        Log.Error($"Preferences: cannot read {path} ({reason}); moved it to {aside} and started a fresh store");
        try
        {
            return OpenFile(path);
        }
        catch (Exception e) when (IsUnreadable(e))
        {
            Log.Error($"Preferences: cannot create {path} ({e.Message}); using a store that is not saved");
            return InMemory();
        }
    }

    private static bool IsUnreadable(Exception e) =>
        e is SqliteException or InvalidDataException or IOException or UnauthorizedAccessException
            or OverflowException or InvalidCastException or FormatException;

    private static string AsidePath(string path, DateTime stamp)
    {
        var baseName = path + ".damaged-" + stamp.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var candidate = baseName;
        for (var n = 2; File.Exists(candidate); n++) candidate = $"{baseName}-{n}";
        return candidate;
    }

    private void Prepare()
    {
        Execute(_connection, "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value);");
        using (var read = _connection.CreateCommand())
        {
            read.CommandText = "SELECT key, kind, value FROM prefs;";
            using var reader = read.ExecuteReader();
            while (reader.Read())
            {
                var key = reader.GetString(0);
                _values[key] = (Kind)reader.GetInt64(1) switch
                {
                    Kind.Int => new Entry(Kind.Int, checked((int)reader.GetInt64(2)), 0, null),
                    Kind.Float => new Entry(Kind.Float, 0, (float)reader.GetDouble(2), null),
                    Kind.Text => new Entry(Kind.Text, 0, 0, reader.GetString(2)),
                    var k => throw new InvalidDataException($"key '{key}' has unknown kind {(long)k}"),
                };
            }
        }
        _upsert = _connection.CreateCommand();
        _upsert.CommandText = "INSERT INTO prefs (key, kind, value) VALUES ($key, $kind, $value) "
            + "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value;";
        _upsert.Parameters.Add("$key", SqliteType.Text);
        _upsert.Parameters.Add("$kind", SqliteType.Integer);
        _upsert.Parameters.Add("$value", SqliteType.Blob);
        _delete = _connection.CreateCommand();
        _delete.CommandText = "DELETE FROM prefs WHERE key = $key;";
        _delete.Parameters.Add("$key", SqliteType.Text);
    }

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(Check(key), out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(Check(key), out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(Check(key), out var e) && e.Kind == Kind.Text ? e.Text! : defaultValue;

    public bool HasKey(string key) => _values.ContainsKey(Check(key));

    public void SetInt(string key, int value) => Write(key, new Entry(Kind.Int, value, 0, null), (long)value, SqliteType.Integer);

    public void SetFloat(string key, float value) => Write(key, new Entry(Kind.Float, 0, value, null), (double)value, SqliteType.Real);

    public void SetString(string key, string value)
    {
        value ??= "";
        Write(key, new Entry(Kind.Text, 0, 0, value), value, SqliteType.Text);
    }

    public void DeleteKey(string key)
    {
        if (!_values.ContainsKey(Check(key))) return;
        Run(() =>
        {
            _delete.Parameters[0].Value = key;
            _delete.ExecuteNonQuery();
        }, key);
        _values.Remove(key);
    }

    public void DeleteAll()
    {
        Run(() => Execute(_connection, "DELETE FROM prefs;"), "*");
        _values.Clear();
    }

    private void Write(string key, Entry entry, object value, SqliteType type)
    {
        Check(key);
        if (_values.TryGetValue(key, out var old) && old == entry) return;
        Run(() =>
        {
            _upsert.Parameters[0].Value = key;
            _upsert.Parameters[1].Value = (long)entry.Kind;
            _upsert.Parameters[2].SqliteType = type;
            _upsert.Parameters[2].Value = value;
            _upsert.ExecuteNonQuery();
        }, key);
        _values[key] = entry;
    }

    // The in-memory copy changes only after the file has committed, so both always agree.
    private void Run(Action write, string key)
    {
        try
        {
            write();
        }
        catch (SqliteException e)
        {
            Log.Error($"Preferences: cannot write '{key}' to {FilePath ?? "memory"}: {e.Message}");
            throw new PreferenceStoreException($"cannot write preference '{key}'", e);
        }
    }

    private static string Check(string key) => key ?? throw new ArgumentNullException(nameof(key));

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    public void Dispose()
    {
        _upsert?.Dispose();
        _delete?.Dispose();
        _connection.Dispose();
    }
}
