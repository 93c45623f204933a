using Game.Interface;
using Game.Tests.Frame;

namespace Game.Tests.LevelSet;

/// <summary>What the shipped shop asks of a new player against what the first level pays.</summary>
[Collection("runtime")]
public sealed class EconomyTests : HubReset
{
    /// <summary>A player who only taps to start and never steers still earns one upgrade in the first level.</summary>
    [Fact]
    public void TheFirstLevelPaysForAtLeastOneUpgrade()
    {
        using var run = new LevelRun(1, 0, "pistols-1", generalLevel: 1, script: "100 tap 270 400\n");
        run.Boot();
        var stats = PlayerStats.instance!;
        var cheapest = Math.Min(stats.LPMoney, Math.Min(stats.LRMoney, stats.IncomeMoney));
        Assert.Equal(0, stats.totalMoney);

        run.PlayToEnd(maxFrames: 4200);

        Assert.True(stats.totalMoney >= cheapest,
            $"the first level paid {stats.totalMoney}; the cheapest first upgrade costs {cheapest}");
    }
}
