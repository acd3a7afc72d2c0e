using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Skid.Engine;

/// <summary>
/// The default field copy of a component: every instance field declared by the component's own classes
/// (auto-property backing fields included). Skipped are fields that are readonly (the constructor's own
/// state), marked <see cref="NotCopiedAttribute"/>, or delegates (subscriptions belong to the
/// original). The field plan of each type is found once.
/// </summary>
internal static class FieldCopier
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Plans = new();

    public static void Copy(Component from, Component to, CopyContext context)
    {
        if (from.GetType() != to.GetType())
            throw new ArgumentException($"cannot copy {from.GetType().Name} into {to.GetType().Name}");
        foreach (var f in PlanOf(from.GetType())) f.SetValue(to, CopyValue(f.GetValue(from), context));
    }

    public static object? CopyValue(object? value, CopyContext context)
    {
        switch (value)
        {
            case null: return null;
            case EngineObject or Transform: return context.Remap(value);
            case Array array when array.Rank == 1:
                {
                    var copy = (Array)array.Clone();
                    if (NeedsRemap(array.GetType().GetElementType()!))
                        for (var i = 0; i < copy.Length; i++) copy.SetValue(CopyValue(array.GetValue(i), context), i);
                    return copy;
                }
            case IList list when IsGenericList(value.GetType()):
                {
                    var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                    foreach (var item in list) copy.Add(CopyValue(item, context));
                    return copy;
                }
            default: return value;
        }
    }

    private static bool NeedsRemap(Type elementType) => !elementType.IsValueType && elementType != typeof(string);

    private static bool IsGenericList(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);

    private static FieldInfo[] PlanOf(Type type) => Plans.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (var c = t; c is not null && c != typeof(Component); c = c.BaseType)
            foreach (var f in c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsDefined(typeof(NotCopiedAttribute), inherit: false) || typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                fields.Add(f);
            }
        return fields.ToArray();
    });
}
