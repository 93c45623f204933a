using System.Diagnostics;
using System.Globalization;

namespace EndToEnd.Tests;

/// <summary>Finds the game's window on a display and drives the pointer and the window there with xdotool.</summary>
internal sealed class Xdotool(string display)
{
    public ulong FindWindow(GameRun run)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < TimeSpan.FromSeconds(30))
        {
            Assert.False(run.HasExited, $"the game ended before its window showed\n{run.Output}\n{run.Errors}");
            var found = Run("search --onlyvisible --name \"^Laser Runner$\"", mayFail: true).Trim();
            if (found.Length > 0)
                return ulong.Parse(found.Split('\n')[0], CultureInfo.InvariantCulture);
            Thread.Sleep(100);
        }
        Assert.Fail("the game's window did not show within 30 s");
        return 0;
    }

    /// <summary>A press and a release some frames apart, as a finger tap (a software-drawn frame may take 50 ms).</summary>
    public void Click(ulong window, int x, int y, int holdMs = 150, int afterMs = 150)
    {
        Run($"mousemove --window {window} {x.ToString(CultureInfo.InvariantCulture)} {y.ToString(CultureInfo.InvariantCulture)}");
        Thread.Sleep(50);
        Run("mousedown 1");
        Thread.Sleep(holdMs);
        Run("mouseup 1");
        Thread.Sleep(afterMs);
    }

    public string Run(string args, double timeoutSeconds = 10, bool mayFail = false)
    {
        var psi = new ProcessStartInfo("xdotool", args) { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var err = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
        {
            p.Kill();
            Assert.Fail($"xdotool {args} did not finish within {timeoutSeconds} s");
        }
        // search exits with 1 when nothing matches yet.
        Assert.True(p.ExitCode == 0 || mayFail, $"xdotool {args} failed: {err.Result}");
        return output.Result;
    }
}
