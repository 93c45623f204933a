using System.Collections.Concurrent;

namespace Engine.Data;

/// <summary>
/// Parses every YAML file of a content folder on a few background threads, ahead of the library asking for it: the
/// parser is about half of start-up, and the files are many and small. The library still reads each file itself and
/// takes a parse only when it was made from the very same text; a file the background could not read or parse is
/// parsed again by the caller, so its error is exactly the one a plain read gives.
/// </summary>
internal sealed class YamlPrefetch
{
    private readonly ConcurrentDictionary<string, Lazy<Parsed?>> _files = new(StringComparer.Ordinal);

    // Opened by the first worker: reading and checking it is not the main thread's work.
    private readonly Lazy<ParseCache?> _cache;

    private YamlPrefetch(Func<ParseCache?> openCache)
    {
        _cache = new Lazy<ParseCache?>(openCache, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>The parses kept between runs, or null.</summary>
    public ParseCache? Cache => _cache.Value;

    /// <summary>
    /// Starts parsing the YAML files under <paramref name="root"/>; names in errors are relative to it. With
    /// <paramref name="openCache"/>, files whose text the cache knows are replayed from it; the cache is read on the
    /// calling thread before this returns.
    /// </summary>
    public static YamlPrefetch Start(string root, Func<ParseCache?>? openCache = null)
    {
        var prefetch = new YamlPrefetch(openCache ?? (() => null));
        root = Path.GetFullPath(root);
        // The folder is walked and the parses begun on the pool while this thread reads the cache: every replay
        // waits for it, and the caller's next read (the project settings, which the first scene waits for) is
        // one of them. Handing the cache to the pool instead made it wait for the pool's start.
        prefetch.Done = Task.Run(() => prefetch.Walk(root));
        _ = prefetch.Cache;
        return prefetch;
    }

    private Task Walk(string root)
    {
        var queue = new List<Lazy<Parsed?>>();
        try
        {
            foreach (var extension in ContentLibrary.YamlExtensions)
                foreach (var full in Directory.EnumerateFiles(root, "*." + extension, SearchOption.AllDirectories))
                {
                    var name = Path.GetRelativePath(root, full).Replace('\\', '/');
                    var entry = new Lazy<Parsed?>(() => TryParse(full, name), LazyThreadSafetyMode.ExecutionAndPublication);
                    _files[Path.GetFullPath(full)] = entry;
                    queue.Add(entry);
                }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // An unreadable folder is the library's to report, on its own read.
        }
        int next = -1;
        var workers = new Task[Math.Clamp(Environment.ProcessorCount - 1, 1, 4)];
        for (int w = 0; w < workers.Length; w++)
            workers[w] = Task.Run(() =>
            {
                _ = Cache;
                for (int i; (i = Interlocked.Increment(ref next)) < queue.Count;)
                    _ = queue[i].Value;
            });
        return Task.WhenAll(workers);
    }

    /// <summary>Completes once every file found at the start has been read and parsed (or failed to be).</summary>
    public Task Done { get; private set; } = Task.CompletedTask;

    /// <summary>
    /// The parse of <paramref name="fullPath"/> when it was made from <paramref name="text"/> under the same
    /// <paramref name="name"/> (errors about its nodes name it); waits for one under way. Each file is given out once.
    /// </summary>
    public YamlFile? Take(string fullPath, string name, string text)
    {
        if (!_files.TryRemove(Path.GetFullPath(fullPath), out var entry))
            return null;
        return entry.Value is { } parsed && parsed.File.Name == name && string.Equals(parsed.Text, text, StringComparison.Ordinal)
            ? parsed.File
            : null;
    }

    /// <summary>A file as the library reads it: a parse made ahead from the same text, else one made now.</summary>
    public YamlFile Read(string fullPath, string name)
    {
        var text = YamlFile.ReadText(fullPath, name);
        return Take(fullPath, name, text) ?? Parse(text, name);
    }

    private YamlFile Parse(string text, string name) => Cache is null ? YamlFile.Parse(text, name) : Cache.Parse(text, name);

    // A class, not a tuple: generic code over reference types is compiled ahead of time, over value types it is not.
    private sealed record Parsed(string Text, YamlFile File);

    private Parsed? TryParse(string full, string name)
    {
        try
        {
            var text = YamlFile.ReadText(full, name);
            return new Parsed(text, Parse(text, name));
        }
        // Anything: the caller parses the file again and meets the problem itself.
        catch (Exception)
        {
            return null;
        }
    }
}
