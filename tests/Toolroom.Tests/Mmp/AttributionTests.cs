using Engine;
using Vendors.Attribution;

namespace Toolroom.Tests.Mmp;

[Collection("runtime")]
public sealed class AttributionTests
{
    /// <summary>
    /// Must equal the key in QuietConfig. The malformed-key test replaces this text there, and with
    /// a mismatch the replacement would do nothing and the good key would stay.
    /// </summary>
    private const string Key = "TESTKEY0000000000000000000000001";

    /// <summary>
    /// Deeplink answers are off by default, so none arrives from the background while a test checks
    /// calls and logs.
    /// </summary>
    private static SdkHarness Boot(SdkContent content, bool answer = false)
    {
        var h = new SdkHarness(content);
        h.Attribution.AnswerDeeplink = answer;
        return h.Start();
    }

    private static TenjinManager AttributionManager(SdkHarness h) => h.Hub.mmpManager!.tenjinManager!;

    [Fact]
    public void TheStartActivatesTheManagerStartsTheSdkInOrderThenRaisesTheNoticeOnce()
    {
        using var content = SdkContent.Fixture();
        using var h = Boot(content);
        var mmp = h.Hub.mmpManager!;
        var manager = AttributionManager(h);
        var seen = new List<string>();
        // Records the state at the moment of the notice: the SDK instance exists, but IsInit is
        // still false and turns true only after the handlers.
        mmp.OnMmpsInit += () => seen.Add($"first, started {h.Attribution.Instance is not null}, init {mmp.IsInit()}");
        mmp.OnMmpsInit += () => seen.Add("second");
        Assert.False(manager.GameObject.ActiveSelf);

        mmp.Init();
        // Subscribed between the two Init calls, so "late" would appear if the second call raised
        // the notice again.
        mmp.OnMmpsInit += () => seen.Add("late");
        mmp.Init();

        Assert.True(manager.GameObject.ActiveSelf);
        Assert.True(mmp.IsInit());
        Assert.Equal(["first, started True, init False", "second"], seen);
        var sdk = h.Attribution;
        Assert.Equal((1, Key), (sdk.InstancesMade, sdk.ApiKey));
        Assert.Equal(["SetCustomerUserId", "Connect", "GetDeeplink", "SubscribeAdImpressions"], sdk.Instance!.Calls);
        Assert.Equal(h.App.DeviceUniqueIdentifier, sdk.Instance.CustomerUserId);
        Assert.DoesNotContain(h.Log, e => e.Message.Contains(Key, StringComparison.Ordinal));
    }

    [Fact]
    public void EventsAndConsentReachTheSdkOnlyOnceStarted()
    {
        using var content = SdkContent.Fixture();
        using var h = Boot(content);
        var mmp = h.Hub.mmpManager!;

        // Calls made before Init are dropped, not queued: afterwards the instance holds only the
        // "late" event and the later opt-out.
        mmp.SendEvent("early");
        mmp.SetConsent(true);
        mmp.Init();
        mmp.SendEvent("late");
        mmp.SetConsent(false);

        var instance = h.Attribution.Instance!;
        Assert.Equal(["late"], instance.Events);
        Assert.Equal(false, instance.Consent);
        Assert.Equal(["SetCustomerUserId", "Connect", "GetDeeplink", "SubscribeAdImpressions", "SendEvent", "OptOut"], instance.Calls);
    }

    [Fact]
    public void WithAttributionOffNoSdkStartsYetTheNoticeIsRaisedAndMilestonesAreMarkedSent()
    {
        using var content = SdkContent.Fixture(config: SdkContent.QuietConfig + "\nMmpTenjin: false");
        using var h = Boot(content);
        var mmp = h.Hub.mmpManager!;
        var notices = 0;
        mmp.OnMmpsInit += () => notices++;

        mmp.Init();
        // Level 3 is marked as sent although no SDK exists to send it, so the mark alone does not
        // prove a delivery.
        h.Hub.dataManager!.IncrementLevelPlayed(3, true);

        Assert.Equal(1, notices);
        Assert.True(mmp.IsInit());
        Assert.Equal(0, h.Attribution.InstancesMade);
        Assert.False(AttributionManager(h).GameObject.ActiveSelf);
        Assert.True(h.Hub.dataManager.IsMmpEventSent("3_level_reached"));
        Assert.Empty(h.Lines(LogLevel.Error));
    }

    /// <summary>
    /// The rows are an empty key, one in lower case, a shorter one and one with a trailing space.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("testkey0000000000000000000000001")]
    [InlineData("TESTKEY000000000000000000000001")]
    [InlineData("TESTKEY0000000000000000000000001 ")]
    public void AKeyOfTheWrongFormStartsNoSdkAndTheErrorNamesTheSettingNotTheKey(string key)
    {
        // The added quotes keep the empty value and the trailing space intact in the
        // configuration.
        using var content = SdkContent.Fixture(config: SdkContent.QuietConfig.Replace(Key, $"\"{key}\"", StringComparison.Ordinal));
        using var h = Boot(content);

        h.Hub.mmpManager!.Init();

        Assert.Equal(0, h.Attribution.InstancesMade);
        var error = Assert.Single(h.Lines(LogLevel.Error));
        Assert.Contains("AttributionApiKey", error, StringComparison.Ordinal);
        // An empty key is left out because every string contains the empty string, so the check
        // would fail on any message.
        if (key.Trim().Length > 0)
            Assert.DoesNotContain(key.Trim(), error, StringComparison.Ordinal);
    }

    [Fact]
    public void AResumeWithTheInstanceLivingChangesNothingAndAfterItsLossStartsAgain()
    {
        using var content = SdkContent.Fixture();
        using var h = Boot(content);
        h.Hub.mmpManager!.Init();
        var first = h.Attribution.Instance!;

        // Each change gets its own tick, so the pause is taken in before the resume follows.
        void PauseAndResume()
        {
            h.Runtime.SetApplicationPaused(true);
            h.Tick();
            h.Runtime.SetApplicationPaused(false);
            h.Tick();
        }

        PauseAndResume();
        Assert.Equal(1, h.Attribution.InstancesMade);
        Assert.Equal(4, first.Calls.Count);

        // With the instance gone, the pause must still start nothing; the count goes from 1 to 2
        // only after the resume.
        first.Destroy();
        h.Runtime.SetApplicationPaused(true);
        h.Tick();
        Assert.Equal(1, h.Attribution.InstancesMade);
        h.Runtime.SetApplicationPaused(false);
        h.Tick();
        Assert.Equal(2, h.Attribution.InstancesMade);
        Assert.Equal(["SetCustomerUserId", "Connect", "GetDeeplink", "SubscribeAdImpressions"], h.Attribution.Instance!.Calls);
    }

    [Fact]
    public void AResumeBeforeTheStartLeavesTheInactiveManagerAlone()
    {
        using var content = SdkContent.Fixture();
        using var h = Boot(content);

        // Init has not been called, so the manager's object is still inactive and the resume must
        // not start the SDK.
        h.Runtime.SetApplicationPaused(true);
        h.Tick();
        h.Runtime.SetApplicationPaused(false);
        h.Tick();

        Assert.Equal(0, h.Attribution.InstancesMade);
    }
}
