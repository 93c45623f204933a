/*
 * Plays the first level in a real window and reports the frame times the game itself measures. Run
 * locates the built game and its input script, starts it directly or under xvfb-run, and picks the
 * "frame time:" line out of its output. A missing build or a program that cannot be started gives
 * a message instead of an exception.
 */
using System.Diagnostics;

namespace Bench;

/// <summary>
/// The built game in a 540x960 window playing the first level from its input script, with the window's own frame
/// time figures (<c>--frame-stats</c>). Needs a display: under DISPLAY when set, else through xvfb-run.
/// </summary>
public static class WindowGameBench
{
    public static void Run(int frames = 1800)
    {
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "LaserRunner.slnx")))
            root = Path.GetDirectoryName(root.TrimEnd(Path.DirectorySeparatorChar))
                ?? throw new DirectoryNotFoundException($"No LaserRunner.slnx above {AppContext.BaseDirectory}.");
        var dll = Path.Combine(root, "src", "Desktop", "bin", "Release", "net10.0", "LaserRunner.dll");
        var input = Path.Combine(root, "content", "input", "pistols-1.txt");
        if (!File.Exists(dll))
        {
            Console.WriteLine($"window game: {dll} is missing; build it first: dotnet build src/Desktop -c Release");
            return;
        }
        var data = Path.Combine(Path.GetTempPath(), "lr-bench", Guid.NewGuid().ToString("N"));
        // The paths are quoted because the arguments travel as one string, where a space would
        // split them.
        var gameArgs = $"\"{dll}\" --data-dir \"{data}\" --input \"{input}\" --frames {frames} --frame-stats";
        var hasDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        // With -a, xvfb-run picks a free server number; its virtual screen is larger than the
        // 540x960 window.
        var psi = hasDisplay
            ? new ProcessStartInfo("dotnet", gameArgs)
            : new ProcessStartInfo("xvfb-run", $"-a -s \"-screen 0 1280x2048x24\" dotnet {gameArgs}");
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        try
        {
            using var p = Process.Start(psi)!;
            // Read to the end before waiting, since a child blocked on a full output pipe would
            // not exit.
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            // WindowHost prints this line only after more than 30 frames, so a shorter or failed
            // run leaves null and the exit code and error output are shown.
            var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("frame time:", StringComparison.Ordinal));
            Console.WriteLine(line is null
                ? $"window game: no figures (exit {p.ExitCode}): {p.StandardError.ReadToEnd().Trim()}"
                : $"window game: pistols-1 at 540x960, 60 fps target: {line}");
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Process.Start throws Win32Exception when the program to run cannot be found.
            Console.WriteLine("window game: skipped, no display and no xvfb-run (apt-get install xvfb)");
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
