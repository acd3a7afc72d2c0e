using System.Collections.Concurrent;
using System.Reflection;

namespace Skid.Engine;

/// <summary>Which per-frame hooks a component type overrides, found once per type by reflection, so
/// components that do not override a hook cost nothing in that phase.</summary>
internal static class HookMask
{
    public const int Fixed = 1, Update = 2, Late = 4;
    private static readonly ConcurrentDictionary<Type, int> Cache = new();

    public static int Of(Type type) => Cache.GetOrAdd(type, static t =>
        (Overrides(t, nameof(Component.FixedUpdate)) ? Fixed : 0) |
        (Overrides(t, nameof(Component.Update)) ? Update : 0) |
        (Overrides(t, nameof(Component.LateUpdate)) ? Late : 0));

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Component);
    }
}
