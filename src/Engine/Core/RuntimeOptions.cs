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
}
