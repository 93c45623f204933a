using Engine;
using Vendors.Mediation;

namespace Toolroom.Tests.Ads;

/// <summary>
/// A hub with the advertisement manager, its two images and recording analytics and attribution, on a configuration
/// written from the given keys and extra lines. <see cref="Ready"/> ticks until the stand-in answered and the first
/// loads came back.
/// </summary>
public sealed class AdsRun : IDisposable
{
    public const string InterstitialKey = "test-interstitial";
    public const string RewardedKey = "test-rewarded";
    public const string BannerKey = "test-banner";
    public const string NotInit = "[Toolroom][CONFIG][Ads] not init";

    public const string Hub = """
        name: OVManager
        components:
          - OVManager: { ovConfig: { sdkconfig: OVConfig } }
          - OVDataManager: {}
          - RecordingMmp: { tenjinManager: ./Attribution }
          - RecordingAnalytics: {}
          - RequestManager: {}
          - AdsManager: { iInterstitial: Ads/Overlay, iBanner: Ads/BannerBackground }
        children:
          - name: Attribution
            active: false
            components:
              - TenjinManager: {}
          - name: Ads
            components:
              - Canvas: {}
            children:
              - name: BannerBackground
                components:
                  - Image: {}
              - name: Overlay
                components:
                  - Image: {}
        """;

    private readonly SdkContent _content;

    public AdsRun(string interstitial = InterstitialKey, string rewarded = RewardedKey, string banner = BannerKey, string extra = "", bool testBuild = true, string logs = "TRRequests", string privacyUrl = "https://privacy.test/page", Action<LocalMediationSdk>? script = null)
    {
        var config = $"""
            gameOvId: test-game
            FbAppId: ""
            AttributionApiKey: TESTKEY0000000000000000000000001
            activeLogs: {logs}
            AndroidInterstitial: "{interstitial}"
            AndroidRewarded: "{rewarded}"
            AndroidBanner: "{banner}"
            DATA_PRIVACY_URL: "{privacyUrl}"
            {extra}
            """;
        _content = SdkContent.Fixture(Hub, config);
        H = new SdkHarness(_content, testBuild);
        Sdk = H.Mediation;
        script?.Invoke(Sdk);
        H.Start();
    }

    public SdkHarness H { get; }
    public LocalMediationSdk Sdk { get; }
    public AdsManager Ads => H.Hub.adsManager!;
    public RecordingAnalytics Analytics => (RecordingAnalytics)H.Hub.analyticsManager!;
    public RecordingMmp Mmp => (RecordingMmp)H.Hub.mmpManager!;
    public bool BannerBackgroundShown => Ads.iBanner!.GameObject.ActiveSelf;
    public bool OverlayShown => Ads.iInterstitial!.GameObject.ActiveSelf;
    public IEnumerable<string> Errors => H.Lines(LogLevel.Error);

    /// <summary>Ticks until the stand-in is ready and its first loads answered.</summary>
    public AdsRun Ready()
    {
        H.Tick(Sdk.ReadyAfterFrames + Sdk.LoadAfterFrames + 1);
        Assert.True(Sdk.IsInitialized, "the mediation stand-in never became ready");
        return this;
    }

    /// <summary>Ticks <paramref name="seconds"/> of real time at 60 frames a second.</summary>
    public void Seconds(float seconds) => H.Tick((int)MathF.Ceiling(seconds * 60f));

    /// <summary>Passes the first-request rule: one request answered without an advertisement.</summary>
    public void UseFirstRequest() => Assert.False(Ads.ShowInterstitial(null, -1f, true));

    public void Dispose()
    {
        H.Dispose();
        _content.Dispose();
    }
}
