namespace Engine;

/// <summary>Settings of one runtime.</summary>
public sealed class RuntimeOptions
{
    /// <summary>Folder for the preferences store and other data; created if missing.</summary>
    public required string DataDirectory { get; init; }

    /// <summary>Seed of the shared random source.</summary>
    public int Seed { get; init; } = 12345;

    /// <summary>Where log lines go (standard output in the game, nowhere in tests).</summary>
    public TextWriter? LogSink { get; init; }

    /// <summary>Keep log lines in memory (tests).</summary>
    public bool CaptureLog { get; init; }

    /// <summary>The input source; none by default.</summary>
    public IInputSource? Input { get; init; }

    /// <summary>The main-thread queue; a fresh <see cref="DispatchQueue"/> by default.</summary>
    public IDispatchQueue? Dispatch { get; init; }

    /// <summary>The HTTP client; the real one by default.</summary>
    public IHttpService? Http { get; init; }

    /// <summary>Application and device facts; this machine's by default (not a test build).</summary>
    public IAppInfo? App { get; init; }

    /// <summary>Calendar time and UUIDs; the system's by default.</summary>
    public IWallClock? WallClock { get; init; }

    /// <summary>Where checked web addresses go; recorded, not opened, by default.</summary>
    public IUrlOpener? Urls { get; init; }

    /// <summary>The advertising identifier's source; this installation's stand-in by default.</summary>
    public IAdvertisingIdService? AdvertisingId { get; init; }

    /// <summary>Added before each commit of the preferences store: a slow disk, for benchmarks and tests.</summary>
    public TimeSpan StoreCommitDelay { get; init; }
}
