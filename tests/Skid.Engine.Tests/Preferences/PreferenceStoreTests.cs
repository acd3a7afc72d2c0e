/*
 * Checks the preference store in normal use and with files that are not its own: values must
 * survive closing and reopening, types must not mix, and an unreadable file must be moved aside
 * with one logged error. Each test works in its own temporary folder and disposes one store before
 * reopening the file, so what it reads back came from disk. LogWatch records the log lines, and a
 * fixed clock makes the names of moved files predictable. The last test goes through the static
 * front, which the whole process shares.
 */
namespace Skid.Engine.Tests.Preferences;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("skid-prefs-").FullName;
    private readonly LogWatch _log = LogWatch.Attach();
    private string DbPath => Path.Combine(_dir, "profiles", "p.db");

    public void Dispose()
    {
        _log.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Values_SurviveARestartOfTheStore()
    {
        using (var store = PreferenceStore.Open(DbPath))
        {
            store.SetInt("Money", 1500);
            store.SetFloat("RaceTimeOval", 83.125f);
            // 1.0000001f is the next float above 1, so any rounding on the way to the file and
            // back would show.
            store.SetFloat("Tiny", 1.0000001f);
            // Quotes and SQL in the value would break or alter a statement built by joining
            // strings; the text must come back unchanged.
            store.SetString("nn", "Player 407 \"quoted\" ' ; DROP TABLE prefs; --");
            store.SetInt("Gone", 1);
            store.DeleteKey("Gone");
            // A key holds one value of one type: the int replaces the text, so asking for a string
            // later gives the fallback.
            store.SetString("Retyped", "text");
            store.SetInt("Retyped", 3);
        }

        using var reopened = PreferenceStore.Open(DbPath);

        Assert.Equal(1500, reopened.GetInt("Money"));
        Assert.Equal(83.125f, reopened.GetFloat("RaceTimeOval"));
        Assert.Equal(1.0000001f, reopened.GetFloat("Tiny"));
        Assert.Equal("Player 407 \"quoted\" ' ; DROP TABLE prefs; --", reopened.GetString("nn"));
        Assert.False(reopened.HasKey("Gone"));
        Assert.Equal(3, reopened.GetInt("Retyped"));
        Assert.Equal("fallback", reopened.GetString("Retyped", "fallback"));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void DeleteAll_EmptiesTheFile()
    {
        using (var store = PreferenceStore.Open(DbPath))
        {
            store.SetInt("a", 1);
            store.SetString("b", "x");
            store.DeleteAll();
        }
        using var reopened = PreferenceStore.Open(DbPath);
        Assert.False(reopened.HasKey("a"));
        Assert.False(reopened.HasKey("b"));
    }

    [Fact]
    public void ReadingAKeyAsAnotherType_GivesTheDefault()
    {
        using var store = PreferenceStore.InMemory();
        store.SetInt("i", 7);
        store.SetFloat("f", 2.5f);
        store.SetString("s", "12");

        // There is no conversion between types: the int 7 is not read as a float, nor the text
        // "12" as a number. The key still counts as present.
        Assert.Equal((-1f, "d"), (store.GetFloat("i", -1f), store.GetString("i", "d")));
        Assert.Equal((-1, "d"), (store.GetInt("f", -1), store.GetString("f", "d")));
        Assert.Equal((-1, -1f), (store.GetInt("s", -1), store.GetFloat("s", -1f)));
        Assert.Equal((0, 0f, ""), (store.GetInt("missing"), store.GetFloat("missing"), store.GetString("missing")));
        Assert.True(store.HasKey("s"));
    }

    /// <summary>
    /// The first text lacks SQLite's header; the second begins with the real 16-byte one, so
    /// looking at those bytes alone would not expose it.
    /// </summary>
    [Theory]
    [InlineData("this is not a database, just text that happens to be long enough to fill a header page", "not a preference store")]
    [InlineData("SQLite format 3\0garbage after a valid-looking magic header that goes on and on", "not a preference store")]
    public void DamagedFile_IsMovedAside_WithOneErrorLine_AndAFreshStoreStarts(string content, string reason)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(DbPath)!);
        File.WriteAllText(DbPath, content);
        var stamp = new DateTime(2024, 5, 6, 7, 8, 9);
        // The clock's 2024-05-06 07:08:09 becomes the suffix 20240506-070809.
        var aside = DbPath + ".damaged-20240506-070809";

        using (var store = PreferenceStore.Open(DbPath, () => stamp))
        {
            Assert.False(store.HasKey("Money"));
            store.SetInt("Money", 5);
        }

        Assert.Equal(
            [(LogLevel.Error, $"Preferences: cannot read {DbPath} ({reason}); moved it to {aside} and started a fresh store")],
            _log.Lines);
        Assert.Equal(content, File.ReadAllText(aside));
        // The fresh file must open without complaint, so the log still holds one line afterwards.
        using var reopened = PreferenceStore.Open(DbPath, () => stamp);
        Assert.Equal(5, reopened.GetInt("Money"));
        Assert.Single(_log.Lines);
    }

    [Fact]
    public void DamagedFile_NeverOverwritesAnEarlierMovedAsideFile()
    {
        var stamp = new DateTime(2024, 5, 6, 7, 8, 9);
        Directory.CreateDirectory(Path.GetDirectoryName(DbPath)!);
        // Takes the name the store would use for this clock time, forcing it on to the one ending
        // in "-2".
        File.WriteAllText(DbPath + ".damaged-20240506-070809", "first");
        File.WriteAllText(DbPath, "second damaged file, also long enough to be read as a database header");

        // Opening alone does the check and the move; no value has to be read or set.
        PreferenceStore.Open(DbPath, () => stamp).Dispose();

        Assert.Equal("first", File.ReadAllText(DbPath + ".damaged-20240506-070809"));
        Assert.StartsWith("second", File.ReadAllText(DbPath + ".damaged-20240506-070809-2"));
        Assert.Equal([$"Preferences: cannot read {DbPath} (not a preference store); moved it to {DbPath}.damaged-20240506-070809-2 and started a fresh store"],
            _log.Messages(LogLevel.Error));
    }

    [Fact]
    public void ForeignDatabase_WithTheWrongTable_IsTreatedAsDamaged()
    {
        // SQLite creates a missing file but not a missing folder, so the folder is made while the
        // path is put together.
        using (var other = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Directory.CreateDirectory(Path.GetDirectoryName(DbPath)!).FullName}/p.db;Pooling=false"))
        {
            other.Open();
            using var cmd = other.CreateCommand();
            // A valid database with a table of the right name but other columns, so neither the
            // file header nor the table name gives it away.
            cmd.CommandText = "CREATE TABLE prefs (something INTEGER); INSERT INTO prefs VALUES (1);";
            cmd.ExecuteNonQuery();
        }

        using var store = PreferenceStore.Open(DbPath, () => new DateTime(2024, 1, 1));

        store.SetInt("a", 1);
        Assert.Equal(1, store.GetInt("a"));
        var line = Assert.Single(_log.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.StartsWith($"Preferences: cannot read {DbPath} (", line.Message);
        // Midnight on the fixed date gives the suffix 20240101-000000.
        Assert.True(File.Exists(DbPath + ".damaged-20240101-000000"));
    }

    /// <summary>
    /// Dots, slashes and colons are refused, which keeps a name from pointing outside the profiles
    /// folder, and "über" shows that only unaccented letters count.
    /// </summary>
    [Theory]
    [InlineData("default", true)]
    [InlineData("Player_2-test", true)]
    [InlineData("", false)]
    [InlineData("../escape", false)]
    [InlineData("a/b", false)]
    [InlineData("name.db", false)]
    [InlineData("C:", false)]
    [InlineData("über", false)]
    public void ProfileNames_AllowOnlyLettersDigitsDashAndUnderscore(string name, bool valid)
    {
        Assert.Equal(valid, Engine.Preferences.IsValidProfileName(name));
        // A valid name maps to a .db file in the data folder; a bad one must throw and not yield a
        // path.
        if (valid)
            Assert.Equal(Path.Combine(DataFolder.Path, "profiles", name + ".db"), Engine.Preferences.ProfilePath(name));
        else
            Assert.Throws<ArgumentException>(() => Engine.Preferences.ProfilePath(name));
    }

    [Fact]
    public void StaticFront_WritesThroughToTheOpenedFile()
    {
        Engine.Preferences.Open(DbPath);
        Engine.Preferences.SetInt("Control", 2);
        Engine.Preferences.SetString("nn", "Ann");
        Engine.Preferences.Save();
        // Switching to memory forgets the file's values, so what is read after the next Open can
        // only come from disk.
        Engine.Preferences.UseInMemory();
        Assert.False(Engine.Preferences.HasKey("Control"));

        Engine.Preferences.Open(DbPath);
        Assert.Equal(2, Engine.Preferences.GetInt("Control"));
        Assert.Equal("Ann", Engine.Preferences.GetString("nn"));
        // The front outlives this test, so it is taken off a file whose folder Dispose is about to
        // delete.
        Engine.Preferences.UseInMemory();
    }
}
