using Engine;

namespace Toolroom.Tests.Mmp;

[Collection("runtime")]
public sealed class MilestoneTests
{
    private static SdkHarness Started(SdkContent content, Action? seed = null)
    {
        var h = new SdkHarness(content);
        h.Attribution.AnswerDeeplink = false;
        // Runs once the harness has created the runtime and its store, but before Start(), so the
        // hub wakes with the seeded values.
        seed?.Invoke();
        h.Start();
        h.Hub.mmpManager!.Init();
        return h;
    }

    private static IReadOnlyList<string> Sent(SdkHarness h) => h.Attribution.Instance!.Events;

    [Fact]
    public void TheTenthInterstitialSendsItsMilestoneOnceAndAfterAWipeTheTenthSendsItAgain()
    {
        using var content = SdkContent.Fixture();
        using var h = Started(content);
        var data = h.Hub.dataManager!;

        var sentAt = new List<(int Count, string Event)>();
        for (int i = 1; i <= 21; i++)
        {
            // Comparing the list length around each increment ties an event to the exact count
            // that sent it: 10, 15 and 20, and nothing at 21.
            var before = Sent(h).Count;
            data.IncrementInterstitialsNb();
            if (Sent(h).Count > before)
                sentAt.Add((data.GetInterstitialsNb(), Sent(h)[^1]));
        }
        Assert.Equal([(10, "10_interstitials_watched"), (15, "15_interstitials_watched"), (20, "20_interstitials_watched")], sentAt);
        Assert.True(data.IsMmpEventSent("10_interstitials_watched"));
        Assert.Equal(21, Prefs.GetInt("INTERSTITIALS_NB1"));

        ADataManager.DeleteAll(true);
        for (int i = 1; i <= 10; i++)
            data.IncrementInterstitialsNb();
        Assert.Equal(["10_interstitials_watched", "15_interstitials_watched", "20_interstitials_watched", "10_interstitials_watched"], Sent(h));
    }

    [Theory]
    [InlineData(0, false, null)]
    [InlineData(1, false, "2_rewardeds_watched")]
    [InlineData(4, false, "5_rewardeds_watched")]
    [InlineData(4, true, null)]
    [InlineData(5, false, null)]
    [InlineData(6, false, "7_rewardeds_watched")]
    public void ARewardedCountSendsItsMilestoneUnlessAlreadyFlagged(int stored, bool flagged, string? sent)
    {
        using var content = SdkContent.Fixture();
        using var h = Started(content, () =>
        {
            Prefs.SetInt("REWARDEDS_NB1", stored);
            // The flag's key is built from the count about to be reached: stored 4 gives
            // MMP_EVENT_5_rewardeds_watched1.
            if (flagged)
                Prefs.SetInt($"MMP_EVENT_{stored + 1}_rewardeds_watched1", 1);
        });

        h.Hub.dataManager!.IncrementRewardedsNb();

        Assert.Equal(stored + 1, h.Hub.dataManager.GetRewardedsNb());
        Assert.Equal(sent is null ? [] : [sent], Sent(h));
    }

    [Theory]
    [InlineData(3, true, "3_level_reached")]
    [InlineData(4, true, null)]
    [InlineData(3, false, null)]
    [InlineData(150, true, "150_level_reached")]
    [InlineData(500, true, "500_level_reached")]
    [InlineData(1000, true, null)]
    public void AWonMilestoneLevelSendsItsEventTheFirstTimeOnly(int level, bool win, string? sent)
    {
        using var content = SdkContent.Fixture();
        using var h = Started(content);
        var data = h.Hub.dataManager!;

        data.IncrementLevelPlayed(level, win);
        // The second identical call must add nothing, as the first has set the flag.
        data.IncrementLevelPlayed(level, win);

        Assert.Equal(sent is null ? [] : [sent], Sent(h));
        Assert.Equal(sent is not null, data.IsMmpEventSent($"{level}_level_reached"));
    }

    [Fact]
    public void AMilestoneReachedBeforeAttributionStartsIsMarkedSentAndNeverSentLater()
    {
        using var content = SdkContent.Fixture();
        using var h = new SdkHarness(content);
        h.Attribution.AnswerDeeplink = false;
        h.Start();
        var data = h.Hub.dataManager!;
        var mmp = (RecordingMmp)h.Hub.mmpManager!;

        data.IncrementLevelPlayed(3, true);
        mmp.Init();
        data.IncrementLevelPlayed(3, true);

        Assert.Equal(["3_level_reached"], mmp.events);
        Assert.True(data.IsMmpEventSent("3_level_reached"));
        Assert.Empty(h.Attribution.Instance!.Events);
    }
}
