using System.CommandLine;
using System.Text.Json;

namespace Skid.Server;

/// <summary>
/// The server's settings file: one JSON object whose keys are the command-line options' names without their
/// dashes (<c>{"port": 5056, "cluster": "redis://10.0.0.5:6379"}</c>), plus <c>redis-password</c>, which has no
/// command-line option so that it never shows in a process list. An option given on the command line wins.
/// </summary>
internal sealed class SettingsFile
{
    public const string PasswordKey = "redis-password";
    private readonly Dictionary<string, JsonElement> _values;
    private readonly string _path;

    private SettingsFile(string path, Dictionary<string, JsonElement> values) => (_path, _values) = (path, values);

    public static SettingsFile Empty { get; } = new("", new());

    /// <summary>Reads the file; throws <see cref="FormatException"/> with one line for the operator when it is
    /// missing, not JSON, or names a setting that does not exist.</summary>
    public static SettingsFile Load(string path, IEnumerable<string> knownKeys)
    {
        Dictionary<string, JsonElement> values;
        if (!File.Exists(path)) throw new FormatException($"settings file {path} not found");
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException($"settings file {path} must hold one JSON object");
            values = doc.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.Clone(), StringComparer.Ordinal);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            throw new FormatException($"settings file {path} cannot be read: {e.Message}");
        }
        var known = new HashSet<string>(knownKeys, StringComparer.Ordinal) { PasswordKey };
        foreach (var key in values.Keys)
            if (!known.Contains(key)) throw new FormatException($"settings file {path}: unknown setting \"{key}\"");
        return new SettingsFile(path, values);
    }

    /// <summary>The option's value: from the command line when given there, else from the file, else its default.</summary>
    public T Get<T>(ParseResult parsed, Option<T> option)
    {
        if (parsed.GetResult(option) is { Implicit: false } || !_values.TryGetValue(Key(option), out var value)) return parsed.GetValue(option)!;
        return Read<T>(Key(option), value);
    }

    public string? Password => _values.TryGetValue(PasswordKey, out var value) ? Read<string>(PasswordKey, value) : null;

    public static string Key(Option option) => option.Name.TrimStart('-');

    private T Read<T>(string key, JsonElement value)
    {
        object? read = typeof(T) == typeof(int) ? (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var i) ? i : null)
            : typeof(T) == typeof(string) ? (value.ValueKind == JsonValueKind.String ? value.GetString() : null)
            : throw new NotSupportedException(typeof(T).Name);
        return read is T t ? t : throw new FormatException($"settings file {_path}: \"{key}\" must be {(typeof(T) == typeof(int) ? "a whole number" : "a text")}");
    }
}
