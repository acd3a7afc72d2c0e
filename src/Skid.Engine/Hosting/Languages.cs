namespace Skid.Engine;

/// <summary>Language names as the localisation tables use them, from locale strings and codes.</summary>
public static class Languages
{
    private static readonly Dictionary<string, string> ByCode = new(StringComparer.OrdinalIgnoreCase)
    {
        ["en"] = "English", ["ru"] = "Russian", ["de"] = "German", ["fr"] = "French", ["es"] = "Spanish",
        ["it"] = "Italian", ["pt"] = "Portuguese", ["uk"] = "Ukrainian", ["pl"] = "Polish", ["tr"] = "Turkish",
        ["nl"] = "Dutch", ["sv"] = "Swedish", ["cs"] = "Czech", ["ja"] = "Japanese", ["ko"] = "Korean",
        ["zh"] = "Chinese", ["ar"] = "Arabic", ["be"] = "Belarusian", ["kk"] = "Kazakh",
    };

    /// <summary>The language the environment names (LC_ALL, then LANG); "English" when neither names one.</summary>
    public static string FromEnvironment() =>
        FromLocale(Environment.GetEnvironmentVariable("LC_ALL")) ?? FromLocale(Environment.GetEnvironmentVariable("LANG")) ?? "English";

    /// <summary>Whether <paramref name="language"/> is a language name or code of this list ("German", "de").</summary>
    public static bool IsKnown(string language) => ByCode.ContainsValue(Normalise(language));

    /// <summary>The language of a POSIX locale such as "ru_RU.UTF-8"; null for none, "C" and "POSIX".</summary>
    public static string? FromLocale(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale)) return null;
        var end = locale.IndexOfAny(['_', '.', '@', '-']);
        var code = end < 0 ? locale : locale[..end];
        return ByCode.GetValueOrDefault(code);
    }

    /// <summary>A language name with a capital first letter ("russian" → "Russian"); a known code is
    /// turned into its name ("de" → "German").</summary>
    public static string Normalise(string language)
    {
        var s = language.Trim();
        if (ByCode.TryGetValue(s, out var name)) return name;
        return s.Length == 0 ? s : char.ToUpperInvariant(s[0]) + s[1..].ToLowerInvariant();
    }
}
