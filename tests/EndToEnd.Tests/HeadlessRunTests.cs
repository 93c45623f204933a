/*
 * Runs the game without a window for sixty frames in a fresh data folder and checks that it exits
 * with code 0 and leaves preferences.db there.
 */
using System.Diagnostics;

namespace EndToEnd.Tests;

public sealed class HeadlessRunTests
{
    [Fact]
    public async Task HeadlessRunOfSixtyFramesExitsCleanly()
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "LaserRunner.dll");
        var data = Path.Combine(Path.GetTempPath(), "lr-e2e", Guid.NewGuid().ToString("N"));
        var psi = new ProcessStartInfo("dotnet", $"\"{dll}\" --headless --frames 60 --data-dir \"{data}\"")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.Environment.Remove("DISPLAY");
        using var p = Process.Start(psi)!;
        // Both pipes are drained at the same time: if one were left unread, the child could block
        // on a full buffer and not exit.
        var err = p.StandardError.ReadToEndAsync();
        await p.StandardOutput.ReadToEndAsync();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await p.WaitForExitAsync(cts.Token);
        Assert.True(p.ExitCode == 0, await err);
        Assert.True(File.Exists(Path.Combine(data, "preferences.db")));
    }
}
