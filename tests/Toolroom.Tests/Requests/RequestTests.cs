/*
 * Checks how the request manager sends posts, hands answers back, logs them and picks its service
 * address. An answer travels in two steps: the HTTP service finishes the request, then a later
 * frame hands the result to the caller's completion, so tests first wait or script an answer and
 * then run frames. Tests of real network behaviour pass an HttpService with a loopback server or
 * an unused port, while the others script the harness's fake client. Pausing the run is what
 * triggers the session upload used to look at an address or a body.
 */
using Engine;
using Toolroom.Tests.Analytics;

namespace Toolroom.Tests.Requests;

[Collection("runtime")]
public sealed class RequestTests
{
    /// <summary>
    /// Works only for runs created with a real HttpService, as the cast fails on the fake client.
    /// It waits for the network side alone; completions still need run.Frames afterwards.
    /// </summary>
    private static void WaitForAnswers(AnalyticsRun run) =>
        Assert.True(((HttpService)run.H.Runtime.Http).WaitForInFlight(TimeSpan.FromSeconds(10)), "the requests did not finish");

    /// <summary>
    /// Filters by prefix rather than level, so both the POST lines and the error lines are kept, in
    /// log order.
    /// </summary>
    private static List<string> RequestLines(AnalyticsRun run) =>
        run.H.Log.Select(e => e.Message).Where(m => m.StartsWith("[Toolroom - Request]", StringComparison.Ordinal)).ToList();

    [Fact]
    public void TwoRequestsFinishedInOneFrameAreHandedOnInTwoFramesInSendOrder()
    {
        using var server = new LoopbackServer { Reply = r => (200, "answer " + r.Path) };
        using var run = new AnalyticsRun(server.Address, http: new HttpService());
        var answers = new List<string?>();
        run.Requests.SendPost(run.Requests.GetUrlEmpty("a"), "{}", answers.Add);
        run.Requests.SendPost(run.Requests.GetUrlEmpty("b"), "{}", answers.Add);
        // Both answers are in before the first frame, so the one-per-frame pace seen below comes
        // from the hand-over and not from the network.
        WaitForAnswers(run);

        run.Frames(1);
        Assert.Equal(["answer /v6/a"], answers);
        run.Frames(1);
        Assert.Equal(["answer /v6/a", "answer /v6/b"], answers);
        // Extra frames would reveal an answer that stayed queued and was handed on twice.
        run.Frames(3);
        Assert.Equal(2, answers.Count);
    }

    [Fact]
    public void ACompletionThatThrowsIsHandedOnOnceAndTheNextRequestStillFollows()
    {
        using var run = new AnalyticsRun();
        var calls = new List<string?>();
        // The body is recorded before the throw, so a second hand-over of the same answer would
        // show up in the list.
        run.Requests.SendPost(run.Requests.GetUrlEmpty("a"), "{}", body => { calls.Add(body); throw new InvalidOperationException("caller broke"); });
        run.Requests.SendPost(run.Requests.GetUrlEmpty("b"), "{}", calls.Add);
        run.H.Http.Answer(0, 200, "first");
        run.H.Http.Answer(1, 200, "second");
        // Two frames are enough for two answers; the other two give a failed completion the chance
        // to be wrongly repeated.
        run.Frames(4);

        Assert.Equal(["first", "second"], calls);
        Assert.Single(run.H.Lines(LogLevel.Error), l => l.Contains("caller broke", StringComparison.Ordinal));
    }

    /// <summary>
    /// Null means failure and an empty string is a valid answer: 201 with no body hands on "",
    /// while 500 drops the text "server broke" and hands on null.
    /// </summary>
    [Theory]
    [InlineData(200, "fine", "fine", false)]
    [InlineData(201, "", "", false)]
    [InlineData(500, "server broke", null, true)]
    [InlineData(404, "no such page", null, true)]
    public void AnErrorStatusGivesNullNotItsBodyAndOneErrorLine(int status, string body, string? handed, bool errorLine)
    {
        using var server = new LoopbackServer { Status = status, Body = body };
        // A test build is needed for the request lines to be written at all, so without it the
        // error check below would find nothing.
        using var run = new AnalyticsRun(server.Address, testBuild: true, http: new HttpService());
        var answers = new List<string?>();
        var url = run.Requests.GetUrlEmpty("x");
        run.Requests.SendPost(url, """{"n":1}""", answers.Add);
        WaitForAnswers(run);
        run.Frames(1);

        Assert.Equal([handed], answers);
        var errors = RequestLines(run).Where(l => l.Contains("][ERROR] ", StringComparison.Ordinal)).ToList();
        if (errorLine)
            Assert.StartsWith($"[Toolroom - Request][HttpRequest][ERROR] {url} HTTP/1.1 {status} ", Assert.Single(errors));
        else
            Assert.Empty(errors);
    }

