using System.Reflection;

namespace Skid.Engine;

/// <summary>The members of a type that asset files may set (the rule is written on
/// <see cref="ConfigAsset"/>), by exact name; computed once per type.</summary>
internal sealed class SerializedMembers
{
    private static readonly Dictionary<Type, SerializedMembers> Cache = new();
    private readonly Dictionary<string, SerializedMember> _byName = new(StringComparer.Ordinal);

    public static SerializedMembers Of(Type type)
    {
        if (!Cache.TryGetValue(type, out var members)) Cache[type] = members = new SerializedMembers(type);
        return members;
    }

    public bool TryGet(string name, out SerializedMember member) => _byName.TryGetValue(name, out member!);

    private SerializedMembers(Type type)
    {
        const BindingFlags declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        // Most derived first: a name declared again lower in the hierarchy wins.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(declared))
            {
                if (f.IsInitOnly || f.IsDefined(typeof(NonSerializedAttribute))) continue;
                if (!f.IsPublic && !f.Name.StartsWith("m_", StringComparison.Ordinal)) continue;
                _byName.TryAdd(f.Name, new SerializedMember(f.Name, f.FieldType, f.GetValue, f.SetValue));
            }
            foreach (var p in t.GetProperties(declared))
            {
                if (p.GetIndexParameters().Length > 0 || p.SetMethod is not { IsPublic: true }) continue;
                if (p.DeclaringType == typeof(ConfigAsset)) continue;
                _byName.TryAdd(p.Name, new SerializedMember(p.Name, p.PropertyType, p.GetValue, p.SetValue));
            }
        }
    }
}

internal readonly record struct SerializedMember(
    string Name, Type Type, Func<object?, object?> Get, Action<object?, object?> Set);
