/*
 * Loads JSON assets from below one root folder and hands out one shared instance per file.
 * Requests come by resource name, by folder or by a reference inside another asset, and end in
 * LoadFile, which answers from _byPath or has Read parse the file. Read fills the new asset
 * through an AssetReader that is given this cache, so a reference can be resolved while the outer
 * asset is still being filled. Problems with files are logged and yield null.
 */
using System.Text.Json;

namespace Skid.Engine;

/// <summary>The loaded assets of one content folder: the index of asset names to files and one instance
/// (or one remembered failure) per file.</summary>
internal sealed class AssetCache
{
    private readonly string _root;
    /// <summary>
    /// Keyed by full path. A null value marks a file that failed, so it is neither read nor
    /// reported again; a missing key means no result is remembered.
    /// </summary>
    private readonly Dictionary<string, ConfigAsset?> _byPath = new(StringComparer.Ordinal);
    private Dictionary<string, string>? _pathByName;

    public AssetCache(string root) => _root = root;

    public ConfigAsset? LoadByResourceName(string resourceName, Type requested)
    {
        // 'cars/fast' becomes cars/fast.json below the root. GetFullPath collapses any '..' first,
        // so the test that follows sees the real target.
        var path = Path.GetFullPath(Path.Combine(_root, resourceName + ".json"));
        if (!IsInsideRoot(path))
        {
            Log.Error($"Resources: '{resourceName}' is outside the content folder");
            return null;
        }
        return LoadFile(path, requested);
    }

    /// <summary>
    /// As an iterator, this runs its checks, the listing and each load only while the caller
    /// enumerates.
    /// </summary>
    public IEnumerable<ConfigAsset> LoadFolder(string folder, Type requested)
    {
        var dir = Path.GetFullPath(Path.Combine(_root, folder));
        // IsInsideRoot is false for the root folder itself, so the second test lets a caller load
        // the whole root.
        if (!IsInsideRoot(dir) && dir != Path.GetFullPath(_root))
        {
            Log.Error($"Resources: '{folder}' is outside the content folder");
            yield break;
        }
        if (!Directory.Exists(dir)) yield break;
        var files = Directory.GetFiles(dir, "*.json", SearchOption.AllDirectories);
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files)
        {
            var asset = LoadFile(file, requested, quietOnOtherType: true);
            if (asset is not null) yield return asset;
        }
    }

    /// <summary>Resolves a reference written in <paramref name="referrer"/> to the shared instance of the
    /// named asset; null with one error line when no file has that name.</summary>
    public ConfigAsset? Resolve(string name, Type declared, string referrer, string member)
    {
        // Built at the first reference and then kept, so files added later are not found by name.
        var index = _pathByName ??= BuildIndex();
        if (!index.TryGetValue(name, out var path))
        {
            Log.Error($"Resources: {Display(referrer)}: reference '{name}' in {member} does not resolve to an asset");
            return null;
        }
        return LoadFile(path, declared);
    }

    public string Display(string path) =>
        "content/" + Path.GetRelativePath(_root, path).Replace(Path.DirectorySeparatorChar, '/');

    private ConfigAsset? LoadFile(string path, Type requested, bool quietOnOtherType = false)
    {
        if (!_byPath.TryGetValue(path, out var asset))
        {
            asset = Read(path, requested, quietOnOtherType);
            if (asset is null && quietOnOtherType) return null;
        }
        // A cached asset is checked against each request's type, since one file may be asked for
        // as different types; a mismatch returns null but leaves the entry in place.
        if (asset is null || requested.IsInstanceOfType(asset)) return asset;
        if (!quietOnOtherType)
            Log.Error($"Resources: {Display(path)} holds a {asset.GetType().Name}, not a {requested.Name}");
        return null;
    }

    private ConfigAsset? Read(string path, Type requested, bool quietOnOtherType)
    {
        // A missing file is not recorded in _byPath, so the next request looks on disk again.
        if (!File.Exists(path))
        {
            Log.Error($"Resources: {Display(path)} not found");
            return null;
        }
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions
            {
                CommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
            });
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            return Fail(path, e.Message);
        }

        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                return Fail(path, "the file does not hold a JSON object");
            Type type;
            try
            {
                type = AssetTypes.Pick(doc.RootElement, requested);
            }
            catch (AssetFormatException e)
            {
                // Nothing is recorded here, so a later request for a fitting type can still load
                // the file.
                if (quietOnOtherType && e.OtherType) return null;
                return Fail(path, e.Message);
            }

            var asset = (ConfigAsset)Activator.CreateInstance(type)!;
            asset.Name = Path.GetFileNameWithoutExtension(path);
            // Registered before its members are read, so references that lead back here find it.
            _byPath[path] = asset;
            try
            {
                new AssetReader(this, path).Populate(asset, doc.RootElement);
            }
            catch (AssetFormatException e)
            {
                _byPath[path] = null;
                return Fail(path, e.Message);
            }
            return asset;
        }
    }

    private ConfigAsset? Fail(string path, string reason)
    {
        Log.Error($"Resources: {Display(path)} is damaged: {reason}");
        _byPath[path] = null;
        return null;
    }

    private bool IsInsideRoot(string fullPath)
    {
        // The trailing separator keeps sibling folders out: with root /game/content, the path
        // /game/content2/a.json does not start with /game/content/.
        var root = Path.GetFullPath(_root).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        return fullPath.StartsWith(root, StringComparison.Ordinal);
    }

    private Dictionary<string, string> BuildIndex()
    {
        var index = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!Directory.Exists(_root)) return index;
        var files = Directory.GetFiles(_root, "*.json", SearchOption.AllDirectories);
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files)
        {
            var name = Path.GetFileNameWithoutExtension(file);
            // Files come in ordinal path order, so for a duplicate name the first path stays in
            // the index.
            if (!index.TryAdd(name, Path.GetFullPath(file)))
                Log.Warning($"Resources: asset name '{name}' is used by {Display(index[name])} and {Display(file)}; references use the first");
        }
        return index;
    }
}