    [Fact]
    public void ARefusedConnectionGivesNullAndTheNetworkError()
    {
        // Nothing listens on the free port, so the connection fails without any HTTP status. The
        // caller sees the same null as for an error status.
        using var run = new AnalyticsRun($"http://127.0.0.1:{LoopbackServer.FreePort()}", testBuild: true, http: new HttpService());
        var answers = new List<string?>();
        run.Requests.SendPost(run.Requests.GetUrlEmpty("x"), "{}", answers.Add);
        WaitForAnswers(run);
        run.Frames(1);

        Assert.Equal([null], answers);
        Assert.Single(RequestLines(run), l => l.Contains("[HttpRequest][ERROR] ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(500)]
    [InlineData(0)]
    public void AnUploadWithoutCompletionFailsSilently(int status)
    {
        // Status 0: nothing listens on the port.
        using var server = new LoopbackServer { Status = Math.Max(status, 200) };
        // For status 0 the loopback server still runs, with status 200, but the run is pointed at
        // an unused port instead.
        var address = status == 0 ? $"http://127.0.0.1:{LoopbackServer.FreePort()}" : server.Address;
        using var run = new AnalyticsRun(address, testBuild: true, http: new HttpService());
        // Pausing uploads the session with no completion attached.
        run.Pause();
        WaitForAnswers(run);
        run.Frames(5);

        var lines = RequestLines(run);
        // The POST line is the only request line, so the failure leaves no trace in the log,
        // whether it was a 500 or a refused connection.
        Assert.StartsWith("[Toolroom - Request][POST] " + address + "/v6/analytics/session = {\"device_key\"", Assert.Single(lines));
        Assert.Empty(run.H.Lines(LogLevel.Error));
    }

    /// <summary>
    /// Lines need both a test build and TRRequests among the active logs; either one alone writes
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(true, "TRRequests", true)]
    [InlineData(true, "TRResourceLoad, MediationSdk", false)]
    [InlineData(true, "None", false)]
    [InlineData(false, "TRRequests", false)]
    public void RequestLinesFollowTheRequestLogCategory(bool testBuild, string activeLogs, bool written)
    {
        using var run = new AnalyticsRun($"http://127.0.0.1:{LoopbackServer.FreePort()}", testBuild: testBuild,
            http: new HttpService(), activeLogs: activeLogs);
        var answers = new List<string?>();
        run.Requests.SendPost(run.Requests.GetUrlEmpty("x"), "{}", answers.Add);
        WaitForAnswers(run);
        run.Frames(1);

        // Logging has no influence on the result: the caller gets its null in all four cases.
        Assert.Equal([null], answers);
        var lines = RequestLines(run);
        Assert.Equal(written ? 2 : 0, lines.Count);
        // The slices are exactly as long as the expected prefixes, 27 and 41 characters, which
        // leaves out the address and the error text that vary.
        if (written)
            Assert.Equal(("[Toolroom - Request][POST] ", "[Toolroom - Request][HttpRequest][ERROR] "), (lines[0][..27], lines[1][..41]));
    }

    [Theory]
    [InlineData("", "old-id")]
    [InlineData(null, "old-id")]
    [InlineData("new-id", "new-id")]
    public void TheAdvertisingIdentifierIsStoredOnlyWhenTheAnswerHasOne(string? answer, string stored)
    {
        // The old identifier is stored before start-up, so the test can tell keeping it from
        // storing an empty one.
        using var run = new AnalyticsRun(beforeStart: _ => Prefs.SetString("ADVERTISING_ID1", "old-id"));
        Assert.Equal(1, run.H.AdIds.Pending);
        run.H.AdIds.Answer(answer, trackingEnabled: answer is not null, error: answer is null ? "no identifier" : null);
        Assert.Equal(stored, RequestManager.GetAdvertisingId());
        // The upload's body must carry the stored identifier, not the raw answer: an empty answer
        // still sends old-id.
        run.Pause();
        Assert.Contains($"\"device_advertising_id\":\"{stored}\"", run.H.Http.Requests[0].Body);
    }

    // The configured address, then the run's replacement (null: none); the base the addresses are built on (null:
    // uploads off) and the lines at start-up.
    [Theory]
    [InlineData("http://games.test", null, "http://games.test", 0, 0)]
    [InlineData("https://games.test:8443/", null, "https://games.test:8443", 0, 0)]
    [InlineData("http://games.test", "http://127.0.0.1:9000", "http://127.0.0.1:9000", 0, 0)]
    [InlineData("", null, null, 0, 1)]
    [InlineData("ftp://games.test", null, null, 1, 0)]
    [InlineData("http://games.test", "games.test", null, 1, 0)]
    [InlineData("http://games.test", "file:///tmp/x", null, 1, 0)]
    [InlineData("", "localhost:8765", null, 1, 0)]
    public void TheServiceAddressIsTheConfiguredOneOrTheRunsAndOnlyHttpIsTaken(string configured, string? replacement,
        string? expectedBase, int errors, int warnings)
    {
        // The replacement is set before start-up, when the address is checked and its log lines
        // are written. It wins even when it is unusable: with games.test the configured address is
        // not used as a fallback, and uploads are off.
        using var run = new AnalyticsRun(configured, beforeStart: h =>
        {
            if (replacement is not null)
                ServiceAddress.Override(h.Runtime, replacement);
        });
        var errorLines = run.H.Lines(LogLevel.Error).ToList();
        Assert.Equal(errors, errorLines.Count);
        // The error names the setting the bad address came from, the command-line option or the
        // configuration key.
        if (errors > 0)
            Assert.Contains(replacement is not null ? "--service-url" : "gamesServiceUrl", errorLines[0]);
        // Only an empty configured address with no replacement warns; an address that is present
        // but unusable is an error instead.
        Assert.Equal(warnings, run.H.Lines(LogLevel.Warning).Count(l => l.Contains("gamesServiceUrl", StringComparison.Ordinal)));

        run.Pause();
        if (expectedBase is null)
        {
            // With no usable base, the pause must not even attempt a request.
            Assert.False(run.Requests.IsServiceOn);
            Assert.Empty(run.H.Http.Requests);
        }
        else
        {
            Assert.Equal(expectedBase + "/v6/analytics/session", run.Requests.GetUrlEmpty("analytics/" + "session"));
            Assert.Equal(expectedBase + "/v6/analytics/session", Assert.Single(run.H.Http.Requests).Url);
        }
    }
}
