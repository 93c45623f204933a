using Engine.Scenes;

namespace Engine.Tests;

/// <summary>
/// One runtime per test with a manual clock, a scripted input, a temporary data directory, a fixed seed and a
/// captured log. Tests touching the runtime run in one non-parallel collection because the runtime is a singleton.
/// </summary>
public sealed class Harness : IDisposable
{
    public const float Frame = 1f / 60f;

    public Harness(IInputSource? input = null, int seed = 1, string? dataDirectory = null)
    {
        DataDirectory = dataDirectory ?? Path.Combine(Path.GetTempPath(), "lr-tests", Guid.NewGuid().ToString("N"));
        OwnsData = dataDirectory is null;
        Runtime = new Runtime(new RuntimeOptions
        {
            DataDirectory = DataDirectory,
            Seed = seed,
            CaptureLog = true,
            Input = input,
        });
    }

    public Runtime Runtime { get; }
    public string DataDirectory { get; }
    private bool OwnsData { get; }

    public IReadOnlyList<LogEntry> Log => Runtime.Log.Captured;

    /// <summary>Adds a code-built scene to the build list and returns its index.</summary>
    public int AddScene(string name, Action<Scene> build) => Runtime.Scenes.AddToBuild(new CodeScene(name, build));

    /// <summary>Loads a scene at once and runs its first frame when <paramref name="firstFrame"/>.</summary>
    public void Start(int index = 0, bool firstFrame = false)
    {
        Runtime.Start(index);
        if (firstFrame)
            Tick();
    }

    public void Tick(int frames = 1, float frameTime = Frame)
    {
        for (int i = 0; i < frames; i++)
            Runtime.Tick(frameTime);
    }

    /// <summary>Ticks until <paramref name="seconds"/> of game time have passed (at 60 frames a second).</summary>
    public void Seconds(float seconds) => Tick((int)MathF.Ceiling(seconds * 60f - 1e-4f));

    public void Dispose()
    {
        Runtime.Dispose();
        if (OwnsData)
        {
            try { Directory.Delete(DataDirectory, recursive: true); } catch (IOException) { }
        }
    }
}

[CollectionDefinition("runtime", DisableParallelization = true)]
public sealed class RuntimeCollection;
