/*
 * Drives the analytics manager frame by frame and checks the session JSON it posts: games with
 * results and play times, frame rates, load and advertisement times, event counts and impressions.
 * AnalyticsRun plays the frames; a pause, or a quit while a session is still open, posts the
 * session, and PostedSession(n) reads post n, counted from 0, back for the assertions. Some tests
 * call run.Analytics directly, while others go through run.Hub, which passes game starts and
 * finishes on. Frame lengths are mostly binary fractions such as 1/64 s, so their sums stay exact
 * and the expected roundings can be worked out by hand.
 */
using System.Globalization;
using System.Text.Json;
using Engine;

namespace Toolroom.Tests.Analytics;

/// <summary>
/// Classes in the same xUnit collection do not run in parallel with each other, which these tests
/// need because they set static state such as Time.TimeScale.
/// </summary>
[Collection("runtime")]
public sealed class SessionTests
{
    /// <summary>
    /// Flattens the games array to level:status:playtime entries in posted order, so a single
    /// string comparison also checks the order and the number of games. A session without games
    /// gives an empty string.
    /// </summary>
    private static string Games(JsonElement session) => string.Join(",", session.GetProperty("games").EnumerateArray()
        .Select(g => $"{g.GetProperty("level").GetInt32()}:{g.GetProperty("status").GetString()}:{g.GetProperty("playtime").GetInt32()}"));

    /// <summary>
    /// nb_start counts the games left in status START, not the starts made: S1, W, S2 posts one
    /// start and one win although two games were started.
    /// </summary>
    private static (int Start, int Win, int Lose) Counts(JsonElement s) =>
        (s.GetProperty("nb_start").GetInt32(), s.GetProperty("nb_win").GetInt32(), s.GetProperty("nb_lose").GetInt32());

    // Steps on the analytics manager itself: S<level> start, W / L finish, f<n> n frames of 1/64 s; the session then
    // ends with a pause frame. Play times: 16 frames 250 ms, 32 frames 500 ms, 16 frames and the pause frame 265 ms.
    [Theory]
    [InlineData("S1 f32 W S2 f16", "1:WIN:500,2:START:265", 1, 1, 0)]
    [InlineData("S1 f16 S2 f32 L", "1:START:250,2:LOSE:500", 1, 0, 1)]
    [InlineData("W S1 f16", "1:START:265", 1, 0, 0)]
    [InlineData("S1 f32 L S2 f32 W", "1:LOSE:500,2:WIN:500", 0, 1, 1)]
    public void GamesAreRecordedWithTheirResultsAndPlayTimes(string steps, string games, int start, int win, int lose)
    {
        // A second start without a finish closes the open game as it stands: in S1 f16 S2 f32 L,
        // game 1 stays START with its 250 ms and game 2 gets the loss. In W S1 f16 the finish
        // comes before any start and leaves no entry.
        using var run = new AnalyticsRun();
        foreach (var step in steps.Split(' '))
        {
            // W and L carry no number, so n is 0 and unused for them; S reads it as a level and f
            // as a frame count.
            var n = step.Length > 1 ? int.Parse(step[1..], CultureInfo.InvariantCulture) : 0;
            switch (step[0])
            {
                case 'S': run.Analytics.OnGameStarted(n); break;
                case 'W': run.Analytics.OnGameFinished(true, "{}"); break;
                case 'L': run.Analytics.OnGameFinished(false, """{"why":"hit"}"""); break;
                case 'f': run.Frames(n); break;
            }
        }
        run.Pause();

        var session = run.PostedSession(0);
        Assert.Equal(games, Games(session));
        Assert.Equal((start, win, lose), Counts(session));
        // The data passed to a finish is posted as a JSON string, not as a nested object, hence
        // GetString. A game that never finished carries "{}" as well.
        foreach (var g in session.GetProperty("games").EnumerateArray())
            Assert.Equal(g.GetProperty("status").GetString() == "LOSE" ? """{"why":"hit"}""" : "{}", g.GetProperty("data").GetString());
    }

