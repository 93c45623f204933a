/*
 * Copies the shipped content to a private temporary folder, then repeatedly damages one YAML file
 * there, loads it and puts the original text back. Mutate makes the damage and describes it, and
 * Load picks the loader entry point from the file's folder. A load may succeed or throw a
 * ContentException with a valid place; another exception type fails the test with the seed, file
 * and mutation needed to repeat it. Two closing checks make sure that enough cases ran and that
 * enough of them were refused for the run to mean something.
 */
using System.Diagnostics;
using System.Text;
using Engine;
using Engine.Animation;
using Engine.Data;
using Engine.Rendering;
using Engine.Tests;

namespace Game.Tests.Frame;

/// <summary>
/// Random byte and line mutations of the shipped YAML files, read by the real loader: every failure must be a
/// located content error, never another exception. Fixed seed; stops after its case count or its time budget.
/// </summary>
[Collection("runtime")]
public sealed class ContentFuzzTests(Xunit.Abstractions.ITestOutputHelper output) : HubReset
{
    /// <summary>
    /// An unset or non-integer variable falls back to the fixed number, so a reported seed can be
    /// replayed by setting it.
    /// </summary>
    private static readonly int Seed = int.TryParse(Environment.GetEnvironmentVariable("LR_FUZZ_SEED"), out var s) ? s : 20_261_230;
    private const int MaxCases = 4000;
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(20);

    // Characters that mean something to YAML, a few that mean something to the loaders, and some noise.
    private const string Alphabet = ":-[]{},#&*!|>'\"%@`?~ \t\n.\\/0123456789eE+xXaZ_\u00e9\u0000\u00a0";
    private static readonly string[] Extremes = ["99999999999", "-1", "-99999999999", "NaN", "Infinity", "1e309", "-0", "0x10", "~", "\"\"", "[]", "{}", "&a", "*a", "!!str", "../x", "/tmp/x"];

    /// <summary>
    /// The random folder name keeps parallel or repeated runs from touching each other's copies.
    /// </summary>
    private readonly string _work = Path.Combine(Path.GetTempPath(), "lr-fuzz", Guid.NewGuid().ToString("N"));

    private readonly Engine.Data.TagList _tags = new();

    private readonly LayerTable _layers = new();

    private ComponentTypes _types = new();

    public override void Dispose()
    {
        // A folder that was never created raises DirectoryNotFoundException, which is an
        // IOException, so the base clean-up still runs.
        try { Directory.Delete(_work, recursive: true); } catch (IOException) { }
        base.Dispose();
    }

