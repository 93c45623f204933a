using System.Diagnostics;
using Engine;
using Engine.Raylib;

namespace Bench;

/// <summary>
/// What the advertisement banner costs the window frame: the game with the SDK in one uncapped 540x960 window
/// (run under Xvfb) playing the first level from its input script, the banner and its background hidden and shown
/// in turns of 30 frames, so both sides meet the same moments of the level and the same machine load. Frame time is
/// the whole frame: update and drawing.
/// </summary>
public static class WindowBannerBench
{
    private const int Warmup = 120, Turn = 30, Turns = 28;

    public static void Run()
    {
        if (!GameWindow.DisplayAvailable)
        {
            Console.WriteLine("window banner: skipped, no display (run under xvfb-run -s \"-screen 0 1280x2048x24\")");
            return;
        }
        var root = BenchShell.RepositoryRoot;
        var content = Path.Combine(root, "content");
        var file = Path.Combine(content, "input", "pistols-1.txt");
        var dir = Path.Combine(Path.GetTempPath(), "lr-bench", Guid.NewGuid().ToString("N"));
        var screen = new System.Numerics.Vector2(540, 960);
        var window = GameWindow.Open(540, 960, "banner-bench", vsync: false);
        window.SetTargetFrameRate(0);
        var on = new List<double>();
        var off = new List<double>();
        using (var rt = new Runtime(new RuntimeOptions
        {
            DataDirectory = dir,
            Seed = 1,
            CaptureLog = true,
            Urls = new RecordingUrlOpener(),
            Input = ScriptedInput.Parse(File.ReadAllText(file), file, screen),
        }))
        {
            Startup.Load(rt, new StartupOptions
            {
                ContentRoot = content,
                ComponentAssemblies = [Game.GameAssembly.Assembly, .. Toolroom.SdkBoot.Assemblies],
                StartupHooks = [Toolroom.SdkBoot.Bootstrap],
            });
            rt.Start(0);
            var draw = () => window.DrawFrame();
            for (int i = 0; i < Warmup; i++)
                rt.Tick(1f / 60f, draw);
            var ads = Toolroom.OVManager.instance?.adsManager;
            if (ads is null)
            {
                Console.WriteLine("window banner: no advertisement manager on the hub");
                return;
            }
            for (int t = 0; t < Turns; t++)
            {
                bool shown = t % 2 == 1;
                ads.HideBanner(!shown);
                var list = shown ? on : off;
                for (int i = 0; i < Turn; i++)
                {
                    long s = Stopwatch.GetTimestamp();
                    rt.Tick(1f / 60f, draw);
                    list.Add(Stopwatch.GetElapsedTime(s).TotalMilliseconds);
                }
            }
            rt.Shutdown();
        }
        window.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        double Median(List<double> l) => l.Order().ElementAt(l.Count / 2);
        double P99(List<double> l) => l.Order().ElementAt(l.Count * 99 / 100);
        Console.WriteLine($"window banner: uncapped, {off.Count} frames each side: banner off median {Median(off):0.000} ms p99 {P99(off):0.000} ms; " +
            $"banner on median {Median(on):0.000} ms p99 {P99(on):0.000} ms; difference of medians {Median(on) - Median(off):+0.000;-0.000} ms");
    }
}
