/*
 * Checks how the hub object comes to life: made from a template at start, kept across scene loads,
 * unique, and tolerant of missing parts. SdkContent supplies either the shipped content or a
 * fixture whose template and configuration a test can replace or leave out, and SdkHarness.Start
 * runs the boot. The tests then inspect OVManager.instance, the hub's manager slots and the log
 * lines. Managers register with the hub as they wake, so their order in the template matters.
 */
using Engine;
using Engine.Data;

namespace Toolroom.Tests.Hub;

[Collection("runtime")]
public sealed class BootstrapTests
{
    [Fact]
    public void ShippedHubIsMadeBeforeTheFirstSceneAndKeptAcrossLoads()
    {
        using var content = SdkContent.Shipped();
        using var h = new SdkHarness(content).Start();

        var hub = h.Hub;
        Assert.True(hub.GameObject.Scene.IsPersistent);
        Assert.Same(hub, BaseManager.OVMANAGER);
        Assert.NotNull(hub.ovConfig);
        // Each slot must hold the component on the hub's own object, which shows that the managers
        // registered themselves when they woke.
        Assert.Equal(hub.GetComponent<OVDataManager>(), hub.dataManager);
        Assert.Equal(hub.GetComponent<RequestManager>(), hub.requestManager);
        Assert.Equal(hub.GetComponent<FBManager>(), hub.fbManager);
        Assert.Equal(hub.GetComponent<ABTestingManager>(), hub.abTestingManager);
        Assert.Equal(hub.GetComponent<MmpManager>(), hub.mmpManager);
        Assert.NotNull(hub.mmpManager!.tenjinManager);
        Assert.Single(h.Lines(LogLevel.Info), l => l == "[Toolroom] OVManager : Initialize !");

        h.Runtime.Scenes.LoadScene(1);
        // The scene change is looked at after a tick, by which time the new scene is active and
        // the hub must have outlived the old one.
        h.Tick();
        Assert.Equal("second", h.Runtime.Scenes.ActiveScene.Name);
        Assert.Same(hub, OVManager.instance);
        Assert.True(hub.IsAlive);
    }

    [Fact]
    public void ShippedConfigurationHoldsThisGamesValues()
    {
        using var content = SdkContent.Shipped();
        using var h = new SdkHarness(content, testBuild: true).Start();
        var c = h.Hub.ovConfig!;

        Assert.Equal("2.9.1", OVConfig.VERSION);
        Assert.NotEmpty(c.gameOvId);
        // The range is inclusive: two or three samples pass.
        Assert.InRange(c.ABSamples.Count, 2, 3);
        Assert.All([c.AndroidInterstitial, c.AndroidRewarded, c.AndroidBanner, c.FbAppId], Assert.NotEmpty);
        Assert.True(c.MmpTenjin);
        // Only the form is checked, exactly 32 capital letters or digits, so the test does not
        // repeat the value.
        Assert.Matches("^[A-Z0-9]{32}$", c.AttributionApiKey);
        Assert.True(c.PauseGameDuringAd);
        Assert.False(c.TransparentBannerBackground);
        Assert.Equal(20f, c.InterstitialInterval);
    }

    [Fact]
    public void BootstrapWithAHubLivingCreatesNothing()
    {
        using var content = SdkContent.Fixture();
        using var h = new SdkHarness(content).Start();
        var first = h.Hub;

        // Repeats by hand the call that boots the hub. With one living it returns without a second
        // object, and the log still holds a single Initialize line after the tick.
        OVBootstrapper.ExecuteOVManager();
        h.Tick();

        Assert.Same(first, Assert.Single(h.Hubs()));
        Assert.Single(h.Lines(LogLevel.Info), l => l == "[Toolroom] OVManager : Initialize !");
    }

    [Fact]
    public void ASecondHubDestroysItsOwnObjectAtOnceAndLeavesTheFirstsSlots()
    {
        using var content = SdkContent.Fixture();
        using var h = new SdkHarness(content).Start();
        var first = h.Hub;
        var data = first.dataManager;
        // Read before the second hub is made, to compare with the count after two more frames.
        var launches = first.GetPlayerLaunchCount();

        var second = EngineObject.Instantiate(Resources.Load<Template>(OVBootstrapper.TemplateName)!);

        // Checked before any tick: the duplicate is gone by the time Instantiate returns, not at
        // the end of the frame.
        Assert.False(second.IsAlive);
        Assert.Same(first, OVManager.instance);
        Assert.Same(data, first.dataManager);
        h.Tick(2);
        Assert.Same(first, Assert.Single(h.Hubs()));
        // The second hub never started: no launch was counted for it.
        Assert.Equal(launches, first.GetPlayerLaunchCount());
    }

    [Fact]
    public void MissingTemplateLeavesAnErrorLineAndTheGameRuns()
    {
        using var content = SdkContent.Fixture(hubTemplate: null);
        using var h = new SdkHarness(content).Start();

        Assert.Null(OVManager.instance);
        Assert.Contains(h.Lines(LogLevel.Error), l => l.Contains("no hub template \"OVManager\"", StringComparison.Ordinal));
        h.Tick(3);
        // Three ticks plus the one frame that Start accounts for, so frames go on without a hub.
        Assert.Equal(4, Time.FrameCount);
    }

    [Fact]
    public void HubWithoutConfigurationSaysSoAndStillCountsLaunches()
    {
        // The template gives OVManager no ovConfig and the content holds none, yet the launch
        // count depends only on the data manager and still reaches 1.
        using var content = SdkContent.Fixture(hubTemplate: """
            name: OVManager
            components:
              - OVManager: {}
              - OVDataManager: {}
              - FBManager: {}
            """, config: null);
        using var h = new SdkHarness(content).Start();

        Assert.Contains(h.Lines(LogLevel.Error), l => l.Contains("has no ovConfig", StringComparison.Ordinal));
        Assert.Equal(1, h.Hub.GetPlayerLaunchCount());
        // The social manager reads no id from a missing configuration.
        Assert.Contains(h.Lines(LogLevel.Warning), l => l.StartsWith("[Toolroom][CONFIG]", StringComparison.Ordinal));
    }

    [Fact]
    public void AManagerBeforeTheHubNamesItselfAndStaysOut()
    {
        // Components wake in the order listed, so RequestManager looks for the hub before
        // OVManager has registered. It logs an error and its slot stays null, even though the hub
        // itself comes up afterwards.
        using var content = SdkContent.Fixture(hubTemplate: """
            name: OVManager
            components:
              - RequestManager: {}
              - OVManager: { ovConfig: { sdkconfig: OVConfig } }
            """);
        using var h = new SdkHarness(content).Start();

        Assert.Null(h.Hub.requestManager);
        Assert.Contains(h.Lines(LogLevel.Error), l => l.Contains("RequestManager woke with no hub registered", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false, OVLogCategories.None, false)]
    [InlineData(true, OVLogCategories.TRRequests | OVLogCategories.MediationSdk, true)]
    public void LogsAreClearedOutsideTestBuildsAndKeptInside(bool testBuild, OVLogCategories logs, bool abDebugLog)
    {
        using var content = SdkContent.Fixture();
        // Both cases load the same fixture configuration, so the test-build flag alone decides
        // whether its log categories and ABDebugLog survive the start.
        using var h = new SdkHarness(content, testBuild).Start();

        Assert.Equal(testBuild, OVManager.IsTestBuild());
        Assert.Equal(logs, h.Hub.ovConfig!.activeLogs);
        Assert.Equal(abDebugLog, h.Hub.ovConfig.ABDebugLog);
    }
}
