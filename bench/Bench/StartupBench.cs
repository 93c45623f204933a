using System.Diagnostics;

namespace Bench;

/// <summary>
/// Start-up of the built game (src/Desktop, Release) as a child process: the whole run of
/// <c>--headless --frames 1</c> (start, content load, the logo scene's first frame, shutdown), and of
/// <c>--frames 0</c> (the same without the frame), each in a fresh data folder. Wall times, median of several runs.
/// Beside this build it runs the same build with a content copy that lacks the SDK's hub template (the game without
/// the SDK), and with <c>--baseline DLL</c> another build; the variants take turns run by run, so they share the
/// machine's load alike.
/// </summary>
public static class StartupBench
{
    public static void Run(string? baseline = null, int runs = 9)
    {
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "LaserRunner.slnx")))
            root = Path.GetDirectoryName(root.TrimEnd(Path.DirectorySeparatorChar))
                ?? throw new DirectoryNotFoundException($"No LaserRunner.slnx above {AppContext.BaseDirectory}.");
        var dll = Path.Combine(root, "src", "Desktop", "bin", "Release", "net10.0", "LaserRunner.dll");
        if (!File.Exists(dll))
        {
            Console.WriteLine($"startup: {dll} is missing; build it first: dotnet build src/Desktop -c Release");
            return;
        }
        if (baseline is not null && !File.Exists(baseline))
        {
            Console.WriteLine($"startup: baseline {baseline} is missing");
            return;
        }

        var noHub = Path.Combine(Path.GetTempPath(), "lr-bench", "content-without-hub-" + Guid.NewGuid().ToString("N"));
        CopyDirectory(Path.Combine(Path.GetDirectoryName(dll)!, "content"), noHub);
        File.Delete(Path.Combine(noHub, "Resources", "OVManager.yaml"));
        var variants = new List<(string Label, string Dll, string[] Args)>
        {
            ("this build", dll, []),
            ("this build, no hub", dll, ["--content", noHub]),
        };
        if (baseline is not null)
            variants.Add(("baseline", baseline, []));

        try
        {
            foreach (var v in variants)
                Console.WriteLine($"startup: {v.Label}: {v.Dll}, built {File.GetLastWriteTime(v.Dll):yyyy-MM-dd HH:mm}");
            Console.WriteLine($"startup: whole process runs, {runs} each after one warm-up, variants in turn");
            foreach (var frames in new[] { 1, 0 })
            {
                foreach (var v in variants)
                    Launch(v.Dll, frames, v.Args);
                var times = variants.Select(_ => new double[runs]).ToArray();
                for (int i = 0; i < runs; i++)
                    for (int k = 0; k < variants.Count; k++)
                        times[k][i] = Launch(variants[k].Dll, frames, variants[k].Args);
                for (int k = 0; k < variants.Count; k++)
                {
                    var t = times[k];
                    Array.Sort(t);
                    Console.WriteLine($"startup: --frames {frames}, {variants[k].Label,-18}: median {t[runs / 2]:0} ms, min {t[0]:0} ms, max {t[^1]:0} ms");
                }
            }
        }
        finally
        {
            try { Directory.Delete(noHub, true); } catch (IOException) { }
        }
    }

    private static double Launch(string dll, int frames, string[] extra)
    {
        var data = Path.Combine(Path.GetTempPath(), "lr-bench", Guid.NewGuid().ToString("N"));
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { dll, "--headless", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", data })
            psi.ArgumentList.Add(a);
        foreach (var a in extra)
            psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        try
        {
            var sw = Stopwatch.StartNew();
            using var p = Process.Start(psi) ?? throw new InvalidOperationException("dotnet did not start");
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
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static void CopyDirectory(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}
