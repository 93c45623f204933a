/*
 * Exercises ParseCache against a temporary folder that holds both the content and the cache. Most
 * tests go through Run, which opens the cache, parses one text and saves, so two calls in a row
 * stand for two program runs and the hit count tells whether the second one replayed the first.
 * Trees are compared as text through Dump. The startup test works a level higher: Startup.Load
 * fills the same cache folder from real content files, which Write creates and edits between
 * loads.
 */
using System.Text;
using Engine.Data;
using YamlDotNet.RepresentationModel;

namespace Engine.Tests.Data;

/// <summary>
/// Parses kept between runs: a replayed file must be the very tree a parse gives (places included, which errors
/// quote), an edited or broken file must be read as it is now, and a damaged cache must be passed over.
/// </summary>
[Collection("runtime")]
public sealed class ParseCacheTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the fresh GUID gives each case its own
    /// folder and no case sees another's cache.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lr-cache", Guid.NewGuid().ToString("N"));
    private string Root => Path.Combine(_dir, "content");
    private string CacheDir => Path.Combine(_dir, "cache");

    public void Dispose()
    {
        // DirectoryNotFoundException is an IOException too, so a test that never made the folder
        // also ends quietly.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private string Write(string path, string text)
    {
        var full = Path.Combine(Root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return full;
    }

    /// <summary>A run: a cache opened from the folder, one file parsed through it, the cache saved.</summary>
    private (YamlFile File, int Hits) Run(string text, string name = "templates/t.yaml")
    {
        // Opened again on each call, so an earlier run's parse has to come back by way of the
        // saved cache.
        var cache = ParseCache.Open(CacheDir, Root);
        var file = cache.Parse(text, name);
        // Not reached when Parse throws, so a run over a broken text ends without this save.
        cache.Save();
        return (file, cache.Hits);
    }

    /// <summary>
    /// Assert.Single also demands that a save leaves exactly one file in the folder, with nothing
    /// beside it.
    /// </summary>
    private string CacheFile() => Assert.Single(Directory.GetFiles(CacheDir));

    /// <summary>
    /// Each text holds something a stored tree could lose: quoting styles and empty values, one
    /// anchored mapping used twice, block scalars, tags, an empty key, a file with no content,
    /// explicit document markers.
    /// </summary>
    public static TheoryData<string> Documents => new()
    {
        "name: T\nposition: [1, 2.5, -3]\n",
        "# a comment\nname: 'quoted'\nother: \"double \\\"q\\\"\"\nempty:\nnull: ~\n",
        "base: &b { x: 1, y: [a, b] }\nfirst: *b\nsecond: *b\n",
        "text: |\n  two\n  lines\nfolded: >\n  one\n  line\n",
        "- !!str 12\n- !custom { a: 1 }\n- [nested, [deeper, {k: v}]]\n",
        "? complex key\n: value\n\"\": empty key\n",
        "",
        "---\nname: explicit document\n...\n",
    };

    [Theory]
    [MemberData(nameof(Documents))]
    public void AReplayedFileIsTheTreeAParseGives(string text)
    {
        // The parse without a cache is the yardstick. The first run must match it with nothing
        // stored yet (0 hits), the second when replayed (1 hit).
        var plain = YamlFile.Parse(text, "templates/t.yaml");
        var first = Run(text);
        var second = Run(text);

        Assert.Equal(0, first.Hits);
        Assert.Equal(1, second.Hits);
        Assert.Equal(Dump(plain.Root), Dump(first.File.Root));
        Assert.Equal(Dump(plain.Root), Dump(second.File.Root));
    }

    [Fact]
    public void AnEditedFileIsReadAsItIsNowAndABrokenOneGivesItsOwnError()
    {
        Run("name: Before\n");
        var edited = Run("name: After\n");
        // Both runs use the same file name, so a hit here would mean the name alone had picked the
        // stored tree.
        Assert.Equal(0, edited.Hits);
        // YamlDotNet compares scalar nodes by content, which lets a newly made node find the key.
        Assert.Equal("After", ((YamlScalarNode)((YamlMappingNode)edited.File.Root!).Children[new YamlScalarNode("name")]).Value);

        // YAML forbids a tab as indentation, so the third line cannot be parsed.
        const string broken = "name: T\nchildren:\n\t- name: C\n";
        var plain = Assert.Throws<ContentException>(() => YamlFile.Parse(broken, "templates/t.yaml"));
        // The second pass checks that a text which already failed once gives the same message
        // again, not a stored result.
        for (int run = 0; run < 2; run++)
            Assert.Equal(plain.Message, Assert.Throws<ContentException>(() => Run(broken)).Message);
    }

    // Whatever happened to the cache file, the next run parses the text itself and writes a sound cache again.
    [Theory]
    [InlineData("truncated")]
    [InlineData("flipped")]
    [InlineData("empty")]
    [InlineData("garbage")]
    [InlineData("grown")]
    public void ADamagedCacheIsPassedOverAndReplaced(string damage)
    {
        const string text = "name: T\nlist: [1, 2, 3]\n";
        Run(text);
        var file = CacheFile();
        var bytes = File.ReadAllBytes(file);
        switch (damage)
        {
            case "truncated": bytes = bytes[..(bytes.Length / 2)]; break;
            // Flips one bit in the middle and keeps the length, so the file's size cannot give the
            // damage away.
            case "flipped": bytes[bytes.Length / 2] ^= 0x40; break;
            case "empty": bytes = []; break;
            case "garbage": bytes = Encoding.UTF8.GetBytes(new string('x', 4096)); break;
            // The original bytes stay intact and one zero byte follows them, so only what comes
            // after the expected end is wrong.
            case "grown": bytes = [.. bytes, 0]; break;
        }
        File.WriteAllBytes(file, bytes);

        var afterDamage = Run(text);
        Assert.Equal(0, afterDamage.Hits);
        Assert.Equal(Dump(YamlFile.Parse(text, "templates/t.yaml").Root), Dump(afterDamage.File.Root));
        // A hit here proves that the run after the damage saved a usable cache over the bad one.
        Assert.Equal(1, Run(text).Hits);
    }

    [Fact]
    public void TheCacheFolderKeepsOnlyTheMostRecentContentFolders()
    {
        // Three more roots than are kept, so some caches must be dropped. The root folders are
        // never created here: only their paths differ.
        var roots = Enumerable.Range(0, ParseCache.KeptCaches + 3).Select(i => Path.Combine(_dir, $"content-{i}")).ToArray();
        // Starting a day back keeps the stamped files well outside the one-hour window below, so
        // each turn of the loop restamps only the file just written.
        var stamp = DateTime.UtcNow - TimeSpan.FromDays(1);
        foreach (var root in roots)
        {
            var cache = ParseCache.Open(CacheDir, root);
            cache.Parse("name: T\n", "templates/t.yaml");
            cache.Save();
            // Written in this order, a second apart, whatever the file system's clock resolution.
            foreach (var f in Directory.GetFiles(CacheDir, "*.bin"))
                if (File.GetLastWriteTimeUtc(f) > DateTime.UtcNow - TimeSpan.FromHours(1))
                    File.SetLastWriteTimeUtc(f, stamp);
            stamp += TimeSpan.FromSeconds(1);
        }

        Assert.Equal(ParseCache.KeptCaches, Directory.GetFiles(CacheDir, "*.bin").Length);
        // The last root has the newest stamp and must survive; the first has the oldest and must
        // be gone.
        Assert.Equal(1, Hits(roots[^1]));
        Assert.Equal(0, Hits(roots[0]));

        // Does not save, so asking about one root writes no cache that could push out another's.
        int Hits(string root)
        {
            var cache = ParseCache.Open(CacheDir, root);
            cache.Parse("name: T\n", "templates/t.yaml");
            return cache.Hits;
        }
    }

    [Fact]
    public void ACacheFolderThatCannotBeMadeOnlyCostsTime()
    {
        Directory.CreateDirectory(_dir);
        // A plain file already holds the folder's name, so the folder cannot be created. Both runs
        // must still return a parse, with no hits.
        File.WriteAllText(CacheDir, "a file where the folder would be");
        Assert.Equal(0, Run("name: T\n").Hits);
        Assert.Equal(0, Run("name: T\n").Hits);
    }

    [Fact]
    public void StartupKeepsTheContentBetweenRunsAndAnEditedFileIsCompiledAsItIsNow()
    {
        Write("build.yaml", "scenes: [scenes/main]\n");
        Write("scenes/main.yaml", "objects:\n  - template: templates/box\n");
        Write("templates/box.yaml", "name: Box\n");

        string BoxName()
        {
            using var h = new Harness();
            var loaded = Startup.Load(h.Runtime, new StartupOptions { ContentRoot = Root, CacheDirectory = CacheDir });
            // The next load must find the finished cache, so this one waits for the save. The time
            // limit turns a hang into a failed test.
            Assert.True(loaded.CacheSaved.Wait(TimeSpan.FromSeconds(30)));
            return loaded.Content.LoadTemplate("templates/box").Root.Name!;
        }

        Assert.Equal("Box", BoxName());
        Assert.Equal("Box", BoxName());
        Write("templates/box.yaml", "name: Crate\n");
        Assert.Equal("Crate", BoxName());
        // The bracket is never closed. A stale replay would return "Crate" instead of throwing.
        Write("templates/box.yaml", "name: Crate\nposition: [1, 2\n");
        var error = Assert.Throws<ContentException>(() => BoxName());
        Assert.Contains("templates/box.yaml:", error.Message);
    }

    /// <summary>
    /// Writes one line per node, indented two spaces per level, with start and end places, so a
    /// tree with equal values at other positions still differs. For "name: T" that is a mapping
    /// line, then the key and the value, both one level in. An aliased node is written out again
    /// wherever it is used.
    /// </summary>
    private static string Dump(YamlNode? node)
    {
        var sb = new StringBuilder();
        void Walk(YamlNode? n, int depth)
        {
            sb.Append(' ', depth * 2);
            if (n is null)
            {
                // Lets a file without a root node be compared like the others.
                sb.AppendLine("(none)");
                return;
            }
            sb.Append($"{n.NodeType} {n.Start.Index}/{n.Start.Line}:{n.Start.Column}-{n.End.Index}/{n.End.Line}:{n.End.Column} tag={n.Tag} anchor={n.Anchor}");
            switch (n)
            {
                case YamlScalarNode s:
                    sb.AppendLine($" {s.Style} [{s.Value}]");
                    break;
                case YamlSequenceNode seq:
                    sb.AppendLine($" {seq.Style}");
                    foreach (var c in seq.Children)
                        Walk(c, depth + 1);
                    break;
                case YamlMappingNode map:
                    sb.AppendLine($" {map.Style}");
                    foreach (var (k, v) in map.Children)
                    {
                        Walk(k, depth + 1);
                        Walk(v, depth + 1);
                    }
                    break;
            }
        }
        Walk(node, 0);
        return sb.ToString();
    }
}
