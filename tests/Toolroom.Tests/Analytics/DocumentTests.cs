/*
 * Pins down the JSON of the session document: the exact text posted for a played session, the
 * writing of floats and of the attribution record, and its consistency while another thread
 * changes that record. The first test goes the whole way from hub and analytics calls over HTTP to
 * a LoopbackServer; the others call AnalyticsDocument directly on objects built by hand. Texts are
 * compared literally, so field order, null against empty and number format all count, and a change
 * in any of them fails here.
 */
using System.Text.Json;
using Engine;

namespace Toolroom.Tests.Analytics;

[Collection("runtime")]
public sealed class DocumentTests
{
    [Fact]
    public void APlayedSessionReachesTheServiceAsTheExactDocument()
    {
        using var server = new LoopbackServer();
        // A working HttpService replaces the fake client, so the body checked below has really
        // been sent and received.
        using var run = new AnalyticsRun(server.Address, http: new HttpService());
        // The platform's identifier arrives after the start; the session end reads it again.
        Assert.Equal(1, run.H.AdIds.Pending);
        run.H.AdIds.Answer("ad-0001");
        // The constructor has already run one frame, so the first game starts after 16 frames.
        run.Frames(15);
        var a = run.Analytics;
        a.BannerShow();
        a.AddBannerAdData(new AdData
        {
            revenue = 0.1f, country_code = "FR", currency = "USD", network_name = "house", ad_unit_id = "lr-banner-0001",
            placement = "bottom", creative_id = "c-1",
        });
        run.Hub.OnGameStarted(3);
        // 32 frames of 1/64 s make exactly 0.5 s, the playtime of 500 in the first game.
        run.Frames(32);
        run.Hub.OnGameFinished(true);
        a.BannerShow();
        a.InterstitialShow();
        a.BannerShow();
        a.AddInterstitialAdData(new AdData
        {
            revenue = 1.25f, country_code = "DE", currency = "EUR", network_name = "house", ad_unit_id = "lr-interstitial-0001",
            network_placement = "p-2", placement = "level_end",
        });
        // Adds 5 in one call, where the show methods add 1. Events appear in the order of their
        // first use: banner_show stays first with 3 although its last call came after the
        // interstitial.
        a.AddEvent("custom", 5);
        run.Hub.OnGameStarted(4);
        run.Frames(16);
        // Sending the application to the background is what posts the session. It adds one frame
        // to the 16 before it, and 17/64 s is 265.625 ms, written as 265.
        run.Pause();

        var posted = server.Next();
        Assert.Equal(("POST", "/v6/analytics/session", "application/json"), (posted.Method, posted.Path, posted.ContentType));
        // 65 frames of 1/64 s: 10 of load time, 55 without advertisement (0.859375 s, 64 a second); game time runs
        // 1 s from the start's frame to the pause's; the second game is open at the pause, 17 frames in.
        const string expected = """
            {"device_key":"00000000-0000-4000-8000-0000000000d1","device_platform":2,"device_advertising_id":"ad-0001","device_model":"Test Device","device_os_version":"Test OS","device_memory_size":4096,"device_processor_count":4,"device_processor_frequency":2000,"device_processor_type":"Test CPU","game_key":"test-game","game_version":"1.0.0","game_ab_testing":"","sdk_version":"2.9.1","session":{"key":"00000000-0000-4000-8000-000000000001","is_first":true,"is_consent_flow_shown":false,"consent_flow_status":0,"nb_start":1,"nb_win":1,"nb_lose":0,"playtime":1000,"time_load":0,"time_no_ads":1,"time_ads":0,"fps":64,"fps_no_ads":64,"fps_ads":0,"app_tracking_status":"","push_notif_status":null,"tenjin":null,"bundleID":"test.app","mmp":"LOCAL_ATTRIBUTION","mediation":"LOCAL_MEDIATION","installerName":"","subplatform":"Google","events":{"banner_show":3,"interstitial_show":1,"custom":5},"games":[{"level":3,"data":"{}","status":"WIN","playtime":500},{"level":4,"data":"{}","status":"START","playtime":265}],"ads_interstitial":[{"revenue":1.25,"country_code":"DE","currency":"EUR","network_name":"house","ad_unit_id":"lr-interstitial-0001","network_placement":"p-2","placement":"level_end","creative_id":null}],"ads_rewarded":[],"ads_banner":[{"revenue":0.1,"country_code":"FR","currency":"USD","network_name":"house","ad_unit_id":"lr-banner-0001","network_placement":null,"placement":"bottom","creative_id":"c-1"}]}}
            """;
        Assert.Equal(expected, posted.Body);
    }

