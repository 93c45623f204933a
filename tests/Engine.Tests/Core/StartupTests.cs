/*
 * Exercises Startup.Load against a small content tree written to a temporary folder: a build list,
 * two scenes and the project settings. A load fills a runtime with scenes, tags, layers and hooks,
 * and Start then runs the hooks and wakes the first scene. The tests also check that a failed load
 * changes nothing, that settings do not pass from one runtime to the next, and that a reading
 * begun ahead gives the same outcome as a plain load.
 */
using Engine.Data;

namespace Engine.Tests.Core;

/// <summary>The one start-up entry: explicit component assemblies, settings owned by the runtime, hooks, all-or-nothing.</summary>
[Collection("runtime")]
public sealed class StartupTests : IDisposable
{
    /// <summary>
    /// A new folder for each test instance, so a test may break or delete files without touching
    /// the content of another.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "lr-content", Guid.NewGuid().ToString("N"));

    public StartupTests()
    {
        Recorder.Events.Clear();
        Write("build.yaml", "scenes: [scenes/first, scenes/second]");
        // This scene leans on things defined elsewhere: its tag and layer come from
        // config/project.yaml and its component from the assemblies in the options. Leaving out
        // either makes the load fail, which the failure tests use.
        Write("scenes/first.yaml", "objects:\n  - name: A\n    tag: Bullet\n    layer: Collectable\n    components: [Recorder]\n");
        Write("scenes/second.yaml", "objects: []\n");
        Write("config/project.yaml", "tags: [Bullet]\nlayers: { 8: Collectable, 9: Wall }\nnoCollision: [ [Collectable, Wall] ]\n");
    }

