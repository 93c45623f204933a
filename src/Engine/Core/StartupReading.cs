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
    private readonly Task<Scan> _scan;
    private int _taken;

    internal StartupReading(StartupOptions options)
    {
        Options = options;
        // Even finding the files and starting their parse is left to the background: done first in a process, it
        // loads and compiles a good deal of code.
        _scan = Task.Run(() =>
        {
            var prefetch = YamlPrefetch.Start(options.ContentRoot, Startup.CacheOpener(options));
            var types = new ComponentTypes(options.ComponentAssemblies);
            return new Scan(prefetch, types, ProjectSettings.Load(options.ContentRoot, prefetch));
        });
    }

    /// <summary>The options it was begun with; <see cref="Startup.Load"/> must be given the same.</summary>
    public StartupOptions Options { get; }

    // A class, not a tuple, for the same reason as the prefetch's entries: its task's code then comes compiled.
    internal sealed record Scan(YamlPrefetch Prefetch, ComponentTypes Types, ProjectSettings Settings);

    /// <summary>The scan's result, once; rethrows what the scan threw.</summary>
    internal Scan Take()
    {
        if (Interlocked.Exchange(ref _taken, 1) != 0)
            throw new InvalidOperationException("This start-up reading has been used already; begin one per load.");
        return _scan.GetAwaiter().GetResult();
    }
}
