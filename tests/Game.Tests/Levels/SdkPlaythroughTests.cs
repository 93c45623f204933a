using Engine;
using Game.Frame;
using Game.Tests.Frame;
using Toolroom;

namespace Game.Tests.LevelSet;

/// <summary>The shipped game with the shipped SDK hub: a played level reaches the hub as one start and one finish.</summary>
[Collection("runtime")]
public sealed class SdkPlaythroughTests : HubReset
{
    [Fact]
    public void APlayedLevelAndItsNextButtonReachTheHubAsOneStartAndOneFinish()
    {
        OVManager.instance = null;
        BaseManager.OVMANAGER = null;
        using var run = new LevelRun(1, 0, "pistols-1", generalLevel: 3, sdk: true);
        run.Boot();
        var hub = OVManager.instance!;
        Assert.NotNull(hub);
        var data = hub.dataManager!;
        (bool Running, int Games, int Level) State() => (hub.HasGameStarted, data.GetPlayerGameCount(), hub.currentLevel);
        Assert.Equal((true, 1, 3), State());

        run.PlayToEnd(maxFrames: 4200);
        Assert.Equal((true, 1, 3), State());
        var button = run.Ui.nextButton!;
        run.Until(() => button.Transform.LocalScale.X >= 0.999f, 600, "the next button popping in");

        // Frame by frame from the tap to the next level's start: the finish, then the reloaded scene's start.
        var oldScene = SceneSystem.instance;
        run.ScheduleTap(button);
        var states = new List<(bool, int, int)>();
        run.Until(() =>
        {
            if (states.Count == 0 || states[^1] != State())
                states.Add(State());
            return SceneSystem.instance != oldScene && run.LevelName != null;
        }, 120, "the game scene reloading");

        Assert.Equal([(true, 1, 3), (false, 1, 3), (true, 2, 4)], states);
        // The finish checked the started level, a milestone.
        Assert.True(data.IsMmpEventSent("3_level_reached"));
        Assert.Empty(run.Problems);
    }
}
