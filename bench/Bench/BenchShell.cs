using System.Diagnostics;

namespace Bench;

/// <summary>What several benches need of their command line and of a display.</summary>
internal static class BenchShell
{
    /// <summary>The value after <paramref name="name"/>, or null.</summary>
    public static string? Option(string[] args, string name)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
    }

    /// <summary>The folder of LaserRunner.slnx above this bench's own files.</summary>
    public static string RepositoryRoot { get; } = FindRoot();

    private static string FindRoot()
    {
        var dir = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(dir, "LaserRunner.slnx")))
            dir = Path.GetDirectoryName(dir.TrimEnd(Path.DirectorySeparatorChar))
                ?? throw new DirectoryNotFoundException($"No LaserRunner.slnx above {AppContext.BaseDirectory}.");
        return dir;
    }

    /// <summary>
    /// Runs <paramref name="bench"/> again, with the options of <paramref name="args"/>, under xvfb-run, for a window
    /// bench started with no display, and passes on its lines that begin with <paramref name="prefix"/>.
    /// </summary>
    public static void RelaunchUnderXvfb(string bench, string[] args, string prefix)
    {
        var psi = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x2048x24", "dotnet", typeof(BenchShell).Assembly.Location })
            psi.ArgumentList.Add(a);
        // Only the bench that asked: under "all" the child would otherwise run every bench again.
        foreach (var a in args.Skip(1).Prepend(bench))
            psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEndAsync();
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            foreach (var line in output.Split('\n').Where(l => l.StartsWith(prefix + ":", StringComparison.Ordinal)))
                Console.WriteLine(line);
            if (p.ExitCode != 0)
                Console.WriteLine($"{prefix}: exit {p.ExitCode}: {err.Result.Trim()}");
        }
        catch (System.ComponentModel.Win32Exception)
        {
            Console.WriteLine($"{prefix}: skipped, no display and no xvfb-run (apt-get install xvfb)");
        }
    }
}
