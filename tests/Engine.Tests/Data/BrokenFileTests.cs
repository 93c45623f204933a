/*
 * Feeds the content library files that are malformed, oversized, endless or of the wrong kind, and
 * checks that each load ends in an exception with a useful message. Each row of Cases names a
 * file, its content, the start of the expected message and words from it. The theory creates the
 * file in a temporary content folder, picks the library call that reads that sort of file, and
 * compares the message. A separate theory passes bad paths straight to the library, where the
 * error is an ArgumentException.
 */
using System.Diagnostics;
using System.Text;
using Engine.Data;

namespace Engine.Tests.Data;

/// <summary>Broken or hostile content files: each ends in one error naming the file and line, never a crash or a hang.</summary>
[Collection("runtime")]
public sealed class BrokenFileTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each case, so a broken file left by one case is not there
    /// for the next.
    /// </summary>
    private readonly Harness _h = new();
    private readonly ContentFolder _c;

    public BrokenFileTests()
    {
        _c = new ContentFolder(_h);
        // A valid scene, so that the build list naming scenes/ok and ../scenes/ok fails at its
        // second entry and not at a missing first one.
        _c.Write("scenes/ok.yaml", "objects:\n  - name: A\n");
    }

    public void Dispose()
    {
        _h.Dispose();
        _c.Dispose();
    }

    private const string Template = "name: T\ncomponents:\n  - DataProbe: { count: 1 }\n";

    // A 2 KB document whose aliases stand for about 10^9 nodes.
    private static string AliasBomb()
    {
        // The base line holds 10 items. Each later line is a list of ten aliases to the line
        // before, so a1 stands for 100 items, a2 for 1000, and so on, while the text grows by one
        // short line.
        var b = new StringBuilder("a0: &a0 [x, x, x, x, x, x, x, x, x, x]\n");
        for (int i = 1; i < 10; i++)
            b.Append($"a{i}: &a{i} [{string.Join(", ", Enumerable.Repeat($"*a{i - 1}", 10))}]\n");
        return b.ToString();
    }

    /// <summary>The file written, its text (or a kind of special file in angle brackets), where the error points, its words.</summary>
    public static TheoryData<string, string, string, string> Cases => new()
    {
        { "templates/t.yaml", Template + ": \n", "templates/t.yaml:4:", "not valid YAML" },
        { "templates/t.yaml", "name: T\n:\n", "templates/t.yaml:2:", "expected a key, got nothing" },
        { "build.yaml", "scenes: !!]x [\n", "build.yaml:1:", "not valid YAML" },
        { "templates/t.yaml", "name: T\nchildren:\n\t- name: C\n", "templates/t.yaml:3:1:", "tab" },
        { "templates/t.yaml", "name: T\nchildren:\n  - name: C\n  - name: *nope\n", "templates/t.yaml:4:11:", "the alias '*nope' has no anchor '&nope' before it" },
        { "templates/t.yaml", "name: T\nname: U\n", "templates/t.yaml:2:", "Duplicate key" },
        { "templates/t.yaml", "name: &a [ *a ]\n", "templates/t.yaml:1:12:", "an alias refers to a node that contains it" },
        { "templates/t.yaml", "<bomb>", "templates/t.yaml:2:", "aliases expand to more than 1000000 nodes" },
        { "templates/t.yaml", "<nest>", "templates/t.yaml:1:", "nest deeper than 256 levels" },
        { "templates/t.yaml", "<big>", "templates/t.yaml:1:1:", "larger than the limit of 8388608 bytes" },
        { "templates/t.yaml", "<fifo>", "templates/t.yaml:1:1:", "it is a FIFO, not a regular file" },
        { "templates/t.yaml", "<zero>", "templates/t.yaml:1:1:", "it is a device, not a regular file" },
        { "build.yaml", "<dir>", "build.yaml:1:1:", "it is a folder, not a file" },
        { "build.yaml", "scenes: [scenes/ok, ../scenes/ok]\n", "build.yaml:1:21:", "climbs out of the content folder with '..'" },
        { "templates/t.yaml", "name: T\nchildren:\n  - template: ../../etc/t\n", "templates/t.yaml:3:15:", "climbs out of the content folder" },
        { "templates/t.yaml", "name: T\nchildren:\n  - template: /etc/t\n", "templates/t.yaml:3:15:", "'/etc/t' is an absolute path" },
        { "templates/t.yaml", "name: T\ncomponents:\n  - DataProbe: { bullet: { template: templates/../../t } }\n", "templates/t.yaml:3:38:", "climbs out" },
        { "templates/t.yaml", "name: T\ncomponents:\n  - DataProbe: { paint: { paint: ../../secret } }\n", "templates/t.yaml:3:34:", "'../../secret' climbs out" },
        { "templates/t.yaml", "name: T\ncomponents:\n  - DataProbe: { paint: { paint: /tmp/secret } }\n", "templates/t.yaml:3:34:", "is an absolute path" },
        { "animations/a.yaml", "states:\n  - { name: Idle }\ntransitions:\n  - { from: Any, to: Idel, trigger: Go }\n", "animations/a.yaml:4:22:", "goes to unknown state 'Idel'" },
        { "animations/a.yaml", "defaultState: Run\nstates:\n  - { name: Idle, clip: Wave }\n", "animations/a.yaml:3:", "plays unknown clip 'Wave'. (and 1 more fault(s))" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ABrokenFileIsReportedAtItsFileAndLine(string file, string text, string location, string words)
    {
        string full = Path.Combine(_c.Root, file);
        // A fresh content folder has no templates or animations folder, and writing the file would
        // fail without it.
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        switch (text)
        {
            case "<bomb>": File.WriteAllText(full, AliasBomb()); break;
            // Nesting of 100,000 levels goes far beyond the limit of 256. A parser that recursed
            // without a limit could overflow the stack, which .NET cannot catch and which would
            // end the whole test run.
            case "<nest>": File.WriteAllText(full, "a: " + new string('[', 100_000) + new string(']', 100_000) + "\n"); break;
            // The filler alone is as long as the limit, so the template text in front pushes the
            // file over it. The filler is a YAML comment, which leaves size as the only fault.
            case "<big>": File.WriteAllText(full, Template + new string('#', (int)YamlFile.MaxFileBytes)); break;
            // Needs the mkfifo program of a Unix system, and waits for it so the pipe exists
            // before the load. Nothing ever writes to the pipe, so a loader that simply opened it
            // for reading would block.
            case "<fifo>": Process.Start("mkfifo", full).WaitForExit(); break;
            // The device never reports an end, so a loader that read until the end of the file
            // would never return.
            case "<zero>": File.CreateSymbolicLink(full, "/dev/zero"); break;
            case "<dir>": Directory.CreateDirectory(full); break;
            default: File.WriteAllText(full, text); break;
        }

        // Only chooses the call; it runs inside Assert.Throws below. The animation is asked for by
        // its bare name, "a", while templates are asked for by path without extension.
        Action load = file switch
        {
            "build.yaml" => () => _c.Library.ReadBuildList(),
            "animations/a.yaml" => () => _c.Library.LoadAsset<Engine.Animation.AnimatorController>("a"),
            _ => () => _c.Library.LoadTemplate("templates/t"),
        };
        var ex = Assert.Throws<ContentException>(load);
        // The location is a prefix of the message: "templates/t.yaml:4:" fixes the line only,
        // "templates/t.yaml:4:11:" the column too. The whole message is shown when the check
        // fails.
        Assert.True(ex.Message.StartsWith(location, StringComparison.Ordinal), ex.Message);
        Assert.True(ex.Message.Contains(words, StringComparison.Ordinal), ex.Message);
    }

    /// <summary>
    /// These paths come from calling code and not from a content file, so the error has no line to
    /// point at and must quote the path itself.
    /// </summary>
    [Theory]
    [InlineData("../outside")]
    [InlineData("/etc/hostname")]
    public void TheLibraryRefusesPathsOutsideItsFolder(string path)
    {
        var ex = Assert.Throws<ArgumentException>(() => _c.Library.LoadTemplate(path));
        Assert.Contains(path, ex.Message);
    }
}
