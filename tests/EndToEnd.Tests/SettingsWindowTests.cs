using System.Diagnostics;

namespace EndToEnd.Tests;

/// <summary>
/// The SDK's settings panel in a real window, operated with real pointer clicks: the gear opens it, the language
/// button opens the list, the French flag changes the panel's texts, a double click on the version opens the
/// password popup. Each step is captured from the X server into the temp folder ("lr-e2e/settings") to be looked at.
/// Positions are those of the hub template at 540x960 (its 1080x1920 reference at half scale).
/// </summary>
[Collection("window")]
public sealed class SettingsWindowTests(Display display)
{
    private const int W = 540, H = 960;
    private static readonly string Folder = Path.Combine(Path.GetTempPath(), "lr-e2e", "settings");
    private readonly Xdotool _xdotool = new(display.Name);

    private static bool PanelColour((byte R, byte G, byte B) c) => Near(c, (30, 22, 69));
    private static bool White((byte R, byte G, byte B) c) => c.R > 220 && c.G > 220 && c.B > 220;
    private static bool FrenchBlue((byte R, byte G, byte B) c) => c.B > 130 && c.R < 60 && c.G is > 50 and < 120;
    private static bool FrenchRed((byte R, byte G, byte B) c) => c.R > 200 && c.G < 100 && c.B < 100;

    [WindowFact(needsXdotool: true)]
    public void TheGearOpensThePanelFrenchChangesItsTextsAndADoubleClickOnTheVersionAsksThePassword()
    {
        Directory.CreateDirectory(Folder);
        using var run = new GameRun(display.Name, "--frames", "100000");
        var window = _xdotool.FindWindow(run);

        // The game scene (its orange restart button at the top right) with the gear at the top left.
        var game = WaitFor(run, window, "game", p => p.Find(White, 285, 32, 335, 82).Count > 150 && Near(p[482, 30], (255, 159, 26)),
            "the game scene with the settings gear never showed");
        Assert.False(PanelColour(game[270, 600]));

        _xdotool.Click(window, 310, 57);
        var english = WaitFor(run, window, "panel", p => PanelColour(p[270, 600]), "the gear did not open the panel");
        var (enTitle, enTitleWidth) = TextIn(english, 110, 267, 430, 323);
        var (enLabel, _) = TextIn(english, 90, 375, 340, 415);
        Assert.True(enTitle > 300 && enLabel > 200, $"the panel's title and language label are not drawn ({enTitle}, {enLabel} white pixels)");

        _xdotool.Click(window, 400, 395);
        WaitFor(run, window, "languages", p => FrenchBlue(p[390, 375]) && White(p[423, 375]) && FrenchRed(p[456, 375]),
            "the language button did not open the list of flags");

        _xdotool.Click(window, 423, 375);
        var french = WaitFor(run, window, "french", p => PanelColour(p[270, 600]) && FrenchBlue(p[365, 395]) && FrenchRed(p[435, 395]),
            "choosing the French flag did not close the list and show that flag on the language button");
        var (frTitle, frTitleWidth) = TextIn(french, 110, 267, 430, 323);
        var (frLabel, _) = TextIn(french, 90, 375, 340, 415);
        // "Paramètres" is wider than "Settings", "Langue" shorter than "Language".
        Assert.True(frTitleWidth > enTitleWidth + 20, $"the title did not change to French (widths {enTitleWidth} and {frTitleWidth})");
        Assert.True(frLabel < enLabel * 0.9, $"the language label did not change to French ({enLabel} and {frLabel} white pixels)");
        Assert.NotEqual(enTitle, frTitle);

        // Two clicks in quick succession; a busy machine may stretch one gap past the limit, so up to three tries.
        Picture? popup = null;
        for (int attempt = 0; attempt < 3 && popup is null; attempt++)
        {
            _xdotool.Click(window, 270, 675, holdMs: 80, afterMs: 60);
            _xdotool.Click(window, 270, 675, holdMs: 80, afterMs: 60);
            popup = TryWaitFor(run, window, "password", p => White(p[150, 452]) && White(p[390, 452]), 5);
        }
        Assert.True(popup is not null, "a double click on the version did not open the password popup");

        X11.RequestClose(display.Name, window);
        Assert.True(run.WaitForExit(20) == 0, run.Errors);
        Assert.DoesNotContain("[Error]", run.Output);
    }

    private static bool Near((byte R, byte G, byte B) c, (int R, int G, int B) want) =>
        Math.Abs(c.R - want.R) + Math.Abs(c.G - want.G) + Math.Abs(c.B - want.B) < 30;

    /// <summary>White pixels in a rectangle and the width they span.</summary>
    private static (int Count, int Width) TextIn(Picture p, int x0, int y0, int x1, int y1)
    {
        int count = 0, min = int.MaxValue, max = int.MinValue;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (White(p[x, y]))
                {
                    count++;
                    min = Math.Min(min, x);
                    max = Math.Max(max, x);
                }
        return (count, count == 0 ? 0 : max - min + 1);
    }

    private Picture WaitFor(GameRun run, ulong window, string step, Func<Picture, bool> shown, string failure) =>
        TryWaitFor(run, window, step, shown, 20) ?? throw new Xunit.Sdk.XunitException($"{failure} (last capture: {Path.Combine(Folder, step + ".png")})\n{run.Output}");

    /// <summary>Captures the window until <paramref name="shown"/> holds; the last capture is saved under the step's name.</summary>
    private Picture? TryWaitFor(GameRun run, ulong window, string step, Func<Picture, bool> shown, double seconds)
    {
        var sw = Stopwatch.StartNew();
        Picture pic;
        do
        {
            Assert.False(run.HasExited, $"the game ended\n{run.Output}\n{run.Errors}");
            pic = X11.Capture(display.Name, window, W, H);
            if (shown(pic))
            {
                // A capture can catch the window while a frame is being copied in: take the next one too.
                Thread.Sleep(200);
                pic = X11.Capture(display.Name, window, W, H);
                if (!shown(pic))
                    continue;
                pic.Save(Path.Combine(Folder, step + ".png"));
                return pic;
            }
            Thread.Sleep(150);
        }
        while (sw.Elapsed < TimeSpan.FromSeconds(seconds));
        pic.Save(Path.Combine(Folder, step + ".png"));
        return null;
    }
}
