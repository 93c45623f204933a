/*
 * Exercises interstitials from request to close: whether a request shows an advertisement, the
 * overlay and delay before it, the countdown between advertisements, and what is counted, loaded
 * and restored afterwards. Run prepares a ready AdsRun with a chosen countdown. The first request
 * of a run never shows an advertisement, so tests that need one spend that request first, through
 * UseFirstRequest or by hand. Several checks wait one frame after a request, since the display is
 * handled on a later frame than the call, whereas the effects of CloseFullScreen are read at once.
 */
using Engine;
using Vendors.Mediation;

namespace Toolroom.Tests.Ads;

[Collection("runtime")]
public sealed class InterstitialTests
{
    private const string EndCallbackError = "[Toolroom - Ads] Error during interstitial end callback: ";

    /// <summary>Ready, the countdown set up at <paramref name="interval"/> seconds by the override.</summary>
    private static AdsRun Run(float interval = 0f, string extra = "", Action<LocalMediationSdk>? script = null)
    {
        // The override has to be assigned before Ready, because it is only read when the countdown
        // is set; assigned later, it would leave the first countdown at the configured length. The
        // caller owns the returned run and disposes it.
        var run = new AdsRun(extra: extra, script: script);
        run.Ads.delayInterstitialOverride = interval;
        return run.Ready();
    }

    [Fact]
    public void TheFirstRequestOfARunIsAnsweredWithoutAnAdvertisementAndTheSecondShowsOne()
    {
        using var run = Run();
        Assert.True(run.Ads.IsInterstitialAdReady(false));
        int ran = 0;

        // A refused request returns false but still runs the action at once, so the game can carry
        // on; a shown one returns true and holds the action back until the close. The counter
        // therefore goes 1, 1, 2.
        Assert.False(run.Ads.ShowInterstitial(() => ran++, 0f, false));
        Assert.Equal(1, ran);
        Assert.False(run.OverlayShown);
        Assert.False(run.Sdk.FullScreenShown);

        Assert.True(run.Ads.ShowInterstitial(() => ran++, 0f, false));
        Assert.True(run.Sdk.FullScreenShown);
        Assert.Equal(1, ran);
        run.H.Tick();
        Assert.True(run.Ads.IsInterstitialOrRewardedVisible());
        run.Sdk.CloseFullScreen();
        Assert.Equal(2, ran);
        Assert.False(run.Ads.IsInterstitialOrRewardedVisible());
    }

    [Fact]
    public void ForceIgnoresARunningCountdownButNotTheFirstRequestRule()
    {
        using var run = Run(interval: 20f);
        run.Seconds(8f);
        // 20 s less the 8 s that passed leaves about 12 s; the margin of 0.1 s absorbs frame
        // rounding.
        Assert.InRange(run.Ads.delayInterstitial, 11.9f, 12.1f);

        // The forced request is refused because it is the first of the run. The next one is no
        // longer the first, but is not forced and meets the 12 s still left. Only the third,
        // forced and not first, gets through.
        Assert.False(run.Ads.ShowInterstitial(null, -1f, true));
        Assert.False(run.Ads.ShowInterstitial(null, -1f, false));
        Assert.False(run.Sdk.FullScreenShown);
        Assert.True(run.Ads.ShowInterstitial(null, -1f, true));
        Assert.True(run.Sdk.FullScreenShown);
    }

    /// <summary>
    /// A negative delay shows the advertisement at once without the overlay, zero shows both at
    /// once, and a positive delay shows the overlay first and the advertisement when the time is
    /// up.
    /// </summary>
    [Theory]
    [InlineData(-1f, false, false)]
    [InlineData(0f, true, false)]
    [InlineData(1.5f, true, true)]
    public void TheDelayDecidesTheOverlayAndWhenTheAdvertisementAppears(float delay, bool overlay, bool waits)
    {
        using var run = Run();
        run.UseFirstRequest();

        Assert.True(run.Ads.ShowInterstitial(null, delay, false));
        Assert.Equal(overlay, run.OverlayShown);
        Assert.Equal(!waits, run.Sdk.FullScreenShown);
        // The overlay keeps the pointer from the game while it waits.
        Assert.True(Input.PointerCaptured);
        // The waits add up to 1.4 s and then 1.6 s, one on each side of the 1.5 s delay, so an
        // advertisement that came early or late would be caught.
        run.Seconds(1.4f);
        Assert.Equal(!waits, run.Sdk.FullScreenShown);
        run.Seconds(0.2f);
        Assert.True(run.Sdk.FullScreenShown);
        Assert.Equal(overlay, run.OverlayShown);

        run.Sdk.CloseFullScreen();
        Assert.False(run.OverlayShown);
        // Given back from the next frame on.
        run.H.Tick();
        Assert.False(Input.PointerCaptured);
    }

