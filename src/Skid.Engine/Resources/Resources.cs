namespace Skid.Engine;

/// <summary>
/// Loads configuration assets by resource name from JSON files under the content folder.
/// <c>Load&lt;T&gt;("Settings")</c> reads <c>content/Settings.json</c>; <c>Load&lt;T&gt;("Cars/Hatch")</c> reads
/// <c>content/Cars/Hatch.json</c>. Each file loads once; later loads and every reference to the same
/// asset name return the same instance. Main thread only.
/// </summary>
/// <remarks>
/// File format: one JSON object whose keys are the member names of the asset class (see
/// <see cref="ConfigAsset"/>). A member of a configuration-asset type (or a list or array of them) holds
/// the asset name as a string; the name is looked up among all JSON files under the content folder.
/// An optional <c>"$type"</c> key names a subclass of the requested type (simple or full C# name); only
/// non-abstract types deriving from <see cref="ConfigAsset"/> in loaded assemblies are accepted.
/// A damaged file gives one error line and a null result (remembered, so it is reported once).
/// </remarks>
public static class Resources
{
    // The content folder and the assets read from it are the process's: every runtime shares the read-only
    // assets. The lock lets runtimes on several threads (tests side by side) load through one cache.
    private static readonly object Gate = new();
    private static string? _contentRoot;
    private static AssetCache? _cache;

    /// <summary>The content folder. Found on first use next to the executable, or else by walking up from
    /// the current directory to a folder that holds <c>content/</c>. Setting it (tests) drops every loaded
    /// asset.</summary>
    public static string ContentRoot
    {
        get
        {
            lock (Gate) return _contentRoot ??= FindContentRoot();
        }
        set
        {
            var root = Path.GetFullPath(value);
            lock (Gate)
            {
                _contentRoot = root;
                _cache = null;
            }
        }
    }

    private static AssetCache Cache => _cache ??= new AssetCache(_contentRoot ??= FindContentRoot());

    /// <summary>Loads <c>content/&lt;resourceName&gt;.json</c> as a <typeparamref name="T"/> (or the
    /// subclass its <c>"$type"</c> names). Null, with one error line, when the file is missing, damaged or of
    /// another type.</summary>
    public static T? Load<T>(string resourceName) where T : ConfigAsset
    {
        ArgumentNullException.ThrowIfNull(resourceName);
        lock (Gate) return Cache.LoadByResourceName(resourceName, typeof(T)) as T;
    }

    /// <summary>Every asset of type <typeparamref name="T"/> in <c>content/&lt;folder&gt;</c> and its
    /// subfolders, ordered by relative path. Files holding another asset type are skipped; damaged files
    /// are reported and skipped.</summary>
    public static List<T> LoadAll<T>(string folder) where T : ConfigAsset
    {
        ArgumentNullException.ThrowIfNull(folder);
        var result = new List<T>();
        lock (Gate)
            foreach (var asset in Cache.LoadFolder(folder, typeof(T)))
                if (asset is T t) result.Add(t);
        return result;
    }

    /// <summary>Resolves members of type <typeparamref name="T"/> that are not configuration assets but are
    /// stored by name in asset files (textures, sounds, templates): <paramref name="resolve"/> receives the
    /// name written in the file and returns the object, or null when there is none (logged as a missing
    /// reference). Registered once at start-up by the subsystem that owns <typeparamref name="T"/>.</summary>
    public static void RegisterNamedReference<T>(Func<string, T?> resolve) where T : class
    {
        ArgumentNullException.ThrowIfNull(resolve);
        AssetReader.NamedReferences[typeof(T)] = resolve;
    }

    /// <summary>Forgets every loaded asset; the next load reads the files again (tests, tools).</summary>
    public static void ClearCache()
    {
        lock (Gate) _cache = null;
    }

    private static string FindContentRoot()
    {
        var besideExe = Path.Combine(AppContext.BaseDirectory, "content");
        if (Directory.Exists(besideExe)) return besideExe;
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(candidate)) return candidate;
        }
        // No content anywhere: loads report missing files under this path rather than failing here.
        return besideExe;
    }
}
