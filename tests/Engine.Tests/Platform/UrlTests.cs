/*
 * Checks which addresses Application.OpenURL hands to the runtime's opener and which it refuses
 * with a logged error. Boot builds a Runtime around a RecordingUrlOpener with log capture on, so a
 * test reads the outcome from urls.Opened and rt.Log.Captured. OpenURL is static and takes no
 * runtime, so Boot has to come before it.
 */
namespace Engine.Tests.Platform;

[Collection("runtime")]
public sealed class UrlTests
{
    private static (Runtime, RecordingUrlOpener) Boot()
    {
        var urls = new RecordingUrlOpener();
        var rt = new Runtime(new RuntimeOptions
        {
            DataDirectory = Path.Combine(Path.GetTempPath(), "lr-tests", Guid.NewGuid().ToString("N")),
            CaptureLog = true,
            Urls = urls,
        });
        return (rt, urls);
    }

    [Theory]
    [InlineData("https://example.test/privacy")]
    [InlineData("http://example.test/a?b=c")]
    public void AbsoluteHttpAddressesGoToTheOpener(string url)
    {
        var (rt, urls) = Boot();
        using var _ = rt;

        Application.OpenURL(url);

        Assert.Equal([url], urls.Opened);
        Assert.DoesNotContain(rt.Log.Captured, e => e.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData("", "empty")]
    [InlineData("privacy.html", "not an absolute address")]
    [InlineData("file:///etc/passwd", "not an http or https address")]
    [InlineData("javascript:alert(1)", "not an http or https address")]
    [InlineData("ftp://example.test/", "not an http or https address")]
    public void AnythingElseIsRefusedWithAnErrorLine(string url, string why)
    {
        var (rt, urls) = Boot();
        using var _ = rt;

        Application.OpenURL(url);

        Assert.Empty(urls.Opened);
        // Single also requires that starting the runtime logs nothing, as the refusal must be the
        // one captured line.
        var e = Assert.Single(rt.Log.Captured);
        Assert.Equal(LogLevel.Error, e.Level);
        Assert.Contains(why, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void AnOpenerThatFailsLeavesAnErrorLine()
    {
        var (rt, urls) = Boot();
        using var _ = rt;
        // Set before the call; the failure has to end up in the log and not as an exception thrown
        // at the caller.
        urls.FailWith = "no browser";

        Application.OpenURL("https://example.test/");

        Assert.Contains(rt.Log.Captured, e => e.Level == LogLevel.Error && e.Message.Contains("no browser", StringComparison.Ordinal));
    }
}
