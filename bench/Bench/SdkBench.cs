/*
 * Compares a Runtime that gets SdkBoot.Bootstrap as a start-up hook with one that gets none, and
 * prints one console line for start-up time and one for steady frames. Run goes through
 * StartupInProcess, which calls StartOnce in pairs, and then through Measure. Both StartOnce and
 * Measure build a fresh Runtime over a temporary data folder and delete the folder afterwards. The
 * hub is reached through static fields that outlive a Runtime, so both clear them in their finally
 * blocks, and passes must run one after another, never side by side.
 */
using Engine;
using Engine.Scenes;
using Toolroom;

namespace Bench;

/// <summary>
/// The SDK's own per-frame work: an empty scene ticked at 1/60 s with the shipped hub (attribution started and its
/// deep-link answer taken in) and without it; managed bytes allocated on the main thread per steady frame. Also the
/// in-process start-up of the shipped game (content load, the logo scene, its first frame) with and without the
/// hub, taking turns, which the whole-process figures of the start-up bench drown in process noise.
/// </summary>
public static class SdkBench
{
    private const float Frame = 1f / 60f;
    /// <summary>
    /// 120 ticks, two seconds of game time, run between the hub's set-up and the counting, so what
    /// settles in them stays out of the figures.
    /// </summary>
    private const int SettleFrames = 120;
    private const int Frames = 3000;

    public static void Run()
    {
        StartupInProcess(runs: 21);

        // One unreported pass each, so the figures are of optimised code.
        Measure(withSdk: true);
        Measure(withSdk: false);
        var with = Measure(withSdk: true);
        var without = Measure(withSdk: false);
        Console.WriteLine($"sdk: {Frames} steady frames of an empty scene: with the hub {with.Bytes / (double)Frames:0.##} B/frame " +
            $"({with.Allocating} frames allocate), {with.Ms:0.000} ms/frame; without {without.Bytes / (double)Frames:0.##} B/frame " +
            $"({without.Allocating} frames allocate), {without.Ms:0.000} ms/frame");
    }

    private static void StartupInProcess(int runs)
    {
        // These two results are dropped: the first passes bear one-time costs of the process, such
        // as JIT compilation and static initialisation.
        StartOnce(true);
        StartOnce(false);
        var with = new double[runs];
        var without = new double[runs];
        for (int i = 0; i < runs; i++)
        {
            with[i] = StartOnce(true);
            without[i] = StartOnce(false);
        }
        // Sorting puts the minimum at index 0 and the median at runs / 2; with 21 runs that is
        // index 10, ten times on either side.
        Array.Sort(with);
        Array.Sort(without);
        Console.WriteLine($"sdk: start-up in process, load to the first frame of the logo scene, {runs} each: with the hub median " +
            $"{with[runs / 2]:0.0} ms (min {with[0]:0.0}), without median {without[runs / 2]:0.0} ms (min {without[0]:0.0})");
    }

    private static double StartOnce(bool withSdk)
    {
        var dir = Path.Combine(Path.GetTempPath(), "lr-bench", Guid.NewGuid().ToString("N"));
        try
        {
            // The clock covers building the Runtime, loading and one tick; it stops inside the
            // using block, so disposal is not counted.
            var sw = System.Diagnostics.Stopwatch.StartNew();
            using (var rt = new Runtime(new RuntimeOptions { DataDirectory = dir, CaptureLog = true }))
            {
                Startup.Load(rt, new StartupOptions
                {
                    ContentRoot = Path.Combine(BenchShell.RepositoryRoot, "content"),
                    ComponentAssemblies = [Game.GameAssembly.Assembly, .. SdkBoot.Assemblies],
                    StartupHooks = withSdk ? [SdkBoot.Bootstrap] : [],
                });
                rt.Start(0);
                rt.Tick(Frame);
                sw.Stop();
            }
            return sw.Elapsed.TotalMilliseconds;
        }
        finally
        {
            OVManager.instance = null;
            BaseManager.OVMANAGER = null;
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static (long Bytes, int Allocating, double Ms) Measure(bool withSdk)
    {
        var dir = Path.Combine(Path.GetTempPath(), "lr-bench", Guid.NewGuid().ToString("N"));
        try
        {
            using var rt = new Runtime(new RuntimeOptions { DataDirectory = dir, CaptureLog = true });
            Startup.Load(rt, new StartupOptions
            {
                ContentRoot = Path.Combine(BenchShell.RepositoryRoot, "content"),
                ComponentAssemblies = [Game.GameAssembly.Assembly, .. SdkBoot.Assemblies],
                StartupHooks = withSdk ? [SdkBoot.Bootstrap] : [],
                BuildList = null,
            });
            rt.Scenes.AddToBuild(new CodeScene("empty", _ => { }));
            rt.Start(0);
            rt.Tick(Frame);
            if (withSdk)
            {
                var hub = OVManager.instance ?? throw new InvalidOperationException("no hub");
                hub.mmpManager!.Init();
                var record = hub.mmpManager.tenjinManager!.tenjinData;
                // Up to 1000 turns of a 2 ms sleep and a tick, then an exception, so that frames
                // of a hub still waiting for its answer are not reported as steady.
                for (int i = 0; i < 1000 && !record.is_init; i++)
                {
                    Thread.Sleep(2);
                    rt.Tick(Frame);
                }
                if (!record.is_init)
                    throw new InvalidOperationException("the attribution answer did not come");
            }
            for (int i = 0; i < SettleFrames; i++)
                rt.Tick(Frame);

            long total = 0;
            int allocating = 0;
            var sw = System.Diagnostics.Stopwatch.StartNew();
            for (int i = 0; i < Frames; i++)
            {
                // The counter is cumulative for this thread, so the difference is what one tick
                // allocated, whether or not a collection ran; allocations on other threads do not
                // show.
                long a = GC.GetAllocatedBytesForCurrentThread();
                rt.Tick(Frame);
                long b = GC.GetAllocatedBytesForCurrentThread() - a;
                total += b;
                if (b > 0)
                    allocating++;
            }
            return (total, allocating, sw.Elapsed.TotalMilliseconds / Frames);
        }
        finally
        {
            // The Runtime is disposed by now, but these statics would still point at its hub, and
            // a later pass without the SDK would find it.
            OVManager.instance = null;
            BaseManager.OVMANAGER = null;
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

}
