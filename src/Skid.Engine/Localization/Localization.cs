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

    /// <summary>Raised after <see cref="SetLanguage"/> switched to another language, so texts already on
    /// screen can be looked up again.</summary>
    public static event Action? LanguageChanged;

    /// <summary>Chooses the language of lookups; a language no table has selects "English".</summary>
    public static void SetLanguage(string name)
    {
        EnsureLoaded();
        var chosen = name is not null && TextsByLanguage.ContainsKey(name) ? name : DefaultLanguage;
        if (chosen == _current) return;
        _current = chosen;
        LanguageChanged?.Invoke();
    }

    /// <summary>Every key of <paramref name="language"/> with its text; empty for a language no table has.</summary>
    public static IReadOnlyDictionary<string, string> TextsOf(string language)
    {
        EnsureLoaded();
        return TextsByLanguage.TryGetValue(language, out var texts) ? texts : new Dictionary<string, string>();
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

    /// <summary>The form of a counted word for <paramref name="count"/>: <paramref name="key"/> + ".One", ".Few" or
    /// ".Many" by the current language's rule (Russian: 1, 21 … one; 2–4, 22–24 … few; the rest many; other
    /// languages: exactly 1 one, every other count many). A missing ".Few" falls back to ".Many".</summary>
    public static string GetPlural(string key, int count)
    {
        var form = PluralForm(CurrentLanguage, count);
        if (form == "Few" && !TryGet(key + ".Few", out _)) form = "Many";
        return Get($"{key}.{form}");
    }

    private static string PluralForm(string language, int count)
    {
        var n = Math.Abs(count);
        if (language != "Russian") return n == 1 ? "One" : "Many";
        if (n % 10 == 1 && n % 100 != 11) return "One";
        return n % 10 is >= 2 and <= 4 && n % 100 is < 12 or > 14 ? "Few" : "Many";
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