    [Fact]
    public void AGameOpenAtThePauseIsPostedAsStartedAndItsLaterFinishRecordsNothing()
    {
        using var run = new AnalyticsRun();
        run.Hub.OnGameStarted(3);
        run.Frames(16);
        // The pause frame still counts for the open game: 17 frames of 1/64 s are 265.625 ms,
        // posted as 265.
        run.Pause();
        run.Resume();
        run.Frames(8);
        // The pause closed game 3 along with its session, so this finish has no game to complete,
        // and the session posted at the shutdown lists none.
        run.Hub.OnGameFinished(true);
        run.H.Runtime.Shutdown();

        Assert.Equal(2, run.H.Http.Requests.Count);
        var first = run.PostedSession(0);
        var second = run.PostedSession(1);
        Assert.Equal("3:START:265", Games(first));
        Assert.Equal((1, 0, 0), Counts(first));
        Assert.Equal("", Games(second));
        Assert.Equal((0, 0, 0), Counts(second));
        Assert.NotEqual(first.GetProperty("key").GetString(), second.GetProperty("key").GetString());
    }

    [Fact]
    public void APauseThenAQuitPostsOnceAsJsonToTheSessionAddress()
    {
        using var run = new AnalyticsRun();
        // No resume follows, so no new session opens and the quit has nothing more to post.
        run.Pause();
        run.H.Runtime.Shutdown();
        Assert.Single(run.H.Http.Requests);
        Assert.EndsWith("/v6/analytics/session", run.H.Http.Requests[0].Url);
        Assert.Equal("application/json", run.H.Http.Requests[0].ContentType);
    }

    // Ten load frames of 1/16 s (0.625 s, time_load 1), then frames without and with a full-screen advertisement,
    // given as "length x count" (each within the engine's frame-time cap of 1/3 s); the session ends at the quit,
    // which counts no frame. Rates and seconds round half to even: 9 frames in 2 s give 4, 11 give 6.
    [Theory]
    [InlineData("", "", 0, 0, 0, 0, 0)]
    [InlineData("0.0167x1000", "", 60, 60, 0, 17, 0)]
    [InlineData("", "0.25x10", 4, 0, 4, 0, 2)]
    [InlineData("0.25x7 0.125x2", "", 4, 4, 0, 2, 0)]
    [InlineData("0.25x5 0.125x6", "", 6, 6, 0, 2, 0)]
    [InlineData("0.25x14", "0.25x10", 4, 4, 4, 4, 2)]
    public void FrameRatesAndTimesAreSplitByTheAdvertisementOnScreen(string noAds, string ads,
        int fps, int fpsNoAds, int fpsAds, int timeNoAds, int timeAds)
    {
        // The first frame and the nine after it make up the load time. They count in no rate: with
        // no further frames, every rate and both split times are 0.
        using var run = new AnalyticsRun(firstFrame: 0.0625f);
        run.Frames(9, 0.0625f);
        // For 0.0167x1000, 1000 frames take 16.7 s, which gives 17 s and 59.9 rounded to 60 frames
        // per second. For 0.25x10, 2.5 s rounds to the even 2, while the 3.5 s of 0.25x14 round to
        // 4.
        Play(run, noAds);
        run.Analytics.adOnScreen = true;
        // An advertisement stops game time; the frame timers run on real time all the same.
        Time.TimeScale = 0f;
        Play(run, ads);
        run.H.Runtime.Shutdown();

        var s = run.PostedSession(0);
        Assert.Equal(
            (1, fps, fpsNoAds, fpsAds, timeNoAds, timeAds),
            (s.GetProperty("time_load").GetInt32(), s.GetProperty("fps").GetInt32(), s.GetProperty("fps_no_ads").GetInt32(),
                s.GetProperty("fps_ads").GetInt32(), s.GetProperty("time_no_ads").GetInt32(), s.GetProperty("time_ads").GetInt32()));
    }

    private static void Play(AnalyticsRun run, string frames)
    {
        // Dropping empty parts lets a blank list play no frames; otherwise xy[1] would be out of
        // range. In each part the length comes before the x and the count after it, the reverse of
        // the argument order of Frames.
        foreach (var part in frames.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var xy = part.Split('x');
            run.Frames(int.Parse(xy[1], CultureInfo.InvariantCulture), float.Parse(xy[0], CultureInfo.InvariantCulture));
        }
    }

    [Fact]
    public void GameTimeStandsStillInThePlayTimesWhileTheTimeScaleIs0()
    {
        using var run = new AnalyticsRun();
        run.Hub.OnGameStarted(1);
        run.Frames(16);
        Time.TimeScale = 0f;
        // These 64 frames would add a full second if play time ran on real time; only the 16
        // before and the 16 after count, 32 / 64 s = 500 ms.
        run.Frames(64);
        Time.TimeScale = 1f;
        run.Frames(16);
        run.Hub.OnGameFinished(true);
        run.H.Runtime.Shutdown();
        Assert.Equal("1:WIN:500", Games(run.PostedSession(0)));
    }