    [Fact]
    public void MutatedShippedFilesFailOnlyWithLocatedContentErrors()
    {
        string shipped = ShippedContent.Root;
        foreach (string f in Directory.GetFiles(shipped, "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(_work, Path.GetRelativePath(shipped, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        // Ordinal order and forward slashes make the random index pick the same file for a given
        // seed whatever order the disk lists them in. The same form is compared with the error's
        // file name below.
        string[] files = Directory.GetFiles(_work, "*.yaml", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(_work, f).Replace('\\', '/')).Order(StringComparer.Ordinal).ToArray();
        // Each case mutates this unchanged text, so damage does not build up from one case to the
        // next.
        Dictionary<string, string> originals = files.ToDictionary(f => f, f => File.ReadAllText(Path.Combine(_work, f)));

        using var h = new Harness();
        // The shipped settings and the game's components, as the start-up gives them, so a mutation is judged by the
        // same checks the game runs.
        _types = new ComponentTypes(GameAssembly.Assembly);
        ProjectSettings.Load(shipped).Apply(_tags, _layers);

        var random = new Random(Seed);
        var clock = Stopwatch.StartNew();
        int cases = 0, located = 0;
        // The clock affects only how many cases run; the sequence for a seed stays the same.
        while (cases < MaxCases && clock.Elapsed < Budget)
        {
            string file = files[random.Next(files.Length)];
            var (text, what) = Mutate(originals[file], random);
            string full = Path.Combine(_work, file);
            File.WriteAllText(full, text);
            try
            {
                Load(file, text);
            }
            catch (ContentException e)
            {
                located++;
                // An assertion that fails here leaves the loop, since the general catch below does
                // not handle exceptions thrown by a sibling catch.
                Assert.True(e.Line >= 1 && e.Column >= 1, $"case {cases} ({file}, {what}): {e.Message}");
                // A place in the mutated file itself must lie inside it.
                if (e.File == file)
                    Assert.True(e.Line <= text.Split('\n').Length + 1, $"case {cases} ({file}, {what}): line {e.Line} is past the end: {e.Message}");
            }
            catch (Exception e)
            {
                Assert.Fail($"case {cases} (seed {Seed}, {file}, {what}): {e.GetType().Name} is not a located content error: {e.Message}\n{e.StackTrace}");
            }
            finally
            {
                // Restored even when the case fails, because loading another file may read this
                // one through a reference.
                File.WriteAllText(full, originals[file]);
            }
            cases++;
        }
        output.WriteLine($"{cases} cases in {clock.Elapsed.TotalSeconds:0.0} s, {located} refused with a located error");
        Assert.True(cases >= 200, $"only {cases} cases ran within {Budget.TotalSeconds} s");
        // Integer division: after 4000 cases more than 400 must have been refused.
        Assert.True(located > cases / 10, $"{located} of {cases} mutations were refused: the mutations hardly change anything");
    }

    private void Load(string file, string text)
    {
        // A new library for each case, so nothing loaded from an earlier mutation is held in it;
        // the types, tags and layers are shared.
        var library = new ContentLibrary(_work, _types, _tags, _layers);
        string path = file[..^".yaml".Length];
        // Only the first folder decides: "templates/energy/x" gives "templates", and a file at the
        // root gives an empty string and is read as the build list.
        string folder = path.Contains('/') ? path[..path.IndexOf('/')] : "";
        switch (folder)
        {
            case "":
                library.ReadBuildList();
                break;
            case "config":
                // Parsed straight from the mutated string, unlike the other branches, which go
                // through the library and the file on disk.
                ProjectSettings.Parse(text);
                break;
            case "scenes":
                new YamlScene(path, library).Prepare();
                break;
            case "animations":
                // Assets are named relative to their folder, so "animations/a/b" is loaded as
                // "a/b"; templates below keep the full path.
                library.LoadAsset<AnimatorController>(path[(folder.Length + 1)..]);
                break;
            case "materials":
                library.LoadAsset<Material>(path[(folder.Length + 1)..]);
                break;
            default:
                library.LoadTemplate(path);
                break;
        }
    }

    private static (string Text, string What) Mutate(string text, Random random)
    {
        var what = new List<string>();
        // One to three mutations are stacked, each working on the result of the one before.
        int count = 1 + random.Next(3);
        for (int i = 0; i < count; i++)
        {
            // Split again each round because the text may have changed; even an empty text gives
            // one line, so there is a line to pick.
            var lines = text.Split('\n').ToList();
            int at = text.Length == 0 ? 0 : random.Next(text.Length);
            int line = random.Next(lines.Count);
            char c = Alphabet[random.Next(Alphabet.Length)];
            switch (random.Next(9))
            {
                case 0:
                    text = text.Length == 0 ? text : text[..at] + c + text[Math.Min(text.Length, at + 1)..];
                    what.Add($"byte {at} -> U+{(int)c:X4}");
                    break;
                case 1:
                    text = text[..at] + c + text[at..];
                    what.Add($"insert U+{(int)c:X4} at {at}");
                    break;
                case 2:
                    {
                        int n = 1 + random.Next(6);
                        // The end is clamped: deleting 5 at position 8 of a 10-character text
                        // removes just the last two.
                        text = text[..at] + text[Math.Min(text.Length, at + n)..];
                        what.Add($"delete {n} at {at}");
                        break;
                    }
                case 3:
                    lines.RemoveAt(line);
                    text = string.Join('\n', lines);
                    what.Add($"delete line {line + 1}");
                    break;
                case 4:
                    lines.Insert(line, lines[line]);
                    text = string.Join('\n', lines);
                    what.Add($"duplicate line {line + 1}");
                    break;
                case 5:
                    {
                        // May pick the same line, in which case the swap changes nothing.
                        int other = random.Next(lines.Count);
                        (lines[line], lines[other]) = (lines[other], lines[line]);
                        text = string.Join('\n', lines);
                        what.Add($"swap lines {line + 1} and {other + 1}");
                        break;
                    }
                case 6:
                    {
                        string indent = random.Next(3) switch { 0 => "  ", 1 => "\t", _ => "" };
                        // An empty indent means outdent: "    a" becomes "  a", and a line without
                        // two leading spaces stays as it is.
                        lines[line] = indent.Length == 0 && lines[line].StartsWith("  ", StringComparison.Ordinal) ? lines[line][2..] : indent + lines[line];
                        text = string.Join('\n', lines);
                        what.Add($"indent line {line + 1} by '{indent.Replace("\t", "\\t", StringComparison.Ordinal)}'");
                        break;
                    }
                case 7:
                    text = text[..at];
                    what.Add($"truncate at {at}");
                    break;
                default:
                    {
                        // A value after a colon becomes an extreme one.
                        string extreme = Extremes[random.Next(Extremes.Length)];
                        int colon = lines[line].IndexOf(": ", StringComparison.Ordinal);
                        if (colon < 0)
                        {
                            what.Add("no value to replace");
                            break;
                        }
                        var rest = lines[line][(colon + 2)..];
                        // The value ends at the first comma, closing bracket or space, so what
                        // follows in a flow list survives: "size: [1, 2]" with -1 becomes "size:
                        // -1, 2]". With no such character the whole rest of the line is replaced.
                        int end = rest.IndexOfAny([',', '}', ']', ' ']);
                        lines[line] = lines[line][..(colon + 2)] + extreme + (end < 0 ? "" : rest[end..]);
                        text = string.Join('\n', lines);
                        what.Add($"line {line + 1} value -> {extreme}");
                        break;
                    }
            }
        }
        return (text, string.Join("; ", what));
    }
}