    /// <summary>
    /// A negative override means none, so the restart uses the configured interval, here 20 s; 5 is
    /// taken as it is.
    /// </summary>
    [Theory]
    [InlineData(5f, 5f)]
    [InlineData(-1f, 20f)]
    public void TheOverrideTakesEffectAtTheNextRestart(float overrideValue, float restartedAt)
    {
        using var run = Run(interval: 0f);
        run.UseFirstRequest();
        run.Ads.delayInterstitialOverride = overrideValue;
        // Changing the override does not touch the countdown already run down, which is why the
        // unforced request below can still be shown.
        Assert.True(run.Ads.delayInterstitial <= 0f);

        Assert.True(run.Ads.ShowInterstitial(null, -1f, false));
        run.H.Tick();
        run.Sdk.CloseFullScreen();

        // Exact equality works because the close restarts the countdown and no frame has passed
        // since to reduce it.
        Assert.Equal(restartedAt, run.Ads.delayInterstitial);
        run.Ads.delayInterstitialOverride = 2f;
        Assert.Equal(restartedAt, run.Ads.delayInterstitial);
        // The value 2 assigned above is ignored until a restart; this call is such a restart,
        // without an advertisement.
        run.Ads.ResetInterstitialDelay();
        Assert.Equal(2f, run.Ads.delayInterstitial);
    }

    [Fact]
    public void AThrowingEndCallbackWritesOneErrorLineAndTheCloseGoesOn()
    {
        using var run = Run(extra: "InterstitialInterval: 7");
        run.UseFirstRequest();
        // Takes away the override of 0 that Run assigned, so the restart after the close falls
        // back to the 7 s configured above.
        run.Ads.delayInterstitialOverride = -1f;
        Assert.True(run.Ads.ShowInterstitial(() => throw new InvalidOperationException("boom"), 0f, true));
        run.H.Tick();

        run.Sdk.CloseFullScreen();

        Assert.Equal([EndCallbackError + "boom"], run.Errors);
        // The callback has thrown by now, so these checks prove that the rest of the close still
        // ran: the countdown restarted, the time scale came back, the overlay went and the next
        // load was asked for.
        Assert.Equal(7f, run.Ads.delayInterstitial);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(run.OverlayShown);
        Assert.Equal(LocalMediationSdk.FullScreenPhase.Loading, run.Sdk.InterstitialPhase(AdsRun.InterstitialKey));
        // One load from start-up and one from the close. It is still in the Loading phase because
        // no frame has passed since.
        Assert.Equal(2, run.Sdk.InterstitialLoads(AdsRun.InterstitialKey));
    }

    [Fact]
    public void NullActionsAreSkipped()
    {
        using var run = Run();
        // Covers both places where the action would run: at once for the refused first request,
        // and at the close for the second.
        Assert.False(run.Ads.ShowInterstitial(null, -1f, false));
        Assert.True(run.Ads.ShowInterstitial(null, -1f, false));
        run.H.Tick();
        run.Sdk.CloseFullScreen();
        Assert.Empty(run.Errors);
        Assert.False(run.Ads.IsInterstitialOrRewardedVisible());
    }

    [Fact]
    public void TheShowIsCountedAtTheDisplayOnlyAndAFailedDisplayLoadsAgainAtOnce()
    {
        using var run = Run();
        run.UseFirstRequest();
        Assert.DoesNotContain("interstitial_show", run.Analytics.adEvents);
        Assert.Equal(0, Watched(run));

        run.Sdk.FailNextDisplays = 1;
        // The request returns true even though the display is about to fail, so a true result
        // alone is no proof that anything was seen. The failure appears after the next frame as a
        // second load, with neither counter raised.
        Assert.True(run.Ads.ShowInterstitial(null, -1f, false));
        run.H.Tick();
        Assert.Equal(0, run.Analytics.Count("interstitial_show"));
        Assert.Equal(0, Watched(run));
        Assert.Equal(2, run.Sdk.InterstitialLoads(AdsRun.InterstitialKey));
        // The replacement load needs this many frames; without them the next request would find
        // nothing ready.
        run.H.Tick(run.Sdk.LoadAfterFrames);

        Assert.True(run.Ads.ShowInterstitial(null, 1f, false));
        Assert.Equal(0, run.Analytics.Count("interstitial_show"));
        Assert.Equal(0, Watched(run));
        // Passes the 1 s delay, and the extra frame below lets the display be reported before the
        // counters are read.
        run.Seconds(1.05f);
        run.H.Tick();
        Assert.Equal(1, run.Analytics.Count("interstitial_show"));
        Assert.Equal(1, Watched(run));
        run.Sdk.ClickFullScreen();
        run.Sdk.CloseFullScreen();
        Assert.Equal(1, run.Analytics.Count("interstitial_show"));
        Assert.Equal(1, Watched(run));
        Assert.Equal(1, run.Analytics.Count("interstitial_click"));
        // Single also proves that the failed display handed over no impression data.
        var data = Assert.Single(run.Analytics.adData, d => d.Format == "interstitial").Data;
        Assert.Equal(AdsRun.InterstitialKey, data.ad_unit_id);
    }

