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
    private readonly TaskCompletionSource<YamlPrefetch> _prefetch = new();
    private readonly TaskCompletionSource<ComponentTypes> _types = new();
    private readonly TaskCompletionSource<ProjectSettings> _settings = new();
    private int _taken;

    internal StartupReading(StartupOptions options)
    {
        Options = options;
        // Even finding the files and starting their parse is left to the background: done first in a process, it
        // loads and compiles a good deal of code (the thread pool's start among it). The settings wait for their
        // file's parse; the scan does not. The caller starts one thread only: on a busy machine each start makes the
        // starter wait until the new thread is scheduled.
        Begin("content reading", () =>
        {
            Begin("component scan", () =>
            {
                // The registry scans the Engine here while the pool scans the rest.
                ComponentTypes.BeginScans(options.ComponentAssemblies);
                Type[] classes = [];
                // The list is taken before the registry is handed out: from then on it is the library's alone.
                Complete(_types, () =>
                {
                    var types = new ComponentTypes(options.ComponentAssemblies);
                    classes = types.Classes();
                    return types;
                });
                // Reflection the scenes' compile would otherwise do on the main thread, while the files are parsed.
                ComponentTypes.PrepareMembers(classes);
            });
            if (Complete(_prefetch, () => YamlPrefetch.Start(options.ContentRoot, Startup.CacheOpener(options))) is { } prefetch)
                Complete(_settings, () => ProjectSettings.Load(options.ContentRoot, prefetch));
            else
                _settings.SetCanceled();
        });
    }

    private static void Begin(string name, Action work) => new Thread(() => work()) { IsBackground = true, Name = name }.Start();

    private static T? Complete<T>(TaskCompletionSource<T> result, Func<T> work) where T : class
    {
        try
        {
            var value = work();
            result.SetResult(value);
            return value;
        }
        catch (Exception ex)
        {
            result.SetException(ex);
            return null;
        }
    }

    /// <summary>The options it was begun with; <see cref="Startup.Load"/> must be given the same.</summary>
    public StartupOptions Options { get; }

    internal sealed record Scan(YamlPrefetch Prefetch, ComponentTypes Types, ProjectSettings Settings);

    /// <summary>The reading's result, once; rethrows what went wrong, the scan's fault before the settings'.</summary>
    internal Scan Take()
    {
        if (Interlocked.Exchange(ref _taken, 1) != 0)
            throw new InvalidOperationException("This start-up reading has been used already; begin one per load.");
        var types = _types.Task.GetAwaiter().GetResult();
        var prefetch = _prefetch.Task.GetAwaiter().GetResult();
        return new Scan(prefetch, types, _settings.Task.GetAwaiter().GetResult());
    }
}
