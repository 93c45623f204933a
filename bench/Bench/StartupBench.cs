using System.Diagnostics;
using System.Globalization;

namespace Bench;

/// <summary>
/// Start-up of the built game as a child process, each run in a fresh data folder: process start to the first frame
/// (<c>--frames 1</c>, so the run ends right after it), headless and in a window, for each build there is: Debug, plain
/// Release, and the ReadyToRun copy that <c>dotnet run -c Release</c> starts. Each round also runs the bare program (this
/// bench, touching nothing but Raylib-cs: open a window, load the font, draw one frame; headless: start and exit),
/// so a slow spell of the machine lands on both sides. The Release build also runs headless with a content copy that
/// lacks the SDK's hub template (the game without the SDK), and <c>--baseline DLL</c> adds another build in turn.
/// Window runs share one Xvfb started here when there is no display.
/// </summary>
public static class StartupBench
{
    public static void Run(string? baseline = null, int rounds = 9)
    {
        var root = BenchShell.RepositoryRoot;
        var bin = Path.Combine(root, "src", "Desktop", "bin");
        var builds = new List<(string Name, string Dll)>();
        foreach (var (name, dll) in new[]
        {
            ("debug", Path.Combine(bin, "Debug", "net10.0", "LaserRunner.dll")),
            ("release", Path.Combine(bin, "Release", "net10.0", "LaserRunner.dll")),
            ("ready-to-run", Path.Combine(bin, "Release", "ready", "LaserRunner.dll")),
        })
            if (File.Exists(dll))
                builds.Add((name, dll));
        if (builds.Count == 0)
        {
            Console.WriteLine($"startup: no game under {bin}; build it first: dotnet build src/Desktop -c Release");
            return;
        }
        if (baseline is not null)
        {
            if (!File.Exists(baseline))
            {
                Console.WriteLine($"startup: baseline {baseline} is missing");
                return;
            }
            builds.Add(("baseline", baseline));
        }
        var release = builds.FirstOrDefault(b => b.Name == "release").Dll;
        string? noHub = null;
        if (release is not null)
        {
            noHub = Path.Combine(Path.GetTempPath(), "lr-bench", "content-without-hub-" + Guid.NewGuid().ToString("N"));
            CopyDirectory(Path.Combine(Path.GetDirectoryName(release)!, "content"), noHub);
            File.Delete(Path.Combine(noHub, "Resources", "OVManager.yaml"));
        }
        var bench = typeof(StartupBench).Assembly.Location;
        using var display = Display.Open();
        foreach (var b in builds)
            Console.WriteLine($"startup: {b.Name} {b.Dll}, built {File.GetLastWriteTime(b.Dll):yyyy-MM-dd HH:mm}");
        Console.WriteLine($"startup: process start to first frame (the run ends after it), {rounds} rounds after one warm-up, " +
            (display.Name is null ? "no display: window runs skipped" : $"window runs on display {display.Name}"));

        var cases = new List<(string Label, Func<string[]> Args, bool Window)>();
        foreach (var b in builds)
        {
            cases.Add(($"game {b.Name}, headless", () => [b.Dll, "--headless", "--frames", "1", "--data-dir", Fresh()], false));
            cases.Add(($"game {b.Name}, window", () => [b.Dll, "--frames", "1", "--data-dir", Fresh()], true));
        }
        if (noHub is not null)
            cases.Add(("game release, headless, no hub", () => [release!, "--headless", "--frames", "1", "--data-dir", Fresh(), "--content", noHub], false));
        cases.Add(("bare program, headless", () => [bench, "bare", "headless"], false));
        cases.Add(("bare program, window", () => [bench, "bare", "window"], true));
        cases.RemoveAll(c => c.Window && display.Name is null);

        var times = cases.Select(_ => new List<double>()).ToArray();
        try
        {
            for (int round = 0; round <= rounds; round++)
                for (int i = 0; i < cases.Count; i++)
                {
                    var ms = Launch(cases[i].Args(), cases[i].Window ? display.Name : null);
                    if (round > 0)
                        times[i].Add(ms);
                }
        }
        finally
        {
            if (noHub is not null)
                try { Directory.Delete(noHub, true); } catch (IOException) { }
        }

        var medians = new Dictionary<string, double>();
        for (int i = 0; i < cases.Count; i++)
        {
            var t = times[i].Order().ToArray();
            medians[cases[i].Label] = t[t.Length / 2];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"startup: {cases[i].Label,-32} median {t[t.Length / 2],5:0} ms, min {t[0],5:0} ms, max {t[^1],5:0} ms"));
        }
        foreach (var b in builds)
            if (medians.TryGetValue($"game {b.Name}, window", out var game) && medians.TryGetValue("bare program, window", out var bare))
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"startup: {b.Name} window / bare window: {game / bare:0.00}x (goal: at most 1.5x); headless {medians[$"game {b.Name}, headless"]:0} ms (goal: under 200 ms)"));
    }

    private static string Fresh() => Path.Combine(Path.GetTempPath(), "lr-bench", Guid.NewGuid().ToString("N"));

    private static double Launch(string[] args, string? display)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        if (display is null)
            psi.Environment.Remove("DISPLAY");
        else
            psi.Environment["DISPLAY"] = display;
        var data = args.SkipWhile(a => a != "--data-dir").Skip(1).FirstOrDefault();
        try
        {
            var sw = Stopwatch.StartNew();
            using var p = Process.Start(psi) ?? throw new InvalidOperationException("dotnet did not start");
            var err = p.StandardError.ReadToEndAsync();
            p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(TimeSpan.FromSeconds(60)))
            {
                p.Kill(entireProcessTree: true);
                throw new TimeoutException($"{string.Join(' ', args)} did not exit within 60 s");
            }
            sw.Stop();
            if (p.ExitCode != 0)
                throw new InvalidOperationException($"{string.Join(' ', args)} exited with {p.ExitCode}: {err.Result}");
            return sw.Elapsed.TotalMilliseconds;
        }
        finally
        {
            if (data is not null)
                try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static void CopyDirectory(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    /// <summary>The display window runs use: the one set, or an Xvfb of our own on a number it picks, stopped at the end.</summary>
    private sealed class Display : IDisposable
    {
        private readonly Process? _xvfb;

        private Display(string? name, Process? xvfb)
        {
            Name = name;
            _xvfb = xvfb;
        }

        public string? Name { get; }

        public static Display Open()
        {
            var set = Environment.GetEnvironmentVariable("DISPLAY");
            if (!string.IsNullOrEmpty(set))
                return new Display(set, null);
            Process? x;
            try
            {
                // Xvfb takes a free number itself and names it once it accepts connections.
                x = Process.Start(new ProcessStartInfo("Xvfb", "-displayfd 1 -screen 0 1280x2048x24 -nolisten tcp")
                    { RedirectStandardOutput = true, RedirectStandardError = true });
            }
            catch (System.ComponentModel.Win32Exception)
            {
                return new Display(null, null); // no Xvfb (apt-get install xvfb)
            }
            if (x is null)
                return new Display(null, null);
            // Its warnings are drained, so a full pipe never stalls it.
            x.ErrorDataReceived += (_, _) => { };
            x.BeginErrorReadLine();
            var number = x.StandardOutput.ReadLineAsync();
            if (number.Wait(TimeSpan.FromSeconds(5)) && int.TryParse(number.Result, out var n))
                return new Display($":{n}", x);
            if (!x.HasExited)
                x.Kill();
            x.Dispose();
            return new Display(null, null);
        }

        public void Dispose()
        {
            if (_xvfb is { HasExited: false })
            {
                _xvfb.Kill();
                _xvfb.WaitForExit();
            }
            _xvfb?.Dispose();
        }
    }
}
