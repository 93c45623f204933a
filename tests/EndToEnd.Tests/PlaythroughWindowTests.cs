namespace EndToEnd.Tests;

/// <summary>
/// The first level played in a real window with its input script, captured at the shop, in the laser phase, in the
/// gun phase and at the end panel. The pictures stay in the temp folder ("lr-e2e/playthrough") to be looked at.
/// </summary>
[Collection("window")]
public sealed class PlaythroughWindowTests(Display display)
{
    private static readonly (int Frame, string Moment)[] Moments =
        [(90, "shop"), (400, "laser"), (1500, "guns"), (2300, "end")];

    [WindowFact]
    public void TheFirstLevelPlaysInTheWindowFromShopToEndPanel()
    {
        var input = Path.Combine(AppContext.BaseDirectory, "content", "input", "pistols-1.txt");
        Assert.True(File.Exists(input), $"no input script at {input}");
        var folder = Path.Combine(Path.GetTempPath(), "lr-e2e", "playthrough");
        Directory.CreateDirectory(folder);
        var shot = Path.Combine(folder, "pistols-1.png");
        var frames = string.Join(',', Moments.Select(m => m.Frame));

        using var run = new GameRun(display.Name, "--input", input, "--screenshot", shot, "--screenshot-frame", frames);
        Assert.True(run.WaitForExit(180) == 0, run.Errors + run.Output);
        Assert.DoesNotContain("[Error]", run.Output);
        Assert.Contains("Event Debug Level Fail Level_001", run.Output);

        var pictures = Moments.Select(m => (m.Moment, Pic: Picture.Load(Path.Combine(folder, $"pistols-1-{m.Frame}.png")))).ToList();
        foreach (var (moment, pic) in pictures)
        {
            Assert.Equal((540, 960), (pic.Width, pic.Height));
            Assert.True(pic.DistinctColors() > 200, $"the {moment} picture looks blank ({pic.DistinctColors()} colours)");
        }
        // Each moment shows something else: the pictures differ from one another.
        for (int i = 1; i < pictures.Count; i++)
            Assert.True(Differs(pictures[i - 1].Pic, pictures[i].Pic), $"the {pictures[i].Moment} picture equals the {pictures[i - 1].Moment} one");
    }

    private static bool Differs(Picture a, Picture b)
    {
        int changed = 0;
        for (int y = 0; y < a.Height; y += 8)
            for (int x = 0; x < a.Width; x += 8)
            {
                var (r1, g1, b1) = a[x, y];
                var (r2, g2, b2) = b[x, y];
                if (Math.Abs(r1 - r2) + Math.Abs(g1 - g2) + Math.Abs(b1 - b2) > 60)
                    changed++;
            }
        return changed > a.Width * a.Height / 64 / 10;
    }
}
