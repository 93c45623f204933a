namespace Toolroom.Tests;

/// <summary>
/// A content folder for the SDK: the shipped one, or a throwaway fixture holding a hub template and a configuration
/// written by the test (the default fixture is a small hub with recording managers).
/// </summary>
public sealed class SdkContent : IDisposable
{
    /// <summary>A configuration with every advertisement key and the social id empty, logs on.</summary>
    public const string QuietConfig = """
        gameOvId: test-game
        ABSamples: [a]
        activeLogs: TRRequests, MediationSdk
        FbAppId: ""
        AttributionApiKey: TESTKEY0000000000000000000000001
        """;

    /// <summary>
    /// The hub, the data manager, the A/B manager, recording analytics and attribution hubs (the latter with the real
    /// attribution manager on an inactive child), in wake order.
    /// </summary>
    public const string RecordingHub = """
        name: OVManager
        components:
          - OVManager: { ovConfig: { sdkconfig: OVConfig } }
          - OVDataManager: {}
          - ABTestingManager: {}
          - RecordingMmp: { tenjinManager: ./Attribution }
          - RecordingAnalytics: {}
          - RequestManager: {}
          - FBManager: {}
          - CleanupProbe: {}
        children:
          - name: Attribution
            active: false
            components:
              - TenjinManager: {}
        """;

    private readonly bool _owned;

    private SdkContent(string root, bool owned)
    {
        Root = root;
        _owned = owned;
    }

    public string Root { get; }

    /// <summary>The repository's content folder.</summary>
    public static SdkContent Shipped()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "LaserRunner.slnx")))
                return new SdkContent(Path.Combine(dir.FullName, "content"), owned: false);
        throw new DirectoryNotFoundException($"no LaserRunner.slnx above {AppContext.BaseDirectory}");
    }

    /// <summary>A fixture folder; a null text leaves that file out.</summary>
    public static SdkContent Fixture(string? hubTemplate = RecordingHub, string? config = QuietConfig)
    {
        var root = Path.Combine(Path.GetTempPath(), "lr-sdk-content", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "Resources"));
        Directory.CreateDirectory(Path.Combine(root, "config"));
        if (hubTemplate is not null)
            File.WriteAllText(Path.Combine(root, "Resources", "OVManager.yaml"), hubTemplate);
        if (config is not null)
            File.WriteAllText(Path.Combine(root, "config", "OVConfig.yaml"), config);
        return new SdkContent(root, owned: true);
    }

    public void Dispose()
    {
        if (_owned)
        {
            try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
        }
    }
}