    [Fact]
    public void LoadTimeIsTheSameInEverySessionWhileTheTotalsGrow()
    {
        using var run = new AnalyticsRun(firstFrame: 0.125f);
        run.Frames(9, 0.125f);
        var sessions = new List<JsonElement>();
        for (int i = 0; i < 3; i++)
        {
            // Each round adds 2 s without and 2 s with an advertisement. The totals are not reset
            // between sessions, so time_ads reads 2, 4 and 6, while the load time of 1.25 s stays
            // at 1.
            run.Frames(8, 0.25f);
            run.Analytics.adOnScreen = true;
            run.Frames(8, 0.25f);
            run.Analytics.adOnScreen = false;
            run.Pause(0.25f);
            run.Resume(0.25f);
        }
        for (int i = 0; i < 3; i++)
            sessions.Add(run.PostedSession(i));

        Assert.All(sessions, s => Assert.Equal(1, s.GetProperty("time_load").GetInt32()));
        var noAds = sessions.Select(s => s.GetProperty("time_no_ads").GetInt32()).ToArray();
        var ads = sessions.Select(s => s.GetProperty("time_ads").GetInt32()).ToArray();
        Assert.Equal([2, 4, 6], ads);
        // Only growth is checked here, because the pause and resume frames also fall into the time
        // without advertisement.
        Assert.True(noAds[0] < noAds[1] && noAds[1] < noAds[2], string.Join(",", noAds));
    }

    [Fact]
    public void A30SecondPauseTakes30SecondsAndOneFrameOffTheTimeWithoutAdvertisement()
    {
        using var run = new AnalyticsRun(firstFrame: 0.125f);
        run.Frames(9, 0.125f);
        run.Frames(160, 0.25f);
        run.Pause(0.25f);
        // The clock moves on with no frame played, as it does while an application is suspended;
        // the resume then takes that span off the running total.
        run.H.Clock.Advance(TimeSpan.FromSeconds(30));
        run.Resume(0.25f);
        run.H.Runtime.Shutdown();

        var before = run.PostedSession(0);
        var after = run.PostedSession(1);
        // 161 frames in 40.25 s; then 162 frames in 40.5 s, less 30 s and one frame: 161 frames in 10.5 s.
        Assert.Equal((40, 4), (before.GetProperty("time_no_ads").GetInt32(), before.GetProperty("fps_no_ads").GetInt32()));
        // 10.5 s rounds to the even 10, and 161 / 10.5 = 15.3 gives 15. The rate comes out higher
        // because the time is taken off but nearly all the frames stay counted.
        Assert.Equal((10, 15), (after.GetProperty("time_no_ads").GetInt32(), after.GetProperty("fps_no_ads").GetInt32()));
    }

    [Fact]
    public void EventsCountByNameInFirstCountedOrderAndImpressionsGoToTheirLists()
    {
        using var run = new AnalyticsRun();
        var a = run.Analytics;
        a.BannerShow();
        a.RewardedClick();
        a.BannerShow();
        // Adds 4 to the one click counted above, giving 5, and the name keeps the second place it
        // took when first counted.
        a.AddEvent("rewarded_click", 4);
        a.BannerShow();
        a.InterstitialShow();
        a.InterstitialClick();
        a.RewardedShow();
        a.BannerClick();
        a.AddBannerAdData(new AdData { placement = "b" });
        a.AddRewardedAdData(new AdData { placement = "r" });
        a.AddInterstitialAdData(new AdData { placement = "i1" });
        a.AddInterstitialAdData(new AdData { placement = "i2" });
        run.Pause();

        // The raw text is compared because the order of the event names is part of what is
        // checked, which lookups by property name would not show.
        var body = run.H.Http.Requests[0].Body;
        Assert.Contains("""
            "events":{"banner_show":3,"rewarded_click":5,"interstitial_show":1,"interstitial_click":1,"rewarded_show":1,"banner_click":1}
            """, body);
        var s = run.PostedSession(0);
        string Places(string list) => string.Join(",", s.GetProperty(list).EnumerateArray().Select(x => x.GetProperty("placement").GetString()));
        Assert.Equal(("i1,i2", "r", "b"), (Places("ads_interstitial"), Places("ads_rewarded"), Places("ads_banner")));
    }
}
