namespace Bench;

/// <summary>
/// Benchmarks: `dotnet run --project bench/Bench -c Release -- [core|physics|render|game|startup|sdk|window|slowdisk|all]
/// [--where] [--baseline DLL] [--runs N]`. Figures are printed, never asserted.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var which = args.Length > 0 ? args[0] : "all";
        if (which is "core" or "all")
            CoreBench.Run();
        if (which is "physics" or "all")
            PhysicsBench.Run();
        if (which is "render" or "all")
            RenderBench.Run();
        if (which is "game" or "all")
            GameBench.Run(sample: args.Contains("--where"));
        if (which is "startup" or "all")
            StartupBench.Run(Option(args, "--baseline"), int.TryParse(Option(args, "--runs"), out var runs) && runs > 0 ? runs : 9);
        if (which is "sdk" or "all")
            SdkBench.Run();
        if (which is "window" or "all")
            WindowGameBench.Run();
        if (which is "slowdisk" or "all")
            SlowDiskBench.Run();
        return 0;
    }

    private static string? Option(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
