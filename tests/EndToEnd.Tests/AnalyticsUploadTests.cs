/*
 * Runs the real game headless and checks how its analytics uploads behave around pause, resume and
 * quit, and when the service is slow, silent or wrongly addressed. Each test hands an address to a
 * GameRun through --service-url, waits for the exit and only then looks at what the server
 * recorded. The two timing tests measure from a timestamp recorded by the server to one taken here
 * after the exit, so both must be Stopwatch ticks.
 */
using System.Diagnostics;
using System.Text.Json;
using Toolroom.Tests;

namespace EndToEnd.Tests;

public sealed class AnalyticsUploadTests
{
    /// <summary>
    /// The cast comes before the division so that fractions survive: at a frequency of
    /// 1,000,000,000, a gap of 800,000,000 ticks gives 0.8, where whole-number division would give
    /// 0.
    /// </summary>
    private static double Seconds(long from, long to) => (to - from) / (double)Stopwatch.Frequency;

    [Fact]
    public void AHeadlessRunWithPauseAndResumeEventsPostsEachSessionToTheService()
    {
        using var server = new LoopbackServer();
        var script = Path.GetTempFileName();
        // Both events fall inside the 60 frames of the run: the pause at 20, the resume at 40,
        // then 20 more frames to the end.
        File.WriteAllText(script, "# to the background and back\n20 pause\n40 resume\n");
        try
        {
            using var run = new GameRun(null, "--headless", "--frames", "60", "--input", script, "--service-url", server.Address);
            var exit = run.WaitForExit();
            var posts = new List<LoopbackServer.Received>();
            try
            {
                Assert.True(exit == 0, $"exit {exit}: {run.Errors}");
                // Each post joins the list as soon as it is taken, so if the second never comes
                // the catch below can still print the first.
                posts.Add(server.Next());
                posts.Add(server.Next());
                Assert.All(posts, p => Assert.Equal(("POST", "/v6/analytics/session", "application/json"), (p.Method, p.Path, p.ContentType)));
                var sessions = posts.Select(p => JsonDocument.Parse(p.Body).RootElement.GetProperty("session")).ToArray();
                Assert.NotEqual(sessions[0].GetProperty("key").GetString(), sessions[1].GetProperty("key").GetString());
                Assert.All(sessions, s => Assert.Equal("LaserRunner", s.GetProperty("bundleID").GetString()));
                // Both sessions share the run's load time; the second had 20 more frames without advertisement.
                Assert.Equal(sessions[0].GetProperty("time_load").GetInt32(), sessions[1].GetProperty("time_load").GetInt32());
                // The process has already ended, so a short wait is enough for a late arrival. A
                // third post is added to the list before the failure so that its body appears in
                // the report.
                if (server.Requests.TryTake(out var third, TimeSpan.FromMilliseconds(200)))
                {
                    posts.Add(third);
                    Assert.Fail("a third post arrived");
                }
                Assert.DoesNotContain("[Error]", run.Output, StringComparison.Ordinal);
            }
            catch (Exception ex) when (ex is Xunit.Sdk.XunitException or TimeoutException)
            {
                // A failure here has been seen only beside the other test projects: say what the run did.
                throw new Xunit.Sdk.XunitException($"{ex.Message}\nposts:\n{string.Join("\n", posts.Select(p => $"{p.Method} {p.Path} {p.Body}"))}\noutput:\n{run.Output}\nerrors:\n{run.Errors}");
            }
        }
        finally
        {
            // The run is declared inside the try, so it is disposed, and the game gone, before its
            // script is deleted.
            File.Delete(script);
        }
    }

    [Fact]
    public void TheQuitsUploadIsAnsweredBeforeTheProcessEnds()
    {
        // Answered well after the quit: a host that did not wait would be gone by then.
        using var server = new LoopbackServer { Delay = TimeSpan.FromMilliseconds(800) };
        using var run = new GameRun(null, "--headless", "--frames", "10", "--service-url", server.Address);
        Assert.True(run.WaitForExit() == 0, run.Errors);
        var exited = Stopwatch.GetTimestamp();

        var post = server.Next(1);
        Assert.Equal("/v6/analytics/session", post.Path);
        var until = DateTime.UtcNow.AddSeconds(2);
        // The server notes its answer on its own time, possibly just after the exit is seen here,
        // so the test polls for up to 2 s instead of looking once.
        while (server.Answered.IsEmpty && DateTime.UtcNow < until)
            Thread.Sleep(10);
        Assert.True(server.Answered.TryPeek(out var answered), "the answer could not be delivered: the game had gone");
        Assert.True(answered <= exited, "the game ended before its upload was answered");
        // The lower bound is the server's 800 ms delay, which the game has to sit out; the upper
        // one is two seconds of grace plus 1.5 s to shut down.
        Assert.InRange(Seconds(post.At, exited), 0.8, 2.0 + 1.5);
    }

    [Fact]
    public void AQuitAgainstAServiceThatNeverAnswersStillEndsWithinTheGracePeriod()
    {
        using var dead = new SilentServer();
        using var run = new GameRun(null, "--headless", "--frames", "10", "--service-url", dead.Address);
        // A limit of 30 s replaces the default 60 s, so a game that hangs on the silent server is
        // killed and reported sooner.
        Assert.True(run.WaitForExit(30) == 0, run.Errors);
        var exited = Stopwatch.GetTimestamp();

        Assert.True(dead.Accepted.TryPeek(out var connected), "the upload never reached the service");
        // Two seconds of grace, and the little the process needs to end after it.
        Assert.InRange(Seconds(connected, exited), 1.5, 2.0 + 1.5);
    }

    [Theory]
    [InlineData("ftp://games.test")]
    [InlineData("games.test")]
    public void AServiceAddressThatIsNotHttpGivesOneErrorLineAndTheRunGoesOn(string address)
    {
        using var run = new GameRun(null, "--headless", "--frames", "10", "--service-url", address);
        Assert.True(run.WaitForExit() == 0, run.Errors);
        // The message is looked for in standard output, where log lines start with their level,
        // and not in standard error. Assert.Single below also guards the errors[0] that follows
        // it.
        var errors = run.Output.Split('\n').Where(l => l.StartsWith("[Error]", StringComparison.Ordinal)).ToList();
        Assert.Contains("--service-url", Assert.Single(errors));
        Assert.Contains("uploads are off", errors[0]);
    }
}
