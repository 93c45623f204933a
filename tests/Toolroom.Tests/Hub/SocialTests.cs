using Engine;
using Vendors;
using Vendors.Social;

namespace Toolroom.Tests.Hub;

[Collection("runtime")]
public sealed class SocialTests
{
    private const string SocialConfig = """
        gameOvId: test-game
        FbAppId: social-test-id
        """;

    /// <summary>
    /// Sets the delay and the outcome between construction and Start, the last moment before the
    /// hub calls Init. The caller disposes the harness.
    /// </summary>
    private static SdkHarness Boot(SdkContent content, int readyAfter = 3, bool fail = false)
    {
        var h = new SdkHarness(content);
        h.Social.ReadyAfterFrames = readyAfter;
        h.Social.FailInit = fail;
        return h.Start();
    }

    [Fact]
    public void InitialisesWithTheConfiguredIdAndActivatesOnceTheStandInAnswers()
    {
        using var content = SdkContent.Fixture(config: SocialConfig);
        using var h = Boot(content, readyAfter: 3);
        var sdk = h.Social;

        Assert.Equal(1, sdk.InitCalls);
        Assert.Equal("social-test-id", sdk.AppId);
        // Init was called in the first scene's load; the answer comes through the queue three pumps later.
        Assert.Equal(0, sdk.Activations);
        h.Tick(2);
        Assert.Equal(1, sdk.Activations);
        Assert.True(sdk.IsInitialized);
    }

    [Fact]
    public void AFailedInitialisationLeavesAnInformationLineAndNoActivation()
    {
        using var content = SdkContent.Fixture(config: SocialConfig);
        using var h = Boot(content, readyAfter: 1, fail: true);
        h.Tick(2);

        Assert.Equal(0, h.Social.Activations);
        Assert.Contains("[Toolroom] the social SDK failed to initialise", h.Lines(LogLevel.Info));
    }

    [Fact]
    public void AnSdkAlreadyInitialisedActivatesAtWake()
    {
        using var content = SdkContent.Fixture(config: SocialConfig);
        using var h = new SdkHarness(content);
        var ready = new ReadySocial();
        // Registered before Start, so the hub meets an SDK that is already initialised when it
        // wakes.
        VendorSdks.UseSocial(h.Runtime, ready);
        h.Start();

        Assert.Equal(0, ready.InitCalls);
        Assert.Equal(1, ready.Activations);
    }

    /// <summary>
    /// Show sets 1 and does not restore the earlier value: from 0.5, hide gives 0 and show gives 1.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)] // an advertisement had paused the game before the notice
    [InlineData(0.5f)]
    public void HideSetsTheTimeScaleTo0AndShowSetsItTo1(float before)
    {
        using var content = SdkContent.Fixture(config: SocialConfig);
        using var h = Boot(content, readyAfter: 1);
        Time.TimeScale = before;
        h.Tick();

        h.Social.SimulateVisibility(shown: false);
        h.Tick();
        Assert.Equal(0f, Time.TimeScale);
        h.Social.SimulateVisibility(shown: true);
        h.Tick();
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void AnEmptyIdWarnsAndLeavesTheSdkAndTheTimeScaleAlone()
    {
        using var content = SdkContent.Fixture(config: "FbAppId: \"\"");
        using var h = Boot(content);
        // 0.5 is neither the 0 of a hide nor the 1 of a show, so either handler running would
        // change it.
        Time.TimeScale = 0.5f;
        h.Social.SimulateVisibility(shown: false);
        h.Tick(4);

        Assert.Equal(0, h.Social.InitCalls);
        Assert.Equal(0.5f, Time.TimeScale);
        Assert.Contains(h.Lines(LogLevel.Warning), l => l.StartsWith("[Toolroom][CONFIG]", StringComparison.Ordinal));
    }

    /// <summary>
    /// Reports itself initialised from the start. Init only counts and calls neither callback, so
    /// the activation the test sees cannot come from a completed Init.
    /// </summary>
    private sealed class ReadySocial : ISocialSdk
    {
        public int InitCalls, Activations;
        public bool IsInitialized => true;
        public void Init(string appId, Action onInitComplete, Action<bool> onVisibilityChanged) => InitCalls++;
        public void ActivateApp() => Activations++;
    }
}
