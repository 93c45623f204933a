/*
 * Checks what the ads manager does from its creation up to the first load of each format, under
 * different keys, configuration lines and log categories. Each test builds an AdsRun, moves it
 * forward with H.Tick or Ready, and then compares counters of the SDK, the attribution object and
 * the captured log. The order matters: state read straight after construction is that of an SDK
 * not yet ready, and the same reads a few frames later show what start-up did.
 */
using Engine;

namespace Toolroom.Tests.Ads;

[Collection("runtime")]
public sealed class AdsStartupTests
{
    /// <summary>
    /// One row per situation, as interstitial, rewarded and banner key, where an empty string means
    /// the format has no key. The second row, with only a banner key, shows that a single key is
    /// enough to start the SDK while the other two formats stay unloaded.
    /// </summary>
    public static TheoryData<string, string, string> Keys => new()
    {
        { "", "", "" },
        { "", "", AdsRun.BannerKey },
        { AdsRun.InterstitialKey, AdsRun.RewardedKey, "" },
        { AdsRun.InterstitialKey, AdsRun.RewardedKey, AdsRun.BannerKey },
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void EachFormatStartsOnlyWithItsKeyAndNothingStartsWithoutAny(string interstitial, string rewarded, string banner)
    {
        using var run = new AdsRun(interstitial, rewarded, banner);
        Assert.False(run.BannerBackgroundShown);
        Assert.False(run.OverlayShown);
        // The two checks above need the state before the SDK is ready; these ten frames then carry
        // start-up through initialisation and the first loads.
        run.H.Tick(10);

        // The + binds tighter than !=, so the three keys are joined first and one key that is not
        // empty makes this true.
        bool any = interstitial + rewarded + banner != "";
        Assert.Equal(any ? 1 : 0, run.Sdk.InitializeCalls);
        Assert.Equal(any ? 1 : 0, run.Mmp.inits);
        Assert.Equal(any ? 0 : 1, run.H.Lines(LogLevel.Warning).Count(l => l == AdsRun.NotInit));
        Assert.Equal(banner != "", run.Sdk.IsBannerShown(banner));
        Assert.Equal(banner != "", run.BannerBackgroundShown);
        Assert.Equal(interstitial != "" ? 1 : 0, run.Sdk.InterstitialLoads(interstitial));
        Assert.Equal(rewarded != "" ? 1 : 0, run.Sdk.RewardedLoads(rewarded));
        Assert.Empty(run.Errors);

        // Without a banner, a later HideBanner only writes the warning.
        run.Ads.HideBanner(false);
        Assert.Equal(banner != "", run.BannerBackgroundShown);
        // The start-up warning and the one from HideBanner add up: no keys gives 1 + 1 = 2,
        // interstitial and rewarded only gives 0 + 1 = 1, and a row with a banner key gives 0.
        Assert.Equal((any ? 0 : 1) + (banner == "" ? 1 : 0), run.H.Lines(LogLevel.Warning).Count(l => l == AdsRun.NotInit));
    }

    [Fact]
    public void AttributionStartsWhenTheSdkIsReadyAndBeforeAnyFormat()
    {
        using var run = new AdsRun();
        (bool Banner, int Loads)? atInit = null;
        // Samples the SDK at the very moment attribution starts. The tuple is nullable so that a
        // callback that never ran leaves null, which fails the comparison with (false, 0) below.
        run.Mmp.onInit = () => atInit = (run.Sdk.HasBanner(AdsRun.BannerKey), run.Sdk.InterstitialLoads(AdsRun.InterstitialKey));
        Assert.Equal(0, run.Mmp.inits);

        run.Ready();

        Assert.Equal(1, run.Mmp.inits);
        Assert.Equal((false, 0), atInit);
        Assert.Equal("MY_BANNER_PLACEMENT", run.Sdk.BannerPlacement(AdsRun.BannerKey));
        Assert.Equal(Vendors.Mediation.BannerPosition.BottomCenter, run.Sdk.BannerPositionOf(AdsRun.BannerKey));
        Assert.Equal(run.H.App.DeviceUniqueIdentifier, run.Sdk.UserId);
        Assert.Same(run.Ads, run.H.Hub.adsManager);
    }

    [Fact]
    public void UseBannersOffLeavesTheBannerUncreatedEvenWithItsKey()
    {
        using var run = new AdsRun(extra: "UseBanners: false");
        run.Ready();

        Assert.False(run.Sdk.HasBanner(AdsRun.BannerKey));
        Assert.False(run.BannerBackgroundShown);
        // The interstitial load proves that the SDK did start, so the single warning below comes
        // from the HideBanner call and not from a start-up without keys.
        Assert.Equal(1, run.Sdk.InterstitialLoads(AdsRun.InterstitialKey));
        run.Ads.HideBanner(false);
        Assert.Single(run.H.Lines(LogLevel.Warning), l => l == AdsRun.NotInit);
    }

    [Theory]
    [InlineData("MediationSdk", true, true, "false")]
    [InlineData("TRRequests, MediationSdk", true, true, "false")]
    [InlineData("TRRequests", true, false, "true")]
    [InlineData("None", true, false, "true")]
    // Outside a test build the hub clears the categories before the manager reads them.
    [InlineData("MediationSdk", false, false, "true")]
    public void TheMediationLogBitSwitchesVerboseLoggingAndTheLogsParameter(string logs, bool testBuild, bool verbose, string disableAll)
    {
        using var run = new AdsRun(logs: logs, testBuild: testBuild);

        // Read without calling Ready, so both settings must already be in place when the
        // constructor returns. The parameter is text and the inverse of the verbose flag.
        Assert.Equal(verbose, run.Sdk.VerboseLogging);
        Assert.Equal(disableAll, run.Sdk.ExtraParameters["disable_all_logs"]);
    }

    [Fact]
    public void NothingIsVisibleAndTheTrackingStatusIsEmpty()
    {
        using var run = new AdsRun();
        run.Ready();
        Assert.False(run.Ads.IsInterstitialOrRewardedVisible());
        Assert.Equal("", run.Ads.GetAppTrackingStatus());
    }
}
