using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Skid.Engine;

public sealed partial class PreferenceStore
{
    private const int Busy = 5, Locked = 6, ConstraintFailed = 19, Corrupt = 11, NotADatabase = 26;

    /// <summary>Opens (or creates) the store in <paramref name="path"/>; never throws for the file or the disk.</summary>
    /// <remarks>
    /// Only a file that is not a store or is corrupt is renamed aside (timestamp suffix, nothing deleted) and
    /// replaced by a fresh store, with one error line. A file that cannot be opened for writing (a full disk,
    /// a busy or write-protected file) stays where it is: its values are read without writing, and changes
    /// wait in memory until it can be written. A row that holds no valid value is skipped with a warning and
    /// left in the file. A folder in the file's place is named and left alone.
    /// </remarks>
    /// <param name="now">Clock for the moved-aside file's suffix (tests pin it).</param>
    public static PreferenceStore Open(string path, Func<DateTime>? now = null) => Open(path, now, PreferenceFile.DefaultOpener);

    internal static PreferenceStore Open(string path, Func<DateTime>? now, PreferenceFileOpener open)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        path = Path.GetFullPath(path);
        var store = new PreferenceStore(path, open);
        if (Directory.Exists(path))
        {
            store._failing = true;
            Log.Error($"Preferences: {path} is a folder, not a preference file; playing on with default values and keeping changes for this session until it is moved away");
            return store;
        }
        try
        {
            store._file = store.OpenFile(store._values, reportSkipped: true);
        }
        catch (Exception e) when (IsDamage(e))
        {
            store.SetAside(e, now ?? (() => DateTime.Now));
        }
        catch (Exception e) when (IsFileTrouble(e))
        {
            store.ReadWithoutWriting(e);
        }
        return store;
    }

    private static bool IsDamage(Exception e) =>
        e is InvalidDataException or SqliteException { SqliteErrorCode: Corrupt or NotADatabase };

    private static bool IsFileTrouble(Exception e) =>
        e is SqliteException or IOException or UnauthorizedAccessException;

    private PreferenceFile OpenFile(Dictionary<string, PreferenceValue> values, bool reportSkipped)
    {
        var path = FilePath!;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (Directory.Exists(path)) throw new IOException($"{path} is a folder");
        var skipped = new List<(string Key, string Why)>();
        values.Clear();
        var file = PreferenceFile.Open(path, _open!, values, skipped);
        if (reportSkipped) ReportSkipped(skipped);
        return file;
    }

    private void ReportSkipped(List<(string Key, string Why)> skipped)
    {
        foreach (var (key, why) in skipped)
            Log.Warning($"Preferences: skipped the value of '{key}' in {FilePath} ({why}); the row stays in the file");
    }

    /// <summary>The file's values with this session's changes on top, once the file opens for writing again.</summary>
    private PreferenceFile Reattach()
    {
        var fresh = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
        var file = OpenFile(fresh, reportSkipped: false);
        if (_clearUnsaved) fresh.Clear();
        foreach (var key in _unsaved)
        {
            if (_values.TryGetValue(key, out var value)) fresh[key] = value;
            else fresh.Remove(key);
        }
        _values.Clear();
        foreach (var (key, value) in fresh) _values[key] = value;
        return file;
    }

    private void ReadWithoutWriting(Exception cause)
    {
        _failing = true;
        var path = FilePath!;
        var skipped = new List<(string Key, string Why)>();
        try
        {
            _values.Clear();
            PreferenceFile.ReadWithoutWriting(path, _open!, _values, skipped);
        }
        catch (Exception e) when (IsFileTrouble(e) || IsDamage(e))
        {
            _values.Clear();
            Log.Error($"Preferences: cannot open {path} ({cause.Message}); playing on with default values and keeping changes for this session until it can be written");
            return;
        }
        Log.Error($"Preferences: cannot write {path} ({cause.Message}); playing on with the values read from it and keeping changes for this session until it can be written");
        ReportSkipped(skipped);
    }

    private void SetAside(Exception cause, Func<DateTime> now)
    {
        _values.Clear();
        var path = FilePath!;
        var reason = cause switch
        {
            SqliteException { SqliteErrorCode: NotADatabase } => "not a preference store",
            SqliteException => "the file is corrupt",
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
            _failing = true;
            Log.Error($"Preferences: cannot read {path} ({reason}) nor move it aside ({e.Message}); playing on with default values, which are not saved");
            return;
        }
        Log.Error($"Preferences: cannot read {path} ({reason}); moved it to {aside} and started a fresh store");
        try
        {
            _file = OpenFile(_values, reportSkipped: true);
        }
        catch (Exception e) when (IsFileTrouble(e) || IsDamage(e))
        {
            _failing = true;
            Log.Error($"Preferences: cannot create {path} ({e.Message}); keeping changes for this session until it can be written");
        }
    }

    private static string AsidePath(string path, DateTime stamp)
    {
        var baseName = path + ".damaged-" + stamp.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var candidate = baseName;
        for (var n = 2; File.Exists(candidate); n++) candidate = $"{baseName}-{n}";
        return candidate;
    }
}