    /// <summary>
    /// The first two values are neighbouring floats; fewer digits would write both as 0.1 and lose
    /// the difference. The last shows that a whole number gets neither a decimal point nor an
    /// exponent.
    /// </summary>
    [Theory]
    [InlineData(0.1f, "0.1")]
    [InlineData(0.099999994f, "0.099999994")]
    [InlineData(1e-7f, "1E-07")]
    [InlineData(123456.79f, "123456.79")]
    [InlineData(16777216f, "16777216")]
    public void RevenueIsWrittenInTheShortestFormThatReadsBackToTheSameFloat(float revenue, string text)
    {
        var json = AnalyticsDocument.ToJson(new AppData { session = new SessionData { ads_banner = [new AdData { revenue = revenue }] } });
        // The comma ends the number, so a longer text such as 0.10000000149 cannot pass as 0.1.
        Assert.Contains($"\"revenue\":{text},", json);
        Assert.Equal(revenue, AnalyticsDocument.FromJson(json)!.session!.ads_banner[0].revenue);
    }

    [Fact]
    public void TheAttributionRecordIsWrittenInItsOrderWithUnsetTextsAsNull()
    {
        // Only three members are set, to show that unset texts are written as null and unset flags
        // as false instead of being left out.
        var tenjin = new TenjinData { is_init = true, campaign_id = "c7", clicked_tenjin_link = true };
        var json = AnalyticsDocument.ToJson(new AppData { session = new SessionData { tenjin = tenjin } });
        Assert.Contains("""
            "tenjin":{"is_init":true,"advertising_id":null,"ad_network":null,"campaign_id":"c7","campaign_name":null,"site_id":null,"referrer":null,"deferred_deeplink_url":null,"clicked_tenjin_link":true,"is_first_session":false}
            """, json);
        var back = AnalyticsDocument.FromJson(json)!.session!.tenjin!;
        // Compares what Take returns for each record, since the two records are separate objects.
        Assert.Equal(tenjin.Take(), back.Take());
    }

    [Fact]
    public async Task AnAttributionAnswerWrittenOnAnotherThreadNeverTearsADocument()
    {
        // Two full answers, each written as one change, alternating as fast as the writer can.
        static void Answer(TenjinData d, int n) => d.Write(t =>
        {
            t.is_init = true;
            t.advertising_id = $"ad-{n}";
            t.ad_network = $"net-{n}";
            t.campaign_id = $"c-{n}";
            t.campaign_name = $"camp-{n}";
            t.site_id = $"s-{n}";
            t.referrer = $"r-{n}";
            t.deferred_deeplink_url = $"https://link.test/{n}";
            // Ties the flags to n as well: true for 1 and false for 0, so a flag from the other
            // answer can be recognised.
            t.clicked_tenjin_link = n % 2 == 1;
            t.is_first_session = n % 2 == 1;
        });
        var tenjin = new TenjinData();
        var document = new AppData { session = new SessionData { tenjin = tenjin, games = [new GameData { level = 1 }] } };
        using var stop = new CancellationTokenSource();
        // Writes without pause until cancelled, to give the reader as many chances as possible to
        // meet a change halfway.
        var writer = Task.Run(() =>
        {
            for (int i = 0; !stop.IsCancellationRequested; i++)
            {
                Answer(tenjin, i % 2);
                // Single fields too, as a writer without the batch would set them.
                tenjin.referrer = $"r-{i % 2}";
            }
        });

        var seen = new HashSet<string>();
        for (int i = 0; i < 3000; i++)
        {
            var json = AnalyticsDocument.ToJson(document);
            var t = JsonDocument.Parse(json).RootElement.GetProperty("session").GetProperty("tenjin");
            var id = t.GetProperty("advertising_id").GetString();
            // Documents made before the first answer have no identifier. The initialised flag must
            // then be false too; true would mean that only part of the first answer was seen.
            if (id is null)
            {
                Assert.False(t.GetProperty("is_init").GetBoolean());
                continue;
            }
            // The last character, 0 or 1, tells which answer this document holds; each other text
            // must end in the same digit, so a mixture of both answers fails.
            var n = id[^1..];
            Assert.All(["ad_network", "campaign_id", "campaign_name", "site_id", "referrer", "deferred_deeplink_url"],
                key => Assert.EndsWith(n, t.GetProperty(key).GetString()));
            Assert.Equal(n == "1", t.GetProperty("clicked_tenjin_link").GetBoolean());
            seen.Add(n);
        }
        stop.Cancel();
        // Waiting for the writer brings out an exception thrown on its thread, and ends it before
        // the token source is disposed.
        await writer;
        // If each document had been made before the first answer, the loop would have skipped all
        // the comparisons; this makes sure that at least one was checked.
        Assert.NotEmpty(seen);
    }
}
