/*
 * Checks the rules the hub applies around launches and games. Each start of the runtime counts one
 * launch in the preferences; OnGameStarted opens a game, and OnGameFinished closes it and runs the
 * milestone check. The fixture's hub carries recording versions of the analytics and attribution
 * managers, whose lists show which calls got through. A start while a game is open, or a finish
 * while none is, must reach neither the recorders nor the stored counters.
 */
using Engine;

namespace Toolroom.Tests.Hub;

[Collection("runtime")]
public sealed class HubGameTests
{
    private static (SdkContent, SdkHarness) Boot()
    {
        var content = SdkContent.Fixture();
        return (content, new SdkHarness(content).Start());
    }

    [Theory]
    [InlineData(19, false)]
    [InlineData(20, true)]
    [InlineData(21, false)]
    public void OnlyThe20thLaunchSendsTheLaunchMilestoneOnceAttributionStarts(int launch, bool sent)
    {
        using var content = SdkContent.Fixture();
        using var h = new SdkHarness(content);
        // Written between constructing and starting the harness, because the start reads the count
        // and adds one: 19 stored here becomes launch 20.
        Prefs.SetInt("OV_PLAYER_LAUNCH_COUNT1", launch - 1);
        h.Start();
        var mmp = (RecordingMmp)h.Hub.mmpManager!;

        Assert.Equal(launch, h.Hub.GetPlayerLaunchCount());
        // Nothing is sent during the start, even on launch 20; the milestone waits for
        // StartAttribution.
        Assert.Empty(mmp.events);
        mmp.StartAttribution();
        Assert.Equal(sent ? ["20_game_launch"] : [], mmp.events);
        // Sent after the attribution SDK started, so it reaches the SDK.
        Assert.Equal(sent ? ["20_game_launch"] : [], h.Attribution.Instance!.Events);
    }

    [Fact]
    public void EachRunCountsOneLaunch()
    {
        using var content = SdkContent.Fixture();
        var dir = Path.Combine(Path.GetTempPath(), "lr-sdk-tests", Guid.NewGuid().ToString("N"));
        try
        {
            for (int run = 1; run <= 2; run++)
            {
                // Disposed at the end of each pass, so the second run finds the count stored by
                // the first and reads 2. The five ticks show that frames add nothing to it.
                using var h = new SdkHarness(content, dataDirectory: dir).Start();
                h.Tick(5);
                Assert.Equal(run, h.Hub.GetPlayerLaunchCount());
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void AStartThenAFinishRecordsOneGameAndChecksTheStartedLevel()
    {
        var (content, h) = Boot();
        using var _ = content;
        using var __ = h;
        var hub = h.Hub;
        var analytics = (RecordingAnalytics)hub.analyticsManager!;

        hub.OnGameStarted(3);
        Assert.True(hub.HasGameStarted);
        hub.OnGameFinished(true);

        Assert.False(hub.HasGameStarted);
        Assert.Equal([3], analytics.starts);
        // A finish without data passes on "{}" as its data.
        Assert.Equal([(true, "{}")], analytics.finishes);
        Assert.Equal(1, hub.dataManager!.GetPlayerGameCount());
        Assert.Equal(3, hub.currentLevel);
        // Level 3 is a milestone: the finish's check used the started level.
        Assert.Equal(["3_level_reached"], ((RecordingMmp)hub.mmpManager!).events);
    }

    [Fact]
    public void ASecondStartWithoutAFinishChangesNothing()
    {
        var (content, h) = Boot();
        using var _ = content;
        using var __ = h;
        var hub = h.Hub;
        var analytics = (RecordingAnalytics)hub.analyticsManager!;

        hub.OnGameStarted(3);
        // The hub drops this call while game 3 is open. The guard is the hub's own: the analytics
        // manager called directly records a second start as a new game.
        hub.OnGameStarted(4);

        Assert.Equal([3], analytics.starts);
        // The count is already 1 with no finish made, so games are counted when they start.
        Assert.Equal(1, hub.dataManager!.GetPlayerGameCount());
        Assert.Equal(3, hub.currentLevel);
    }

    [Fact]
    public void AFinishWithNoGameRunningChangesNothing()
    {
        var (content, h) = Boot();
        using var _ = content;
        using var __ = h;
        var hub = h.Hub;
        var analytics = (RecordingAnalytics)hub.analyticsManager!;

        // Of the three finishes, only the one after the start at level 5 is recorded; this one
        // comes too early and the last finds the game closed.
        hub.OnGameFinished(true);
        hub.OnGameStarted(5);
        hub.OnGameFinished(true);
        hub.OnGameFinished(true);

        Assert.Equal([(true, "{}")], analytics.finishes);
        Assert.False(hub.HasGameStarted);
    }

    [Fact]
    public void TheQuitTimeDestroySkipsTheCleanUpHookAndAnyOtherDestroyRunsIt()
    {
        using var content = SdkContent.Fixture();
        // The counter is static and outlives each harness, so it is reset before the first run.
        CleanupProbe.cleanups = 0;
        using (var h = new SdkHarness(content).Start())
        {
            h.Tick();
        }
        Assert.Equal(0, CleanupProbe.cleanups);

        using (var h = new SdkHarness(content).Start())
        {
            // Destroying the component while the runtime is running calls the hook, seen after the
            // tick. The shutdown that follows does not call it again, so the count stays at 1.
            EngineObject.Destroy(h.Hub.GetComponent<CleanupProbe>());
            h.Tick();
            Assert.Equal(1, CleanupProbe.cleanups);
        }
        Assert.Equal(1, CleanupProbe.cleanups);
    }
}
