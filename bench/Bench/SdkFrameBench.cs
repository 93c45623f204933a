using Engine;
using Engine.Scenes;

namespace Bench;

/// <summary>
/// The SDK's own per-frame work in steady play: the shipped hub and configuration on an empty scene, headless at 60
/// frames a second, after the mediation stand-in is ready and its banner, interstitial and rewarded advertisement
/// loaded. Bytes allocated on the main thread per frame over a minute of frames; the banner's refresh (every 30 s of
/// real time, a new load and impression) is counted apart, as it is not per-frame work.
/// </summary>
public static class SdkFrameBench
{
    public static void Run(int frames = 3600)
    {
        var root = BenchShell.RepositoryRoot;
        var dir = Path.Combine(Path.GetTempPath(), "lr-bench", Guid.NewGuid().ToString("N"));
        using var rt = new Runtime(new RuntimeOptions { DataDirectory = dir, Seed = 1, CaptureLog = true, Urls = new RecordingUrlOpener() });
        Startup.Load(rt, new StartupOptions
        {
            ContentRoot = Path.Combine(root, "content"),
            ComponentAssemblies = Toolroom.SdkBoot.Assemblies,
            StartupHooks = [Toolroom.SdkBoot.Bootstrap],
            BuildList = null,
        });
        rt.Scenes.AddToBuild(new CodeScene("empty", _ => { }));
        rt.Start(0);
        rt.Run(120);
        var sdk = (Vendors.Mediation.LocalMediationSdk)Vendors.VendorSdks.Mediation(rt);
        var banners = 0;
        sdk.Banner.Loaded += (_, _) => banners++;

        long steady = 0, refresh = 0;
        int allocating = 0, refreshes = 0;
        for (int i = 0; i < frames; i++)
        {
            int before = banners;
            long a = GC.GetAllocatedBytesForCurrentThread();
            rt.Tick(1f / 60f);
            long b = GC.GetAllocatedBytesForCurrentThread() - a;
            if (banners != before)
            {
                refreshes++;
                refresh += b;
                continue;
            }
            steady += b;
            if (b > 0)
                allocating++;
        }
        Console.WriteLine($"sdk: {frames} frames headless with the hub, banner shown ({sdk.IsInitialized}), " +
            $"steady {(double)steady / (frames - refreshes):0.##} B/frame ({allocating} of {frames - refreshes} frames allocate); " +
            $"{refreshes} banner refreshes, {(refreshes == 0 ? 0 : refresh / refreshes)} B each");
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
