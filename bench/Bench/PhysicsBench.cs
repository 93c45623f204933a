using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Scenes;

namespace Bench;

/// <summary>
/// 300 small dynamic boxes fall onto a track tiled with 50 trigger volumes: per fixed step, the cost of the whole
/// step, of the solver and of the trigger pass, and the managed bytes allocated once warm. The headline is the falling
/// pile (the first 100 steps, every box awake and moving); the steps after it are of a pile that has fallen asleep.
/// </summary>
public static class PhysicsBench
{
    private const float Dt = 0.02f;

    private sealed class Counter : Behaviour
    {
        /// <summary>
        /// Static, so that the 50 volumes add to one pair of totals; Round zeroes them, or the
        /// first round's events would be counted in the second.
        /// </summary>
        public static int Enters, Exits;

        protected override void OnTriggerEnter(Collider other) => Enters++;

        protected override void OnTriggerExit(Collider other) => Exits++;
    }

    public static void Run(int warmUp = 200, int steps = 1000)
    {
        // A first round only brings the code to its final compiled form; the second is measured.
        Round(warmUp, steps, print: false);
        Round(warmUp, steps, print: true);
    }

    private static void Round(int warmUp, int steps, bool print)
    {
        Counter.Enters = Counter.Exits = 0;
        var dir = Path.Combine(Path.GetTempPath(), "lr-bench", Guid.NewGuid().ToString("N"));
        var boxes = new List<Rigidbody>();
        using (var rt = new Runtime(new RuntimeOptions { DataDirectory = dir }))
        {
            rt.Scenes.AddToBuild(new CodeScene("physics", _ => Build(boxes)));
            rt.Start();
            var world = rt.PhysicsWorld;

            // Stepped directly, so the figures hold the physics step and nothing else of the frame.
            var total = warmUp + steps;
            var step = new double[total];
            var solve = new double[total];
            var triggers = new double[total];
            long before = 0;
            for (int i = 0; i < total; i++)
            {
                if (i == warmUp)
                    before = GC.GetAllocatedBytesForCurrentThread();
                world.FixedStep(Dt);
                step[i] = world.LastStepTime.TotalMilliseconds;
                solve[i] = world.LastSolveTime.TotalMilliseconds;
                triggers[i] = world.LastTriggerPassTime.TotalMilliseconds;
            }
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (!print)
                return;

            var lowest = float.MaxValue;
            int asleep = 0;
            foreach (var b in boxes)
            {
                lowest = MathF.Min(lowest, b.Transform.Position.Y);
                if (b.IsSleeping)
                    asleep++;
            }
            var inv = CultureInfo.InvariantCulture;
            Console.WriteLine($"physics: {boxes.Count} dynamic 0.5 m boxes, 50 static 2 m trigger volumes, one thread, deterministic solver");
            Console.WriteLine(string.Format(inv, "physics: falling pile, steps 1-100: fixed step median {0:0.000} ms (p95 {1:0.000}), solver {2:0.000} ms, trigger pass {3:0.000} ms (p95 {4:0.000})",
                Median(step, 0, 100), Pct(step, 0, 100, 95), Median(solve, 0, 100), Median(triggers, 0, 100), Pct(triggers, 0, 100, 95)));
            Console.WriteLine(string.Format(inv, "physics: settled pile, {0} steps after {1}: fixed step median {2:0.000} ms (p95 {3:0.000}), solver {4:0.000} ms, trigger pass {5:0.000} ms (p95 {6:0.000})",
                steps, warmUp, Median(step, warmUp, steps), Pct(step, warmUp, steps, 95), Median(solve, warmUp, steps),
                Median(triggers, warmUp, steps), Pct(triggers, warmUp, steps, 95)));
            Console.WriteLine(string.Format(inv, "physics: managed allocation once warm {0} B total, {1:0.##} B per step", bytes, (double)bytes / steps));
            Console.WriteLine(string.Format(inv, "physics: {0} overlaps at the end, {1} enters, {2} exits; {3}/{4} boxes asleep; lowest box centre y={5:0.000} (half size 0.25)",
                world.OverlapCount, Counter.Enters, Counter.Exits, asleep, boxes.Count, lowest));
        }
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private static void Build(List<Rigidbody> boxes)
    {
        var ground = new GameObject("Track");
        // Centre y of -0.5 and height 1 put the top face at y 0; the length of 54 covers z -2 to
        // 52, beyond the volumes at both ends.
        ground.Transform.Position = new Vector3(0, -0.5f, 25f);
        ground.AddComponent<BoxCollider>().size = new Vector3(12f, 1f, 54f);

        // 2 × 25 trigger cubes tile the middle of the track from z 0 to 50.
        for (int i = 0; i < 50; i++)
        {
            var t = new GameObject($"Volume{i}");
            // Integer division pairs the volumes: 0 and 1 share z 1 at x -1 and 1, and 49 lands at
            // x 1, z 49.
            t.Transform.Position = new Vector3(i % 2 == 0 ? -1f : 1f, 1f, 1f + 2f * (i / 2));
            var c = t.AddComponent<BoxCollider>();
            c.size = new Vector3(2f, 2f, 2f);
            c.isTrigger = true;
            t.AddComponent<Counter>();
        }

        // Three jittered layers of 4 × 25 boxes.
        var random = new Random(7);
        for (int layer = 0; layer < 3; layer++)
            for (int i = 0; i < 100; i++)
            {
                var go = new GameObject($"Box{layer}-{i}");
                // The fixed seed gives both rounds the same layout. Jitter is at most 0.2 either
                // way, so neighbouring columns, 1 apart, keep their centres at least 0.6 apart in
                // x.
                var jitter = new Vector3((float)random.NextDouble() - 0.5f, 0, (float)random.NextDouble() - 0.5f) * 0.4f;
                // Before jitter, box 99 of layer 2 starts at x 1.5, y 2.1, z 49.
                go.Transform.Position = new Vector3(-1.5f + i % 4, 0.5f + layer * 0.8f, 1f + 2f * (i / 4)) + jitter;
                go.Transform.Rotation = Quaternion.CreateFromYawPitchRoll((float)random.NextDouble(), 0.2f * (float)random.NextDouble(), 0);
                go.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.5f, 0.5f);
                boxes.Add(go.AddComponent<Rigidbody>());
            }
    }

    private static double Median(double[] values, int from, int count) => Pct(values, from, count, 50);

    /// <summary>
    /// Sorts a copy, because the callers read several ranges of the same arrays in step order. For
    /// 1,000 values the 95th percentile is index 950; count must be at least 1, as the index would
    /// otherwise be -1.
    /// </summary>
    private static double Pct(double[] values, int from, int count, int percent)
    {
        var part = values.AsSpan(from, count).ToArray();
        Array.Sort(part);
        return part[Math.Min(count - 1, count * percent / 100)];
    }
}
