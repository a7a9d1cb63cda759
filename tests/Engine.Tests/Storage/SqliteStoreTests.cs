/*
 * Checks the key-value store kept in SQLite: typed reads, what reaches the file and when, and how
 * it recovers from bad, locked, missing or removed files. Values are set in memory, written by
 * Flush or Dispose, and then usually checked by opening a second store on the same path. The
 * instance's Log and sink are shared by the stores in a test, so the tests count errors there or
 * clear the sink between phases. Retry tests pass in a ManualTime, and saving is tried again after
 * that clock has moved by RetryInterval.
 */
using System.Diagnostics;
using CubeCity.Engine.Logging;
using CubeCity.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace CubeCity.Engine.Tests.Storage;

public sealed class SqliteStoreTests : IDisposable
{
    private readonly TempDirectory dir = new();
    private readonly Log log = new();
    private readonly MemoryLogSink lines = new();

    public SqliteStoreTests() => log.AddSink(lines);

    private string StorePath => dir.File("store.db");

    private SqliteStore Open() => new(StorePath, log);

    public void Dispose() => dir.Dispose();

    public static TheoryData<string> Stores => new() { "memory", "sqlite" };

    /// <summary>
    /// Both kinds are used through the interface, which has no Dispose of its own here, so the test
    /// casts at its end to close the SQLite file before the folder is deleted.
    /// </summary>
    private IKeyValueStore Create(string kind) => kind == "memory" ? new MemoryStore() : Open();

    [Theory]
    [MemberData(nameof(Stores))]
    public void ReadsGiveTheDefaultForMissingKeysAndForAnotherType(string kind)
    {
        var store = Create(kind);
        Assert.Equal(450, store.GetInt("pref_coins", 450));
        Assert.Equal(-1f, store.GetFloat("pref_coins", -1f));
        Assert.Equal("none", store.GetString("pref_coins", "none"));
        // Three reads with defaults came before this, so it also shows that reading a missing key
        // does not create it.
        Assert.False(store.HasKey("pref_coins"));

        store.SetInt("k", 5);
        Assert.Equal(5, store.GetInt("k", 450));
        // Types are not converted: the stored 5 is an int, so a float read gives its default of 2
        // and not 5.
        Assert.Equal(2f, store.GetFloat("k", 2f));
        Assert.Equal("d", store.GetString("k", "d"));

        // Writing another type replaces the value and its type.
        store.SetString("k", "text");
        Assert.Equal(7, store.GetInt("k", 7));
        Assert.Equal("text", store.GetString("k", "d"));
        store.SetFloat("k", 1.5f);
        Assert.Equal(1.5f, store.GetFloat("k", 0f));
        Assert.Equal("d", store.GetString("k", "d"));
        Assert.True(store.HasKey("k"));

        store.DeleteKey("k");
        Assert.False(store.HasKey("k"));
        Assert.Equal(9, store.GetInt("k", 9));
        // Deleting a key that was not there must pass without an exception.
        store.DeleteKey("never-written");
        (store as IDisposable)?.Dispose();
    }

