/*
 * Checks how deeplink answers, which arrive on a background thread, end up in the manager's
 * TenjinData record. Started boots the hub and calls Init, Answer delivers a dictionary and ticks
 * once, and the tests then read the record. A delivery alone is not enough: the main thread takes
 * answers in during Tick. The last test delivers from several threads at once to prove that an
 * answer is applied whole.
 */
using Engine;

namespace Toolroom.Tests.Mmp;

[Collection("runtime")]
public sealed class DeeplinkTests
{
    private static SdkHarness Started(SdkContent content)
    {
        var h = new SdkHarness(content);
        h.Attribution.AnswerDeeplink = false;
        h.Start();
        h.Hub.mmpManager!.Init();
        return h;
    }

    /// <summary>
    /// Answers update this record in place, so a test can hold one reference across several of
    /// them.
    /// </summary>
    private static TenjinData Record(SdkHarness h) => h.Hub.mmpManager!.tenjinManager!.tenjinData;

    /// <summary>Delivers an answer on the stand-in's background thread and lets the main thread take it in.</summary>
    private static void Answer(SdkHarness h, Dictionary<string, string>? data)
    {
        // Waits for the delivery before ticking, otherwise the tick could run too early and miss
        // the answer. The limit turns a stuck delivery into a failure instead of a hang.
        Assert.True(h.Attribution.Deliver(data).Wait(TimeSpan.FromSeconds(10)));
        h.Tick();
    }

    [Fact]
    public void EveryKeyOfTheAnswerFillsItsFieldAndTheRecordIsMarkedInitialised()
    {
        using var content = SdkContent.Fixture();
        using var h = Started(content);
        // Read as a value before the answer, because the record itself changes in place.
        var before = Record(h).is_init;

        // Carries each known key, two spellings of true, and one unknown key that must do no harm.
        Answer(h, new()
        {
            ["advertising_id"] = "ad-1", ["ad_network"] = "net", ["campaign_id"] = "c-7", ["campaign_name"] = "Spring",
            ["site_id"] = "s-2", ["referrer"] = "ref", ["deferred_deeplink_url"] = "lr://level/3",
            ["clicked_tenjin_link"] = "true", ["is_first_session"] = "True", ["unknown"] = "x",
        });

        var d = Record(h);
        Assert.False(before);
        Assert.True(d.is_init);
        Assert.Equal(("ad-1", "net", "c-7", "Spring", "s-2", "ref", "lr://level/3"),
            (d.advertising_id, d.ad_network, d.campaign_id, d.campaign_name, d.site_id, d.referrer, d.deferred_deeplink_url));
        Assert.True(d.clicked_tenjin_link);
        Assert.True(d.is_first_session);
    }

    /// <summary>
    /// Each row gives a second answer, then the flag and network expected after a first answer of
    /// true and "net". "yes" and an empty text overwrite the flag with false, while null leaves it
    /// true.
    /// </summary>
    public static TheoryData<Dictionary<string, string>?, bool, string> LaterAnswers => new()
    {
        { new() { ["clicked_tenjin_link"] = "TRUE" }, true, "net" },
        { new() { ["clicked_tenjin_link"] = "yes" }, false, "net" },
        { new() { ["clicked_tenjin_link"] = "" }, false, "net" },
        // A missing key keeps its field; a key that is present overwrites it.
        { new() { ["ad_network"] = "other" }, true, "other" },
        { null, true, "net" },
    };

    [Theory]
    [MemberData(nameof(LaterAnswers))]
    public void ALaterAnswerWritesOnlyTheKeysItCarries(Dictionary<string, string>? data, bool clicked, string network)
    {
        using var content = SdkContent.Fixture();
        using var h = Started(content);
        Answer(h, new() { ["ad_network"] = "net", ["clicked_tenjin_link"] = "true", ["campaign_id"] = "c-1" });

        Answer(h, data);

        var d = Record(h);
        Assert.True(d.is_init);
        // No row carries campaign_id, so "c-1" must survive from the first answer each time.
        Assert.Equal((clicked, network, "c-1"), (d.clicked_tenjin_link, d.ad_network, d.campaign_id));
    }

