using System.Globalization;

namespace Skid.Engine;

/// <summary>
/// The game's translated texts: every table under the resource folder "Localization"
/// (<c>content/Localization/*.csv</c>, format on <see cref="LocalizationTable"/>), loaded together on the
/// first lookup or by <see cref="Load"/>. Tables load in file-name order; a key in a later table replaces
/// the same key of an earlier one. Main thread only.
/// </summary>
public static class Localization
{
    public const string Folder = "Localization";
    public const string DefaultLanguage = "English";

    private static readonly Dictionary<string, Dictionary<string, string>> TextsByLanguage = new(StringComparer.Ordinal);
    private static readonly List<string> LanguageNames = new();
    // The content folder the texts came from; a change of folder (tests) loads again. The tables are a
    // cache of the files; the language chosen is the runtime's.
    private static volatile string? _loadedFrom;
    // Runtimes on several threads (tests side by side) share the tables; they load once, under the lock.
    private static readonly object LoadGate = new();

    private sealed class Choice : IRuntimeSubsystem
    {
        public string Language = DefaultLanguage;
    }

    private static string _current
    {
        get => EngineRuntime.Current.Get<Choice>().Language;
        set => EngineRuntime.Current.Get<Choice>().Language = value;
    }

    /// <summary>The languages of the loaded tables, in the order they first appear.</summary>
    public static IReadOnlyList<string> Languages
    {
        get { EnsureLoaded(); return LanguageNames; }
    }

    /// <summary>The language of lookups; "English" whenever no loaded table has the chosen one.</summary>
    public static string CurrentLanguage
    {
        get { EnsureLoaded(); return _current; }
    }

    /// <summary>Chooses the language of lookups; a language no table has selects "English".</summary>
    public static void SetLanguage(string name)
    {
        EnsureLoaded();
        _current = name is not null && TextsByLanguage.ContainsKey(name) ? name : DefaultLanguage;
    }

    /// <summary>The text of <paramref name="key"/> in the current language with {0}, {1}, … filled from
    /// <paramref name="args"/>. A missing key logs the error "Translation not found: " and the key, and
    /// gives the key itself.</summary>
    public static string Get(string key, params object[] args)
    {
        if (!TryGet(key, out var text))
        {
            Log.Error("Translation not found: " + key);
            return key;
        }
        if (args is not { Length: > 0 }) return text;
        try
        {
            return string.Format(CultureInfo.InvariantCulture, text, args);
        }
        catch (FormatException)
        {
            Log.Error($"Translation of '{key}' in {_current} has a bad placeholder: {text}");
            return text;
        }
    }

    /// <summary>Whether the current language has <paramref name="key"/>; looks up without logging.</summary>
    public static bool TryGet(string key, out string text)
    {
        EnsureLoaded();
        text = "";
        return key is not null && TextsByLanguage.TryGetValue(_current, out var texts) && texts.TryGetValue(key, out text!);
    }

    /// <summary>(Re)reads every table of the folder. A bad table gives one error line and is left out;
    /// the others load.</summary>
    public static void Load()
    {
        lock (LoadGate) LoadTables(Resources.ContentRoot);
        if (!TextsByLanguage.ContainsKey(_current)) _current = DefaultLanguage;
    }

    private static void LoadTables(string root)
    {
        _loadedFrom = null; // readers on other threads wait at the lock until the tables are whole again
        TextsByLanguage.Clear();
        LanguageNames.Clear();
        var dir = Path.Combine(root, Folder);
        if (Directory.Exists(dir))
        {
            var files = Directory.GetFiles(dir, "*.csv");
            Array.Sort(files, StringComparer.Ordinal);
            foreach (var file in files) LoadTable(file);
        }
        _loadedFrom = root;
    }

    private static void LoadTable(string file)
    {
        string[] languages;
        Dictionary<string, string>[] texts;
        try
        {
            (languages, texts) = LocalizationTable.Parse(File.ReadAllText(file));
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"Localization: {Folder}/{Path.GetFileName(file)} is not loaded: {e.Message}");
            return;
        }
        for (var i = 0; i < languages.Length; i++)
        {
            if (!TextsByLanguage.TryGetValue(languages[i], out var all))
            {
                TextsByLanguage[languages[i]] = all = new Dictionary<string, string>(StringComparer.Ordinal);
                LanguageNames.Add(languages[i]);
            }
            foreach (var (key, text) in texts[i]) all[key] = text;
        }
    }


    private static void EnsureLoaded()
    {
        var root = Resources.ContentRoot;
        if (_loadedFrom == root) return;
        lock (LoadGate)
            if (_loadedFrom != root) LoadTables(root);
        if (!TextsByLanguage.ContainsKey(_current)) _current = DefaultLanguage;
    }
}
