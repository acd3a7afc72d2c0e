/*
 * Turns parsed JSON into member values on an already constructed object. Populate walks the JSON
 * keys and passes each value to Read, which chooses a conversion from the member's declared type
 * and recurses through ReadArray, ReadList and, for nested records, Populate itself. Names of
 * other configuration assets go to the AssetCache, names of registered types to the delegates in
 * NamedReferences. A value that does not fit ends the read with an AssetFormatException, and
 * members set before it stay set; an unknown key is only logged.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;

namespace Skid.Engine;

/// <summary>Fills an asset from its JSON object. Values must match the member types exactly enough to
/// convert without loss; anything else makes the file damaged. Missing keys keep the values the
/// constructor set.</summary>
internal sealed class AssetReader(AssetCache cache, string path)
{
    /// <summary>
    /// Static, so one registration serves every reader. The key is the exact member type: a member
    /// declared as a subclass of a registered type finds no resolver.
    /// </summary>
    internal static readonly Dictionary<Type, Delegate> NamedReferences = new();

    public void Populate(object target, JsonElement obj)
    {
        var members = SerializedMembers.Of(target.GetType());
        foreach (var property in obj.EnumerateObject())
        {
            // Handled by AssetTypes.Pick on the root object. In a nested record the key is skipped
            // too and selects nothing.
            if (property.Name == AssetTypes.TypeKey) continue;
            if (!members.TryGet(property.Name, out var member))
            {
                Log.Warning($"Resources: {cache.Display(path)}: {target.GetType().Name} has no member '{property.Name}'; ignored");
                continue;
            }
            // A key written twice is set twice, so the last value stays. Only the member's own
            // name is passed on, so an error inside a nested record does not show the outer path.
            member.Set(target, Read(member.Type, property.Value, member.Name));
        }
    }

    private object? Read(Type type, JsonElement value, string where)
    {
        // Tested before the record case, or an asset class with a parameterless constructor would
        // be read inline instead of being shared by name.
        if (typeof(ConfigAsset).IsAssignableFrom(type)) return ReadReference(type, value, where);
        if (value.ValueKind == JsonValueKind.Null)
        {
            // An int member refuses null, while int? and reference types accept it.
            if (type.IsValueType && Nullable.GetUnderlyingType(type) is null)
                throw Bad(where, $"null is not a {type.Name}");
            return null;
        }
        // Null is already dealt with, so int? can go through the int case from here on.
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying is not null) type = underlying;

        if (type == typeof(string)) return value.ValueKind == JsonValueKind.String ? value.GetString() : throw Expected(where, "a string");
        if (type == typeof(bool))
            return value.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Expected(where, "true or false"),
            };
        if (type.IsEnum) return ReadEnum(type, value, where);
        // The kind is tested first because TryGetInt32 throws on a non-number. Both 1.5 and
        // 3000000000 are refused.
        if (type == typeof(int)) return value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var i) ? i : throw Expected(where, "a 32-bit integer");
        if (type == typeof(long)) return value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out var l) ? l : throw Expected(where, "a 64-bit integer");
        if (type == typeof(byte)) return value.ValueKind == JsonValueKind.Number && value.TryGetByte(out var b) ? b : throw Expected(where, "an integer 0..255");
        if (type == typeof(float))
        {
            // The cast turns a double beyond float range, such as 1e39, into infinity, which is
            // refused; mere rounding, as with 0.1, passes.
            if (value.ValueKind != JsonValueKind.Number || !value.TryGetDouble(out var d) || !float.IsFinite((float)d))
                throw Expected(where, "a finite number");
            return (float)d;
        }
        if (type == typeof(double)) return value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out var dd) ? dd : throw Expected(where, "a number");

        if (type.IsArray) return ReadArray(type.GetElementType()!, value, where);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return ReadList(type, value, where);
        // Comes before the record case so that a registered class with a parameterless constructor
        // is still read by name.
        if (NamedReferences.TryGetValue(type, out var resolver)) return ReadNamed(resolver, value, where);
        if (value.ValueKind == JsonValueKind.Object && IsPlainRecord(type))
        {
            // A struct is boxed here and Populate sets members on that same box, so the returned
            // object carries them.
            var record = Activator.CreateInstance(type)!;
            Populate(record, value);
            return record;
        }
        throw Bad(where, $"{type.Name} cannot be read from {value.ValueKind}");
    }

    private ConfigAsset? ReadReference(Type declared, JsonElement value, string where)
    {
        if (value.ValueKind == JsonValueKind.Null) return null;
        if (value.ValueKind != JsonValueKind.String) throw Expected(where, "an asset name");
        var name = value.GetString()!;
        // An empty name means no reference, just as null does.
        return name.Length == 0 ? null : cache.Resolve(name, declared, path, where);
    }

    private object? ReadNamed(Delegate resolver, JsonElement value, string where)
    {
        if (value.ValueKind != JsonValueKind.String) throw Expected(where, "a name");
        var name = value.GetString()!;
        if (name.Length == 0) return null;
        // The delegate's type argument is known only at run time, hence the dynamic call. A null
        // result is logged and the rest of the asset is still read.
        var resolved = resolver.DynamicInvoke(name);
        if (resolved is null)
            Log.Error($"Resources: {cache.Display(path)}: reference '{name}' in {where} does not resolve");
        return resolved;
    }

    private object ReadEnum(Type type, JsonElement value, string where)
    {
        // TryParse also accepts digits and comma-separated names, so IsDefined limits text to
        // values the enum declares.
        if (value.ValueKind == JsonValueKind.String && Enum.TryParse(type, value.GetString(), ignoreCase: false, out var named)
            && Enum.IsDefined(type, named))
            return named;
        // Numbers skip the IsDefined test, so 3 can stand for flags 1 and 2 combined.
        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out var number))
            return Enum.ToObject(type, number);
        throw Expected(where, $"a {type.Name} name or number");
    }

    private Array ReadArray(Type element, JsonElement value, string where)
    {
        if (value.ValueKind != JsonValueKind.Array) throw Expected(where, "an array");
        var array = Array.CreateInstance(element, value.GetArrayLength());
        var i = 0;
        foreach (var item in value.EnumerateArray())
        {
            // The index extends the place in messages, giving Gears[2] or, for nested arrays,
            // Grid[1][0].
            array.SetValue(Read(element, item, $"{where}[{i}]"), i);
            i++;
        }
        return array;
    }

    private IList ReadList(Type listType, JsonElement value, string where)
    {
        if (value.ValueKind != JsonValueKind.Array) throw Expected(where, "an array");
        var element = listType.GetGenericArguments()[0];
        // The argument selects the capacity constructor: the list starts empty and must be filled
        // with Add.
        var list = (IList)Activator.CreateInstance(listType, value.GetArrayLength())!;
        var i = 0;
        foreach (var item in value.EnumerateArray())
            list.Add(Read(element, item, $"{where}[{i++}]"));
        return list;
    }

    // Nested records (structs and classes with a parameterless constructor) are read member by member.
    private static bool IsPlainRecord(Type type) =>
        !type.IsAbstract && !type.IsInterface && type != typeof(object)
        && !typeof(Delegate).IsAssignableFrom(type) && !typeof(EngineObject).IsAssignableFrom(type)
        && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null);

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can use it in throw expressions.
    /// </summary>
    private static AssetFormatException Expected(string where, string what) => Bad(where, $"expected {what}");

    private static AssetFormatException Bad(string where, string why) =>
        new(string.Create(CultureInfo.InvariantCulture, $"{where}: {why}"));
}
