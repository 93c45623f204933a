/*
 * Checks how a player is put into a test group, and when that choice is drawn, stored, reported
 * and logged. Boot replaces the random draw with a fixed number and records each use, so a test
 * can tell a stored sample from a freshly drawn one. It returns the harness before it is started,
 * since the draw must be in place by then and a test may want to store preferences first. The
 * sample reads as the configured version, a dash and the group's name.
 */
using Engine;

namespace Toolroom.Tests.ABTesting;

[Collection("runtime")]
public sealed class ABTestingTests
{
    /// <summary>
    /// The samples go inside a YAML list, so an empty string gives no samples and "a, b" gives two.
    /// The forced sample is quoted, which keeps its outer spaces for the test that needs them.
    /// </summary>
    private static string Config(string samples, uint version = 1, string forced = "") => $"""
        gameOvId: test-game
        ABVersion: {version}
        ABForcedSample: "{forced}"
        ABSamples: [{samples}]
        ABDebugLog: true
        FbAppId: ""
        """;

    /// <summary>A harness whose draws give <paramref name="r"/> and are counted in <paramref name="draws"/>.</summary>
    private static SdkHarness Boot(SdkContent content, float r, List<float> draws, bool testBuild = false, string? dataDirectory = null)
    {
        var h = new SdkHarness(content, testBuild, dataDirectory);
        ABTestingManager.UseDraw(h.Runtime, () =>
        {
            draws.Add(r);
            return r;
        });
        return h;
    }

    /// <summary>
    /// Each group owns its lower bound but not its upper one. 0.49999997f is the last float below
    /// 0.5 and still gives control, while 0.5 itself gives the next group.
    /// </summary>
    public static TheoryData<string, float, string> Draws => new()
    {
        // One configured sample: control and a get one half each; r = 1 lies at the last bound and matches none.
        { "a", 0f, "1-control" },
        { "a", 0.49999997f, "1-control" },
        { "a", 0.5f, "1-a" },
        { "a", 0.99999994f, "1-a" },
        { "a", 1f, "" },
        // Three groups: the bounds are 1/3f, 2 * 1/3f and 3 * 1/3f, the last exactly 1 in single precision.
        { "big, small", 0.3333333f, "1-control" },
        { "big, small", 0.33333334f, "1-big" },
        { "big, small", 0.6666667f, "1-small" },
        { "big, small", 1f, "" },
    };

    [Theory]
    [MemberData(nameof(Draws))]
    public void TheDrawGivesEveryGroupAnEqualShareAndStoresTheSampleEvenWhenEmpty(string samples, float r, string sample)
    {
        using var content = SdkContent.Fixture(config: Config(samples));
        var draws = new List<float>();
        using var h = Boot(content, r, draws).Start();
        var ab = h.Hub.abTestingManager!;

        Assert.Equal(sample, ab.GetPlayerSample());
        // The second call must return the stored sample; a new draw would show as a second entry
        // in the list.
        Assert.Equal(sample, ab.GetPlayerSample());
        Assert.Single(draws);
        // The default "absent" tells a stored empty sample from one that was never stored.
        Assert.Equal(sample, Prefs.GetString("OV_PLAYER_SAMPLE1", "absent"));
    }

    [Fact]
    public void WithNoSamplesTheEmptySampleIsStoredAndKeptWhenALaterVersionConfiguresSamples()
    {
        // Both runs share this folder, and the first harness is disposed before the second opens
        // it, so the second sees what the first stored.
        var dir = Path.Combine(Path.GetTempPath(), "lr-sdk-tests", Guid.NewGuid().ToString("N"));
        var draws = new List<float>();
        try
        {
            using (var content = SdkContent.Fixture(config: Config("")))
            using (var h = Boot(content, 0f, draws, dataDirectory: dir).Start())
            {
                Assert.Equal("", h.Hub.abTestingManager!.GetPlayerSample());
                Assert.True(h.Hub.dataManager!.HasPlayerSample());
            }
            using (var content = SdkContent.Fixture(config: Config("a, b", version: 2)))
            using (var h = Boot(content, 0f, draws, dataDirectory: dir).Start())
                Assert.Equal("", h.Hub.abTestingManager!.GetPlayerSample());
            Assert.Single(draws);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void AStoredSampleOfAnEarlierTestIsReportedUnchangedAndNothingIsDrawn()
    {
        using var content = SdkContent.Fixture(config: Config("a", version: 4));
        var draws = new List<float>();
        using var h = Boot(content, 0f, draws);
        // Stored before Start, as if by an earlier run. The version 3 and the trailing space must
        // both survive under a configuration of version 4.
        Prefs.SetString("OV_PLAYER_SAMPLE1", "3-old ");
        h.Start();

        Assert.Equal("3-old ", h.Hub.abTestingManager!.GetPlayerSample());
        Assert.Empty(draws);
    }

    [Theory]
    [InlineData(true, "2-b")]
    [InlineData(false, "2-control")]
    public void TheForcedSampleHoldsForTheRunOfATestBuildOnlyAndIsNotStored(bool testBuild, string reported)
    {
        // The forced "b" is not among the configured samples and is still reported, trimmed. The
        // draw of 0.25 lies below 0.5, so the stored sample is control in both rows.
        using var content = SdkContent.Fixture(config: Config("a", version: 2, forced: "  b "));
        using var h = Boot(content, 0.25f, new List<float>(), testBuild).Start();

        Assert.Equal(reported, h.Hub.abTestingManager!.GetPlayerSample());
        Assert.Equal("2-control", h.Hub.dataManager!.GetPlayerSample());
    }

    [Theory]
    [InlineData(true, "a", "[AB Testing] : 1-a")]
    [InlineData(true, "", "[AB Testing] : ")]
    [InlineData(false, "a", null)]
    public void StartingLogsTheSampleOnlyWithTheDebugLogAndOtherwiseDrawsNothing(bool testBuild, string samples, string? line)
    {
        using var content = SdkContent.Fixture(config: Config(samples));
        var draws = new List<float>();
        using var h = Boot(content, 0.75f, draws, testBuild).Start();

        var lines = h.Lines(LogLevel.Info).Where(l => l.StartsWith("[AB Testing]", StringComparison.Ordinal)).ToList();
        // The configuration asks for the debug log in every row, but outside a test build nothing
        // is logged, and so starting has no reason to draw or store a sample.
        if (line is null)
        {
            Assert.Empty(lines);
            Assert.Empty(draws);
            Assert.False(h.Hub.dataManager!.HasPlayerSample());
        }
        else
        {
            Assert.Equal([line], lines);
        }
    }
}
