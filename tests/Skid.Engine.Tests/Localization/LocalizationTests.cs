/*
 * Checks loading of CSV translation tables and the lookups on them: plain text, format arguments,
 * plurals, fallbacks and error lines. Each test writes tables into a temporary content root, calls
 * Load, picks a language and reads texts back. The content root and the current language are
 * static state, so the fixture restores the root afterwards, and tests that depend on a language
 * select it themselves. A log watch records log lines, which lets tests demand an exact error or
 * none.
 */
namespace Skid.Engine.Tests.Localization;

public sealed class LocalizationTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("skid-loc-").FullName;
    private readonly LogWatch _log = LogWatch.Attach();

    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the old root before the
    /// constructor replaces it.
    /// </summary>
    private readonly string _previousRoot = Engine.Resources.ContentRoot;

    public LocalizationTests() => Engine.Resources.ContentRoot = _root;

    /// <summary>
    /// Puts the shared root back before deleting the folder, so the static setting never points at
    /// a directory that is gone.
    /// </summary>
    public void Dispose()
    {
        Engine.Resources.ContentRoot = _previousRoot;
        _log.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    private void Table(string file, string content)
    {
        // Creates the folder on the first call and reuses it on later ones, so a test can write
        // several tables.
        var dir = Directory.CreateDirectory(Path.Combine(_root, "Localization")).FullName;
        File.WriteAllText(Path.Combine(dir, file), content);
    }

    /// <summary>
    /// Switches the language for good, not just for this lookup; later calls to Get stay in it.
    /// </summary>
    private static string Lookup(string language, string key)
    {
        Engine.Localization.SetLanguage(language);
        return Engine.Localization.Get(key);
    }

    [Fact]
    public void Table_ReadsQuotedCells_DoubledQuotes_LineBreaks_AndTheNewlineMarker()
    {
        // Mixes CRLF and LF line ends on purpose. The blank line and the row without a key must be
        // skipped silently, and a row with too few cells is accepted, unlike one with too many.
        Table("Menu.csv",
            "Key,English,German\r\n" +
            "Plain,Start,Los\r\n" +
            "Comma,\"One, two\",\"Eins, zwei\"\r\n" +
            "Quote,\"Say \"\"hi\"\"\",\"Sag \"\"hallo\"\"\"\n" +
            "Broken,\"two\nlines\",zwei[Newline]Zeilen\n" +
            "\n" +
            ",orphan,ignored\n" +
            "Short,Only English\n");

        Engine.Localization.Load();

        Assert.Equal(["English", "German"], Engine.Localization.Languages);
        Assert.Equal("Start", Lookup("English", "Plain"));
        Assert.Equal("Eins, zwei", Lookup("German", "Comma"));
        Assert.Equal("Say \"hi\"", Lookup("English", "Quote"));
        Assert.Equal("two\nlines", Lookup("English", "Broken"));
        Assert.Equal("zwei\nZeilen", Lookup("German", "Broken"));
        Assert.Equal("Only English", Lookup("English", "Short"));
        Assert.Empty(_log.Lines);
    }

    /// <summary>
    /// The Russian rows follow the last digits: 1 and 21 take One, 2 to 4 and 22 take Few, the rest
    /// Many. The teens are exceptions, which is why 11, 12 and 111 (ending in 11) take Many despite
    /// their last digit.
    /// </summary>
    [Theory]
    [InlineData("English", 0, "laps")]
    [InlineData("English", 1, "lap")]
    [InlineData("English", 2, "laps")]
    [InlineData("Russian", 1, "круг")]
    [InlineData("Russian", 2, "круга")]
    [InlineData("Russian", 4, "круга")]
    [InlineData("Russian", 5, "кругов")]
    [InlineData("Russian", 11, "кругов")]
    [InlineData("Russian", 12, "кругов")]
    [InlineData("Russian", 21, "круг")]
    [InlineData("Russian", 22, "круга")]
    [InlineData("Russian", 111, "кругов")]
    [InlineData("German", 3, "Runden")]   // no few form: many
    public void GetPlural_TakesTheLanguagesFormForTheCount(string language, int count, string word)
    {
        // GetPlural receives only the stem "Lap"; the forms live under the keys Lap.One, Lap.Few
        // and Lap.Many. The German Few cell is left blank.
        Table("Laps.csv", "Key,English,Russian,German\nLap.One,lap,круг,Runde\nLap.Few,laps,круга,\nLap.Many,laps,кругов,Runden\n");
        Engine.Localization.Load();
        Engine.Localization.SetLanguage(language);
        Assert.Equal(word, Engine.Localization.GetPlural("Lap", count));
    }

    [Fact]
    public void LanguageChanged_IsRaisedOnlyWhenTheLanguageChanges()
    {
        Table("A.csv", "Key,English,German\nK,a,b\n");
        Engine.Localization.Load();
        // Fixes the starting language before the handler is attached, since the static setting may
        // still hold another test's choice.
        Engine.Localization.SetLanguage("English");
        var raised = 0;
        void Count() => raised++;
        // The event is static, so the handler is removed in the finally block; otherwise it would
        // outlive the test.
        Engine.Localization.LanguageChanged += Count;
        try
        {
            Engine.Localization.SetLanguage("English");
            Engine.Localization.SetLanguage("German");
            Engine.Localization.SetLanguage("German");
            Engine.Localization.SetLanguage("Klingon"); // no table: English
            // English to German is one change, and the unknown language falling back from German
            // to English is the second. The two repeated selections raise nothing.
            Assert.Equal(2, raised);
        }
        finally { Engine.Localization.LanguageChanged -= Count; }
    }

    [Fact]
    public void Get_FillsFormatArguments_InTheCurrentLanguage()
    {
        // The English cell needs quotes because its text contains a comma; the Russian one has
        // none and goes without.
        Table("Load.csv", "Key,English,Russian\nLoading.Wait,\"{0} of {1}, wait\",{0} из {1}\n");
        Engine.Localization.Load();

        Engine.Localization.SetLanguage("Russian");

        Assert.Equal("Russian", Engine.Localization.CurrentLanguage);
        Assert.Equal("2 из 4", Engine.Localization.Get("Loading.Wait", 2, 4));
    }

    [Fact]
    public void MissingKey_LogsTheExactLine_AndGivesTheKey()
    {
        Table("Load.csv", "Key,English,German\nLoading,Loading,\n");
        Engine.Localization.Load();
        Engine.Localization.SetLanguage("German");

        // A blank cell under an existing key counts as a translation: it gives empty text and logs
        // nothing. Only the unknown key is logged, and it comes back as its own text.
        Assert.Equal("", Engine.Localization.Get("Loading"));
        Assert.Equal("Shop.Buy", Engine.Localization.Get("Shop.Buy"));

        Assert.Equal([(LogLevel.Error, "Translation not found: Shop.Buy")], _log.Lines);
    }

    [Fact]
    public void UnknownLanguage_SelectsEnglish()
    {
        Table("Load.csv", "Key,English,German\nLoading,Loading,Laden\n");
        Engine.Localization.Load();
        // Starting from German makes the fallback visible: keeping the previous language would
        // give "Laden".
        Engine.Localization.SetLanguage("German");

        Engine.Localization.SetLanguage("Klingon");

        Assert.Equal("English", Engine.Localization.CurrentLanguage);
        Assert.Equal("Loading", Engine.Localization.Get("Loading"));
    }

    [Theory]
    [InlineData("Key,English\nA,\"never closed\n", "line 2: a quoted cell is never closed")]
    [InlineData("Key,English\nA,\"closed\"junk\n", "line 2: text after the closing quote of a cell")]
    [InlineData("Key,English\nA,one,two\n", "line 2 has 3 cells, the header 2")]
    [InlineData("Key\nA\n", "line 1 names no language column")]
    [InlineData("Key,English,English\n", "line 1: language 'English' appears twice")]
    [InlineData("", "the table is empty")]
    public void BadTable_GivesOneErrorLine_AndTheOtherTablesLoad(string content, string reason)
    {
        Table("A_Bad.csv", content);
        Table("B_Good.csv", "Key,English\nLoading,Loading\n");

        Engine.Localization.Load();

        Assert.Equal("Loading", Engine.Localization.Get("Loading"));
        // "Loading" is both key and text here, so a missing good table would return the same word.
        // It would also log an untranslated key, and this exact one-line check rules that out.
        Assert.Equal([(LogLevel.Error, "Localization: Localization/A_Bad.csv is not loaded: " + reason)], _log.Lines);
    }

    /// <summary>
    /// Tables merge key by key: B.csv overrides only the key it names, Shop.Buy survives from
    /// A.csv, and German joins the language list after English.
    /// </summary>
    [Fact]
    public void LaterTable_ReplacesAKeyOfAnEarlierOne_AndAddsItsLanguages()
    {
        Table("A.csv", "Key,English\nLoading,Loading\nShop.Buy,Buy\n");
        Table("B.csv", "Key,English,German\nLoading,Please wait,Bitte warten\n");

        Engine.Localization.Load();

        Assert.Equal(["English", "German"], Engine.Localization.Languages);
        Assert.Equal("Please wait", Lookup("English", "Loading"));
        Assert.Equal("Buy", Lookup("English", "Shop.Buy"));
        Assert.Equal("Bitte warten", Lookup("German", "Loading"));
    }
}
