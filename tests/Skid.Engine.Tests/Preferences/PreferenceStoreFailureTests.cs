/*
 * Drives a preference store through files it cannot write, cannot fully read or must share, and
 * checks three things each time: the values in the session, the log lines, and what a second store
 * reads back from disk. Most tests first write a sound profile with SaveProfile, then bring in the
 * fault through FailingDisk, raw SQL on a separate connection, or a folder at the file's path.
 * FailingDisk is switched during a test while the store is open, and the store notices the
 * recovery on its next write or Save. Every reopening comes after the first store is disposed.
 */
using Microsoft.Data.Sqlite;

namespace Skid.Engine.Tests.Preferences;

/// <summary>A store whose file cannot be written (full disk, busy or write-protected file, a folder in its
/// place) or holds a few bad rows: the player keeps every value that can be read, nothing is set aside,
/// no exception reaches the game, and the session's changes reach the file once it can be written.</summary>
public sealed class PreferenceStoreFailureTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("skid-prefs-").FullName;
    private readonly LogWatch _log = LogWatch.Attach();
    private readonly FailingDisk _disk = new();
    /// <summary>
    /// Nothing here creates the "profiles" folder for SaveProfile, so opening a store has to create
    /// it.
    /// </summary>
    private string DbPath => Path.Combine(_dir, "profiles", "p.db");

    public void Dispose()
    {
        _log.Dispose();
        // A pooled connection keeps its file handle after it is disposed, and on Windows an open
        // handle stops the folder from being deleted, so the pools are emptied first.
        SqliteConnection.ClearAllPools();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Passes the fault-injecting opener and a fixed clock; stores opened with the path alone
    /// bypass the faults.
    /// </summary>
    private PreferenceStore OpenOnDisk() => PreferenceStore.Open(DbPath, () => new DateTime(2024, 1, 1), _disk.Open);

    /// <summary>
    /// Opens the file without FailingDisk, so the profile is complete on disk before any fault is
    /// switched on.
    /// </summary>
    private void SaveProfile()
    {
        using var store = PreferenceStore.Open(DbPath);
        store.SetInt("Money", 1500);
        store.SetString("nn", "Ann");
        store.SetFloat("Volume", 0.5f);
    }

    /// <summary>
    /// A file judged damaged is renamed beside the original with ".damaged-" and a time stamp, so
    /// an empty search shows that a write failure was not mistaken for damage.
    /// </summary>
    private void AssertNothingSetAside() =>
        Assert.Empty(Directory.GetFileSystemEntries(Path.GetDirectoryName(DbPath)!, "*.damaged-*"));

    [Theory]
    [InlineData(10, "disk I/O error")]
    [InlineData(13, "database or disk is full")]
    [InlineData(5, "database is locked")]
    [InlineData(8, "attempt to write a readonly database")]
    [InlineData(14, "unable to open database file")]
    public void FileThatCannotBeOpenedForWriting_StaysInPlace_ItsValuesAreRead_AndChangesAreSavedOnceItCanBe(int code, string message)
    {
        SaveProfile();
        // FailingDisk throws this only for writable opens; a read-only open still succeeds, which
        // is how the store can serve 1500, "Ann" and 0.5.
        _disk.OpenError = new SqliteException($"SQLite Error {code}: '{message}'.", code);

        using (var store = OpenOnDisk())
        {
            Assert.Equal((1500, "Ann", 0.5f), (store.GetInt("Money"), store.GetString("nn"), store.GetFloat("Volume")));
            store.SetInt("Money", 2000);
            store.DeleteKey("nn");
            Assert.Equal((2000, false), (store.GetInt("Money"), store.HasKey("nn")));
            // Comparing the whole list also proves that the set and the delete above added no
            // lines of their own.
            Assert.Equal(
                [(LogLevel.Error, $"Preferences: cannot write {DbPath} (SQLite Error {code}: '{message}'.); playing on with the values read from it and keeping changes for this session until it can be written")],
                _log.Lines);
            AssertNothingSetAside();

            _disk.OpenError = null;
            // Clearing the error does nothing by itself: this write makes the store try again, and
            // it must carry the earlier change and deletion along with "Laps".
            store.SetInt("Laps", 3);
            Assert.Equal((LogLevel.Info, $"Preferences: {DbPath} can be written again; the changes of this session are saved"), _log.Lines[^1]);
            Assert.Equal(2, _log.Lines.Count);
        }

        using var reopened = PreferenceStore.Open(DbPath);
        Assert.Equal((2000, 3, false, 0.5f), (reopened.GetInt("Money"), reopened.GetInt("Laps"), reopened.HasKey("nn"), reopened.GetFloat("Volume")));
    }

    [Fact]
    public void FullDisk_FailsWritesWithoutAnException_LogsOnce_AndSavesEveryChangeWhenThereIsRoomAgain()
    {
        // 500 repeats of 30 characters make 15,000, several pages at SQLite's usual 4096 bytes, so
        // the value cannot be stored without growing the file.
        var garage = string.Concat(Enumerable.Repeat("red hatch with white stripes; ", 500));
        using (var store = OpenOnDisk())
        {
            store.SetInt("Money", 10);
            // Full caps the connections already open at their present page count, so the write
            // above comes first to have the connection and its table in place.
            _disk.Full = true;

            store.SetString("Garage", garage);
            store.SetInt("Money", 99);
            // Saving while the disk is still full is one more failed attempt; it must neither
            // throw nor log a second line.
            store.Save();

            Assert.Equal((99, garage), (store.GetInt("Money"), store.GetString("Garage")));
            var line = Assert.Single(_log.Lines);
            Assert.Equal(LogLevel.Error, line.Level);
            Assert.Equal($"Preferences: cannot write 'Garage' to {DbPath} (SQLite Error 13: 'database or disk is full'.); keeping changes for this session until the file can be written", line.Message);

            _disk.Full = false;
            store.Save();
            Assert.Equal((LogLevel.Info, $"Preferences: {DbPath} can be written again; the changes of this session are saved"), _log.Lines[^1]);
        }

        using var reopened = PreferenceStore.Open(DbPath);
        Assert.Equal((99, garage), (reopened.GetInt("Money"), reopened.GetString("Garage")));
        AssertNothingSetAside();
    }

    [Fact]
    public void WriteProtectedFile_IsReadInFull_AndWritesStayInMemoryForTheSession()
    {
        SaveProfile();
        // The store asks for a writable connection and gets a read-only one, so opening succeeds
        // and the trouble first shows at a write.
        _disk.WriteProtected = true;

        using (var store = OpenOnDisk())
        {
            Assert.Equal((1500, "Ann"), (store.GetInt("Money"), store.GetString("nn")));
            store.SetInt("Money", 5);
            store.SetString("nn", "Bea");
            store.DeleteKey("Volume");
            Assert.Equal((5, "Bea", false), (store.GetInt("Money"), store.GetString("nn"), store.HasKey("Volume")));
        }

        var line = Assert.Single(_log.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        // Three changes fail but only the first key is named. The prefix stops after the error
        // code, leaving SQLite's wording open.
        Assert.StartsWith($"Preferences: cannot write 'Money' to {DbPath} (SQLite Error 8: ", line.Message);
        using var reopened = PreferenceStore.Open(DbPath);
        // The file never became writable, so the session's changes end with the store and the old
        // values remain.
        Assert.Equal((1500, "Ann", 0.5f), (reopened.GetInt("Money"), reopened.GetString("nn"), reopened.GetFloat("Volume")));
        AssertNothingSetAside();
    }

    [Fact]
    public void RefusedKey_KeepsItsSessionValue_WhileOtherKeysStillReachTheFile()
    {
        // The row has to exist beforehand: the trigger fires on updates, so a first insert of
        // "Money" would get past it.
        using (var store = PreferenceStore.Open(DbPath)) store.SetInt("Money", 10);
        using (var raw = new SqliteConnection($"Data Source={DbPath};Pooling=false"))
        {
            raw.Open();
            using var cmd = raw.CreateCommand();
            // ABORT undoes the one refused statement and leaves the database usable, so this fault
            // belongs to a single key and not to the whole file.
            cmd.CommandText = "CREATE TRIGGER refuse BEFORE UPDATE ON prefs WHEN NEW.key = 'Money' BEGIN SELECT RAISE(ABORT, 'refused'); END;";
            cmd.ExecuteNonQuery();
        }

        using (var store = PreferenceStore.Open(DbPath))
        {
            store.SetInt("Money", 99);
            store.SetInt("Other", 1);
            store.SetInt("Third", 2);
            Assert.Equal(99, store.GetInt("Money"));
        }

        var line = Assert.Single(_log.Lines);
        Assert.StartsWith($"Preferences: cannot write 'Money' to {DbPath} (", line.Message);
        using var reopened = PreferenceStore.Open(DbPath);
        // 99 lived only in the session, so the file still holds 10, while the two keys set after
        // the refusal arrived.
        Assert.Equal((10, 1, 2), (reopened.GetInt("Money"), reopened.GetInt("Other"), reopened.GetInt("Third")));
    }

    /// <summary>
    /// The rows give an unknown kind, a kind that is text, and values that do not fit their kind:
    /// 4294967296 is 2^32 and overflows 32 bits, and 1e300 is beyond a float's largest value of
    /// about 3.4e38.
    /// </summary>
    [Theory]
    [InlineData("7", "1")]
    [InlineData("0", "4294967296")]
    [InlineData("0", "'12'")]
    [InlineData("0", "2.5")]
    [InlineData("1", "'fast'")]
    [InlineData("1", "1e300")]
    [InlineData("2", "x'00ff'")]
    [InlineData("2", "NULL")]
    [InlineData("'int'", "1")]
    public void BadRow_IsSkippedWithOneWarning_AndEveryOtherValueIsKept(string kind, string value)
    {
        SaveProfile();
        using (var raw = new SqliteConnection($"Data Source={DbPath};Pooling=false"))
        {
            raw.Open();
            using var cmd = raw.CreateCommand();
            // Kind and value are spliced in as SQL literals so that NULL, the blob, the quoted
            // text and the numbers each reach SQLite with their own type.
            cmd.CommandText = $"INSERT INTO prefs (key, kind, value) VALUES ('Bad', {kind}, {value});";
            cmd.ExecuteNonQuery();
        }

        using (var store = PreferenceStore.Open(DbPath))
        {
            Assert.Equal((1500, "Ann", 0.5f, false), (store.GetInt("Money"), store.GetString("nn"), store.GetFloat("Volume"), store.HasKey("Bad")));
            // Writes once more after the skip, so the count at the end also shows that saving
            // leaves the bad row in the file.
            store.SetInt("Money", 1600);
        }

        var line = Assert.Single(_log.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.StartsWith($"Preferences: skipped the value of 'Bad' in {DbPath} (", line.Message);
        AssertNothingSetAside();
        using var check = new SqliteConnection($"Data Source={DbPath};Pooling=false");
        check.Open();
        using var count = check.CreateCommand();
        count.CommandText = "SELECT count(*) FROM prefs WHERE key = 'Bad';";
        Assert.Equal(1L, count.ExecuteScalar());
    }

    /// <summary>Another process writing to the profile (a second copy of the game on the same profile): the
    /// store waits a moment for it, not SQLite's default half minute, and plays on with the session's values.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task ProfileLockedByAnotherWriter_DoesNotHoldTheGame_AndTheSessionIsSavedOnceItIsFree(bool lockedFromTheStart)
    {
        SaveProfile();
        // Without pooling, Close really ends this connection and gives up its lock.
        using var other = new SqliteConnection($"Data Source={DbPath};Pooling=false");
        other.Open();
        void Exec(string sql)
        {
            using var cmd = other.CreateCommand();
            cmd.CommandText = sql;
            cmd.ExecuteNonQuery();
        }
        PreferenceStore? store = null;
        // One case meets the lock at its first write, the other already while opening, inside the
        // task below.
        if (!lockedFromTheStart) store = PreferenceStore.Open(DbPath);
        // BEGIN IMMEDIATE takes the write lock at once, so the store can still read but its writes
        // fail with error 5. The inserted row stays uncommitted.
        Exec("BEGIN IMMEDIATE; INSERT INTO prefs (key, kind, value) VALUES ('Other', 0, 1);");
        Task? blocked = null;
        try
        {
            // The changes run on another thread so that the test can watch how long they take;
            // awaiting the task afterwards rethrows any exception from it.
            blocked = Task.Run(() =>
            {
                store ??= PreferenceStore.Open(DbPath);
                store.SetInt("Money", 2000);
                store.SetString("nn", "Bea");
            });
            RealTime.WaitUntil(() => blocked.IsCompleted, "the changes made while another writer holds the profile");
            await blocked;

            Assert.Equal((2000, "Bea", 0.5f), (store!.GetInt("Money"), store.GetString("nn"), store.GetFloat("Volume")));
            Assert.Equal(
                [(LogLevel.Error, $"Preferences: cannot write 'Money' to {DbPath} (SQLite Error 5: 'database is locked'.); keeping changes for this session until the file can be written")],
                _log.Lines);

            // Rolling back frees the lock and drops "Other", which is why the reopened store must
            // not have that key.
            Exec("ROLLBACK;");
            store.Save();
            Assert.Equal((LogLevel.Info, $"Preferences: {DbPath} can be written again; the changes of this session are saved"), _log.Lines[^1]);
        }
        finally
        {
            // The order matters: closing the other writer frees a task still waiting for the lock,
            // and the store is disposed only when that task no longer uses it.
            other.Close();
            if (blocked is not null) await blocked;
            store?.Dispose();
        }

        using var reopened = PreferenceStore.Open(DbPath);
        Assert.Equal((2000, "Bea", false), (reopened.GetInt("Money"), reopened.GetString("nn"), reopened.HasKey("Other")));
        AssertNothingSetAside();
    }

    [Fact]
    public void FolderInPlaceOfTheFile_IsNamed_LeftAlone_AndTheSessionIsSavedOnceItIsGone()
    {
        Directory.CreateDirectory(DbPath);
        // A file inside the folder makes any move or clean-up by the store visible.
        File.WriteAllText(Path.Combine(DbPath, "keep.txt"), "mine");

        using (var store = OpenOnDisk())
        {
            store.SetInt("Money", 7);
            Assert.Equal(7, store.GetInt("Money"));
            Assert.Equal(
                [(LogLevel.Error, $"Preferences: {DbPath} is a folder, not a preference file; playing on with default values and keeping changes for this session until it is moved away")],
                _log.Lines);
            Assert.Equal("mine", File.ReadAllText(Path.Combine(DbPath, "keep.txt")));
            AssertNothingSetAside();

            // With the folder gone the path is free, and the next write must create the file and
            // bring "Money" along.
            Directory.Delete(DbPath, recursive: true);
            store.SetInt("Laps", 2);
        }

        using var reopened = PreferenceStore.Open(DbPath);
        Assert.Equal((7, 2), (reopened.GetInt("Money"), reopened.GetInt("Laps")));
    }
}
