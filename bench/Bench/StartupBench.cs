/*
 * Measures how long the built game takes from process start to exit. Run finds the repository
 * root, checks for the Release build, then calls Launch over and over, first for one frame and
 * then for none, and prints the sorted times. Launch makes one timed run and throws on a timeout
 * or a non-zero exit code, which ends the whole benchmark.
 */
using System.Diagnostics;

namespace Bench;

/// <summary>
/// Start-up of the built game (src/Desktop, Release) as a child process: the whole run of
/// <c>--headless --frames 1</c> (start, content load, the logo scene's first frame, shutdown), and of
/// <c>--frames 0</c> (the same without the frame), each in a fresh data folder. Wall times, median of several runs.
/// </summary>
public static class StartupBench
{
    public static void Run(int runs = 9)
    {
        var root = AppContext.BaseDirectory;
        // Climbs from the bench's own output folder. The trailing separator is trimmed because
        // GetDirectoryName("/a/b/") gives "/a/b", a step that climbs nowhere; past the top it
        // gives null and the search throws.
        while (!File.Exists(Path.Combine(root, "LaserRunner.slnx")))
            root = Path.GetDirectoryName(root.TrimEnd(Path.DirectorySeparatorChar))
                ?? throw new DirectoryNotFoundException($"No LaserRunner.slnx above {AppContext.BaseDirectory}.");
        var dll = Path.Combine(root, "src", "Desktop", "bin", "Release", "net10.0", "LaserRunner.dll");
        if (!File.Exists(dll))
        {
            Console.WriteLine($"startup: {dll} is missing; build it first: dotnet build src/Desktop -c Release");
            return;
        }

        Console.WriteLine($"startup: {dll}, built {File.GetLastWriteTime(dll):yyyy-MM-dd HH:mm}, whole process runs, {runs} each after one warm-up");
        foreach (var frames in new[] { 1, 0 })
        {
            // The warm-up run's time is dropped, so cold file caches do not count.
            Launch(dll, frames);
            var times = new double[runs];
            for (int i = 0; i < runs; i++)
                times[i] = Launch(dll, frames);
            // Sorted ascending, so with 9 runs the median is times[4]; runs must be at least 1.
            Array.Sort(times);
            Console.WriteLine($"startup: --frames {frames}: median {times[runs / 2]:0} ms, min {times[0]:0} ms, max {times[^1]:0} ms");
        }
    }

    private static double Launch(string dll, int frames)
    {
        var data = Path.Combine(Path.GetTempPath(), "lr-bench", Guid.NewGuid().ToString("N"));
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { dll, "--headless", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", data })
            psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        try
        {
            var sw = Stopwatch.StartNew();
            using var p = Process.Start(psi) ?? throw new InvalidOperationException("dotnet did not start");
            // Both pipes are drained at once: a child that fills an unread pipe blocks and would
            // never exit.
            var err = p.StandardError.ReadToEndAsync();
            p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(TimeSpan.FromSeconds(60)))
            {
                p.Kill(entireProcessTree: true);
                throw new TimeoutException("the game did not exit within 60 s");
            }
            sw.Stop();
            if (p.ExitCode != 0)
                throw new InvalidOperationException($"the game exited with {p.ExitCode}: {err.Result}");
            return sw.Elapsed.TotalMilliseconds;
        }
        finally
        {
            // A folder that was never created raises an IOException too, so a failed clean-up does
            // not hide the run's result.
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
