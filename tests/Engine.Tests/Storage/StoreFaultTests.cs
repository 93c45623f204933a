/*
 * Runs PreferencesStore against a file that is locked, altered or damaged from outside, and checks
 * what it reports, keeps and writes. Tests typically let Seed create a sound file, then use Raw
 * and Sql to lock or change it over a separate SQLite connection before or while a store is open.
 * A lock is held by an open transaction and ends with ROLLBACK. Reported lines gather in _errors,
 * and their number matters as much as their text. DataDirectoryLock, which keeps a second instance
 * out of a data folder, is tested here as well.
 */
using Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Engine.Tests.Storage;

/// <summary>The store against other programs holding its file, rows it cannot read and files from a newer game.</summary>
public sealed class StoreFaultTests : IDisposable
{
    /// <summary>
    /// For waits that should succeed, so only a real failure uses it up. The waits of 300 ms in the
    /// tests are meant to run out.
    /// </summary>
    private static readonly TimeSpan Long = TimeSpan.FromSeconds(20);
    private readonly string _root = Path.Combine(Path.GetTempPath(), "store-faults-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _errors = [];

    private string StorePath => Path.Combine(_root, "prefs.db");

    public void Dispose()
    {
        // Closes idle pooled connections, whose open handles would keep the directory from being
        // deleted on Windows.
        SqliteConnection.ClearAllPools();
        if (Directory.Exists(_root))
            Directory.Delete(_root, recursive: true);
    }

    private PreferencesStore Open() => new(StorePath, _errors.Add);

    /// <summary>
    /// Creates the directory and, through SQLite's default open mode, the file, so it also works
    /// before any store has run. Without pooling, disposing the connection really closes the file
    /// and ends its locks.
    /// </summary>
    private SqliteConnection Raw()
    {
        Directory.CreateDirectory(_root);
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = StorePath, Pooling = false, DefaultTimeout = 0 }.ToString());
        c.Open();
        return c;
    }

    private static void Sql(SqliteConnection c, string sql)
    {
        using SqliteCommand cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Disposing the store writes the rows, so on return they are in the file and the store no
    /// longer holds it.
    /// </summary>
    private void Seed(params (string Key, int Value)[] rows)
    {
        using PreferencesStore store = Open();
        foreach ((string key, int value) in rows)
            store.SetInt(key, value);
    }

    [Fact]
    public void WritesBlockedByAnotherProgramWaitOnTheWriterNotTheCaller()
    {
        Seed(("level", 2));
        using PreferencesStore store = Open();
        using (SqliteConnection other = Raw())
        {
            // Takes SQLite's write lock at once without changing anything, so no commit of the
            // store can get through until the ROLLBACK.
            Sql(other, "BEGIN IMMEDIATE");
            store.SetInt("level", 3);
            store.Flush();
            // Handed over and readable while the file is still locked.
            Assert.Equal(3, store.GetInt("level"));
            // One Flush has been made, so one hand-over is counted, while Written stays at 0
            // because its commit is blocked.
            Assert.Equal(1, store.HandedOver);
            Assert.False(store.WaitUntilWritten(TimeSpan.FromMilliseconds(300)));
            Assert.Equal(0, store.Written);
            // A second hand-over joins while the first is stuck; after the unlock both must
            // arrive, giving 3 and 96.
            store.SetInt("money", 96);
            store.Flush();
            Sql(other, "ROLLBACK");
        }
        Assert.True(store.WaitUntilWritten(Long));
        store.Flush();
        // The writer may have waited the lock out without a failed attempt; any line it gave is the retry notice.
        Assert.All(_errors, e => Assert.Contains("could not be written", e));
        using PreferencesStore reader = new(StorePath, _ => { });
        Assert.Equal((3, 96), (reader.GetInt("level"), reader.GetInt("money")));
    }

    [Fact]
    public void AFileLockedAtStartUpIsWrittenOnceItIsFree()
    {
        // A rollback-journal file under an exclusive lock cannot even be read.
        using (SqliteConnection other = Raw())
        {
            // Table and user_version have to match what the store expects, or it would judge the
            // file on those grounds instead of meeting the lock. The row with type 0 is read back
            // as the integer 7 below.
            Sql(other, "PRAGMA journal_mode=DELETE; CREATE TABLE prefs (key TEXT NOT NULL PRIMARY KEY, type INTEGER NOT NULL, value) WITHOUT ROWID; PRAGMA user_version = 1; INSERT INTO prefs VALUES ('kept', 0, 7);");
            Sql(other, "BEGIN EXCLUSIVE; INSERT INTO prefs VALUES ('other', 0, 1)");
            using PreferencesStore store = Open();
            // A lock counts as passing trouble, so the store stays persistent although it could
            // not read the file yet.
            Assert.True(store.IsPersistent);
            Assert.Contains("locked by another program", Assert.Single(_errors));
            store.SetInt("level", 4);
            store.Flush();
            Assert.False(store.WaitUntilWritten(TimeSpan.FromMilliseconds(300)));
            Sql(other, "ROLLBACK");
            Assert.True(store.WaitUntilWritten(Long));
        }
        using PreferencesStore reader = Open();
        // 'kept' could not be read at start-up, so finding it here shows that the late write added
        // to the file instead of replacing it.
        Assert.Equal((4, 7), (reader.GetInt("level"), reader.GetInt("kept")));
        Assert.Single(_errors);
    }

    [Fact]
    public void ChangesStillLockedOutAtCloseAreCountedAndReported()
    {
        Seed(("level", 1));
        using SqliteConnection other = Raw();
        using PreferencesStore store = Open();
        // Locked only after the store has opened, so reading worked and just the writing fails.
        Sql(other, "BEGIN IMMEDIATE");
        store.SetInt("level", 2);
        store.SetInt("money", 5);
        // Nothing was flushed, so Close has to take the pending changes itself, and it gives up
        // after 300 ms. The lock is released only afterwards, so they cannot slip through.
        store.Close(TimeSpan.FromMilliseconds(300));
        Sql(other, "ROLLBACK");

        // Counts changes, not hand-overs: two keys were set, so 2.
        Assert.Equal(2, store.UnwrittenAtClose);
        Assert.Contains(_errors, e => e.Contains("closed with 2 unwritten change(s); they are lost.", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each insert breaks one rule: a text where type 0 needs a number, an unknown type, a number
    /// too large for 32 bits, a number where type 2 needs a text, a type that is no number, and a
    /// blob as key, which the message shows in hexadecimal.
    /// </summary>
    [Theory]
    [InlineData("INSERT INTO prefs VALUES ('bad', 0, 'text in a number row')", "bad", "text")]
    [InlineData("INSERT INTO prefs VALUES ('bad', 9, x'00')", "bad", "unknown type 9")]
    [InlineData("INSERT INTO prefs VALUES ('bad', 1, 9999999999)", "bad", "out-of-range")]
    [InlineData("INSERT INTO prefs VALUES ('bad', 2, 12)", "bad", "number")]
    [InlineData("INSERT INTO prefs VALUES ('bad', 'two', 'x')", "bad", "type is not a number")]
    [InlineData("INSERT INTO prefs VALUES (x'beef', 0, 1)", "x'BEEF'", "key is not a text")]
    public void AnUnreadableRowIsSetAsideAndEveryOtherRowKept(string insert, string key, string words)
    {
        Seed(("level", 3), ("money", 96));
        using (SqliteConnection c = Raw())
            Sql(c, insert);

        using (PreferencesStore store = Open())
        {
            Assert.True(store.IsPersistent);
            Assert.Equal((3, 96), (store.GetInt("level"), store.GetInt("money")));
            string line = Assert.Single(_errors);
            Assert.Contains($"key '{key}'", line);
            Assert.Contains(words, line);
            Assert.Contains("prefs_set_aside", line);
        }
        using (SqliteConnection c = Raw())
        using (SqliteCommand cmd = c.CreateCommand())
        {
            // One row set aside and two left shows that the bad row was moved, not copied, and
            // took no sound row with it.
            cmd.CommandText = "SELECT (SELECT count(*) FROM prefs_set_aside), (SELECT count(*) FROM prefs)";
            using SqliteDataReader r = cmd.ExecuteReader();
            r.Read();
            Assert.Equal((1L, 2L), (r.GetInt64(0), r.GetInt64(1)));
        }
        Assert.Empty(Directory.GetFiles(_root, "*.broken-*"));
        // Set aside once: the next start is clean.
        using (PreferencesStore again = Open())
            Assert.Equal(3, again.GetInt("level"));
        Assert.Single(_errors);
    }

    [Fact]
    public void AFileFromANewerSchemaIsNeverMovedNorWritten()
    {
        Seed(("level", 5));
        // One above the version 1 used for a current file elsewhere in this class.
        using (SqliteConnection c = Raw())
            Sql(c, "PRAGMA user_version = 2");
        SqliteConnection.ClearAllPools();
        // Taken with no connection open, so any later difference comes from the store under test.
        byte[] before = File.ReadAllBytes(StorePath);

        using (PreferencesStore store = Open())
        {
            // The new value 1 lives in memory only, while the file must keep its 5 through both
            // Flush and Dispose.
            Assert.False(store.IsPersistent);
            store.SetInt("level", 1);
            store.Flush();
            Assert.Equal(1, store.GetInt("level"));
        }

        string line = Assert.Single(_errors);
        Assert.Contains("newer version", line);
        Assert.Contains("schema 2", line);
        Assert.Equal(before, File.ReadAllBytes(StorePath));
        Assert.Empty(Directory.GetFiles(_root, "*.broken-*"));
    }

    [Fact]
    public void ADataDirectoryIsLockedForOneInstanceAtATime()
    {
        string dir = Path.Combine(_root, "data");
        using (DataDirectoryLock first = DataDirectoryLock.Acquire(dir))
        {
            // Even a second attempt from the same process must fail, so the lock cannot rest on
            // telling processes apart.
            var second = Assert.Throws<IOException>(() => DataDirectoryLock.Acquire(dir));
            Assert.Contains("in use by another running instance", second.Message);
        }
        DataDirectoryLock.Acquire(dir).Dispose();

        string file = Path.Combine(_root, "plain-file");
        // Relies on Acquire having created the missing folders, since nothing else in this test
        // creates _root.
        File.WriteAllText(file, "");
        Assert.Contains("is a file, not a folder", Assert.Throws<IOException>(() => DataDirectoryLock.Acquire(file)).Message);
    }

    [Fact]
    public void ABrokenFileThatCannotBeMovedAsideStaysWholeAndLeavesNoCopies()
    {
        Directory.CreateDirectory(_root);
        byte[] garbage = new byte[8192];
        new Random(3).NextBytes(garbage);
        File.WriteAllBytes(StorePath, garbage);
        File.WriteAllBytes(StorePath + "-wal", garbage[..1000]);
        // Folders where the moved log would go make the move fail half-way, after the file itself has moved.
        DateTime now = DateTime.UtcNow;
        // The moved name carries the time in seconds, so 31 folders cover every second from one
        // before now to 29 after. Both launches must fall within that span to meet a blocked name.
        for (int s = -1; s < 30; s++)
            Directory.CreateDirectory(StorePath + ".broken-" + now.AddSeconds(s).ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture) + "-wal");

        // The second launch shows that the first put things back: it must meet the same broken
        // file and add one line of its own.
        for (int launch = 0; launch < 2; launch++)
        {
            using PreferencesStore store = Open();
            Assert.False(store.IsPersistent);
        }

        Assert.Equal(2, _errors.Count);
        Assert.All(_errors, e => Assert.Contains("nor moved aside", e));
        Assert.Equal(garbage, File.ReadAllBytes(StorePath));
        Assert.Equal(garbage[..1000], File.ReadAllBytes(StorePath + "-wal"));
        // GetFiles lists no folders, so the planted ones do not count and only a leftover copy
        // would.
        Assert.Empty(Directory.GetFiles(_root, "*.broken-*"));
    }
}
