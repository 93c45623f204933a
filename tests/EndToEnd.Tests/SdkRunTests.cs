namespace EndToEnd.Tests;

public sealed class SdkRunTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheGameStartsTheSdkHubOnceBeforeTheFirstScene(bool testBuild)
    {
        using var run = new GameRun(null, testBuild ? ["--headless", "--frames", "10", "--test-build"] : ["--headless", "--frames", "10"]);

        Assert.True(run.WaitForExit() == 0, run.Errors);
        var lines = run.Output.Split('\n', StringSplitOptions.TrimEntries);
        Assert.Single(lines, l => l == "[Info] [Toolroom] OVManager : Initialize !");
        // The hub wakes before the first scene's objects: its line comes before any line of the game.
        Assert.Equal(0, Array.FindIndex(lines, l => l.Length > 0));
        Assert.DoesNotContain("[Error]", run.Output, StringComparison.Ordinal);
    }
}
