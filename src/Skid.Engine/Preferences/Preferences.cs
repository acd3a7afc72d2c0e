using System.Text.RegularExpressions;

namespace Skid.Engine;

/// <summary>
/// The game's persistent preferences: a static front for the current runtime's <see cref="PreferenceStore"/>.
/// Without an explicit choice the store of profile "default" opens on first use, in
/// <c>&lt;data folder&gt;/profiles/default.db</c>; the runtime closes it when it shuts down. Each write is
/// committed at once. Main thread only.
/// </summary>
public static partial class Preferences
{
    public const string DefaultProfile = "default";

    /// <summary>The store a runtime uses. A reset hands it on as it is, since the host chose it for the whole
    /// process; after a shutdown closed it, the next runtime opens it again the same way (the same file, or a
    /// fresh store in memory).</summary>
    private sealed class InUse : ISurvivesReset
    {
        private EngineRuntime _runtime = null!;
        private Func<PreferenceStore>? _open;
        private PreferenceStore? _store;

        public void Attach(EngineRuntime runtime) => _runtime = runtime;

        public PreferenceStore Store
        {
            get
            {
                if (_store is not null) return _store;
                // A shut-down runtime opens nothing again, least of all the player's own profile.
                if (_runtime.IsShutDown) throw new InvalidOperationException("the runtime has shut down; its preferences are closed");
                return _store = _open?.Invoke() ?? PreferenceStore.Open(ProfilePath(DefaultProfile));
            }
        }

        public void Use(Func<PreferenceStore> open)
        {
            var store = open();
            _store?.Dispose();
            _open = open;
            _store = store;
        }

        public void Shutdown()
        {
            _store?.Dispose();
            _store = null;
        }
    }

    /// <summary>The store in use; opens the default profile on first use.</summary>
    public static PreferenceStore Store => EngineRuntime.Current.Get<InUse>().Store;

    /// <summary>Switches to the store in the file <paramref name="path"/> (created when absent).</summary>
    public static void Open(string path) => Use(() => PreferenceStore.Open(path));

    /// <summary>Switches to the store of profile <paramref name="name"/>: letters, digits, '-' and '_' only, so
    /// a name can never point outside the profiles folder.</summary>
    /// <exception cref="ArgumentException">The name is empty or has other characters.</exception>
    public static void UseProfile(string name)
    {
        var path = ProfilePath(name);
        Use(() => PreferenceStore.Open(path));
    }

    /// <summary>Switches to a fresh store that is never written to disk (tests).</summary>
    public static void UseInMemory() => Use(PreferenceStore.InMemory);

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

    private static void Use(Func<PreferenceStore> open) => EngineRuntime.Current.Get<InUse>().Use(open);

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex ProfileName();
}