    public void Dispose()
    {
        // A folder that cannot be removed must not turn a passed test into a failed one.
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    private void Write(string path, string text)
    {
        var full = Path.Combine(_root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    /// <summary>
    /// Builds a new object on each call. That matters for readings, which are tied to the very
    /// options instance they were begun with.
    /// </summary>
    private StartupOptions Options(params Action<Runtime>[] hooks) => new()
    {
        ContentRoot = _root,
        ComponentAssemblies = [typeof(Recorder).Assembly],
        StartupHooks = hooks,
    };

    [Fact]
    public void LoadsTheBuildListAndSettingsAndRunsTheHooksOnceBeforeTheFirstScene()
    {
        using var h = new Harness();
        var loaded = Startup.Load(h.Runtime, Options(_ => Recorder.Events.Add("hook 1"), _ => Recorder.Events.Add("hook 2")));

        Assert.Same(loaded.Content, h.Runtime.Content);
        Assert.Equal(["scenes/first", "scenes/second"], loaded.Scenes.Select(s => s.Path));
        Assert.Equal(2, h.Runtime.Scenes.SceneCountInBuildSettings);
        Assert.Equal(8, Layers.NameToLayer("Collectable"));
        Assert.False(h.Runtime.Layers.Collide(8, 9));
        Assert.True(h.Runtime.Tags.IsDefined("Bullet"));
        // Loading neither runs hooks nor wakes objects; both wait for Start.
        Assert.Empty(Recorder.Events);

        h.Start();
        // A second start, at scene index 1, must not run the hooks again; the count of two below
        // covers both starts.
        h.Runtime.Start(1);
        Assert.Equal(["hook 1", "hook 2", "A.Awake", "A.OnEnable"], Recorder.Events.Take(4));
        Assert.Equal(2, Recorder.Events.Count(e => e.StartsWith("hook", StringComparison.Ordinal)));
        // Once the runtime has started, a new hook could no longer run at its proper time, so
        // adding one throws.
        Assert.Throws<InvalidOperationException>(() => h.Runtime.AddStartupHook(_ => { }));
    }

    [Fact]
    public void OnlyTheGivenAssembliesComponentsAreKnownAndAFailedLoadLeavesTheRuntimeAsItWas()
    {
        using var h = new Harness();
        // No component assemblies are given, so the name Recorder cannot be resolved even though
        // its type is loaded in the process.
        var ex = Assert.Throws<ContentException>(() =>
            Startup.Load(h.Runtime, new StartupOptions { ContentRoot = _root }));

        // The message carries file, line and column: "components" is on the fifth line, and four
        // spaces plus "components: [" take 17 characters, so the name begins at column 18.
        Assert.StartsWith("scenes/first.yaml:5:18:", ex.Message);
        Assert.Contains("unknown component 'Recorder'", ex.Message);
        Assert.Null(h.Runtime.Content);
        Assert.Equal(0, h.Runtime.Scenes.SceneCountInBuildSettings);
        Assert.Equal(-1, Layers.NameToLayer("Collectable"));
        Assert.False(h.Runtime.Tags.IsDefined("Bullet"));

        // The failed attempt does not use up the runtime, so a correct load still succeeds; after
        // that success another load is refused.
        Startup.Load(h.Runtime, Options());
        Assert.Throws<InvalidOperationException>(() => Startup.Load(h.Runtime, Options()));
    }

    [Fact]
    public void ARuntimeNeverSeesTheSettingsOfOneBeforeIt()
    {
        using (var first = new Harness())
        {
            Startup.Load(first.Runtime, Options());
            // Changes a layer pair on the first runtime only. The second must start from the
            // default, where layer 0 collides with itself.
            first.Runtime.Layers.SetCollision(0, 0, false);
        }

        using var second = new Harness();
        Assert.Equal(-1, Layers.NameToLayer("Collectable"));
        Assert.True(second.Runtime.Layers.Collide(0, 0));
        Assert.False(second.Runtime.Tags.IsDefined("Bullet"));
        // Without the settings file the tag is undefined, so the scene must fail to load. If tags
        // were carried over from the first runtime, it would load.
        File.Delete(Path.Combine(_root, "config", "project.yaml"));
        var ex = Assert.Throws<ContentException>(() => Startup.Load(second.Runtime, Options()));
        Assert.Contains("unknown tag 'Bullet'", ex.Message);
    }
    // Begun before the runtime exists, the reading must load what a plain load does and fail where it fails.
    [Theory]
    [InlineData(null)]
    [InlineData("config/project.yaml")]
    [InlineData("scenes/second.yaml")]
    public void AReadingBegunAheadLoadsAndFailsAsAPlainLoad(string? broken)
    {
        // The bracket is left open, which makes the chosen file invalid YAML.
        if (broken is not null)
            Write(broken, "tags: [Bullet\n");
        // Reduces a run to one string, either a summary of what was loaded or the error message,
        // so success and failure are compared in the same way.
        string Outcome(bool ahead)
        {
            using var h = new Harness();
            var options = Options();
            var reading = ahead ? Startup.BeginReading(options) : null;
            try
            {
                var loaded = Startup.Load(h.Runtime, options, reading);
                return $"{string.Join(",", loaded.Scenes.Select(s => s.Path))} {Layers.NameToLayer("Collectable")} {h.Runtime.Layers.Collide(8, 9)} {h.Runtime.Tags.IsDefined("Bullet")}";
            }
            catch (ContentException ex)
            {
                return ex.Message;
            }
        }
        var plain = Outcome(ahead: false);
        Assert.Equal(plain, Outcome(ahead: true));
        Assert.StartsWith(broken is null ? "scenes/first,scenes/second 8 False True" : broken + ":", plain);
    }

    [Fact]
    public void AReadingServesOneLoadWithItsOwnOptions()
    {
        var options = Options();
        var reading = Startup.BeginReading(options);
        // The options here hold equal values but are another instance, so the reading is refused.
        // The refusal does not spend it: the next load, with the right options, succeeds, and only
        // the one after that finds it used. Each step takes a new harness because a runtime
        // accepts one successful load.
        using (var h = new Harness())
            Assert.Throws<ArgumentException>(() => Startup.Load(h.Runtime, Options(), reading));
        using (var h = new Harness())
            Startup.Load(h.Runtime, options, reading);
        using (var h = new Harness())
            Assert.Throws<InvalidOperationException>(() => Startup.Load(h.Runtime, options, reading));
    }
}