    // The installation's stored count of interstitials watched, which feeds the attribution milestones.
    private static int Watched(AdsRun run) => run.H.Hub.dataManager!.GetInterstitialsNb();

    [Fact]
    public void AFailedLoadIsAskedAgainAfterTwoSeconds()
    {
        // The three failures are shared between the formats: the first interstitial and the first
        // rewarded load use up two, which leaves one for the retries. The interstitial thus fails
        // again at about 2 s and only a later retry succeeds.
        using var run = Run(script: sdk => sdk.FailNextLoads = 3);
        Assert.Equal(1, run.Sdk.InterstitialLoads(AdsRun.InterstitialKey));
        run.Seconds(1.9f);
        Assert.Equal(1, run.Sdk.InterstitialLoads(AdsRun.InterstitialKey));
        // 1.9 s and then 2.1 s in total, just before and just after the retry is due.
        run.Seconds(0.2f);
        Assert.Equal(2, run.Sdk.InterstitialLoads(AdsRun.InterstitialKey));
        Assert.False(run.Ads.IsInterstitialAdReady(true));
        run.Seconds(4.2f);
        Assert.True(run.Ads.IsInterstitialAdReady(true));
    }

    [Fact]
    public void TheCountdownRunsOnRealTimeWhileTheGameIsPaused()
    {
        using var run = Run(interval: 10f);
        Time.TimeScale = 0f;
        run.Seconds(4f);
        Assert.InRange(run.Ads.delayInterstitial, 5.9f, 6.1f);
        // 11 s have now passed on a 10 s countdown. It stops counting on the first frame at or
        // below 0, so it overshoots by one frame at most and does not run on to -1.
        run.Seconds(7f);
        // Not clamped: it stops at or just below 0.
        Assert.InRange(run.Ads.delayInterstitial, -1f / 60f, 0f);
        Time.TimeScale = 1f;
    }

    /// <summary>
    /// A scale of 0.5 instead of 1 shows that the earlier value is restored, not simply normal
    /// speed. Without the pause setting the scale stays at 0.5 throughout.
    /// </summary>
    [Theory]
    [InlineData(true, 0.5f, 0f)]
    [InlineData(false, 0.5f, 0.5f)]
    public void AFullScreenAdvertisementPausesTheGameAndRestoresItsTimeScale(bool pause, float scale, float during)
    {
        using var run = Run(extra: $"PauseGameDuringAd: {pause.ToString().ToLowerInvariant()}");
        run.UseFirstRequest();
        Time.TimeScale = scale;

        Assert.True(run.Ads.ShowInterstitial(null, -1f, false));
        run.H.Tick();
        Assert.Equal(during, Time.TimeScale);
        run.Sdk.CloseFullScreen();
        Assert.Equal(scale, Time.TimeScale);

        // The same pause and restore has to hold for a rewarded advertisement, started here right
        // after the interstitial closed.
        Assert.True(run.Ads.ShowRewarded(_ => { }));
        run.H.Tick();
        Assert.Equal(during, Time.TimeScale);
        run.Sdk.CloseFullScreen();
        Assert.Equal(scale, Time.TimeScale);
    }

    [Fact]
    public void HeadlessTheAdvertisementClosesItselfAfterItsDurationInRealTime()
    {
        using var run = Run(script: sdk => sdk.FullScreenSeconds = 2f);
        run.UseFirstRequest();
        Assert.True(run.Ads.ShowInterstitial(null, -1f, false));
        run.Seconds(1.9f);
        Assert.True(run.Sdk.FullScreenShown);
        // Game time stands still, so only a clock on real time can end the advertisement at 2 s.
        Assert.Equal(0f, Time.TimeScale);
        run.Seconds(0.2f);
        Assert.False(run.Sdk.FullScreenShown);
        Assert.Equal(1f, Time.TimeScale);
    }
}
