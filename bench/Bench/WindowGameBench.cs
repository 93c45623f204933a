using System.Diagnostics;

namespace Bench;

/// <summary>
/// The built game in a 540x960 window playing the first level from its input script, with the window's own frame
/// time figures (<c>--frame-stats</c>), with the advertisement banner off and on: the runs alternate (off, on, off,
/// on) so both meet the same machine load. "Off" is a copy of the content whose SDK configuration says
/// <c>UseBanners: false</c>. Needs a display: under DISPLAY when set, else through xvfb-run.
/// </summary>
public static class WindowGameBench
{
    public static void Run(int frames = 1800, int pairs = 2)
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
        var noBanner = Path.Combine(Path.GetTempPath(), "lr-bench", "content-" + Guid.NewGuid().ToString("N"));
        CopyTree(Path.Combine(root, "content"), noBanner);
        var config = Path.Combine(noBanner, "config", "OVConfig.yaml");
        File.WriteAllText(config, File.ReadAllText(config).Replace("UseBanners: true", "UseBanners: false"));
        try
        {
            for (int i = 0; i < pairs; i++)
            {
                RunOnce(dll, input, frames, "banner off", noBanner);
                RunOnce(dll, input, frames, "banner on ", null);
            }
        }
        finally
        {
            try { Directory.Delete(noBanner, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    private static void RunOnce(string dll, string input, int frames, string label, string? content)
    {
        var data = Path.Combine(Path.GetTempPath(), "lr-bench", Guid.NewGuid().ToString("N"));
        var gameArgs = $"\"{dll}\" --data-dir \"{data}\" --input \"{input}\" --frames {frames} --frame-stats"
            + (content is null ? "" : $" --content \"{content}\"");
        var hasDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var psi = hasDisplay
            ? new ProcessStartInfo("dotnet", gameArgs)
            : new ProcessStartInfo("xvfb-run", $"-a -s \"-screen 0 1280x2048x24\" dotnet {gameArgs}");
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        try
        {
            using var p = Process.Start(psi)!;
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("frame time:", StringComparison.Ordinal));
            Console.WriteLine(line is null
                ? $"window game: no figures (exit {p.ExitCode}): {p.StandardError.ReadToEnd().Trim()}"
                : $"window game ({label}): pistols-1 at 540x960, 60 fps target: {line}");
        }
        catch (System.ComponentModel.Win32Exception)
        {
            Console.WriteLine("window game: skipped, no display and no xvfb-run (apt-get install xvfb)");
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
