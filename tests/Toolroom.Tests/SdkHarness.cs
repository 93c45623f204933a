using Engine;
using Engine.Data;
using Engine.Scenes;
using Vendors;
using Vendors.Attribution;
using Vendors.Mediation;
using Vendors.Social;

namespace Toolroom.Tests;

/// <summary>
/// One runtime with the SDK installed: fake app facts, a fixed wall clock, a fake HTTP client, a recording URL opener,
/// the real main-thread queue, a captured log and a temporary data directory. Content is the shipped folder or a
/// fixture from <see cref="SdkContent"/>. The build list holds two empty scenes, so a test can load the other one.
/// Start() loads scene 0, which runs the hub's bootstrap, and ticks one frame (the hub's start).
/// </summary>
public sealed class SdkHarness : IDisposable
{
    public const float Frame = 1f / 60f;
    public static readonly DateTime Epoch = new(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);

    private readonly bool _ownsData;

    public SdkHarness(SdkContent content, bool testBuild = false, string? dataDirectory = null, DateTime? now = null, IHttpService? http = null)
    {
        // A hub of an earlier test reads as null once its runtime is gone; clearing keeps a failed test from leaking one.
        OVManager.instance = null;
        BaseManager.OVMANAGER = null;
        DataDirectory = dataDirectory ?? Path.Combine(Path.GetTempPath(), "lr-sdk-tests", Guid.NewGuid().ToString("N"));
        _ownsData = dataDirectory is null;
        App = new FakeAppInfo { IsTestBuild = testBuild };
        Clock = new FixedWallClock(now ?? Epoch);
        Runtime = new Runtime(new RuntimeOptions
        {
            DataDirectory = DataDirectory,
            CaptureLog = true,
            App = App,
            WallClock = Clock,
            Http = http ?? Http,
            Urls = Urls,
            AdvertisingId = AdIds,
        });
        Startup.Load(Runtime, new StartupOptions
        {
            ContentRoot = content.Root,
            ComponentAssemblies = [.. SdkBoot.Assemblies, typeof(SdkHarness).Assembly],
            StartupHooks = [SdkBoot.Bootstrap],
            BuildList = null,
        });
        Runtime.Scenes.AddToBuild(new CodeScene("first", _ => { }));
        Runtime.Scenes.AddToBuild(new CodeScene("second", _ => { }));
    }

    public Runtime Runtime { get; }
    public string DataDirectory { get; }
    public FakeAppInfo App { get; }
    public FixedWallClock Clock { get; }
    public FakeHttp Http { get; } = new();
    public RecordingUrlOpener Urls { get; } = new();
    public FakeAdvertisingId AdIds { get; } = new();

    /// <summary>The social stand-in of this runtime (made on first use, before the hub wakes if asked first).</summary>
    public LocalSocialSdk Social => (LocalSocialSdk)VendorSdks.Social(Runtime);

    /// <summary>The attribution stand-in of this runtime.</summary>
    public LocalAttributionSdk Attribution => (LocalAttributionSdk)VendorSdks.Attribution(Runtime);
    /// <summary>The ad-mediation stand-in of this runtime (made on first use; ask before Start() to script its start-up).</summary>
    public LocalMediationSdk Mediation => (LocalMediationSdk)VendorSdks.Mediation(Runtime);

    public OVManager Hub => OVManager.instance ?? throw new InvalidOperationException("no hub is living");

    public IReadOnlyList<LogEntry> Log => Runtime.Log.Captured;

    public IEnumerable<string> Lines(LogLevel level) => Log.Where(e => e.Level == level).Select(e => e.Message);

    /// <summary>Loads scene 0 (the bootstrap runs) and ticks the first frame.</summary>
    public SdkHarness Start()
    {
        Runtime.Start(0);
        Tick();
        return this;
    }

    public void Tick(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
            Runtime.Tick(Frame);
    }

    /// <summary>Every live hub component in the loaded scenes.</summary>
    public List<OVManager> Hubs() => EngineObject.FindObjectsOfType<OVManager>(includeInactive: true);

    public void Dispose()
    {
        Runtime.Dispose();
        if (_ownsData)
        {
            try { Directory.Delete(DataDirectory, recursive: true); } catch (IOException) { }
        }
    }
}

[CollectionDefinition("runtime", DisableParallelization = true)]
public sealed class RuntimeCollection;
