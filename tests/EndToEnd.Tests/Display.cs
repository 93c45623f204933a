using System.Diagnostics;
using System.Runtime.InteropServices;

namespace EndToEnd.Tests;

/// <summary>
/// The X display the window tests draw on: the one named by DISPLAY, else a private Xvfb started on a free display
/// number (1280x2048, tall enough for a 1080x1920 window) and stopped when the tests end.
/// </summary>
public sealed partial class Display : IDisposable
{
    public const string XvfbMissing = "Xvfb is not installed (apt-get install xvfb) and DISPLAY is not set: the window tests need a display";
    public const string XdotoolMissing = "xdotool is not installed (apt-get install xdotool)";

    private readonly Process? _xvfb;

    public Display()
    {
        var own = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(own))
        {
            Name = own;
            return;
        }
        var xvfb = FindOnPath("Xvfb") ?? throw new InvalidOperationException(XvfbMissing);
        // Xvfb picks a free number itself and writes it once it accepts connections: two test runs starting at the
        // same moment cannot take the same display.
        var p = Process.Start(new ProcessStartInfo(xvfb, "-displayfd 1 -screen 0 1280x2048x24 -nolisten tcp")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var number = p.StandardOutput.ReadLineAsync();
        if (!number.Wait(TimeSpan.FromSeconds(10)) || !int.TryParse(number.Result, out int n))
        {
            if (!p.HasExited)
                p.Kill();
            p.Dispose();
            throw new InvalidOperationException("Xvfb did not start: it named no display within 10 s.");
        }
        _xvfb = p;
        Name = $":{n}";
    }

    /// <summary>The display name to give child processes as DISPLAY.</summary>
    public string Name { get; private set; } = null!;

    /// <summary>Whether the window tests can run here at all.</summary>
    public static bool Possible => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || FindOnPath("Xvfb") is not null;

    public static string? FindOnPath(string exe)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var full = Path.Combine(dir, exe);
            if (File.Exists(full))
                return full;
        }
        return null;
    }

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int SendSignal(int pid, int signal);

    public void Dispose()
    {
        if (_xvfb is null)
            return;
        try
        {
            // A terminated Xvfb removes its lock and socket; a killed one leaves them behind.
            if (!_xvfb.HasExited && SendSignal(_xvfb.Id, 15) == 0)
                _xvfb.WaitForExit(5000);
            if (!_xvfb.HasExited)
                _xvfb.Kill();
        }
        catch (InvalidOperationException)
        {
        }
        _xvfb.Dispose();
    }
}

[CollectionDefinition("window")]
public sealed class WindowCollection : ICollectionFixture<Display>;

/// <summary>A test that needs a display (and xdotool when asked); skipped, saying why, where there can be none.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute(bool needsXdotool = false)
    {
        if (!Display.Possible)
            Skip = Display.XvfbMissing;
        else if (needsXdotool && Display.FindOnPath("xdotool") is null)
            Skip = Display.XdotoolMissing;
    }
}

/// <summary>The theory form of <see cref="WindowFactAttribute"/>.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!Display.Possible)
            Skip = Display.XvfbMissing;
    }
}