    [Fact]
    public void ValuesTypesAndDeletesSurviveARestart()
    {
        using (var store = Open())
        {
            store.SetInt("pref_coins", 460);
            store.SetInt("pref_int_min", int.MinValue);
            store.SetString("pref_levels_to_place", "result1,result12");
            store.SetString("pref_empty", "");
            store.SetString("pref_unicode", "Ünïcödé ✓ 漢字");
            store.SetFloat("pref_level_progress_result1", 0.75f);
            store.SetInt("pref_gone", 1);
            store.Flush();
            // This key is already in the file, so the delete has to remove a saved row. The next
            // key is set and deleted while still pending, and must not appear either.
            store.DeleteKey("pref_gone");
            store.SetInt("pref_written_then_deleted", 3);
            store.DeleteKey("pref_written_then_deleted");
            // No Flush: closing the store at exit saves what is pending.
        }

        using var reopened = Open();
        Assert.Equal(460, reopened.GetInt("pref_coins", 450));
        Assert.Equal(int.MinValue, reopened.GetInt("pref_int_min"));
        Assert.Equal("result1,result12", reopened.GetString("pref_levels_to_place", "x"));
        // An empty string is a stored value, distinct from a missing key, which would give the
        // default "x".
        Assert.True(reopened.HasKey("pref_empty"));
        Assert.Equal("", reopened.GetString("pref_empty", "x"));
        Assert.Equal("Ünïcödé ✓ 漢字", reopened.GetString("pref_unicode"));
        Assert.Equal(0.75f, reopened.GetFloat("pref_level_progress_result1"));
        // The type is saved along with the value: after the restart the 0.75 is still a float, so
        // an int read gives its default.
        Assert.Equal(-1, reopened.GetInt("pref_level_progress_result1", -1));
        Assert.False(reopened.HasKey("pref_gone"));
        Assert.False(reopened.HasKey("pref_written_then_deleted"));
        Assert.Empty(lines.Lines);
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(1f / 3f)]
    [InlineData(-0f)]
    [InlineData(float.Epsilon)]
    [InlineData(float.MaxValue)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(float.NaN)]
    [InlineData(16777217f)]
    public void FloatsReadBackBitForBit(float value)
    {
        using (var store = Open())
        {
            store.SetFloat("f", value);
            store.Flush();
        }
        using var reopened = Open();
        // Bits are compared because -0f and 0f are equal as numbers, so a lost sign would go
        // unnoticed. The default of 99 makes a missing key fail too.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(reopened.GetFloat("f", 99f)));
    }

    [Fact]
    public void WritesReachTheFileOnlyAtFlush()
    {
        using var store = Open();
        store.SetInt("a", 1);
        Assert.Equal(1, store.PendingCount);
        // The rows are counted over a separate connection, which sees committed data. Getting 0
        // and not an error shows that the table was made when the store opened.
        Assert.Equal(0, CountRows());

        store.Flush();
        Assert.Equal(0, store.PendingCount);
        Assert.Equal(1, CountRows());
        store.Flush(); // nothing pending: no work
        Assert.Equal(1, CountRows());
    }

