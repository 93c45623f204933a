namespace Bench;

/// <summary>
/// Benchmarks: `dotnet run --project bench/Bench -c Release -- [core|physics|render|game|startup|sdk|window|sceneload|slowdisk|analytics|all]
/// [--where] [--steer] [--level NAME] [--size WxH] [--baseline DLL] [--runs N]`. Figures are printed, never asserted.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // The start-up bench's floor: before anything else, so nothing but Raylib-cs is loaded.
        if (args.Length > 1 && args[0] == "bare")
            return BareProgram.Run(args[1]);
        var which = args.Length > 0 ? args[0] : "all";
        if (which is "core" or "all")
            CoreBench.Run();
        if (which is "physics" or "all")
            PhysicsBench.Run();
        if (which is "render" or "all")
            RenderBench.Run();
        if (which is "game" or "all")
            GameBench.Run(sample: args.Contains("--where"), coldLevel: BenchShell.Option(args, "--cold"), steer: args.Contains("--steer"));
        if (which is "startup" or "all")
            StartupBench.Run(BenchShell.Option(args, "--baseline"), int.TryParse(BenchShell.Option(args, "--runs"), out var runs) && runs > 0 ? runs : 9);
        if (which is "sdk" or "all")
            SdkBench.Run();
        if (which is "window" or "all")
        {
            WindowGameBench.Run(args);
            WindowBannerBench.Run();
        }
        if (which is "sdk" or "all")
            SdkFrameBench.Run();
        if (which is "sceneload" or "all")
            SceneLoadBench.Run(args);
        if (which is "slowdisk" or "all")
            SlowDiskBench.Run();
        if (which is "analytics" or "all")
            AnalyticsBench.Run();
        return 0;
    }

}
