/*
 * Exercises PreferencesStore against real files in a temporary directory. A store keeps values in
 * memory and hands changes to a writer thread, so a test that looks at the file first disposes the
 * writing store, or calls Flush or Save and then WaitUntilWritten. It then opens another store on
 * the same path, whose answers can only come from disk. Lines the store reports collect in
 * _errors, which tests compare with what they expect. The crash test starts this same assembly as
 * a child process, where CrashChild writes until killed, and checks the file against the numbers
 * the child printed.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Engine.Tests.Storage;

public sealed class PreferencesStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every case gets its own directory and
    /// cannot meet files left by another.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "prefs-tests-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Shared by all stores a test opens through Open, so a count taken after a second open also
    /// shows that the second open reported nothing new.
    /// </summary>
    private readonly List<string> _errors = [];

    // The store's directory does not exist yet: every test also checks that it gets created.
    private string StorePath => Path.Combine(_root, "saves", "prefs.db");

    /// <summary>
    /// Runs after each case. An open database file cannot be deleted on Windows, so tests must have
    /// disposed their stores by now.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(_root))
            Directory.Delete(_root, recursive: true);
    }

    private PreferencesStore Open() => new(StorePath, _errors.Add);

    /// <summary>
    /// Public because a public theory method takes it as a parameter; a less accessible type would
    /// not compile there.
    /// </summary>
    public enum Kind
    {
        Int,
        Float,
        String,
    }

    /// <summary>
    /// The three values must stay in step with Expected, which repeats them.
    /// </summary>
    private static void Write(PreferencesStore store, string key, Kind kind)
    {
        switch (kind)
        {
            case Kind.Int: store.SetInt(key, 42); break;
            case Kind.Float: store.SetFloat(key, 4.2f); break;
            default: store.SetString(key, "forty-two"); break;
        }
    }

    // Reads the key as every type, with defaults no written value equals.
    private static (int Int, float Float, string String) ReadAll(PreferencesStore store, string key) =>
        (store.GetInt(key, -7), store.GetFloat(key, -7.5f), store.GetString(key, "default"));

    /// <summary>
    /// Only the slot of the written type differs from the defaults in ReadAll: a float gives (-7,
    /// 4.2f, "default").
    /// </summary>
    private static (int, float, string) Expected(Kind kind) => kind switch
    {
        Kind.Int => (42, -7.5f, "default"),
        Kind.Float => (-7, 4.2f, "default"),
        _ => (-7, -7.5f, "forty-two"),
    };

    /// <summary>
    /// The first store is disposed without a Flush, so this also relies on Dispose writing pending
    /// changes. The second store starts with nothing in memory and must read it all from the file.
    /// </summary>
    [Fact]
    public void ValuesRoundTripAcrossReopenBitExactly()
    {
        int[] ints = [0, 1, -1, int.MinValue, int.MaxValue];
        float[] floats =
        [
            0.1f, 1f / 3f, -0f, 0f, float.MaxValue, float.MinValue, float.Epsilon, -float.Epsilon,
            float.PositiveInfinity, float.NegativeInfinity, BitConverter.Int32BitsToSingle(0x7FC0_1234),
        ];
        // Each text serves as value and as start of its own key, so keys face the same characters:
        // "plain" is stored under "plain/key", and the longest key has 100,004 characters.
        string[] texts =
        [
            "", "plain", "tab\tnew\nline", "nul\0inside", "日本語のテキスト", "emoji 🎮🚀👩‍👩‍👧", "e\u0301 combining",
            "עברית RTL", "'; DROP TABLE prefs; --", new string('x', 100_000),
        ];

        using (PreferencesStore store = Open())
        {
            for (int i = 0; i < ints.Length; i++)
                store.SetInt("int/" + i, ints[i]);
            for (int i = 0; i < floats.Length; i++)
                store.SetFloat("float/" + i, floats[i]);
            for (int i = 0; i < texts.Length; i++)
                store.SetString(texts[i] + "/key", texts[i]);
        }

        using (PreferencesStore store = Open())
        {
            // The default 12345 is not among the stored numbers, so a missing key cannot pass for
            // a stored one.
            for (int i = 0; i < ints.Length; i++)
                Assert.Equal(ints[i], store.GetInt("int/" + i, 12345));
            for (int i = 0; i < floats.Length; i++)
            {
                // GetFloat is called below without a default of the test's choosing, so a missing
                // key has to be caught here.
                Assert.True(store.HasKey("float/" + i));
                // Compares bits because == takes -0f and 0f as equal and a NaN as unequal to
                // itself, and because the low bits of the NaN in the list must survive too.
                Assert.Equal(BitConverter.SingleToInt32Bits(floats[i]), BitConverter.SingleToInt32Bits(store.GetFloat("float/" + i)));
            }
            for (int i = 0; i < texts.Length; i++)
                Assert.Equal(texts[i], store.GetString(texts[i] + "/key", "missing"));
        }
        Assert.Empty(_errors);
    }

    /// <summary>
    /// The pairs form a cycle, so each type is once the one replaced and once the one replacing.
    /// The second store checks that the first type came back from disk before overwriting it, and
    /// the third checks that the replacement was stored and the old type is gone.
    /// </summary>
    [Theory]
    [InlineData(Kind.Int, Kind.Float)]
    [InlineData(Kind.Float, Kind.String)]
    [InlineData(Kind.String, Kind.Int)]
    public void AKeyHoldsOneTypeAndOtherTypesReadAsTheDefault(Kind first, Kind second)
    {
        using (PreferencesStore store = Open())
        {
            Write(store, "k", first);
            Assert.Equal(Expected(first), ReadAll(store, "k"));
        }
        using (PreferencesStore store = Open())
        {
            Assert.Equal(Expected(first), ReadAll(store, "k"));
            Write(store, "k", second);
            Assert.Equal(Expected(second), ReadAll(store, "k"));
        }
        using (PreferencesStore store = Open())
            Assert.Equal(Expected(second), ReadAll(store, "k"));
        Assert.Empty(_errors);
    }

    [Fact]
    public void OnlyFlushedChangesReachTheFile()
    {
        using PreferencesStore writer = Open();
        writer.SetInt("a", 1);
        writer.SetString("b", "x");
        Assert.Equal(1, writer.GetInt("a"));

        // A second store knows only what is on disk, so it must not see the two values the writer
        // already returns from memory.
        using (PreferencesStore reader = Open())
            Assert.False(reader.HasKey("a") || reader.HasKey("b"));

        writer.Flush();
        // Flush only hands the changes over; without this wait the next reader could open the file
        // before the commit.
        Assert.True(writer.WaitUntilWritten(TimeSpan.FromSeconds(10)));
        using (PreferencesStore reader = Open())
            Assert.Equal((1, "x"), (reader.GetInt("a"), reader.GetString("b")));

        // The deletion and the new float are not handed over yet, so the reader below must still
        // find the old state: "a" present, "c" absent.
        writer.DeleteKey("a");
        writer.SetFloat("c", 2.5f);
        Assert.False(writer.HasKey("a"));
        using (PreferencesStore reader = Open())
            Assert.True(reader.HasKey("a") && !reader.HasKey("c"));

        // Save is held to the same result as Flush: after the wait, both the deletion and the new
        // value are on disk.
        writer.Save();
        Assert.True(writer.WaitUntilWritten(TimeSpan.FromSeconds(10)));
        using (PreferencesStore reader = Open())
            Assert.True(!reader.HasKey("a") && reader.GetFloat("c") == 2.5f);

        writer.SetInt("d", 4);
        // "d" was never flushed, so Dispose itself has to write it. The using declaration disposes
        // the writer again at the end of the method, which must do no harm.
        writer.Dispose();
        using (PreferencesStore reader = Open())
            Assert.Equal(4, reader.GetInt("d"));
        Assert.Empty(_errors);
    }

    [Fact]
    public void DeleteAllIsHandedOverAtOnce()
    {
        using PreferencesStore store = Open();
        store.SetInt("a", 1);
        store.SetString("b", "x");
        store.Flush();
        // Left pending on purpose: DeleteAll must drop this change too, or it would come back with
        // a later hand-over.
        store.SetInt("unflushed", 2);

        // No Flush follows, yet the wait and the reader below expect the deletion in the file.
        store.DeleteAll();
        Assert.False(store.HasKey("a") || store.HasKey("unflushed"));
        Assert.True(store.WaitUntilWritten(TimeSpan.FromSeconds(10)));
        using (PreferencesStore reader = Open())
            Assert.False(reader.HasKey("a") || reader.HasKey("b") || reader.HasKey("unflushed"));

        // A change made after DeleteAll must be applied after it: "after" survives while "a" stays
        // gone.
        store.SetInt("after", 3);
        store.Flush();
        Assert.True(store.WaitUntilWritten(TimeSpan.FromSeconds(10)));
        using (PreferencesStore reader = Open())
            Assert.True(reader.GetInt("after") == 3 && !reader.HasKey("a"));
        Assert.Empty(_errors);
    }

    [Fact]
    public void FlushWithoutChangesAllocatesNothingAndLeavesTheFilesAlone()
    {
        using PreferencesStore store = Open();
        store.SetInt("a", 1);
        store.Flush();
        store.SetInt("a", 1); // same value: nothing to write
        store.Flush();
        // The stamps are taken next, and a commit still running would change them.
        Assert.True(store.WaitUntilWritten(TimeSpan.FromSeconds(10)));

        var before = FileStamps();
        // Counts only the calling thread's allocations, so work on the writer thread does not
        // show. A thousand calls make even a rare allocation visible.
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
            store.Flush();
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;

        Assert.Equal(0, allocated);
        Assert.Equal(before, FileStamps());
    }

    [Fact]
    public void AHandOverOfChangesIsReusedOnceWrittenAndEveryValueReachesTheFile()
    {
        using PreferencesStore store = Open();
        long allocated = 0;
        // The first ten rounds are warm-up and go uncounted. The last round has i = 59, hence the
        // expected 59 and 59 * 0.5 = 29.5.
        for (int i = 0; i < 60; i++)
        {
            store.SetInt("money", i);
            store.SetFloat("f", i * 0.5f);
            // Brackets Flush alone, leaving the setters and the wait out of the figure.
            long before = GC.GetAllocatedBytesForCurrentThread();
            store.Flush();
            if (i >= 10)
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            // Waiting in each round lets the writer finish with a hand-over before the next Flush,
            // which can then reuse it.
            Assert.True(store.WaitUntilWritten(TimeSpan.FromSeconds(10)));
        }

        Assert.Equal(0, allocated);
        using (PreferencesStore reader = Open())
            Assert.Equal((59, 29.5f), (reader.GetInt("money"), reader.GetFloat("f")));
        Assert.Empty(_errors);
    }

    [Fact]
    public void HandOversMadeWhileTheWriterCommitsAllocateNothing()
    {
        // The writer sleeps before each commit, so the hand-overs after the first wait in its queue, unmerged.
        using PreferencesStore store = new(StorePath, _errors.Add, TimeSpan.FromMilliseconds(300));
        // Unlike the test above, nothing waits between rounds and no round is left out as warm-up,
        // so even the first hand-over must not allocate.
        long allocated = 0;
        for (int i = 0; i < 6; i++)
        {
            store.SetInt("money", i);
            long before = GC.GetAllocatedBytesForCurrentThread();
            store.Flush();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }

        Assert.Equal(0, allocated);
        // Six commits at 300 ms each take about 1.8 seconds, well within the limit.
        Assert.True(store.WaitUntilWritten(TimeSpan.FromSeconds(10)));
        using (PreferencesStore reader = Open())
            Assert.Equal(5, reader.GetInt("money"));
        Assert.Empty(_errors);
    }

    /// <summary>
    /// Covers every file in the directory, so a change to SQLite's -wal or -shm file shows as well.
    /// The names are sorted because GetFiles promises no order.
    /// </summary>
    private string FileStamps() => string.Join(";", Directory.GetFiles(Path.GetDirectoryName(StorePath)!).Order()
        .Select(f => new FileInfo(f)).Select(f => $"{f.Name}:{f.Length}:{f.LastWriteTimeUtc.Ticks}"));

    [Theory]
    [InlineData("garbage")]
    [InlineData("garbage with wal")]
    [InlineData("foreign database")]
    [InlineData("damaged page")]
    public void AnUnreadableFileIsMovedAsideAndAnEmptyStoreStarts(string fixture)
    {
        MakeBrokenFile(fixture);
        // The bytes must be read before the store opens, since opening moves the file away. The
        // log is null for fixtures that leave none.
        byte[] original = File.ReadAllBytes(StorePath);
        byte[]? wal = File.Exists(StorePath + "-wal") ? File.ReadAllBytes(StorePath + "-wal") : null;

        using (PreferencesStore store = Open())
        {
            // A new file takes the old one's place under the same path, so the store still
            // persists. The foreign database does hold a row named 'k', but in a table that is not
            // the store's.
            Assert.True(store.IsPersistent);
            Assert.False(store.HasKey("k"));
            store.SetInt("fresh", 5);
        }

        string line = Assert.Single(_errors);
        Assert.Contains(StorePath, line);
        // The pattern also matches a log or shared-memory file moved along with the database, so
        // the filter leaves just the database itself.
        string broken = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(StorePath)!, "prefs.db.broken-*"),
            f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal));
        // Fourteen digits fit a yyyyMMddHHmmss time stamp, the form StoreFaultTests relies on to
        // block the move.
        Assert.Matches(@"\.broken-\d{14}$", broken);
        Assert.Contains(broken, line);
        // The moved file must match byte for byte, so nothing in it is lost to whoever wants to
        // recover it.
        Assert.Equal(original, File.ReadAllBytes(broken));
        if (wal is not null)
            Assert.Equal(wal, File.ReadAllBytes(broken + "-wal"));

        // Shows that "fresh" went into the replacement file and that a second start finds that
        // file sound, adding no line.
        using (PreferencesStore store = Open())
            Assert.Equal(5, store.GetInt("fresh"));
        Assert.Single(_errors);
    }

    // The file is opened beside the caller's start-up; its lines must still reach the callback on the caller's thread.
    [Fact]
    public void LinesOfTheOpenReachTheCallbackOnTheCallersThread()
    {
        MakeBrokenFile("garbage");
        var threads = new List<int>();
        // The callback notes the thread it runs on. The test awaits nothing, so the id compared
        // below is that of the thread that created and disposed the store.
        using (var store = new PreferencesStore(StorePath, line => { threads.Add(Environment.CurrentManagedThreadId); _errors.Add(line); }))
            Assert.False(store.HasKey("k"));

        Assert.Contains("moved it to", Assert.Single(_errors));
        Assert.Equal(Environment.CurrentManagedThreadId, Assert.Single(threads));
    }

    private void MakeBrokenFile(string fixture)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(StorePath)!);
        // The fixed seed gives the same noise on each run, so a failure can be repeated.
        var random = new Random(7);
        byte[] Garbage(int length)
        {
            byte[] bytes = new byte[length];
            random.NextBytes(bytes);
            return bytes;
        }

        switch (fixture)
        {
            case "garbage":
                File.WriteAllBytes(StorePath, Garbage(10_000));
                break;
            case "garbage with wal":
                File.WriteAllBytes(StorePath, Garbage(10_000));
                File.WriteAllBytes(StorePath + "-wal", Garbage(5_000));
                break;
            case "foreign database":
                // A sound SQLite database without the store's table: the file can be read but is
                // not a preferences file.
                RawSql("CREATE TABLE scores (name TEXT, points INTEGER); INSERT INTO scores VALUES ('k', 1);");
                break;
            case "damaged page":
                // 300 values of 200 characters come to 60,000 characters, which spreads the table
                // well past the first page. The store is disposed before the damage is done, so
                // its rows are written by then.
                using (PreferencesStore store = Open())
                {
                    for (int i = 0; i < 300; i++)
                        store.SetString("k" + i, new string('v', 200));
                }
                // Page 1 (header and schema) stays sound; the table's pages become noise.
                using (FileStream file = File.OpenWrite(StorePath))
                {
                    // Assumes pages of 4096 bytes, SQLite's default. OpenWrite does not truncate,
                    // so bytes 0 to 4095 stay as they are and the noise runs exactly to the old
                    // end.
                    file.Position = 4096;
                    file.Write(Garbage((int)file.Length - 4096));
                }
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(fixture));
        }
    }

    private void RawSql(string sql)
    {
        // Without pooling, disposing the connection closes the file; a pooled one could keep it
        // open and get in the way of the move.
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = StorePath, Pooling = false }.ToString());
        connection.Open();
        using SqliteCommand cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    [Fact]
    public void AFileThatCannotBeOpenedIsLeftAloneAndValuesStayInMemory()
    {
        // A directory where the file should be: not a broken store, so nothing may be moved.
        Directory.CreateDirectory(StorePath);

        using PreferencesStore store = Open();
        // Setting and flushing must work as usual without a file behind them; the value is then
        // read from memory.
        store.SetInt("a", 1);
        store.Flush();

        Assert.False(store.IsPersistent);
        Assert.Equal(1, store.GetInt("a"));
        Assert.Contains(StorePath, Assert.Single(_errors));
        Assert.True(Directory.Exists(StorePath));
        Assert.Empty(Directory.GetFileSystemEntries(Path.GetDirectoryName(StorePath)!, "*.broken-*"));
    }

    /// <summary>
    /// The cases are a lone high surrogate, one at the end, a low one at the start, and a pair in
    /// the wrong order. Such strings have no valid UTF-8 form, and replacing the bad characters
    /// would let different keys become the same one.
    /// </summary>
    [Fact]
    public void UnpairedSurrogatesAreRefused()
    {
        // Built in code: attribute arguments cannot carry unpaired surrogates.
        (string Key, string Value)[] cases = [("\uD800", "v"), ("k", "end\uDBFF"), ("k", "\uDC00start"), ("k\uDC00\uD800", "v")];
        using PreferencesStore store = Open();
        foreach ((string key, string value) in cases)
        {
            Assert.Throws<ArgumentException>(() => store.SetString(key, value));
            // A refused call must leave nothing behind, and asking for a malformed key must answer
            // false rather than throw.
            Assert.False(store.HasKey(key));
        }
        Assert.Throws<ArgumentException>(() => store.SetInt("\uDFFF", 1));
    }

    [Fact]
    public void KillingTheProcessAtAnyMomentLosesNoCompletedCommit()
    {
        // The child is started with "dotnet exec", so the current process is reused as host only
        // if it is dotnet itself; under a test runner with its own executable, dotnet is looked up
        // on the path.
        string host = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        string self = typeof(PreferencesStoreTests).Assembly.Location;
        // Differs from run to run and is printed on failure, so the same delays can be tried
        // again.
        int seed = Environment.TickCount;
        var random = new Random(seed);
        // The counter found after the previous round. All rounds share one file, so it must never
        // go back.
        int highest = 0;

        for (int round = 0; round < 40; round++)
        {
            var start = new ProcessStartInfo(host)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add("exec");
            start.ArgumentList.Add(self);
            start.Environment[CrashChild.PathVariable] = StorePath;

            int reported = 0;
            using var firstLine = new ManualResetEventSlim();
            using Process child = Process.Start(start)!;
            // Runs on another thread, hence the volatile access to the counter. Null data marks
            // the end of the stream.
            child.OutputDataReceived += (_, e) =>
            {
                if (e.Data is null)
                    return;
                int n = int.Parse(e.Data, CultureInfo.InvariantCulture);
                Volatile.Write(ref reported, Math.Max(Volatile.Read(ref reported), n));
                firstLine.Set();
            };
            var stderr = new ConcurrentQueue<string>();
            child.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is not null)
                    stderr.Enqueue(e.Data);
            };
            // Both streams are read all the time, since a child facing a full pipe would block
            // instead of writing on.
            child.BeginOutputReadLine();
            child.BeginErrorReadLine();

            // Every third round dies during start-up or open; the others in the middle of the write loop.
            if (round % 3 == 0)
                Thread.Sleep(random.Next(0, 150));
            else
                Assert.True(firstLine.Wait(TimeSpan.FromSeconds(10)), "child wrote nothing: " + string.Join('\n', stderr));
            Thread.Sleep(random.Next(0, 25));

            // Must be read before Kill. The child loops forever, so having exited by itself means
            // it failed.
            bool ranUntilKilled = !child.HasExited;
            child.Kill();
            // Without a timeout, this also waits until the redirected output has been handled, so
            // the reported number is final afterwards.
            child.WaitForExit();
            Assert.True(ranUntilKilled, "child stopped on its own: " + string.Join('\n', stderr));

            int last = Volatile.Read(ref reported);
            using PreferencesStore store = Open();
            Assert.Empty(_errors);
            int n = store.GetInt("n");
            // The store may be ahead of the output, never behind: if 57 was committed but the kill
            // came before it was printed, last is 56 and n is 57. Holding 55 would mean a lost
            // commit.
            Assert.True(n >= last && n >= highest, $"round {round} (seed {seed}): store holds {n}, child had committed {last}");
            // Early rounds may be killed before the first commit, so there is a text to compare
            // only once n is above 0.
            if (n > 0)
                Assert.Equal(CrashChild.Text(n), store.GetString(CrashChild.Key(n), "missing"));
            // Counter and text travel in one hand-over, so the text for n must exist and the one
            // for n + 1 must not.
            Assert.False(store.HasKey(CrashChild.Key(n + 1)), "a later key was stored without its counter");
            highest = n;
        }
        // Keeps the test from passing when no child ever stored anything.
        Assert.True(highest > 0, "no round got to flush");
    }
}

/// <summary>
/// Lets this test assembly serve as the crashing writer: <c>dotnet exec Engine.Tests.dll</c> with the variable set
/// runs the write loop before the (empty) generated entry point is reached.
/// </summary>
internal static class CrashChild
{
    public const string PathVariable = "ENGINE_TESTS_PREFS_CRASH_CHILD";

    /// <summary>
    /// Key and Text depend on n alone, so the parent can rebuild what the child wrote. For n = 20
    /// the key is "s20" and the text ends in 40 x's, as 20 * 37 = 740 and 740 % 700 = 40.
    /// </summary>
    public static string Key(int n) => "s" + n.ToString(CultureInfo.InvariantCulture);

    // Lengths vary so rows split and merge pages while the writer is killed.
    public static string Text(int n) => n.ToString(CultureInfo.InvariantCulture) + "-ü🎮-" + new string('x', n * 37 % 700);

#pragma warning disable CA2255 // the initializer is a no-op unless the test started this process as a child
    /// <summary>
    /// Runs when the assembly's code is first used. An ordinary test run has no path in the
    /// variable and returns at once; in a child the loop below never ends.
    /// </summary>
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RunIfAsked()
    {
        string? path = Environment.GetEnvironmentVariable(PathVariable);
        if (string.IsNullOrEmpty(path))
            return;
        using var store = new PreferencesStore(path, line =>
        {
            // Any line from the store counts as failure here: the child exits, and the parent
            // shows this text in its assertion message.
            Console.Error.WriteLine(line);
            Environment.Exit(3);
        });
        // Hand-over b holds counter first + b - 1; a number is reported only once the writer thread committed it.
        int first = store.GetInt("n") + 1;
        // Subscribed before the first Flush so that no commit goes unreported. With 56 in the
        // file, first is 57 and the third hand-over prints 57 + 3 - 1 = 59.
        store.Committed += batch => Console.Out.WriteLine((first + batch - 1).ToString(CultureInfo.InvariantCulture));
        for (int n = first; ; n++)
        {
            store.SetInt("n", n);
            store.SetString(Key(n), Text(n));
            // One Flush for both values puts them into the same hand-over, on which the parent's
            // check of n and n + 1 rests.
            store.Flush();
            Thread.Sleep(1);
        }
    }
}
