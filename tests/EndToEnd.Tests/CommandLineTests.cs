/*
 * Checks the command-line parser without starting the game: a list of screenshot frames must come
 * out sorted and without repeats, and a malformed option must fail with its own name in the
 * message.
 */
using Desktop;

namespace EndToEnd.Tests;

public sealed class CommandLineTests
{
    [Fact]
    public void SeveralScreenshotFramesNameOneFileEach()
    {
        var cl = CommandLine.Parse(["--screenshot", "/tmp/shots/run.png", "--screenshot-frame", "600,60,600,1200"]);
        Assert.Equal([60, 600, 1200], cl.ScreenshotFrames);
        Assert.Equal("/tmp/shots/run-60.png", cl.ScreenshotPath(60));

        // With one frame the path stays as given; the frame number is added when there are
        // several.
        var single = CommandLine.Parse(["--screenshot", "/tmp/one.png", "--screenshot-frame", "90"]);
        Assert.Equal("/tmp/one.png", single.ScreenshotPath(90));
    }

    [Theory]
    [InlineData("--frames", "ten")]
    [InlineData("--size", "540")]
    [InlineData("--screenshot-frame", "1,x")]
    [InlineData("--bogus", "1")]
    public void BadOptionsNameTheOption(string option, string value)
    {
        var ex = Assert.Throws<FormatException>(() => CommandLine.Parse([option, value]));
        Assert.Contains(option, ex.Message);
    }
}
