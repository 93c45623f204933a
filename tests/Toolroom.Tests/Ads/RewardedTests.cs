/*
 * Follows rewarded advertisements from request to close: the result given to the callback, the
 * effect on the interstitial countdown, and loading again after a close or a failure. Run makes a
 * ready AdsRun whose interstitial countdown is 30 s, long enough to tell a restarted countdown
 * from one that has run out. Unlike an interstitial, the first rewarded request of a run shows an
 * advertisement, so nothing has to be spent beforehand.
 */
using Engine;
using Vendors.Mediation;

namespace Toolroom.Tests.Ads;

[Collection("runtime")]
public sealed class RewardedTests
{
    private static AdsRun Run(string extra = "", Action<LocalMediationSdk>? script = null)
    {
        var run = new AdsRun(extra: extra, script: script);
        // Assigned before Ready so that the first countdown already uses it; the caller disposes
        // the run.
        run.Ads.delayInterstitialOverride = 30f;
        return run.Ready();
    }

    /// <summary>
    /// The override beats the configuration, and NoOverride leaves the decision to it. Watching to
    /// the end plays no part: with the rule on, the countdown restarts for both true and false in
    /// that column.
    /// </summary>
    public static TheoryData<bool, BooleanOverride, bool, bool> Rules => new()
    {
        // rewardedResetDelay, override, watched to the end, countdown restarted
        { false, BooleanOverride.NoOverride, true, false },
        { false, BooleanOverride.True, false, true },
        { false, BooleanOverride.False, true, false },
        { true, BooleanOverride.NoOverride, false, true },
        { true, BooleanOverride.True, true, true },
        { true, BooleanOverride.False, false, false },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void TheCallbackLearnsWhetherTheRewardCameAndTheRuleDecidesTheCountdown(bool resetDelay, BooleanOverride rule, bool toTheEnd, bool restarted)
    {
        using var run = Run(extra: $"rewardedResetDelay: {resetDelay.ToString().ToLowerInvariant()}", script: sdk => { sdk.FullScreenSeconds = 3f; sdk.ClosesByItself = false; });
        run.Ads.rewardedResetDelayOverride = rule;
        // Lets the 30 s countdown run out, so that a positive value after the close can only come
        // from a restart.
        run.Seconds(31f);
        Assert.True(run.Ads.delayInterstitial <= 0f);
        var results = new List<bool>();

        Assert.True(run.Ads.ShowRewarded(results.Add));
        // The reward comes after the full 3 s, so 3.1 s earns it and 1 s does not. Because the
        // advertisement does not close by itself, both cases are ended by the test.
        run.Seconds(toTheEnd ? 3.1f : 1f);
        Assert.True(run.Ads.IsInterstitialOrRewardedVisible());
        // Having earned the reward is not reported yet; the callback waits for the close.
        Assert.Empty(results);
        run.Sdk.CloseFullScreen();

        Assert.Equal([toTheEnd], results);
        Assert.False(run.Ads.IsInterstitialOrRewardedVisible());
        Assert.Equal(restarted ? 30f : run.Ads.delayInterstitial, run.Ads.delayInterstitial);
        Assert.Equal(restarted, run.Ads.delayInterstitial > 0f);
        Assert.Equal(1, run.Analytics.Count("rewarded_show"));
    }

    [Fact]
    public void ALaterShowingStartsAgainWithoutTheReward()
    {
        using var run = Run(script: sdk => { sdk.FullScreenSeconds = 1f; sdk.ClosesByItself = false; });
        var results = new List<bool>();
        Assert.True(run.Ads.ShowRewarded(results.Add));
        run.Seconds(1.1f);
        run.Sdk.CloseFullScreen();
        // Gives the load started by the close time to finish, or the second request would be
        // refused.
        run.H.Tick(run.Sdk.LoadAfterFrames + 1);

        Assert.True(run.Ads.ShowRewarded(results.Add));
        run.H.Tick();
        // Closed after one frame, far short of the 1 s needed. A reward flag left over from the
        // first showing would give true here.
        run.Sdk.CloseFullScreen();

        Assert.Equal([true, false], results);
        Assert.Equal(2, run.Analytics.Count("rewarded_show"));
        Assert.Equal(2, run.Analytics.adData.Count(d => d.Format == "rewarded"));
    }

    [Fact]
    public void NotReadyTheCallbackGetsFalseBeforeTheRequestReturns()
    {
        // Without a key nothing is ever loaded, so the request must be refused and answer false
        // within the call itself.
        using var run = new AdsRun(rewarded: "");
        run.Ready();
        var results = new List<bool>();

        bool shown = run.Ads.ShowRewarded(r => results.Add(r));

        Assert.False(shown);
        Assert.Equal([false], results);
        Assert.False(run.Ads.IsRewardBasedVideo());
        Assert.DoesNotContain(run.Analytics.adEvents, e => e.StartsWith("rewarded", StringComparison.Ordinal));
    }

    [Fact]
    public void AThrowingCallbackWritesOneErrorLineAndTheNextOneLoads()
    {
        using var run = Run();
        Assert.True(run.Ads.ShowRewarded(_ => throw new InvalidOperationException("no coins")));
        run.H.Tick();
        run.Sdk.ClickFullScreen();
        run.Sdk.CloseFullScreen();

        Assert.Equal(["[Toolroom - Ads] Error during rewarded end callback: no coins"], run.Errors);
        Assert.Equal(1, run.Analytics.Count("rewarded_click"));
        Assert.Equal(1f, Time.TimeScale);
        // The first load and the one asked for at the close, which the exception must not prevent.
        Assert.Equal(2, run.Sdk.RewardedLoads(AdsRun.RewardedKey));
        run.H.Tick(run.Sdk.LoadAfterFrames);
        Assert.True(run.Ads.IsRewardedAdReady());
    }

    [Fact]
    public void AFailedLoadIsAskedAgainAfterTwoSecondsAndAFailedDisplayAtOnce()
    {
        using var run = Run(script: sdk => sdk.FailNextLoads = 2);
        // Both first loads (interstitial, rewarded) failed; each is asked again 2 s later.
        Assert.False(run.Ads.IsRewardedAdReady());
        run.Seconds(2.1f);
        Assert.Equal(2, run.Sdk.RewardedLoads(AdsRun.RewardedKey));
        run.H.Tick(run.Sdk.LoadAfterFrames);
        Assert.True(run.Ads.IsRewardedAdReady());

        run.Sdk.FailNextDisplays = 1;
        var results = new List<bool>();
        Assert.True(run.Ads.ShowRewarded(results.Add));
        run.H.Tick();
        // Counts the first load, the retry after 2 s and the one made at once after the failed
        // display.
        Assert.Equal(3, run.Sdk.RewardedLoads(AdsRun.RewardedKey));
        // A failed display leaves the callback uncalled here, although the request returned true.
        Assert.Empty(results);
        Assert.Equal(0, run.Analytics.Count("rewarded_show"));
    }
}
