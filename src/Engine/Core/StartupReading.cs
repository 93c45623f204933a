using Engine.Data;

namespace Engine;

/// <summary>
/// The part of <see cref="Startup.Load"/> that needs no runtime: the parse of every content file, the scan of the
/// component assemblies and the project settings, begun on background threads by <see cref="Startup.BeginReading"/>
/// so that they run beside the host's own start (its command line, data folder and runtime). What goes wrong in
/// them is thrown by <see cref="Startup.Load"/>, in the order it would throw it without.
/// </summary>
public sealed class StartupReading
{
    private readonly Task<YamlPrefetch> _prefetch;
    private readonly Task<ComponentTypes> _types;
    private readonly Task<ProjectSettings> _settings;
    private int _taken;

    internal StartupReading(StartupOptions options)
    {
        Options = options;
        // Even finding the files and starting their parse is left to the background: done first in a process, it
        // loads and compiles a good deal of code. The settings wait for their file's parse; the scan does not.
        _prefetch = Task.Run(() => YamlPrefetch.Start(options.ContentRoot, Startup.CacheOpener(options)));
        _types = Task.Run(() => new ComponentTypes(options.ComponentAssemblies));
        _settings = _prefetch.ContinueWith(p => ProjectSettings.Load(options.ContentRoot, p.Result),
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>The options it was begun with; <see cref="Startup.Load"/> must be given the same.</summary>
    public StartupOptions Options { get; }

    internal sealed record Scan(YamlPrefetch Prefetch, ComponentTypes Types, ProjectSettings Settings);

    /// <summary>The reading's result, once; rethrows what went wrong, the scan's fault before the settings'.</summary>
    internal Scan Take()
    {
        if (Interlocked.Exchange(ref _taken, 1) != 0)
            throw new InvalidOperationException("This start-up reading has been used already; begin one per load.");
        var types = _types.GetAwaiter().GetResult();
        var prefetch = _prefetch.GetAwaiter().GetResult();
        return new Scan(prefetch, types, _settings.GetAwaiter().GetResult());
    }
}
