/*
 * Starts the game in a window on the test display, lets it save a screenshot at a chosen frame,
 * and after it exits compares pixels with positions projected through TestCamera. Shot reserves a
 * temporary path for each picture and Dispose deletes them. Tests that use the pointer, resize or
 * close the window first find it with xdotool. Where a screenshot is to show the result of such an
 * action, the action has to finish before the capture frame is reached.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine.Rendering;

namespace EndToEnd.Tests;

/// <summary>
/// The game in a real window on an X display, checked through its screenshots. The test scene
/// (Content/scenes/window-test.yaml) fixes where things stand; expected pixels come from the engine's own camera math,
/// so these tests also hold the renderer to it.
/// </summary>
[Collection("window")]
public sealed class WindowRunTests(Display display) : IDisposable
{
    /// <summary>
    /// Must match the camera of the test scene: Px projects expected positions through it, so
    /// changing only one of the two moves the sampled points off their objects.
    /// </summary>
    private static readonly CameraPose TestCamera = new(new Vector3(0, 2, -10), Quaternion.Identity, 60f, 0.3f, 1000f);
    private readonly List<string> _shots = new();
    private readonly Xdotool _xdotool = new(display.Name);

    public void Dispose()
    {
        // File.Delete does nothing for a file that is absent from an existing folder, so a path
        // reserved but not written there causes no failure.
        foreach (var s in _shots)
            File.Delete(s);
    }

    private string Shot()
    {
        // The path is recorded before anything is written to it, so the picture is removed even
        // when an assertion fails halfway. The GUID keeps runs from overwriting each other's
        // pictures.
        var path = Path.Combine(Path.GetTempPath(), "lr-e2e", $"shot-{Guid.NewGuid():N}.png");
        _shots.Add(path);
        return path;
    }

    /// <summary>
    /// The width and height must be those of the picture being sampled, because the result is in
    /// its pixels.
    /// </summary>
    private static Vector3 Px(Vector3 world, int w, int h) => Camera.Project(TestCamera, world, new Vector2(w, h));

    private static bool Yellow((byte R, byte G, byte B) c) => c.R > 200 && c.G > 200 && c.B < 80;

    [WindowTheory]
    [InlineData(540, 960)]
    [InlineData(360, 640)]
    public void TestSceneDrawsRightWayRoundWithTransparencyAndText(int w, int h)
    {
        // Both sizes have the same 9:16 shape, so the framing is equal and only the resolution
        // changes.
        var shot = Shot();
        using var run = new GameRun(display.Name, "--content", GameRun.TestContent, "--size", $"{w}x{h}", "--screenshot", shot, "--screenshot-frame", "5");
        Assert.True(run.WaitForExit() == 0, run.Errors);
        var pic = Picture.Load(shot);
        Assert.Equal((w, h), (pic.Width, pic.Height));

        AssertMarkersRightWayRound(pic);

        // The half-transparent red gate: over the green cube behind it both show; over the dark background only red.
        var mixed = pic.At(Px(new Vector3(0, 5.5f, 5), w, h));
        // An opaque gate would hide the green and a missing one would leave no red, so both
        // channels must lie in the middle range.
        Assert.True(mixed.R is > 90 and < 180 && mixed.G is > 90 and < 180 && mixed.B < 40, $"expected red over green at the gate, got {mixed}");
        var overBackground = pic.At(Px(new Vector3(0, 6f, 0), w, h));
        Assert.True(overBackground.R is > 100 and < 190 && overBackground.G < 40, $"expected dim red where the gate covers the background, got {overBackground}");

        // The white label "LASER" at the top centre; nothing else in the scene is white.
        var text = pic.Find(c => c.R > 200 && c.G > 200 && c.B > 200, 0, 0, w, h / 7);
        // The minimum grows with the picture's area: 345 pixels at 540x960 and 153 at 360x640.
        // Checking it first also keeps a NaN mean, which Find returns for no match, out of the
        // range check below.
        Assert.True(text.Count > w * h / 1500, $"expected the white label at the top, found {text.Count} white pixels");
        Assert.InRange(text.MeanX, w * 0.4f, w * 0.6f);
    }

    /// <summary>World labels lie in the scene: the one behind the wall is hidden by it, the one in the open shows.</summary>
    [WindowFact]
    public void AWorldLabelBehindAWallIsHidden()
    {
        var shot = Shot();
        using var run = new GameRun(display.Name, "--content", GameRun.TestContent, "--screenshot", shot, "--screenshot-frame", "5");
        Assert.True(run.WaitForExit() == 0, run.Errors);
        var pic = Picture.Load(shot);
        static bool Magenta((byte R, byte G, byte B) c) => c.R > 180 && c.B > 180 && c.G < 90;
        (int X0, int Y0, int X1, int Y1) Box(Vector3 centre, Vector2 half)
        {
            // World y points up and picture y points down, so the two projected corners are sorted
            // per axis before they serve as a rectangle.
            var a = Px(centre - new Vector3(half, 0), 540, 960);
            var b = Px(centre + new Vector3(half, 0), 540, 960);
            return ((int)MathF.Min(a.X, b.X), (int)MathF.Min(a.Y, b.Y), (int)MathF.Max(a.X, b.X), (int)MathF.Max(a.Y, b.Y));
        }

        var shown = Box(new Vector3(-2.2f, -1.2f, 0), new Vector2(1f, 0.5f));
        var open = pic.Find(Magenta, shown.X0, shown.Y0, shown.X1, shown.Y1);
        Assert.True(open.Count > 150, $"the label in the open is not drawn ({open.Count} magenta pixels)");
        var wall = Box(new Vector3(2.2f, -1.2f, -0.1f), new Vector2(1f, 0.7f));
        // Without this check, a scene in which the wall was not drawn could still pass the test
        // for zero magenta pixels.
        Assert.True(pic.At(Px(new Vector3(2.2f, -1.2f, -0.1f), 540, 960)).G > 200, "the wall is not drawn");
        var behind = pic.Find(Magenta, wall.X0, wall.Y0, wall.X1, wall.Y1);
        Assert.True(behind.Count == 0, $"the label behind the wall shows through it ({behind.Count} magenta pixels)");
    }

    // +x on the right: the red cube stands at x = +2, the blue sphere at x = -2.
    private static void AssertMarkersRightWayRound(Picture pic)
    {
        // Both markers are at the camera's height, so they lie on the picture's middle row, and a
        // mirrored image would swap their colours.
        var right = pic.At(Px(new Vector3(2, 2, 0), pic.Width, pic.Height));
        var left = pic.At(Px(new Vector3(-2, 2, 0), pic.Width, pic.Height));
        Assert.True(right.R > 200 && right.G < 60 && right.B < 60, $"expected red at the right marker, got {right}");
        Assert.True(left.B > 200 && left.R < 60 && left.G < 60, $"expected blue at the left marker, got {left}");
    }

    [WindowFact(needsXdotool: true)]
    public void AResizedWindowDrawsAtItsNewSize()
    {
        var shot = Shot();
        // Frame 120 leaves time to find and resize the window; a resize after the capture would
        // leave the picture at the old size.
        using var run = new GameRun(display.Name, "--content", GameRun.TestContent, "--screenshot", shot, "--screenshot-frame", "120");
        var window = _xdotool.FindWindow(run);
        _xdotool.Run($"windowsize {window} 400 720");
        Assert.True(run.WaitForExit() == 0, run.Errors);
        var pic = Picture.Load(shot);
        Assert.Equal((400, 720), (pic.Width, pic.Height));
        AssertMarkersRightWayRound(pic);
    }

    [WindowFact(needsXdotool: true)]
    public void DraggingWithThePointerSteersTheRunner()
    {
        var shot = Shot();
        using var run = new GameRun(display.Name, "--content", GameRun.TestContent, "--screenshot", shot, "--screenshot-frame", "300");
        var window = _xdotool.FindWindow(run);
        // The drag begins at the runner's projected starting point. The expected position further
        // down uses the same y and z and differs only in x.
        var start = Px(new Vector3(0, -1, 0), 540, 960);
        Thread.Sleep(500);
        _xdotool.Run($"mousemove --window {window} {I(start.X)} {I(start.Y)}");
        _xdotool.Run("mousedown 1");
        Thread.Sleep(150);
        // Ten moves of 15 pixels make the 150 pixel drag, with pauses so that it reaches the game
        // as gradual motion while the button is held. The sleeps in this test add up to about 1.45
        // seconds, all of which must fit before frame 300.
        for (int i = 0; i < 10; i++)
        {
            _xdotool.Run("mousemove_relative -- 15 0");
            Thread.Sleep(30);
        }
        // Held still: the runner closes in on its steering target.
        Thread.Sleep(500);
        _xdotool.Run("mouseup 1");
        Assert.True(run.WaitForExit() == 0, run.Errors);

        // 150 px × "Mouse X" 0.1 × the runner's multiplier 0.1 = 1.5 units to the right.
        var pic = Picture.Load(shot);
        var expected = Px(new Vector3(1.5f, -1, 0), 540, 960).X;
        var found = pic.Find(Yellow);
        Assert.True(found.Count > 500, $"the runner is not on screen ({found.Count} yellow pixels)");
        // The mean x of the yellow pixels stands for the runner's centre and may be 12 pixels off
        // to either side.
        Assert.InRange(found.MeanX, expected - 12, expected + 12);
    }

    /// <summary>A click with no time between press and release (as xdotool sends it) still presses the start button.</summary>
    [WindowFact(needsXdotool: true)]
    public void AClickShorterThanAFramePressesTheButton()
    {
        var shot = Shot();
        using var run = new GameRun(display.Name, "--content", GameRun.TestContent, "--screenshot", shot, "--screenshot-frame", "10,200");
        var window = _xdotool.FindWindow(run);
        // With several capture frames, each file name gets its frame number, so these two paths
        // are derived from the reserved one and added to the list for Dispose.
        var before = Path.ChangeExtension(shot, null) + "-10.png";
        var after = Path.ChangeExtension(shot, null) + "-200.png";
        _shots.Add(before);
        _shots.Add(after);
        var sw = Stopwatch.StartNew();
        // Waiting for the first picture keeps the click from landing before frame 10, which would
        // spoil the "before" state. If the file has not appeared after 20 seconds the test goes
        // on, and loading that picture fails if it is still missing.
        while (!File.Exists(before) && sw.Elapsed < TimeSpan.FromSeconds(20))
            Thread.Sleep(50);
        _xdotool.Run($"mousemove --window {window} 70 890");
        Thread.Sleep(200);
        _xdotool.Run("click 1");
        Assert.True(run.WaitForExit() == 0, run.Errors);

        static bool Orange((byte R, byte G, byte B) c) => c.R > 200 && c.G is > 90 and < 170 && c.B < 60;
        // The button must be orange first; otherwise its absence in the later picture would say
        // nothing about the click.
        Assert.True(Orange(Picture.Load(before)[70, 890]), "the start button is not drawn before the click");
        Assert.False(Orange(Picture.Load(after)[70, 890]), "the click did not press the start button");
    }

    [WindowFact(needsXdotool: true)]
    public void ClosingTheWindowQuits()
    {
        // The frame limit is far beyond what can run during the wait below, so an exit in time
        // comes from the close request and not from the limit.
        using var run = new GameRun(display.Name, "--content", GameRun.TestContent, "--frames", "100000");
        var window = _xdotool.FindWindow(run);
        X11.RequestClose(display.Name, window);
        Assert.True(run.WaitForExit(20) == 0, run.Errors);
    }

    [WindowFact]
    public void TheGameContentRunsInTheWindow()
    {
        var shot = Shot();
        // No content folder or size is passed, so this run covers the game's default content and
        // default window size.
        using var run = new GameRun(display.Name, "--screenshot", shot, "--screenshot-frame", "30");
        Assert.True(run.WaitForExit() == 0, run.Errors + run.Output);
        var pic = Picture.Load(shot);
        Assert.Equal((540, 960), (pic.Width, pic.Height));
        Assert.DoesNotContain("[Error]", run.Output);
    }

    /// <summary>
    /// Rounds to whole pixels and formats without regard to the machine's culture, so 269.6 becomes
    /// "270" in the xdotool command.
    /// </summary>
    private static string I(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);
}
