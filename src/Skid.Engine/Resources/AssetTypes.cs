/*
 * Maps the "$type" text of an asset's root object to a loaded class. Pick falls back to the
 * requested type when the key is absent, and otherwise checks that the class from Find fits the
 * request. Find searches a name index held in static fields, which Index rebuilds when the number
 * of loaded assemblies changes. These fields have no lock here, so calls must not overlap.
 */
using System.Reflection;
using System.Text.Json;

namespace Skid.Engine;

/// <summary>Picks the class of an asset file: the requested type, or the subclass named by its
/// <c>"$type"</c> key. Only concrete configuration-asset classes of loaded assemblies qualify, so a file can
/// never make the loader create an arbitrary type.</summary>
internal static class AssetTypes
{
    public const string TypeKey = "$type";
    /// <summary>
    /// Holds a list per name because classes in different namespaces can share a simple name.
    /// </summary>
    private static Dictionary<string, List<Type>>? _byName;
    private static int _assemblyCount;

    public static Type Pick(JsonElement root, Type requested)
    {
        if (!root.TryGetProperty(TypeKey, out var typeName))
        {
            if (requested.IsAbstract)
                throw new AssetFormatException($"\"{TypeKey}\" is needed to pick a concrete {requested.Name}");
            return requested;
        }
        if (typeName.ValueKind != JsonValueKind.String)
            throw new AssetFormatException($"\"{TypeKey}\" must be a string");
        var name = typeName.GetString()!;
        var type = Find(name);
        // Only this failure sets otherType; the others leave it false.
        if (!requested.IsAssignableFrom(type))
            throw new AssetFormatException($"\"{TypeKey}\" '{name}' is not a {requested.Name}", otherType: true);
        return type;
    }

    private static Type Find(string name)
    {
        var assemblies = AppDomain.CurrentDomain.GetAssemblies();
        if (_byName is null || assemblies.Length != _assemblyCount)
        {
            _byName = Index(assemblies);
            _assemblyCount = assemblies.Length;
        }
        if (!_byName.TryGetValue(name, out var candidates))
            throw new AssetFormatException($"\"{TypeKey}\" '{name}' is not a known configuration asset type");
        // With A.Car and B.Car loaded, "Car" has two candidates and fails, while "A.Car" has one.
        if (candidates.Count > 1)
            throw new AssetFormatException($"\"{TypeKey}\" '{name}' is ambiguous; use the full type name");
        return candidates[0];
    }

    private static Dictionary<string, List<Type>> Index(Assembly[] assemblies)
    {
        var index = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        foreach (var assembly in assemblies)
        {
            if (assembly.IsDynamic) continue;
            Type?[] types;
            // When some types fail to load, the exception still carries the others, with null in
            // the failed places; the loop below skips those.
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types; }
            foreach (var t in types)
            {
                if (t is null || t.IsAbstract || !typeof(ConfigAsset).IsAssignableFrom(t)) continue;
                // A class without a public parameterless constructor is left out, so Find reports
                // it as unknown.
                if (t.GetConstructor(Type.EmptyTypes) is null) continue;
                Add(index, t.Name, t);
                // In the global namespace both names are equal, and one entry is enough.
                if (t.FullName is { } full && full != t.Name) Add(index, full, t);
            }
        }
        return index;
    }

    private static void Add(Dictionary<string, List<Type>> index, string key, Type t)
    {
        if (!index.TryGetValue(key, out var list)) index[key] = list = new List<Type>(1);
        if (!list.Contains(t)) list.Add(t);
    }
}
