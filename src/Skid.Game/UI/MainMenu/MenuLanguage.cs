using Skid.Engine;

/// <summary>
/// The interface language of the menu and race scenes, chosen from the device's language: Russian and
/// German have their own texts, every other language reads English. The choice holds until the next one.
/// </summary>
public static class MenuLanguage
{
    public const string Russian = "Russian", German = "German", English = "English";

    /// <summary>Makes sure the translated texts are loaded (the reader loads every table of its folder).</summary>
    public static void LoadTable() => _ = Localization.Languages;

    /// <summary>The table language for a device language.</summary>
    public static string ForDevice(string deviceLanguage) => deviceLanguage switch
    {
        Russian => Russian,
        German => German,
        _ => English,
    };

    /// <summary>Loads the texts and selects the language matching <see cref="Application.SystemLanguage"/>.</summary>
    public static void SelectInterfaceLanguage()
    {
        LoadTable();
        Localization.SetLanguage(ForDevice(Application.SystemLanguage));
    }
}
