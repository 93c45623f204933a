/*
 * Compares a ContentLibrary fed by YamlPrefetch with one that reads files plainly. Files are
 * written first, StartAndFinish parses the whole folder ahead, and only then does a test edit a
 * file or load a template, so the outcome does not depend on timing.
 */
using Engine.Data;

namespace Engine.Tests.Data;

/// <summary>Files parsed ahead of their use: the library must see what the files hold when it reads them, errors included.</summary>
public sealed class YamlPrefetchTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "lr-content", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    private string Write(string path, string text)
    {
        var full = Path.Combine(_root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return full;
    }

    private YamlPrefetch StartAndFinish()
    {
        var prefetch = YamlPrefetch.Start(_root);
        // Without this wait an edit could land before the file was read ahead, and the test would
        // no longer cover a stale parse.
        Assert.True(prefetch.Done.Wait(TimeSpan.FromSeconds(30)));
        return prefetch;
    }

    /// <summary>
    /// Passing null gives the plain read that prefetched results are measured against.
    /// </summary>
    private ContentLibrary Library(YamlPrefetch? prefetch) =>
        new(_root, new ComponentTypes([typeof(YamlPrefetchTests).Assembly])) { Prefetch = prefetch };

    [Fact]
    public void AnUnchangedFileIsTakenOnceAndAChangedOneIsReadAsItIsNow()
    {
        var same = Write("templates/same.yaml", "name: Same\n");
        Write("templates/edited.yaml", "name: Before\n");
        var prefetch = StartAndFinish();

        Assert.NotNull(prefetch.Take(same, "templates/same.yaml", "name: Same\n"));
        // The same unchanged text gives null the second time: a parsed tree is handed out once.
        Assert.Null(prefetch.Take(same, "templates/same.yaml", "name: Same\n"));

        // Written after the prefetch finished, so the tree held for this file still says "Before"
        // and must not be used.
        Write("templates/edited.yaml", "name: After\n");
        Assert.Equal("After", Library(prefetch).LoadTemplate("templates/edited").Name);
    }

    // The error a prefetched library gives must be the plain read's: same file, line, column and words.
    [Theory]
    [InlineData("name: T\n:\n")]
    [InlineData("name: T\nname: U\n")]
    [InlineData("name: T\nchildren:\n\t- name: C\n")]
    [InlineData("name: T\nchildren:\n  - name: C\n  - name: *nope\n")]
    [InlineData("name: T\ncomponents:\n  - NoSuchComponent: {}\n")]
    public void ABrokenFileGivesThePlainReadsError(string text)
    {
        // Some texts fail as YAML, such as the tab indentation; the unknown component is valid
        // YAML and fails only when the template is built. Both kinds must read the same with and
        // without a prefetch.
        Write("templates/t.yaml", text);
        var plain = Assert.Throws<ContentException>(() => Library(null).LoadTemplate("templates/t"));
        var prefetched = Assert.Throws<ContentException>(() => Library(StartAndFinish()).LoadTemplate("templates/t"));
        Assert.Equal(plain.Message, prefetched.Message);
    }
}
