/*
 * Covers the banner's life after set-up: the colour of its background, the show event and
 * impression data of each load, and hiding, showing and clicking. Tests drive an AdsRun through
 * Ready, act on either the ads manager (run.Ads) or the simulated SDK (run.Sdk), and read the
 * effects from the other side or from the recorded analytics. Calls made before Ready are part of
 * what is tested, since HideBanner and the transparency override behave differently then.
 */
using Engine;

namespace Toolroom.Tests.Ads;

[Collection("runtime")]
public sealed class BannerTests
{
    /// <summary>
    /// NoOverride falls back to the configuration, True forces transparent (0) and False forces
    /// opaque (1). For example, a transparent configuration with False gives 1, so the override
    /// wins in both directions.
    /// </summary>
    [Theory]
    [InlineData(false, BooleanOverride.NoOverride, 1f)]
    [InlineData(false, BooleanOverride.True, 0f)]
    [InlineData(false, BooleanOverride.False, 1f)]
    [InlineData(true, BooleanOverride.NoOverride, 0f)]
    [InlineData(true, BooleanOverride.True, 0f)]
    [InlineData(true, BooleanOverride.False, 1f)]
    public void TheOverrideAssignedAfterSetUpDecidesTheBackgroundsTransparency(bool transparentConfig, BooleanOverride value, float v)
    {
        // An override set before set-up is the opposite of the configuration, to show that set-up ignores it.
        using var run = new AdsRun(extra: $"TransparentBannerBackground: {transparentConfig.ToString().ToLowerInvariant()}");
        run.Ads.bannerTransparencyOverride = transparentConfig ? BooleanOverride.False : BooleanOverride.True;
        run.Ready();
        var configured = transparentConfig ? 0f : 1f;
        // All four channels carry the same value, so a transparent background is (0, 0, 0, 0) and
        // not merely a colour with zero alpha.
        Assert.Equal(new Color(configured, configured, configured, configured), run.Ads.iBanner!.color);

        run.Ads.bannerTransparencyOverride = value;

        Assert.Equal(value, run.Ads.bannerTransparencyOverride);
        Assert.Equal(new Color(v, v, v, v), run.Ads.iBanner!.color);
    }

    [Fact]
    public void EveryBannerLoadCountsAShowAndHandsOverItsImpression()
    {
        using var run = new AdsRun(script: sdk => { sdk.BannerRefreshSeconds = 1f; sdk.CountryCode = "DE"; });
        run.Ready();
        Assert.Equal(1, run.Analytics.Count("banner_show"));

        // With a refresh each second, the extra 0.05 s lets the third refresh fall inside the wait
        // despite frame rounding and stays well short of a fourth.
        run.Seconds(3.05f);

        // The load at creation and three refreshes.
        Assert.Equal(4, run.Analytics.Count("banner_show"));
        var data = run.Analytics.adData.Where(d => d.Format == "banner").Select(d => d.Data).ToList();
        Assert.Equal(4, data.Count);
        Assert.All(data, d =>
        {
            Assert.Equal(AdsRun.BannerKey, d.ad_unit_id);
            Assert.Equal("MY_BANNER_PLACEMENT", d.placement);
            Assert.Equal("DE", d.country_code);
            Assert.Null(d.currency);
            Assert.Equal((float)run.Sdk.RevenuePerImpression, d.revenue);
            Assert.Equal(Vendors.Mediation.LocalMediationSdk.HouseNetwork, d.network_name);
            Assert.False(string.IsNullOrEmpty(d.network_placement));
        });
        // Four different creatives show that each load handed over its own impression, not one
        // record repeated.
        Assert.Equal(4, data.Select(d => d.creative_id).Distinct().Count());
    }

    [Fact]
    public void HideBannerHidesAndShowsTheBannerWithItsBackgroundAndClicksCountOnlyWhileShown()
    {
        using var run = new AdsRun();
        run.Ready();
        run.Sdk.ClickBanner(AdsRun.BannerKey);
        Assert.Equal(1, run.Analytics.Count("banner_click"));

        run.Ads.HideBanner(true);
        Assert.False(run.Sdk.IsBannerShown(AdsRun.BannerKey));
        Assert.False(run.BannerBackgroundShown);
        // The SDK is asked to click a banner that is hidden, so the count has to stay at the 1
        // reached before hiding.
        run.Sdk.ClickBanner(AdsRun.BannerKey);
        Assert.Equal(1, run.Analytics.Count("banner_click"));

        run.Ads.HideBanner(false);
        Assert.True(run.Sdk.IsBannerShown(AdsRun.BannerKey));
        Assert.True(run.BannerBackgroundShown);
        Assert.DoesNotContain(AdsRun.NotInit, run.H.Lines(LogLevel.Warning));
    }

    [Fact]
    public void HideBannerBeforeTheSdkIsReadyOnlyWarns()
    {
        using var run = new AdsRun();
        // Ready has not been called, so there is no banner to act on yet; the call must leave a
        // warning and keep the background hidden.
        run.Ads.HideBanner(false);
        Assert.Single(run.H.Lines(LogLevel.Warning), l => l == AdsRun.NotInit);
        Assert.False(run.BannerBackgroundShown);
    }
}
