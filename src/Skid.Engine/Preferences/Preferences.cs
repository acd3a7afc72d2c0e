using System.Text.RegularExpressions;

namespace Skid.Engine;

/// <summary>
/// The game's persistent preferences: a static front for the current <see cref="PreferenceStore"/>.
/// Without an explicit choice the store of profile "default" opens on first use, in
/// <c>&lt;data folder&gt;/profiles/default.db</c>. Each write is committed at once. Main thread only.
/// </summary>
public static partial class Preferences
{
    public const string DefaultProfile = "default";
    private static PreferenceStore? _store;

    /// <summary>The store in use; opens the default profile on first use.</summary>
    public static PreferenceStore Store => _store ??= PreferenceStore.Open(ProfilePath(DefaultProfile));

    /// <summary>Switches to the store in the file <paramref name="path"/> (created when absent).</summary>
    public static void Open(string path) => Use(PreferenceStore.Open(path));

    /// <summary>Switches to the store of profile <paramref name="name"/>: letters, digits, '-' and '_' only, so
    /// a name can never point outside the profiles folder.</summary>
    /// <exception cref="ArgumentException">The name is empty or has other characters.</exception>
    public static void UseProfile(string name) => Use(PreferenceStore.Open(ProfilePath(name)));

    /// <summary>Switches to a fresh store that is never written to disk (tests).</summary>
    public static void UseInMemory() => Use(PreferenceStore.InMemory());

    /// <summary>The file of profile <paramref name="name"/> in the user's data folder.</summary>
    public static string ProfilePath(string name)
    {
        if (!IsValidProfileName(name))
            throw new ArgumentException($"profile name '{name}' may hold only letters, digits, '-' and '_' (1 to 64 of them)", nameof(name));
        return Path.Combine(DataFolder.Path, "profiles", name + ".db");
    }

    public static bool IsValidProfileName(string? name) => name is not null && ProfileName().IsMatch(name);

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();

    /// <summary>Every write is committed as it is made; this tries again the changes the file refused.</summary>
    public static void Save() => Store.Save();

    private static void Use(PreferenceStore store)
    {
        _store?.Dispose();
        _store = store;
    }

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex ProfileName();
}
