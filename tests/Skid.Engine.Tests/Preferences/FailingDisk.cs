using Microsoft.Data.Sqlite;

namespace Skid.Engine.Tests.Preferences;

/// <summary>Stands between a preference store and its file the way a troubled disk does: it can refuse to
/// open the file for writing (as a full disk or a busy file does), open it read-only (as for a
/// write-protected file), or be full, so that SQLite itself fails every write that needs more room.</summary>
internal sealed class FailingDisk
{
    private readonly List<SqliteConnection> _writable = new();

    /// <summary>The error a writable open fails with; null opens normally. Read-only opens always work.</summary>
    public SqliteException? OpenError { get; set; }

    /// <summary>Opens every connection read-only, as SQLite does for a file the system will not let it write.</summary>
    public bool WriteProtected { get; set; }

    /// <summary>Newly opened connections, and every open one, cannot grow the file.</summary>
    public bool Full
    {
        get => _full;
        set
        {
            _full = value;
            foreach (var c in _writable)
                if (c.State == System.Data.ConnectionState.Open) LimitGrowth(c, value);
        }
    }

    private bool _full;

    public static SqliteException DiskIoError => new("SQLite Error 10: 'disk I/O error'.", 10);

    public SqliteConnection Open(SqliteConnectionStringBuilder settings)
    {
        var readOnly = settings.Mode == SqliteOpenMode.ReadOnly;
        if (!readOnly && OpenError is { } error) throw error;
        if (WriteProtected) settings = new SqliteConnectionStringBuilder(settings.ToString()) { Mode = SqliteOpenMode.ReadOnly };
        var connection = new SqliteConnection(settings.ToString());
        connection.Open();
        if (!readOnly && !WriteProtected)
        {
            LimitGrowth(connection, _full);
            _writable.Add(connection);
        }
        return connection;
    }

    private static void LimitGrowth(SqliteConnection connection, bool full)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA page_count;";
        var pages = System.Math.Max(1, (long)command.ExecuteScalar()!);
        command.CommandText = $"PRAGMA max_page_count = {(full ? pages : 1_000_000_000)};";
        command.ExecuteNonQuery();
    }
}
