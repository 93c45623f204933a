namespace EndToEnd.Tests;

/// <summary>
/// Chinese texts in a window: their glyphs join the font atlas in the background after start, so a Chinese label
/// drawn on the second frame must already look as it does once the fuller atlas is long in place.
/// </summary>
[Collection("window")]
public sealed class LanguageGlyphWindowTests(Display display) : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "lr-e2e", "glyphs-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, true);
    }

    private static bool White((byte R, byte G, byte B) c) => c.R > 220 && c.G > 220 && c.B > 220;

    [WindowFact]
    public void AChineseTitleShownOnTheSecondFrameIsDrawnAsItIsLater()
    {
        Directory.CreateDirectory(_folder);
        var script = Path.Combine(_folder, "gear.txt");
        // The gear at the top opens the settings panel, whose title is "设置" in Chinese.
        File.WriteAllText(script, "1 tap 310 57\n");
        var shot = Path.Combine(_folder, "shot.png");
        using var run = new GameRun(display.Name, new Dictionary<string, string?> { ["LANGUAGE"] = "zh_CN", ["LC_ALL"] = null },
            "--input", script, "--screenshot", shot, "--screenshot-frame", "2,120");
        Assert.True(run.WaitForExit(60) == 0, run.Errors);

        var early = Picture.Load(Path.Combine(_folder, "shot-2.png"));
        var late = Picture.Load(Path.Combine(_folder, "shot-120.png"));
        int white = 0, differ = 0;
        for (int y = 267; y < 323; y++)
            for (int x = 110; x < 430; x++)
            {
                if (White(late[x, y]))
                    white++;
                if (White(early[x, y]) != White(late[x, y]))
                    differ++;
            }
        Assert.True(white > 150, $"the panel's title is not drawn ({white} white pixels)");
        Assert.True(differ == 0, $"the title on the second frame differs from the later one in {differ} pixels");
    }
}
