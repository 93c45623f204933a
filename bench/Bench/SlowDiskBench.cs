using System.Diagnostics;
using Engine;
using Engine.Data;

namespace Bench;

/// <summary>
/// One played level (pistols-1 with its input script, headless at 1/60 s from the logo scene) with the preferences
/// store's commits delayed by 0 and by 20 ms, side by side: the frame time median and 99th percentile, and how many
/// frames handed changes to the store. The commits run on the store's writer, so the delay should not reach a frame.
/// A third row waits for each commit inside the frame that made it, as a store committing on the main thread would.
/// </summary>
public static class SlowDiskBench
{
    private const float Frame = 1f / 60f;
    private const int MaxFrames = 3000;
    private const string Level = "pistols-1";

    public static void Run(int rounds = 3)
    {
        var content = Path.Combine(BenchShell.RepositoryRoot, "content");
        (TimeSpan Delay, bool InFrame, string Name)[] modes =
        [
            (TimeSpan.Zero, false, "no delay              "),
            (TimeSpan.FromMilliseconds(20), false, "20 ms, on the writer  "),
            (TimeSpan.FromMilliseconds(20), true, "20 ms, waited in frame"),
        ];
        // An unreported pass of each first, so the JIT has settled.
        foreach (var m in modes)
            Play(content, m.Delay, m.InFrame);
        Console.WriteLine($"slowdisk: {Level}, {rounds} rounds of each mode, alternating");
        var all = modes.Select(_ => new List<(double Median, double P99, int Frames, int Writes, long Commits, double Max, double Close)>()).ToArray();
        for (int r = 0; r < rounds; r++)
            for (int i = 0; i < modes.Length; i++)
                all[i].Add(Play(content, modes[i].Delay, modes[i].InFrame));
        for (int i = 0; i < modes.Length; i++)
            foreach (var x in all[i])
                Console.WriteLine($"slowdisk: {modes[i].Name}: {x.Frames} frames, {x.Writes} handed changes over, {x.Commits,2} commits; " +
                    $"frame median {x.Median:0.000} ms, p99 {x.P99:0.000} ms, max {x.Max,6:0.000} ms; close waited {x.Close,4:0.0} ms");
    }

    private static (double Median, double P99, int Frames, int Writes, long Commits, double Max, double Close) Play(string content, TimeSpan delay, bool waitInFrame)
    {
        var dir = Path.Combine(Path.GetTempPath(), "lr-bench", Guid.NewGuid().ToString("N"));
        var screen = new System.Numerics.Vector2(540, 960);
        var script = Path.Combine(content, "input", Level + ".txt");
        var ended = false;
        void OnEnd() => ended = true;
        Game.EventManager.OnSceneEnd += OnEnd;
        try
        {
            var rt = new Runtime(new RuntimeOptions
            {
                DataDirectory = dir, Seed = 1, CaptureLog = true, StoreCommitDelay = delay,
                Input = ScriptedInput.Parse(File.ReadAllText(script), script, screen),
            });
            long commits = 0;
            rt.Store.Committed += _ => Interlocked.Increment(ref commits);
            Startup.Load(rt, new StartupOptions { ContentRoot = content, ComponentAssemblies = [Game.GameAssembly.Assembly] });
            Prefs.SetInt("FirstTime", 1);
            Prefs.SetInt("GunCount", 1);
            Prefs.SetInt("LevelCounter", 0);
            rt.Start(0);

            var times = new List<double>(MaxFrames);
            int writes = 0;
            while (times.Count < MaxFrames && !ended && !rt.QuitRequested)
            {
                long handed = rt.Store.HandedOver;
                long t = Stopwatch.GetTimestamp();
                rt.Tick(Frame);
                if (rt.Store.HandedOver != handed)
                {
                    writes++;
                    if (waitInFrame)
                        rt.Store.WaitUntilWritten(TimeSpan.FromSeconds(10));
                }
                times.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            }
            long c0 = Stopwatch.GetTimestamp();
            rt.Dispose();
            double close = Stopwatch.GetElapsedTime(c0).TotalMilliseconds;
            var sorted = times.Order().ToArray();
            return (sorted[sorted.Length / 2], sorted[Math.Min(sorted.Length - 1, sorted.Length * 99 / 100)], sorted.Length, writes,
                Interlocked.Read(ref commits), sorted[^1], close);
        }
        finally
        {
            Game.EventManager.OnSceneEnd -= OnEnd;
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

}
