using System.Reflection;
using Engine.Data;

namespace Engine;

/// <summary>What <see cref="Startup.Load"/> is to load.</summary>
public sealed class StartupOptions
{
    /// <summary>The content folder.</summary>
    public required string ContentRoot { get; init; }

    /// <summary>The assemblies whose component and asset classes scene data may name, besides the Engine's.</summary>
    public IReadOnlyList<Assembly> ComponentAssemblies { get; init; } = [];

    /// <summary>Calls made once before the first scene loads (an SDK's bootstrap), in this order.</summary>
    public IReadOnlyList<Action<Runtime>> StartupHooks { get; init; } = [];

    /// <summary>The build list file in the content folder; null loads no scenes (tests of single templates).</summary>
    public string? BuildList { get; init; } = "build.yaml";

    /// <summary>
    /// A folder where the parsed content files are kept between runs, keyed by their exact text (see the host); null
    /// parses every file each run.
    /// </summary>
    public string? CacheDirectory { get; init; }
}

/// <summary>What <see cref="Startup.Load"/> built.</summary>
public sealed class StartupResult(ContentLibrary content, ProjectSettings settings, IReadOnlyList<YamlScene> scenes)
{
    /// <summary>The runtime's content library.</summary>
    public ContentLibrary Content { get; } = content;

    /// <summary>The project settings read from the content folder.</summary>
    public ProjectSettings Settings { get; } = settings;

    /// <summary>The build list's scenes, read and checked, in build order.</summary>
    public IReadOnlyList<YamlScene> Scenes { get; } = scenes;

    /// <summary>Completes once the parse cache is written (or had nothing new); a host waits for it before exiting.</summary>
    public Task CacheSaved { get; init; } = Task.CompletedTask;
}

/// <summary>
/// The one start-up sequence every host, test fixture and bench calls: the component assemblies, the project
/// settings, every scene of the build list read and checked (and all they name), and the start-up hooks. A broken file
/// throws <see cref="ContentException"/> with its file, line and problem before the first frame, and leaves the
/// runtime as it was.
/// </summary>
public static class Startup
{
    /// <summary>Loads and checks the content into <paramref name="runtime"/>, before <see cref="Runtime.Start"/>.</summary>
    /// <exception cref="ContentException">A content file is broken.</exception>
    /// <exception cref="FileNotFoundException">The build list or a file it names is missing.</exception>
    /// <exception cref="InvalidOperationException">The runtime has content already.</exception>
    public static StartupResult Load(Runtime runtime, StartupOptions options) => Load(runtime, options, null);

    /// <summary>
    /// Begins the reading <see cref="Load"/> does first (files parsed, component assemblies scanned, project settings
    /// read) on background threads, before the runtime exists; hand the result to <see cref="Load"/>.
    /// </summary>
    public static StartupReading BeginReading(StartupOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        return new StartupReading(options);
    }

    internal static Func<ParseCache?>? CacheOpener(StartupOptions options) =>
        options.CacheDirectory is { } dir ? () => ParseCache.Open(dir, options.ContentRoot) : null;

    /// <summary>
    /// Loads and checks the content into <paramref name="runtime"/>, before <see cref="Runtime.Start"/>, taking the
    /// <paramref name="reading"/> begun for the same <paramref name="options"/> when given.
    /// </summary>
    /// <exception cref="ContentException">A content file is broken.</exception>
    /// <exception cref="FileNotFoundException">The build list or a file it names is missing.</exception>
    /// <exception cref="InvalidOperationException">The runtime has content already, or the reading was used before.</exception>
    /// <exception cref="ArgumentException">The reading was begun with other options.</exception>
    public static StartupResult Load(Runtime runtime, StartupOptions options, StartupReading? reading)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(options);
        if (reading is not null && !ReferenceEquals(reading.Options, options))
            throw new ArgumentException("The start-up reading was begun with other options.", nameof(reading));
        if (runtime.Content is not null)
            throw new InvalidOperationException($"The runtime has content already ({runtime.Content.Root}).");
        if (runtime.Started && options.StartupHooks.Count > 0)
            throw new InvalidOperationException("The runtime has started; start-up hooks must be given before Start.");
        if (!Directory.Exists(options.ContentRoot))
            throw new DirectoryNotFoundException($"No content folder: {Path.GetFullPath(options.ContentRoot)} is missing.");

        // Parsing runs beside the type scan and the checks below, which take the parsed files in their own order.
        YamlPrefetch prefetch;
        ComponentTypes types;
        ProjectSettings settings;
        if (reading is not null)
            (prefetch, types, settings) = reading.Take();
        else
        {
            prefetch = YamlPrefetch.Start(options.ContentRoot, CacheOpener(options));
            types = new ComponentTypes(options.ComponentAssemblies);
            settings = ProjectSettings.Load(options.ContentRoot, prefetch);
        }
        // Fresh tables, handed to the runtime only once everything is checked.
        var tags = new TagList();
        var layers = new LayerTable();
        settings.Apply(tags, layers);
        var content = new ContentLibrary(options.ContentRoot, types, tags, layers) { Prefetch = prefetch };

        var scenes = new List<YamlScene>();
        if (options.BuildList is { } buildList)
            foreach (var path in content.ReadBuildList(buildList))
            {
                var scene = new YamlScene(path, content);
                scene.Prepare();
                scenes.Add(scene);
            }

        runtime.UseContent(content);
        Scenes.CodeWarmUp.Begin([typeof(Startup).Assembly, typeof(Jitter2.World).Assembly, .. options.ComponentAssemblies]);
        foreach (var scene in scenes)
            runtime.Scenes.AddToBuild(scene);
        foreach (var hook in options.StartupHooks)
            runtime.AddStartupHook(hook);
        // Written once every file is parsed, off the main thread; only when something was parsed anew.
        var saved = options.CacheDirectory is null ? Task.CompletedTask : prefetch.Done.ContinueWith(_ => prefetch.Cache?.Save(), TaskScheduler.Default);
        return new StartupResult(content, settings, scenes) { CacheSaved = saved };
    }
}
