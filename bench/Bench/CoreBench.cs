/*
 * Measures what Runtime.Tick costs when nothing is drawn. Run registers a scene built in code,
 * starts the runtime, lets it settle for 120 ticks, then times each tick on its own while one byte
 * count spans the whole loop. That count covers the calling thread only, so work on other threads
 * is not in it.
 */
using System.Diagnostics;
using Engine;
using Engine.Scenes;

namespace Bench;

/// <summary>1,000 idle and 200 updating components stepped headless: time and managed bytes per steady frame.</summary>
public static class CoreBench
{
    private sealed class Idle : Behaviour;

    private sealed class Spinner : Behaviour
    {
        private float _angle;

        protected override void Update()
        {
            _angle += 90f * Time.DeltaTime;
            Transform.LocalRotation = MathX.FromEuler(0, _angle, 0);
            Transform.Position += new System.Numerics.Vector3(0, 0, Time.DeltaTime);
        }
    }

    public static void Run(int frames = 10_000)
    {
        var dir = Path.Combine(Path.GetTempPath(), "lr-bench", Guid.NewGuid().ToString("N"));
        using var rt = new Runtime(new RuntimeOptions { DataDirectory = dir });
        rt.Scenes.AddToBuild(new CodeScene("bench", _ =>
        {
            for (int i = 0; i < 1000; i++)
                new GameObject($"idle{i}").AddComponent<Idle>();
            for (int i = 0; i < 200; i++)
                new GameObject($"spin{i}").AddComponent<Spinner>();
        }));
        rt.Start();
        for (int i = 0; i < 120; i++)
            rt.Tick(1f / 60f);

        // Allocated before the byte count is read, so the array's own 80,000 bytes at the default
        // length stay out of the result.
        var times = new double[frames];
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            rt.Tick(1f / 60f);
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        Console.WriteLine($"core: {frames} frames, 1000 idle + 200 updating components");
        // Sorted ascending, 10,000 frames give the median at index 5,000 and p99 at 9,900; frames
        // must be at least 1 for these to exist.
        Console.WriteLine($"core: frame median {times[frames / 2]:0.000} ms, p99 {times[frames * 99 / 100]:0.000} ms");
        Console.WriteLine($"core: managed allocation {bytes} B total, {(double)bytes / frames:0.##} B per frame");
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