    [Theory]
    [InlineData("kill")]
    [InlineData("failfast")]
    public async Task AKilledProcessKeepsWhatItFlushed(string death)
    {
        var probe = Path.Combine(AppContext.BaseDirectory, "StoreProbe.dll");
        Assert.True(File.Exists(probe), "the probe is built beside the tests");
        var start = new ProcessStartInfo(DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(probe);
        start.ArgumentList.Add(dir.Path);
        start.ArgumentList.Add(death);
        // Turns off the runtime's crash dump, which a fail-fast exit could otherwise write.
        start.Environment["DOTNET_DbgEnableMiniDump"] = "0";

        using var process = Process.Start(start)!;
        // Reading starts before the wait, so that a full error pipe cannot block the child
        // process.
        var stderr = process.StandardError.ReadToEndAsync();
        if (death == "kill")
        {
            // The kill has to come after the flush, so the test waits for the probe to say so. In
            // the other case the probe ends by itself and there is no line to wait for.
            var line = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
            Assert.Equal("flushed", line);
            process.Kill(entireProcessTree: true);
        }
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
        // A zero code would mean the probe ended normally, and then the test would prove nothing
        // about a sudden death.
        Assert.NotEqual(0, process.ExitCode);
        Assert.DoesNotContain("[ERROR]", await stderr);

        using var store = Open();
        Assert.Equal(42, store.GetInt("probe_int"));
        Assert.Equal(0.1f, store.GetFloat("probe_float"));
        Assert.Equal("flushed, with ünïcode", store.GetString("probe_string"));
        Assert.False(store.HasKey("probe_unflushed"));
        Assert.Empty(lines.Lines);
    }

    public static TheoryData<string> Corruptions => new() { "garbage", "other schema", "truncated", "folder" };

    [Theory]
    [MemberData(nameof(Corruptions))]
    public void ABadFileIsMovedAsideAndAFreshStoreStarts(string corruption)
    {
        switch (corruption)
        {
            case "garbage":
                var garbage = new byte[5000];
                // The fixed seed gives the same bytes on each run.
                new Random(7).NextBytes(garbage);
                File.WriteAllBytes(StorePath, garbage);
                break;
            case "other schema":
                // Without pooling, disposing the connection really closes the file, so the store
                // can move it afterwards.
                using (var other = new SqliteConnection("Data Source=" + StorePath + ";Pooling=False"))
                {
                    other.Open();
                    using var cmd = other.CreateCommand();
                    cmd.CommandText = "CREATE TABLE scores (name TEXT, points INTEGER); INSERT INTO scores VALUES ('a', 1)";
                    cmd.ExecuteNonQuery();
                }
                break;
            case "truncated":
                using (var store = Open())
                {
                    // 2000 values of 200 characters make about 400,000 characters, so cutting the
                    // file in half loses real data. Dispose saves them, as there is no Flush here.
                    for (var i = 0; i < 2000; i++) store.SetString("pref_saved_map_info_" + i, new string('x', 200));
                }
                var bytes = File.ReadAllBytes(StorePath);
                File.WriteAllBytes(StorePath, bytes[..(bytes.Length / 2)]);
                break;
            case "folder":
                Directory.CreateDirectory(StorePath);
                break;
        }
        // Null in the folder case, where there are no bytes to compare after the move.
        var before = File.Exists(StorePath) ? File.ReadAllBytes(StorePath) : null;

        using (var store = Open())
        {
            // The constructor has already moved the bad file and logged it, so the error is there
            // before the first read.
            var error = Assert.Single(lines.Lines, l => l.Level == LogLevel.Error);
            Assert.Contains("is not a valid store", error.Message);
            Assert.False(store.IsMemoryOnly);
            Assert.False(store.HasKey("pref_saved_map_info_0"));
            Assert.Equal(450, store.GetInt("pref_coins", 450));
            store.SetInt("pref_coins", 500);
        }

        var aside = Directory.GetFileSystemEntries(dir.Path, "store.db.corrupt-*");
        // The pattern also matches SQLite's -wal and -shm side files, which are left out so that
        // one main file or folder remains.
        var moved = Assert.Single(aside, p => !p.EndsWith("-wal", StringComparison.Ordinal) && !p.EndsWith("-shm", StringComparison.Ordinal));
        if (before != null) Assert.Equal(before, File.ReadAllBytes(moved));

        // Clearing the sink makes the last check cover the reopening alone: the fresh store must
        // load without complaint.
        lines.Clear();
        using var reopened = Open();
        Assert.Equal(500, reopened.GetInt("pref_coins", 450));
        Assert.Empty(lines.Lines);
    }

    [Fact]
    public void AFailedSaveIsTriedAboutOnceASecondAndLoggedOnceWhenItStopsAndOnceWhenItWorksAgain()
    {
        var folder = Path.Combine(dir.Path, "data");
        var path = Path.Combine(folder, "store.db");
        var time = new ManualTime();
        var attempts = 0;
        // The store asks this callback before it tries to write, so it serves as a counter of
        // attempts. Null means there is no objection to writing.
        var store = new SqliteStore(path, log, time, () =>
        {
            attempts++;
            return null;
        });
        store.SetInt("early", 1);
        store.Flush();

        // The folder is gone and a file stands in its place: nothing can be written there.
        Directory.Delete(folder, recursive: true);
        File.WriteAllText(folder, "in the way");
        // Opening the store and the first flush have already asked, so the count starts over here.
        attempts = 0;
        for (var frame = 0; frame < 25 * 60; frame++)
        {
            store.SetInt("late", frame);
            store.Flush();
            time.Advance(TimeSpan.FromSeconds(1.0 / 60));
        }
        // 1500 frames of 1/60 second are 25 seconds, so one try a second gives about 25. The range
        // allows one more or less for where the first and last tries fall.
        Assert.InRange(attempts, 24, 26);
        // All the frames wrote the same key, and pending writes are counted by key, so 1500 writes
        // leave one.
        Assert.Equal(1, store.PendingCount);
        Assert.False(store.CanSave);
        var errors = lines.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList();
        // One error for the vanished file and one for saving having stopped, however many tries
        // failed after that.
        Assert.Equal(2, errors.Count);
        Assert.Contains("was removed", errors[0]);
        Assert.StartsWith("store: saving stopped (", errors[1]);

        File.Delete(folder);
        // The way is clear again, but the clock has not yet moved a full interval since the last
        // try, so this flush leaves the write pending.
        store.Flush();
        Assert.Equal(1, store.PendingCount);
        time.Advance(SqliteStore.RetryInterval);
        store.Flush();
        Assert.Equal(0, store.PendingCount);
        Assert.True(store.CanSave);
        Assert.Single(lines.Lines, l => l.Level == LogLevel.Info && l.Message.StartsWith("store: saving works again", StringComparison.Ordinal));
        store.Dispose();

        // The new file holds everything, not only the writes made while saving failed.
        using var reopened = new SqliteStore(path, log);
        // This value was saved in the file that got deleted, so it can come back just from the
        // store's copy in memory.
        Assert.Equal(1, reopened.GetInt("early"));
        Assert.Equal(25 * 60 - 1, reopened.GetInt("late"));
    }

    public static TheoryData<string> Unwritable => new() { "locked by another program", "refused" };

    [Theory]
    [MemberData(nameof(Unwritable))]
    public void AStoreThatCannotBeWrittenIsReadKeptInPlaceAndSavedOnceItCanBe(string cause)
    {
        SavedProgress();
        var before = File.ReadAllBytes(StorePath);
        var time = new ManualTime();
        // The callback passed to the store captures this variable, so setting it to null later
        // lifts the refusal for the open store.
        string? refusal = cause == "refused" ? "another copy of the game is running on this folder" : null;
        using var other = new SqliteConnection("Data Source=" + StorePath + ";Pooling=False");
        if (cause == "locked by another program")
        {
            other.Open();
            using var begin = other.CreateCommand();
            // BEGIN IMMEDIATE takes SQLite's write lock at once but still lets others read, so the
            // store can load the progress but not save.
            begin.CommandText = "BEGIN IMMEDIATE";
            begin.ExecuteNonQuery();
        }

        var store = new SqliteStore(StorePath, log, time, () => refusal);
        Assert.Equal(123456, store.GetInt("pref_coins", 450));
        Assert.Equal(1, store.GetInt("pref_level_passed_result7"));
        Assert.False(store.CanSave);
        Assert.False(store.SavedProgressUnread);
        Assert.Null(store.MovedAsidePath);
        var error = Assert.Single(lines.Lines, l => l.Level == LogLevel.Error).Message;
        Assert.StartsWith("store: cannot save to " + StorePath, error);
        Assert.Contains("playing the saved progress read from it", error);
        Assert.Empty(Directory.GetFiles(dir.Path, "store.db.corrupt-*"));

        store.SetInt("pref_coins", 123457);
        time.Advance(SqliteStore.RetryInterval);
        store.Flush();
        Assert.False(store.CanSave);
        // The retry was due and the coins had changed, yet the file must stay the same byte for
        // byte while writing is blocked.
        Assert.Equal(before, File.ReadAllBytes(StorePath));

        // Closing ends the open transaction and frees the lock. In the refused case the connection
        // was not opened, and closing it does nothing.
        other.Close();
        refusal = null;
        time.Advance(SqliteStore.RetryInterval);
        store.Flush();
        Assert.True(store.CanSave);
        store.Dispose();
        using var reopened = Open();
        Assert.Equal(123457, reopened.GetInt("pref_coins", 450));
        Assert.Equal(1, reopened.GetInt("pref_level_passed_result7"));
        Assert.Equal("result7", reopened.GetString("pref_levels_to_place"));
    }

    [Fact]
    public void ProgressFoundAfterAStartWithoutItIsNeverWrittenOver()
    {
        var (store, folder, path, time) = OpenWhereNoFileCanBeMade();
        Assert.False(store.CanSave);
        store.SetInt("pref_coins", 512);
        // A pending delete is as dangerous as a pending write: applied to the real file, it would
        // remove the player's levels.
        store.DeleteKey("pref_levels_to_place");

        // Later the folder is back, with the player's real progress in it.
        File.Delete(folder);
        // A separate Log keeps this store's lines out of the ones checked below.
        using (var real = new SqliteStore(path, new Log()))
        {
            real.SetInt("pref_coins", 123456);
            real.SetString("pref_levels_to_place", "result7");
        }
        time.Advance(SqliteStore.RetryInterval);
        store.Flush();
        Assert.False(store.CanSave);
        Assert.True(store.SavedProgressUnread);
        Assert.Contains(lines.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("holds saved progress this game started without", StringComparison.Ordinal));
        // Neither a later retry nor the save at Dispose may touch the file, so both are given
        // their chance before it is read again.
        time.Advance(TimeSpan.FromMinutes(1));
        store.Flush();
        store.Dispose();

        using var reopened = new SqliteStore(path, new Log());
        Assert.Equal(123456, reopened.GetInt("pref_coins", 450));
        Assert.Equal("result7", reopened.GetString("pref_levels_to_place"));
    }

    [Fact]
    public void AFreshStartWithNoFileIsSavedWholeOnceAFileCanBeMade()
    {
        var (store, folder, path, time) = OpenWhereNoFileCanBeMade();
        store.SetInt("pref_coins", 460);
        store.Flush();
        File.Delete(folder);
        store.SetInt("pref_gems", 1);
        // The flush above failed with the folder blocked; the clock must pass the interval before
        // the next one tries again. No saved progress turned up at the path, so the coins and the
        // gems are both written.
        time.Advance(SqliteStore.RetryInterval);
        store.Flush();
        Assert.True(store.CanSave);
        store.Dispose();

        using var reopened = new SqliteStore(path, new Log());
        Assert.Equal(460, reopened.GetInt("pref_coins", 450));
        Assert.Equal(1, reopened.GetInt("pref_gems"));
    }

    /// <summary>A store opened where no file can be made (a file stands where its folder should be): a fresh start, for now in memory.</summary>
    private (SqliteStore Store, string Folder, string Path, ManualTime Time) OpenWhereNoFileCanBeMade()
    {
        var folder = Path.Combine(dir.Path, "data");
        var path = Path.Combine(folder, "store.db");
        // The file has to be in place before the constructor runs, since the store tries to make
        // its folder and file there.
        File.WriteAllText(folder, "in the way");
        var time = new ManualTime();
        return (new SqliteStore(path, log, time), folder, path, time);
    }

    /// <summary>A store holding a player's progress, closed.</summary>
    private void SavedProgress()
    {
        using var store = Open();
        store.SetInt("pref_coins", 123456);
        store.SetInt("pref_level_passed_result7", 1);
        store.SetString("pref_levels_to_place", "result7");
    }

    [Fact]
    public void AFileRemovedWhileOpenIsWrittenAgainWhole()
    {
        using (var store = Open())
        {
            store.SetInt("early", 1);
            store.SetString("name", "x");
            store.Flush();
            // The pattern takes the -wal and -shm side files as well, so nothing of the saved data
            // is left on disk.
            foreach (var f in Directory.GetFiles(dir.Path, "store.db*")) File.Delete(f);

            store.SetInt("late", 2);
            // Just "late" is pending here. The flush has to notice the missing file and write the
            // saved keys again too, or "early" and "name" would be lost.
            store.Flush();
            Assert.Contains(lines.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("was removed", StringComparison.Ordinal));
        }
        using var reopened = Open();
        Assert.Equal(1, reopened.GetInt("early"));
        Assert.Equal("x", reopened.GetString("name"));
        Assert.Equal(2, reopened.GetInt("late"));
    }

    private long CountRows()
    {
        // Read-only mode keeps the check from creating or changing the file, and without pooling
        // its handle is released on return.
        using var db = new SqliteConnection("Data Source=" + StorePath + ";Mode=ReadOnly;Pooling=False");
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT count(*) FROM prefs";
        return (long)cmd.ExecuteScalar()!;
    }

    private static string DotnetHost()
    {
        var self = Environment.ProcessPath;
        // The test process may itself be dotnet, and then its own path is used. Under another host
        // name the DOTNET_HOST_PATH variable is tried, and if that is unset or empty, plain
        // "dotnet" is left for the system to find.
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
    }
}
