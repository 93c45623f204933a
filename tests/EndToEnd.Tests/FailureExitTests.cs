/*
 * Starts the game with bad arguments, scripts, content or data directories and checks its exit
 * status and what it writes to standard error. The constructor lays out a folder of awkward paths,
 * the tests add their own files to it, and Dispose removes it. Most tests go through Run, which
 * waits for the game and returns the status with the first error line and the full text. In the
 * cases here, status 2 answers an unusable option value on the command line, and status 1 a file,
 * folder, script or store that fails later.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;

namespace EndToEnd.Tests;

/// <summary>Bad command lines, files and data directories given to the real executable: one line on stderr, an exit status.</summary>
public sealed class FailureExitTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each row of a theory gets a
    /// folder of its own and the fixed names used below cannot collide.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lr-failures", Guid.NewGuid().ToString("N"));

    public FailureExitTests()
    {
        // This also creates _dir itself, which the next three lines need.
        Directory.CreateDirectory(Path.Combine(_dir, "folder"));
        File.WriteAllText(Path.Combine(_dir, "file"), "");
        // /dev/zero never reaches an end, so a game that read this link like an ordinary file
        // would not finish. The link makes the device reachable under a path in the test folder.
        File.CreateSymbolicLink(Path.Combine(_dir, "zero"), "/dev/zero");
        // Opening a FIFO for reading normally blocks until a writer comes, so the game has to
        // recognise it before opening it. The wait makes sure it exists before a test uses it.
        Process.Start("mkfifo", Path.Combine(_dir, "fifo")).WaitForExit();
    }

    public void Dispose()
    {
        // A folder that cannot be removed is left in the temp directory and does not turn a passed
        // test into a failed one.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Attribute arguments must be constants, so rows write {dir} for the folder and '|' between
    /// arguments. A bar at the end yields an empty last argument: "--headless|--data-dir|" becomes
    /// "--headless", "--data-dir" and "". Splitting comes before replacing, so whatever the
    /// folder's path contains stays in one argument.
    /// </summary>
    private string[] Expand(string args) =>
        args.Split('|').Select(a => a.Replace("{dir}", _dir, StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// Arguments go through GameRun.Exactly, which adds no --data-dir. A case that gets past the
    /// command line should name one, or the game turns to its default data directory.
    /// </summary>
    private static (int Exit, string FirstError, string Errors) Run(string[] args)
    {
        using var run = GameRun.Exactly(args);
        int exit = run.WaitForExit();
        // Read after WaitForExit, which also drains the redirected streams, and before the run is
        // disposed on return.
        string errors = run.Errors;
        // Empty lines are dropped first, so this is the first line with text, or "" when standard
        // error stayed empty.
        return (exit, errors.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault()?.TrimEnd() ?? "", errors);
    }

    /// <summary>
    /// firstLine is only a prefix: the "540x0" row leaves off the permitted range, and the empty
    /// text of the "--seed -1" row accepts whatever is printed, so that row checks the status. The
    /// /proc and /sys rows name kernel file systems, which refuse new entries even to root, where a
    /// folder with its permissions removed would not.
    /// </summary>
    [Theory]
    [InlineData("--headless|--frames|1|--data-dir|{dir}/file", 1, "error: the data directory '{dir}/file' is a file, not a folder")]
    [InlineData("--headless|--frames|1|--data-dir|/proc/laser-runner-data", 1, "error: the data directory '/proc/laser-runner-data' cannot be created")]
    [InlineData("--headless|--frames|1|--data-dir|/sys/kernel", 1, "error: the data directory '/sys/kernel' is not writable")]
    [InlineData("--headless|--data-dir|", 2, "error: --data-dir needs a path, got an empty value")]
    [InlineData("--headless|--content|", 2, "error: --content needs a path, got an empty value")]
    [InlineData("--headless|--input|", 2, "error: --input needs a path, got an empty value")]
    [InlineData("--headless|--screenshot|", 2, "error: --screenshot needs a path, got an empty value")]
    [InlineData("--headless|--frames|1|--data-dir|{dir}/data|--input|{dir}/folder", 1, "error: --input '{dir}/folder': it is a folder, not a file")]
    [InlineData("--headless|--frames|1|--data-dir|{dir}/data|--input|{dir}/fifo", 1, "error: --input '{dir}/fifo': it is a FIFO, not a regular file")]
    [InlineData("--headless|--frames|1|--data-dir|{dir}/data|--input|{dir}/zero", 1, "error: --input '{dir}/zero': it is a device, not a regular file")]
    [InlineData("--headless|--frames|1|--data-dir|{dir}/data|--input|{dir}/missing.txt", 1, "error: --input '{dir}/missing.txt': the file does not exist")]
    [InlineData("--frames|1|--data-dir|{dir}/data|--screenshot|{dir}/file/shot.png", 1, "error: --screenshot: the folder '{dir}/file' cannot be created")]
    [InlineData("--frames|1|--data-dir|{dir}/data|--screenshot|{dir}/folder", 1, "error: --screenshot: '{dir}/folder' is a folder; give the name of a PNG file to write")]
    [InlineData("--headless|--frames|1|--data-dir|{dir}/data|--seed|-1", 0, "")]
    [InlineData("--headless|--seed|x", 2, "error: --seed: 'x' is not a whole number")]
    [InlineData("--headless|--seed|99999999999", 2, "error: --seed: '99999999999' is not a whole number")]
    [InlineData("--headless|--frames|-3", 2, "error: --frames: -3 is out of range; expected a whole number of 0 or more")]
    [InlineData("--size|100000x100000", 2, "error: --size width: 100000 is out of range; expected a whole number from 64 to 8192")]
    [InlineData("--size|0x0", 2, "error: --size width: 0 is out of range; expected a whole number from 64 to 8192")]
    [InlineData("--size|540x0", 2, "error: --size height: 0 is out of range")]
    [InlineData("--headless|--frames|1|--data-dir|{dir}/data|--screenshot|{dir}/shot.png", 0, "warning: --screenshot is ignored with --headless: headless runs draw nothing")]
    [InlineData("--headless|--frames|1|--data-dir|{dir}/data|--content|{dir}/folder", 1, "error: No build list: {dir}/folder/build.yaml is missing.")]
    public void ACommandLineCaseEndsWithOneLineAndAnExitStatus(string args, int exit, string firstLine)
    {
        var (code, first, errors) = Run(Expand(args));
        // The status is checked first and carries the whole of standard error, so a wrong ending
        // can be understood from the test report.
        Assert.True(exit == code, $"exit {code}, stderr:\n{errors}");
        Assert.StartsWith(firstLine.Replace("{dir}", _dir, StringComparison.Ordinal), first, StringComparison.Ordinal);
        // .NET prints each stack frame with this prefix, so an exception that escapes is caught
        // here even when the first line reads as expected.
        Assert.DoesNotContain("   at ", errors, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each message starts with the line number, counted from 1 with comments and blank lines
    /// included: the bad event after "# first a comment" and an empty line is reported at 3. NaN,
    /// Infinity and 1e30 can all be parsed as floating-point numbers, so these rows show that the
    /// range is checked as well as the format.
    /// </summary>
    [Theory]
    [InlineData("10 drag 5 99999999999", "1: expected a drag length in frames, a whole number from 1 to 100000000, got '99999999999'")]
    [InlineData("99999999999 up", "1: expected a frame, a whole number from 1 to 100000000")]
    [InlineData("0 up", "1: expected a frame, a whole number from 1 to 100000000, got '0'")]
    [InlineData("10 down NaN 500", "1: expected x, a number from 0 to 540, got 'NaN'")]
    [InlineData("10 move 270 Infinity", "1: expected y, a number from 0 to 960, got 'Infinity'")]
    [InlineData("10 tap 2000 500", "1: expected x, a number from 0 to 540, got '2000'")]
    [InlineData("10 drag 1e30 5", "1: expected a drag distance in pixels, a number from -5400 to 5400")]
    [InlineData("# first a comment\n\n10 down 270", "3: 'down' takes x and y, got 1 argument(s)")]
    [InlineData("10 tap", "1: 'tap' takes x and y, got 0 argument(s)")]
    [InlineData("10", "1: expected an event after the frame")]
    [InlineData("10 up 5", "1: 'up' takes no arguments, got 1 argument(s)")]
    [InlineData("10 jump 1", "1: unknown event 'jump'")]
    [InlineData("10 key Nope", "1: unknown key 'Nope'")]
    public void ABadInputScriptLineIsNamedByFileAndLine(string script, string message)
    {
        string file = Path.Combine(_dir, "script.txt");
        File.WriteAllText(file, script);
        var (code, first, errors) = Run(["--headless", "--frames", "1", "--data-dir", Path.Combine(_dir, "data"), "--input", file]);
        Assert.True(code == 1, $"exit {code}, stderr:\n{errors}");
        // The message follows the path directly, as in "error: <path>/script.txt:1: unknown event
        // 'jump'".
        Assert.StartsWith($"error: {file}:{message}", first, StringComparison.Ordinal);
    }

    /// <summary>A copy of the shipped content with one text replaced in one file.</summary>
    private string MutatedContent(string file, string find, string replace)
    {
        // The target name is fixed and File.Copy below does not overwrite, so this can be called
        // only once per test case.
        string root = Path.Combine(_dir, "content");
        string shipped = Path.Combine(AppContext.BaseDirectory, "content");
        foreach (string f in Directory.GetFiles(shipped, "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(root, Path.GetRelativePath(shipped, f));
            // GetFiles returns files without their folders, so each parent is created on the way;
            // one that already exists is accepted.
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        string target = Path.Combine(root, file);
        string text = File.ReadAllText(target);
        // Without this check, a row whose text has gone from the shipped file would run unchanged
        // content and fail for a misleading reason.
        Assert.True(find == "" || text.Contains(find, StringComparison.Ordinal), $"{file} holds no '{find}'");
        // An empty find means append, and needs its own branch because string.Replace throws on an
        // empty search text. Otherwise each occurrence in the file is replaced, so a row's text
        // should be specific enough to hit only what it means to break.
        File.WriteAllText(target, find == "" ? text + replace : text.Replace(find, replace, StringComparison.Ordinal));
        return root;
    }

    /// <summary>
    /// start must open the first error line, and words may stand anywhere in it. Where start holds
    /// a line or column, it refers to the shipped file: in "build.yaml:2:9:" the list opens in
    /// column 9, after the eight characters of "scenes: ". Adding lines above such a place in the
    /// content means updating the row.
    /// </summary>
    [Theory]
    [InlineData("templates/gates/power-gate.yaml", "", ": \n", "error: templates/gates/power-gate.yaml:", "not valid YAML")]
    [InlineData("build.yaml", "scenes: [", "scenes: !!]x [", "error: build.yaml:2:", "not valid YAML")]
    [InlineData("build.yaml", "scenes: [scenes/logo, scenes/loading, scenes/game]", "scenes: [scenes/logo]", "error: build.yaml:2:9:", "the game needs 3 scenes")]
    [InlineData("scenes/game.yaml", "      - SceneSystem: { sceneType: Game }\n", "", "error: scenes/game.yaml:", "has no SceneSystem")]
    [InlineData("animations/gate.yaml", "to: Hit, trigger: HitGate", "to: Hitt, trigger: HitGate", "error: animations/gate.yaml:8:", "goes to unknown state 'Hitt'")]
    [InlineData("scenes/game.yaml", "size: 20,", "size: -4,", "error: scenes/game.yaml:55:", "field 'size' must be from 0 to 10000, got -4")]
    [InlineData("templates/ui/interface.yaml", "nextButton: InGameCanvas/Restricted/EndGame/WinPanel/NextButton", "nextButton: ~", "error: templates/ui/interface.yaml:15:", "field 'nextButton' is required")]
    [InlineData("scenes/game.yaml", "{ template: levels/pistols-1 }", "{ template: ../levels/pistols-1 }", "error: scenes/game.yaml:", "climbs out of the content folder")]
    public void ABrokenShippedFileStopsStartUpWithItsPlace(string file, string find, string replace, string start, string words)
    {
        string content = MutatedContent(file, find, replace);
        var (code, first, errors) = Run(["--headless", "--frames", "1", "--data-dir", Path.Combine(_dir, "data"), "--content", content]);
        Assert.True(code == 1, $"exit {code}, stderr:\n{errors}");
        Assert.StartsWith(start, first, StringComparison.Ordinal);
        Assert.Contains(words, first, StringComparison.Ordinal);
    }

    [Fact]
    public void AnOversizedInputScriptIsRefused()
    {
        string file = Path.Combine(_dir, "big.txt");
        // Each line is 40 bytes, so the file comes to 4,800,000 bytes. It has to stay above the
        // game's limit, and would have to grow if that limit were raised past it.
        File.WriteAllText(file, string.Concat(Enumerable.Repeat("10 up # padding padding padding padding\n", 120_000)));
        var (code, first, _) = Run(["--headless", "--frames", "1", "--data-dir", Path.Combine(_dir, "data"), "--input", file]);
        Assert.Equal(1, code);
        Assert.StartsWith($"error: --input '{file}': it is larger than the limit of", first, StringComparison.Ordinal);
    }

    [Fact]
    public void AReadOnlyHomeIsAnErrorForTheDefaultDataDirectory()
    {
        // Removing XDG_DATA_HOME makes the default fall back to .local/share under HOME, and HOME
        // points to a place where no folder can be created. No --data-dir is given, since it would
        // bypass the default.
        using var run = GameRun.Exactly(new Dictionary<string, string?> { ["HOME"] = "/sys/kernel", ["XDG_DATA_HOME"] = null }, "--headless", "--frames", "1");
        Assert.Equal(1, run.WaitForExit());
        Assert.StartsWith("error: the data directory '/sys/kernel/.local/share/LaserRunner' cannot be created", run.Errors, StringComparison.Ordinal);
    }

    [Fact]
    public void ASecondInstanceOnOneDataDirectoryExitsAndTheFirstKeepsItsProgress()
    {
        string data = Path.Combine(_dir, "shared");
        // With no --frames this run has no set end; it goes on until it is disposed, which kills
        // it.
        using var first = GameRun.Exactly("--headless", "--data-dir", data);
        // The first instance holds the directory once its store file exists.
        var wait = Stopwatch.StartNew();
        // After 30 s the loop gives up without failing; the checks that follow then decide the
        // test.
        while (!File.Exists(Path.Combine(data, "preferences.db")) && wait.Elapsed < TimeSpan.FromSeconds(30))
            Thread.Sleep(50);
        // A first instance that fails just after making its store gets time to end here, so the
        // next check can see it.
        Thread.Sleep(300);
        Assert.False(first.HasExited, first.Errors);

        var (code, line, _) = Run(["--headless", "--frames", "1", "--data-dir", data]);
        Assert.Equal(1, code);
        // The whole line is compared, not just its start, so nothing may follow the message.
        Assert.Equal($"error: the data directory '{data}' is in use by another running instance of the game", line);
        Assert.False(first.HasExited, first.Errors);
    }

    [Fact]
    public void ChangesLockedOutUntilTheEndAreReportedWithAFailingExit()
    {
        string data = Path.Combine(_dir, "locked");
        // A first run makes the store; the second one's changes cannot be written while another program holds the lock.
        Assert.Equal(0, Run(["--headless", "--frames", "1", "--data-dir", data]).Exit);
        // Without pooling, disposing the connection really closes the file and drops the lock,
        // instead of keeping the handle open in a pool. That happens when the test method ends,
        // before Dispose deletes the folder.
        using var other = new SqliteConnection($"Data Source={Path.Combine(data, "preferences.db")};Pooling=False");
        other.Open();
        using (var cmd = other.CreateCommand())
        {
            // IMMEDIATE takes SQLite's write lock at once; a plain BEGIN would take none until the
            // first write. The transaction is left open on purpose, so the lock lasts through the
            // whole run below.
            cmd.CommandText = "BEGIN IMMEDIATE";
            cmd.ExecuteNonQuery();
        }
        var (code, _, errors) = Run(["--headless", "--frames", "120", "--data-dir", data]);
        Assert.True(code == 1, $"exit {code}, stderr:\n{errors}");
        // Searched for in all of standard error, because other lines may come before it; the
        // number of lost changes is left open.
        Assert.Matches(@"error: Preferences store '.*preferences\.db' closed with \d+ unwritten change\(s\); they are lost\.", errors);
    }
}