    [Fact]
    public void AnAnswerWithoutDataOnlyMarksTheRecordInitialised()
    {
        using var content = SdkContent.Fixture();
        using var h = Started(content);
        var d = Record(h);
        // The tuple copies the values; comparing the record with itself would prove nothing.
        var untouched = (d.advertising_id, d.ad_network, d.clicked_tenjin_link, d.is_first_session);

        Answer(h, null);

        Assert.True(d.is_init);
        Assert.Equal(untouched, (d.advertising_id, d.ad_network, d.clicked_tenjin_link, d.is_first_session));
    }

    [Fact]
    public void TheStandInsOwnAnswerArrivesFromItsThreadWithoutAnyTestPushingIt()
    {
        using var content = SdkContent.Fixture();
        using var h = new SdkHarness(content);
        // Set before Start so that the values are in place when Init asks for the deeplink.
        h.Attribution.DeeplinkDelayMs = 1;
        h.Attribution.DeeplinkAnswer = new() { ["ad_network"] = "organic", ["is_first_session"] = "true" };
        h.Start();
        h.Hub.mmpManager!.Init();

        var d = Record(h);
        // Ticks until the answer is in, since it is only taken in on the main thread. 600 rounds
        // of at least 5 ms allow about three seconds before the test fails.
        for (int i = 0; i < 600 && !d.is_init; i++)
        {
            Thread.Sleep(5);
            h.Tick();
        }

        Assert.True(d.is_init);
        Assert.Equal("organic", d.ad_network);
        Assert.True(d.is_first_session);
    }

    [Fact]
    public void AnswersPouringInFromOtherThreadsNeverShowTheMainThreadHalfAnAnswer()
    {
        using var content = SdkContent.Fixture();
        using var h = Started(content);
        var d = Record(h);
        // Gives each text field the same suffix and both flags the same truth, so a record mixed
        // from two answers shows at once.
        static Dictionary<string, string> Set(string n, bool flag) => new()
        {
            ["advertising_id"] = "ad-" + n, ["ad_network"] = "net-" + n, ["campaign_id"] = "c-" + n, ["campaign_name"] = "name-" + n,
            ["site_id"] = "s-" + n, ["referrer"] = "r-" + n, ["deferred_deeplink_url"] = "u-" + n,
            ["clicked_tenjin_link"] = flag ? "true" : "false", ["is_first_session"] = flag ? "TRUE" : "no",
        };
        var a = Set("a", true);
        var b = Set("b", false);

        using var stop = new CancellationTokenSource();
        var writers = Enumerable.Range(0, 4).Select(w => Task.Run(async () =>
        {
            // Each writer alternates between the sets and neighbours start on different ones: at i
            // = 0 writer 0 sends a and writer 1 sends b. Awaiting each delivery keeps a writer to
            // one at a time.
            for (int i = 0; !stop.IsCancellationRequested; i++)
                await h.Attribution.Deliver((i + w) % 2 == 0 ? a : b);
        })).ToArray();

        var seen = new HashSet<string>();
        var frames = 0;
        var deadline = DateTime.UtcNow.AddSeconds(1.5);
        while (DateTime.UtcNow < deadline)
        {
            h.Tick();
            frames++;
            // Read as the analytics upload would, field by field, on the main thread.
            var n = d.advertising_id?[3..];
            // Null until the first answer is taken in, so there is nothing to compare yet. After
            // that, cutting the three characters of "ad-" leaves "a" or "b", which names the set
            // the other fields must match.
            if (n is null)
                continue;
            seen.Add(n);
            var expect = n == "a" ? a : b;
            Assert.Equal(
                (expect["ad_network"], expect["campaign_id"], expect["campaign_name"], expect["site_id"], expect["referrer"], expect["deferred_deeplink_url"]),
                (d.ad_network, d.campaign_id, d.campaign_name, d.site_id, d.referrer, d.deferred_deeplink_url));
            Assert.Equal((n == "a", n == "a"), (d.clicked_tenjin_link, d.is_first_session));
        }
        stop.Cancel();
        // Each writer ends after its current delivery. No tick runs during this wait, so a
        // delivery must be able to complete without the main thread.
        Assert.True(SpinWait.SpinUntil(() => writers.All(t => t.IsCompleted), TimeSpan.FromSeconds(10)));
        Assert.All(writers, t => Assert.Null(t.Exception));

        // Both sets must have been seen and more than 10 frames pumped; otherwise the loop could
        // pass without ever watching one answer replace another.
        Assert.Equal(["a", "b"], seen.Order());
        Assert.True(frames > 10, $"{frames} frames");
        Assert.Empty(h.Lines(LogLevel.Error));
    }
}
