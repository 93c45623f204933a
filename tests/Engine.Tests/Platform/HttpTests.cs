/*
 * Runs HttpService over loopback against listeners the tests open themselves, and drives the
 * FakeHttp double with no network at all. Post hands back a request object that is polled: a test
 * waits on IsDone through WaitDone, or blocks in WaitForInFlight, and only then reads Status,
 * Failed, Error and ResponseText. Where a server takes part, it is started on a port from FreePort
 * before the post, since FreePort keeps nothing open once it returns.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Engine.Tests.Platform;

public sealed class HttpTests
{
    /// <summary>
    /// Binding to port 0 makes the system pick an unused port. The listener is stopped again so
    /// that the caller can bind the number itself, or can post to a port where nobody listens.
    /// </summary>
    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private static async Task WaitDone(HttpRequest r)
    {
        // Polled as a frame would; the limit only keeps a broken test from hanging.
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!r.IsDone && DateTime.UtcNow < until)
            await Task.Delay(5);
        // The loop ends on completion and on timeout alike; this tells them apart before a caller
        // reads a half-made result.
        Assert.True(r.IsDone, "the request did not finish");
    }

    /// <summary>
    /// An error status is still an answer: 404 gives Failed true, yet Status 404 and the body
    /// "answer 404" are kept beside an Error that contains "404".
    /// </summary>
    [Theory]
    [InlineData(200, false)]
    [InlineData(201, false)]
    [InlineData(500, true)]
    [InlineData(404, true)]
    public async Task APostReachesTheServerAndItsAnswerIsPolled(int status, bool failed)
    {
        var port = FreePort();
        using var server = new HttpListener();
        server.Prefixes.Add($"http://127.0.0.1:{port}/");
        server.Start();
        // Written by the serving task and read only after that task has been awaited, so they need
        // no lock.
        string? seenBody = null, seenType = null, seenMethod = null;
        var serving = Task.Run(async () =>
        {
            var ctx = await server.GetContextAsync();
            using (var reader = new StreamReader(ctx.Request.InputStream, Encoding.UTF8))
                seenBody = await reader.ReadToEndAsync();
            seenType = ctx.Request.ContentType;
            seenMethod = ctx.Request.HttpMethod;
            ctx.Response.StatusCode = status;
            var answer = Encoding.UTF8.GetBytes($"answer {status}");
            await ctx.Response.OutputStream.WriteAsync(answer);
            ctx.Response.Close();
        });

        var r = new HttpService().Post($"http://127.0.0.1:{port}/v6/analytics/session", """{"é":1}""", "application/json");
        await WaitDone(r);
        // Awaiting rethrows whatever went wrong on the server side. The limit matters when the
        // request never arrived, as GetContextAsync would then wait on.
        await serving.WaitAsync(TimeSpan.FromSeconds(5));

        Assert.Equal("POST", seenMethod);
        Assert.Equal("""{"é":1}""", seenBody);
        // Only the start is compared, which leaves room for a charset after the media type.
        Assert.StartsWith("application/json", seenType);
        Assert.Equal(status, r.Status);
        Assert.Equal(failed, r.Failed);
        Assert.Equal($"answer {status}", r.ResponseText);
        if (failed)
            Assert.Contains(status.ToString(System.Globalization.CultureInfo.InvariantCulture), r.Error);
        else
            Assert.Null(r.Error);
    }

    [Fact]
    public async Task NoServerGivesANetworkErrorWithStatus0()
    {
        // The port was just released, so the connection fails. Status 0 then means no HTTP answer
        // came, unlike a 500, which also fails but has a status.
        var r = new HttpService().Post($"http://127.0.0.1:{FreePort()}/", "{}", "application/json");
        await WaitDone(r);

        Assert.True(r.Failed);
        Assert.Equal(0, r.Status);
        Assert.Null(r.ResponseText);
        Assert.False(string.IsNullOrEmpty(r.Error));
    }

    [Theory]
    [InlineData("not a url")]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("/v6/analytics/session")]
    public void AnAddressThatIsNotHttpFailsAtOnce(string url)
    {
        var r = new HttpService().Post(url, "{}", "application/json");

        // Checked with no wait in between: the refusal is complete when Post returns.
        Assert.True(r.IsDone);
        Assert.True(r.Failed);
        Assert.Contains("http", r.Error);
    }

    [Fact]
    public void TheDoubleHoldsRequestsUntilTheTestAnswers()
    {
        var http = new FakeHttp();
        var a = http.Post("http://games.test/a", "{}", "application/json");
        var b = http.Post("http://games.test/b", "{}", "application/json");

        // Requests are addressed by the order they were posted in, and may be answered in any
        // order: b (1) comes before a (0).
        http.Answer(1, 503, "busy");
        http.Fail(0, "no route");
        // A request that is already done keeps its first result, so a stays at status 0 with "no
        // route".
        http.Answer(0, 200, "late");

        Assert.Equal((true, 0, "no route"), (a.Failed, a.Status, a.Error));
        Assert.Equal((true, 503, "busy"), (b.Failed, b.Status, b.ResponseText));
        Assert.Equal(2, http.Requests.Count);
    }

    [Fact]
    public async Task TheExitWaitSeesASlowAnswerThroughAndGivesUpOnAServiceThatNeverAnswers()
    {
        var port = FreePort();
        using var server = new HttpListener();
        server.Prefixes.Add($"http://127.0.0.1:{port}/");
        server.Start();
        var serving = Task.Run(async () =>
        {
            var ctx = await server.GetContextAsync();
            // Keeps the request in flight while WaitForInFlight is already blocking, yet far below
            // its ten seconds.
            await Task.Delay(300);
            ctx.Response.StatusCode = 204;
            ctx.Response.Close();
        });
        // Accepts connections (the kernel completes them) and never reads or answers.
        var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        try
        {
            var http = new HttpService();
            var slow = http.Post($"http://127.0.0.1:{port}/", "{}", "application/json");
            Assert.True(http.WaitForInFlight(TimeSpan.FromSeconds(10)));
            Assert.True(slow.IsDone);
            Assert.Equal(204, slow.Status);
            Assert.Equal(0, http.InFlight);
            await serving;

            var dead = http.Post($"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/", "{}", "application/json");
            var watch = System.Diagnostics.Stopwatch.StartNew();
            Assert.False(http.WaitForInFlight(TimeSpan.FromMilliseconds(500)));
            // The lower bound sits a little under the 500 ms limit to allow for timer precision;
            // the upper one shows that the wait gave up near its limit.
            Assert.InRange(watch.Elapsed.TotalSeconds, 0.45, 2.0);
            Assert.False(dead.IsDone);
            // Giving up does not end the request: it stays unfinished and counted.
            Assert.Equal(1, http.InFlight);
        }
        finally
        {
            silent.Stop();
        }
    }
}
