namespace Bench;

/// <summary>Benchmarks: `dotnet run --project bench/Bench -c Release -- [core|physics|render|game|startup|window|sdk|all] [--where]`. Figures are printed, never asserted.</summary>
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
            StartupBench.Run();
        if (which is "window" or "all")
        {
            WindowGameBench.Run();
            WindowBannerBench.Run();
        }
        if (which is "sdk" or "all")
            SdkFrameBench.Run();
        return 0;
    }
}
