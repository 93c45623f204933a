using System.Text.Json;
using Engine;

namespace Toolroom.Tests.Analytics;

/// <summary>The analytics manager with the advertisement's on-screen state set by the test.</summary>
public sealed class ScriptedAdsAnalytics : AnalyticsManager
{
    public bool adOnScreen;

    protected override bool AdOnScreen() => adOnScreen;
}

/// <summary>
/// A hub with stored data, requests and analytics, started on frames of a chosen length (1/64 s by default: every
/// time sum is exact in single precision, so play times and rates are known to the millisecond).
/// </summary>
public sealed class AnalyticsRun : IDisposable
{
    public const float Step = 1f / 64f;

    public const string HubTemplate = """
        name: OVManager
        components:
          - OVManager: { ovConfig: { sdkconfig: OVConfig } }
          - OVDataManager: {}
          - RequestManager: {}
          - ScriptedAdsAnalytics: {}
        """;

    private readonly SdkContent _content;

    public AnalyticsRun(string serviceUrl = "http://games.test", bool testBuild = false, IHttpService? http = null,
        string activeLogs = "TRRequests", float firstFrame = Step, Action<SdkHarness>? beforeStart = null)
    {
        _content = SdkContent.Fixture(HubTemplate, $"""
            gameOvId: test-game
            ABSamples: [a]
            activeLogs: {activeLogs}
            FbAppId: ""
            gamesServiceUrl: "{serviceUrl}"
            """);
        H = new SdkHarness(_content, testBuild: testBuild, http: http);
        beforeStart?.Invoke(H);
        H.Runtime.Start(0);
        H.Runtime.Tick(firstFrame);
    }

    public SdkHarness H { get; }
    public OVManager Hub => H.Hub;
    public ScriptedAdsAnalytics Analytics => (ScriptedAdsAnalytics)H.Hub.analyticsManager!;
    public RequestManager Requests => H.Hub.requestManager!;

    public void Frames(int n, float frameTime = Step)
    {
        for (int i = 0; i < n; i++)
            H.Runtime.Tick(frameTime);
    }

    /// <summary>Sends the application to the background in one more frame of <paramref name="frameTime"/>.</summary>
    public void Pause(float frameTime = Step)
    {
        H.Runtime.SetApplicationPaused(true);
        H.Runtime.Tick(frameTime);
    }

    public void Resume(float frameTime = Step)
    {
        H.Runtime.SetApplicationPaused(false);
        H.Runtime.Tick(frameTime);
    }

    /// <summary>The session of the <paramref name="index"/>-th document posted to the fake client.</summary>
    public JsonElement PostedSession(int index) => JsonDocument.Parse(H.Http.Requests[index].Body).RootElement.GetProperty("session");

    public void Dispose()
    {
        H.Dispose();
        _content.Dispose();
    }
}
