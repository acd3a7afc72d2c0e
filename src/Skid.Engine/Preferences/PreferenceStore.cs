using Microsoft.Data.Sqlite;

namespace Skid.Engine;

/// <summary>
/// A persistent key-value store of 32-bit integers, 32-bit floats and texts in one SQLite file. Each
/// key holds one value of one type; reading it as another type gives the caller's default. Every write
/// is its own committed transaction (write-ahead log), so a crash never leaves a half-written value.
/// Reads come from a copy kept in memory and touch no file. Main thread only.
/// </summary>
/// <remarks>
/// No write throws. A change the file refuses (a full disk, a write-protected or busy file) is logged
/// once, kept in memory for the session and tried again with every later change and <see cref="Save"/>,
/// until the file takes it. Opening is described on <see cref="Open(string, Func{DateTime}?)"/>.
/// </remarks>
public sealed partial class PreferenceStore : IDisposable
{
    private readonly Dictionary<string, PreferenceValue> _values = new(StringComparer.Ordinal);
    // Keys whose value (or absence) the file has not committed yet.
    private readonly HashSet<string> _unsaved = new(StringComparer.Ordinal);
    private readonly PreferenceFileOpener? _open;
    private PreferenceFile? _file;
    // A DeleteAll the file has not committed yet.
    private bool _clearUnsaved;
    // Set from the first refused change (or a failed open) until the file has taken every change.
    private bool _failing;
    private bool _disposed;
    private readonly List<string> _saved = new();

    /// <summary>The file behind the store, or null for an in-memory store.</summary>
    public string? FilePath { get; }

    private PreferenceStore(string? filePath, PreferenceFileOpener? open)
    {
        FilePath = filePath;
        _open = open;
    }

    /// <summary>A store that lives only as long as this object (tests, tools).</summary>
    public static PreferenceStore InMemory() => new(null, null);

    private bool HasUnsavedChanges => _unsaved.Count > 0 || _clearUnsaved;

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(Check(key), out var e) && e.Kind == PreferenceKind.Int ? e.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(Check(key), out var e) && e.Kind == PreferenceKind.Float ? e.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(Check(key), out var e) && e.Kind == PreferenceKind.Text ? e.Text! : defaultValue;

    public bool HasKey(string key) => _values.ContainsKey(Check(key));

    public void SetInt(string key, int value) => Set(key, new PreferenceValue(PreferenceKind.Int, value, 0, null));

    public void SetFloat(string key, float value) => Set(key, new PreferenceValue(PreferenceKind.Float, 0, value, null));

    public void SetString(string key, string value) => Set(key, new PreferenceValue(PreferenceKind.Text, 0, 0, value ?? ""));

    public void DeleteKey(string key)
    {
        if (!_values.Remove(Check(key))) return;
        _unsaved.Add(key);
        Save();
    }

    public void DeleteAll()
    {
        _values.Clear();
        _unsaved.Clear();
        _clearUnsaved = true;
        Save();
    }

    private void Set(string key, PreferenceValue value)
    {
        Check(key);
        if (_values.TryGetValue(key, out var old) && old == value && !HasUnsavedChanges) return;
        _values[key] = value;
        _unsaved.Add(key);
        Save();
    }

    /// <summary>Commits every change the file has not taken yet. Changes are saved as they are made, so
    /// this only matters after the file refused some: it tries them again.</summary>
    public void Save()
    {
        if (_disposed || !HasUnsavedChanges) return;
        if (FilePath is null)
        {
            _unsaved.Clear();
            _clearUnsaved = false;
            return;
        }
        try
        {
            _file ??= Reattach();
            if (_clearUnsaved)
            {
                _file.Clear();
                _clearUnsaved = false;
            }
        }
        catch (Exception e) when (IsFileTrouble(e) || IsDamage(e))
        {
            Refused(_clearUnsaved ? "*" : null, e);
            return;
        }
        (string Key, Exception Error)? refusal = null;
        _saved.Clear();
        foreach (var key in _unsaved)
        {
            try
            {
                if (_values.TryGetValue(key, out var value)) _file.Put(key, value);
                else _file.Remove(key);
                _saved.Add(key);
            }
            catch (Exception e) when (IsFileTrouble(e))
            {
                refusal ??= (key, e);
                // Another writer holds the whole file: each further key would only wait for it again.
                if (e is SqliteException { SqliteErrorCode: Busy or Locked }) break;
            }
        }
        foreach (var key in _saved) _unsaved.Remove(key);
        if (refusal is { } r)
        {
            Refused(r.Key, r.Error);
            return;
        }
        if (_failing)
        {
            _failing = false;
            Log.Info($"Preferences: {FilePath} can be written again; the changes of this session are saved");
        }
    }

    private void Refused(string? key, Exception e)
    {
        if (e is not SqliteException { SqliteErrorCode: ConstraintFailed })
        {
            // The next try opens the file again, so a file that became writable (or a fresh connection to a
            // troubled disk) gets its chance.
            _file?.Dispose();
            _file = null;
        }
        if (_failing) return;
        _failing = true;
        var what = key switch
        {
            null => FilePath,
            "*" => $"the removal of every value to {FilePath}",
            _ => $"'{key}' to {FilePath}",
        };
        Log.Error($"Preferences: cannot write {what} ({e.Message}); keeping changes for this session until the file can be written");
    }

    private static string Check(string key) => key ?? throw new ArgumentNullException(nameof(key));

    public void Dispose()
    {
        if (_disposed) return;
        Save();
        _disposed = true;
        _file?.Dispose();
        _file = null;
    }
}
