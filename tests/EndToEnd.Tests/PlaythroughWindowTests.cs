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

    /// <summary>
    /// The crowd level of each weapon category, played with its input script from a store that selects it, captured
    /// in the laser phase, the gun phase and the duel (kept in "lr-e2e/playthrough"): the runner's figure stands in the
    /// lower part of the run view, the gun row's power label is drawn, and both fighters stand inside the duel view.
    /// </summary>
    [WindowFact]
    public void EachCategorysCrowdLevelShowsTheRunnerTheRowsPowerAndBothFighters()
    {
        (string Level, int Category)[] levels = [("pistols-2", 1), ("lightguns-2", 2), ("machineguns-2", 3)];
        const int Laser = 400, Guns = 1300, Duel = 2620;
        var folder = Path.Combine(Path.GetTempPath(), "lr-e2e", "playthrough");
        Directory.CreateDirectory(folder);
        var runs = new List<(string Level, GameRun Run)>();
        try
        {
            foreach (var (level, category) in levels)
            {
                var data = Path.Combine(Path.GetTempPath(), "lr-e2e", "store-" + Guid.NewGuid().ToString("N"));
                using (var store = new Engine.Storage.PreferencesStore(Path.Combine(data, "preferences.db"), e => Assert.Fail(e)))
                {
                    store.SetInt("FirstTime", 1);
                    store.SetInt("GunCount", category);
                    store.SetInt("LevelCounter", 1);
                    store.SetInt("GeneralLevel", 2);
                    store.Save();
                }
                var input = Path.Combine(AppContext.BaseDirectory, "content", "input", level + ".txt");
                runs.Add((level, new GameRun(display.Name, data, ["--input", input, "--frames", $"{Duel + 5}",
                    "--screenshot", Path.Combine(folder, level + ".png"), "--screenshot-frame", $"{Laser},{Guns},{Duel}"])));
            }
            foreach (var (level, run) in runs)
            {
                Assert.True(run.WaitForExit(240) == 0, level + ": " + run.Errors + run.Output);
                Assert.DoesNotContain("[Error]", run.Output);
            }
        }
        finally
        {
            foreach (var (_, run) in runs)
                run.Dispose();
        }

        static bool Teal((byte R, byte G, byte B) c) => c.R < 60 && c.G is > 130 and < 215 && c.B is > 120 and < 205 && Math.Abs(c.G - c.B) < 20;
        static bool Orange((byte R, byte G, byte B) c) => c.R > 225 && c.G is > 125 and < 185 && c.B < 70;
        static bool Blue((byte R, byte G, byte B) c) => c.B > 170 && c.R < 110 && c.G is > 70 and < 160;
        static bool Red((byte R, byte G, byte B) c) => c.R > 160 && c.G < 80 && c.B < 80;
        foreach (var (level, _) in levels)
        {
            var laser = Picture.Load(Path.Combine(folder, $"{level}-{Laser}.png"));
            var (w, h) = (laser.Width, laser.Height);
            // Below the top bar; the runner's shirt is the one teal thing in the run view.
            var runner = laser.Region(Teal, 0, h / 4, w, h);
            Assert.True(runner.Count > 300, $"{level}: the runner is not in the laser picture ({runner.Count} teal pixels)");
            Assert.True(runner.MeanY > h * 0.68f, $"{level}: the runner stands at {runner.MeanY / h:P0} of the height, not in the lower third");

            var guns = Picture.Load(Path.Combine(folder, $"{level}-{Guns}.png"));
            var power = guns.Region(Orange, 0, h / 4, w, h);
            Assert.True(power.Count > 40, $"{level}: the row's power label is not drawn ({power.Count} orange pixels)");

            // Under the duel display; the fighter's blue shirt and the enemy's red one, each wholly inside the frame.
            var duel = Picture.Load(Path.Combine(folder, $"{level}-{Duel}.png"));
            foreach (var (who, test) in new[] { ("fighter", (Func<(byte, byte, byte), bool>)Blue), ("enemy", Red) })
            {
                var body = duel.Region(test, 0, (int)(h * 0.36f), w, h);
                Assert.True(body.Count > 400, $"{level}: the {who} is not in the duel picture ({body.Count} pixels)");
                Assert.True(body.MinX > 2 && body.MaxX < w - 3, $"{level}: the {who} reaches the frame's edge (x {body.MinX} to {body.MaxX})");
            }
        }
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
