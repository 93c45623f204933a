using System.Diagnostics;
using System.Diagnostics.Tracing;
using Engine;
using Engine.Data;
using Engine.Paths;

namespace Bench;

/// <summary>
/// Each of the nine levels of the shipped content, launched headless at 1/60 s from the logo scene with the level
/// chosen in the preferences, a press on the start button and steering drags (or content/input/LEVEL.txt), until the
/// level ends (the hub's level end, or its win or lose panel showing) or 3,000 frames. Logo, loading and scene-load
/// frames are reported apart as the load; speed against real time, frame median and p99 are of the game scene's frames
/// only; managed bytes allocated per frame are of steady play. Each level is also played as the first and only level
/// of a fresh process (cold: the JIT's start-up tiers) beside the warm figure. With <c>sample</c>, the runtime's
/// allocation ticks (one about every 100 KB) name the types allocated. With <c>steer</c>, every level is played again with
/// the built-in steering in place of its recorded input, printed apart.
/// </summary>
public static class GameBench
{
    private const float Frame = 1f / 60f;
    private const int MaxFrames = 3000;

    // Play counts as steady from a second after the run starts: the first spawns and tweens are over by then.
    private const int SettleFrames = 60;

    private static readonly (string Name, int GunCount, int LevelCounter)[] Levels =
    [
        ("pistols-1", 1, 0), ("pistols-2", 1, 1), ("pistols-3", 1, 2),
        ("lightguns-1", 2, 0), ("lightguns-2", 2, 1), ("lightguns-3", 2, 2),
        ("machineguns-1", 3, 0), ("machineguns-2", 3, 1), ("machineguns-3", 3, 2),
    ];

    public static void Run(bool sample = false, string? coldLevel = null, bool steer = false)
    {
        var content = Path.Combine(BenchShell.RepositoryRoot, "content");
        if (coldLevel is not null)
        {
            PlayCold(content, coldLevel);
            return;
        }
        var cold = Levels.ToDictionary(l => l.Name, l => ColdChild(l.Name, typeof(GameBench).Assembly.Location));
        // The same bench compiled ahead of time, when published beside: dotnet publish bench/Bench -c Release
        // -r linux-x64 -p:PublishReadyToRun=true -o bench/Bench/bin/Release/ready
        var ready = Path.Combine(BenchShell.RepositoryRoot, "bench", "Bench", "bin", "Release", "ready", "Bench.dll");
        var coldReady = File.Exists(ready) ? Levels.ToDictionary(l => l.Name, l => ColdChild(l.Name, ready)) : null;
        Console.WriteLine($"game: content {content}, at most {MaxFrames} frames a level, steady from {SettleFrames} frames after the run starts; " +
            "median and p99 of the game scene's frames; cold = the level alone in a fresh process");

        // An unreported pass first, so the figures are of code the JIT has finished optimising (its profiling tier
        // is several times slower) rather than of the start-up tiers.
        foreach (var level in Levels)
            PlayLevel(content, level.Name, level.GunCount, level.LevelCounter, null, null);

        var phases = new Phases();
        double simulated = 0, wall = 0, coldSimulated = 0, coldWall = 0, readySimulated = 0, readyWall = 0;
        long steadyBytes = 0, steadyFrames = 0;
        foreach (var level in Levels)
        {
            var r = PlayLevel(content, level.Name, level.GunCount, level.LevelCounter, null, phases);
            if (r is null)
                continue;
            simulated += r.PlayFrames * Frame;
            wall += r.PlaySeconds;
            steadyBytes += r.SteadyBytes;
            steadyFrames += r.SteadyFrames;
            var c = cold[level.Name];
            if (c is not null)
            {
                coldSimulated += c.PlayFrames * Frame;
                coldWall += c.PlaySeconds;
            }
            var cr = coldReady?[level.Name];
            if (cr is not null)
            {
                readySimulated += cr.PlayFrames * Frame;
                readyWall += cr.PlaySeconds;
            }
            Console.WriteLine(
                $"game: {level.Name,-13} {r.Frames,4} frames ({r.LoadFrames} load, {r.PlayFrames} play), {r.EndedBy,-10}, " +
                $"{r.PlayFrames * Frame / r.PlaySeconds,4:0}x real time (cold {(c is null ? "  ?" : $"{c.PlayFrames * Frame / c.PlaySeconds,3:0}")}x" +
                $"{(cr is null ? "" : $", cold ahead-of-time {cr.PlayFrames * Frame / cr.PlaySeconds,3:0}x p99 {cr.P99:0.000} ms")}), " +
                $"frame median {r.Median:0.000} ms p99 {r.P99:0.000} ms (cold {(c is null ? "?" : $"{c.Median:0.000}/{c.P99:0.000}")}), " +
                $"load {r.LoadSeconds * 1000:0} ms, longest {r.LongestLoad:0.0} ms (cold {(c is null ? "?" : $"{c.LoadSeconds * 1000:0}/{c.LongestLoad:0.0}")}), " +
                $"steady {(double)r.SteadyBytes / Math.Max(1, r.SteadyFrames):0.#} B/frame ({r.AllocatingFrames} of {r.SteadyFrames} frames allocate), " +
                $"total {r.TotalBytes / 1024.0:0} KB, warnings+errors {r.Problems}, input {r.Script}");
        }
        if (wall > 0)
            Console.WriteLine($"game: all levels {simulated / wall:0}x real time (cold {(coldWall > 0 ? $"{coldSimulated / coldWall:0}" : "?")}x" +
                $"{(readyWall > 0 ? $", cold ahead-of-time {readySimulated / readyWall:0}x" : "")}), " +
                $"steady {(double)steadyBytes / Math.Max(1, steadyFrames):0.##} B/frame over {steadyFrames} frames");
        phases.Report(steadyFrames);
        if (steer)
            RunSteered(content);

        if (!sample)
            return;
        // The ticks are coarse: play every level a few times to collect enough of them.
        using var sampler = new AllocationSampler();
        for (int pass = 0; pass < 5; pass++)
            foreach (var level in Levels)
                PlayLevel(content, level.Name, level.GunCount, level.LevelCounter, sampler, null);
        sampler.Report();
    }

    // Play that strays from the recorded paths meets other hits, pickups and crowds; after an unreported pass of its own.
    private static void RunSteered(string content)
    {
        foreach (var level in Levels)
            PlayLevel(content, level.Name, level.GunCount, level.LevelCounter, null, null, steer: true);
        long steadyBytes = 0, steadyFrames = 0;
        foreach (var level in Levels)
        {
            var r = PlayLevel(content, level.Name, level.GunCount, level.LevelCounter, null, null, steer: true);
            if (r is null)
                continue;
            steadyBytes += r.SteadyBytes;
            steadyFrames += r.SteadyFrames;
            Console.WriteLine(
                $"game: steered {level.Name,-13} {r.Frames,4} frames ({r.LoadFrames} load, {r.PlayFrames} play), {r.EndedBy,-10}, " +
                $"{r.PlayFrames * Frame / r.PlaySeconds,4:0}x real time, frame median {r.Median:0.000} ms p99 {r.P99:0.000} ms, " +
                $"steady {(double)r.SteadyBytes / Math.Max(1, r.SteadyFrames):0.#} B/frame ({r.AllocatingFrames} of {r.SteadyFrames} frames allocate), " +
                $"warnings+errors {r.Problems}");
        }
        Console.WriteLine($"game: steered, all levels steady {(double)steadyBytes / Math.Max(1, steadyFrames):0.##} B/frame over {steadyFrames} frames");
    }

    private sealed record Result(int Frames, string EndedBy, int RunFrom, int LoadFrames, double LoadSeconds, double LongestLoad,
        int PlayFrames, double PlaySeconds, double Median, double P99, long TotalBytes,
        long SteadyBytes, int SteadyFrames, int AllocatingFrames, int Problems, string Script);

    private const string ColdTag = "game-cold:";

    /// <summary>The child's side: one level, then its figures on one line for the parent.</summary>
    private static void PlayCold(string content, string name)
    {
        var level = Levels.FirstOrDefault(l => l.Name == name);
        if (level.Name is null)
            throw new ArgumentException($"no level '{name}'; the levels are {string.Join(", ", Levels.Select(l => l.Name))}");
        var r = PlayLevel(content, level.Name, level.GunCount, level.LevelCounter, null, null);
        if (r is not null)
            Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"{ColdTag} {r.PlayFrames} {r.PlaySeconds:R} {r.Median:R} {r.P99:R} {r.LoadSeconds:R} {r.LongestLoad:R}"));
    }

    /// <summary>The parent's side: this bench run again as a fresh process playing only <paramref name="name"/>.</summary>
    private static Result? ColdChild(string name, string bench)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { bench, "game", "--cold", name })
            psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("dotnet did not start");
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        var line = output.Split('\n').FirstOrDefault(l => l.StartsWith(ColdTag, StringComparison.Ordinal));
        if (line is null)
        {
            Console.WriteLine($"game: cold run of {name} gave no figures (exit {p.ExitCode}): {output.Trim()} {err.Result.Trim()}");
            return null;
        }
        var f = line[ColdTag.Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(x => double.Parse(x, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        return new Result(0, "", 0, 0, f[4], f[5], (int)f[0], f[1], f[2], f[3], 0, 0, 0, 0, 0, "");
    }

    private static Result? PlayLevel(string content, string name, int gunCount, int levelCounter, AllocationSampler? sampler, Phases? phases,
        bool steer = false)
    {
        var dir = Path.Combine(Path.GetTempPath(), "lr-bench", Guid.NewGuid().ToString("N"));
        var screen = new System.Numerics.Vector2(540, 960);
        var file = Path.Combine(content, "input", name + ".txt");
        var fromFile = !steer && File.Exists(file);
        var input = fromFile ? ScriptedInput.Parse(File.ReadAllText(file), file, screen) : new ScriptedInput(screen);
        var ended = false;
        void OnEnd() => ended = true;
        Game.EventManager.OnSceneEnd += OnEnd;
        try
        {
            using var rt = new Runtime(new RuntimeOptions { DataDirectory = dir, Seed = 1, Input = input, CaptureLog = true });
            try
            {
                Startup.Load(rt, new StartupOptions { ContentRoot = content, ComponentAssemblies = [Game.GameAssembly.Assembly] });
                Prefs.SetInt("FirstTime", 1);
                Prefs.SetInt("GunCount", gunCount);
                Prefs.SetInt("LevelCounter", levelCounter);
                phases?.Attach(rt);
                rt.Start(0);
            }
            catch (Exception ex) when (ex is FormatException or InvalidDataException or FileNotFoundException or InvalidOperationException)
            {
                Console.WriteLine($"game: {name} did not load: {ex.Message}");
                return null;
            }

            var times = new double[MaxFrames];
            var bytes = new long[MaxFrames];
            var load = new bool[MaxFrames];
            long total = GC.GetAllocatedBytesForCurrentThread();
            int frames = 0, runFrom = -1;
            string? endedBy = null;
            bool scripted = fromFile;
            SplineFollower? follower = null;
            while (frames < MaxFrames && endedBy is null && !rt.QuitRequested)
            {
                // Between frames and outside the figures: find the game scene, press start, notice the run begin.
                var flow = Game.Frame.SceneSystem.instance;
                if (!scripted && flow != null && flow.sceneType == Game.SceneTypes.Game && EngineObject.FindObjectOfType<Game.Interface.StartGame>() is not null)
                {
                    Steer(input, frames + 1);
                    scripted = true;
                }
                if (runFrom < 0)
                {
                    follower ??= EngineObject.FindObjectOfType<SplineFollower>();
                    if (follower is not null && follower.follow)
                        runFrom = frames;
                }
                var steady = runFrom >= 0 && frames >= runFrom + SettleFrames;
                if (steady && frames == runFrom + SettleFrames)
                    sampler?.Enable(true);
                if (phases is not null)
                    phases.Counting = steady;

                // A frame that begins outside the game scene, or loads another scene, is a load frame.
                var scene = rt.Scenes.ActiveScene;
                var inGame = flow != null && flow.sceneType == Game.SceneTypes.Game;

                long a = GC.GetAllocatedBytesForCurrentThread();
                phases?.BeginFrame(a);
                long t = Stopwatch.GetTimestamp();
                rt.Tick(Frame);
                var ms = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
                long b = GC.GetAllocatedBytesForCurrentThread();
                phases?.EndFrame(b);
                times[frames] = ms;
                bytes[frames] = b - a;
                load[frames] = !inGame || !ReferenceEquals(scene, rt.Scenes.ActiveScene);
                frames++;
                // The duel levels end on their win or lose panel, without the hub's level end.
                if (ended)
                    endedBy = "level end";
                else if (Game.Interface.UIManager.instance is { } ui && ui.winGameParent is { ActiveSelf: true })
                    endedBy = "win panel";
                else if (Game.Interface.UIManager.instance is { } ui2 && ui2.loseGameParent is { ActiveSelf: true })
                    endedBy = "lose panel";
            }
            var steadyFrom = runFrom < 0 ? frames : runFrom + SettleFrames;
            if (frames > steadyFrom)
                sampler?.Enable(false);
            total = GC.GetAllocatedBytesForCurrentThread() - total;

            long steadyBytes = 0;
            int steadyFrames = 0, allocating = 0;
            // The frame that ends the level opens the end panel; it is not steady play.
            for (int i = steadyFrom; i < frames - (endedBy is null ? 0 : 1); i++)
            {
                steadyBytes += bytes[i];
                steadyFrames++;
                if (bytes[i] > 0)
                    allocating++;
            }
            var play = new List<double>(frames);
            double loadMs = 0, longestLoad = 0;
            for (int i = 0; i < frames; i++)
            {
                if (load[i])
                {
                    loadMs += times[i];
                    longestLoad = Math.Max(longestLoad, times[i]);
                }
                else
                {
                    play.Add(times[i]);
                }
            }
            play.Sort();
            var n = Math.Max(1, play.Count);
            double Pick(int i) => play.Count == 0 ? 0 : play[Math.Min(play.Count - 1, i)];
            var problems = rt.Log.Captured.Count(e => e.Level != LogLevel.Info);
            return new Result(frames, endedBy ?? (runFrom < 0 ? "no start" : "not ended"), runFrom, frames - play.Count, loadMs / 1000, longestLoad,
                play.Count, play.Sum() / 1000, Pick(n / 2), Pick(n * 99 / 100),
                total, steadyBytes, steadyFrames, allocating, problems, fromFile ? $"content/input/{name}.txt" : "in code");
        }
        finally
        {
            Game.EventManager.OnSceneEnd -= OnEnd;
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    // A press on the start button (it fills the screen) that stays held, then steering sweeps left and right.
    private static void Steer(ScriptedInput s, int from)
    {
        s.Down(from, 270, 480);
        int f = from + 20;
        s.Drag(f, 90, 45);
        f += 45;
        while (f < MaxFrames)
        {
            s.Drag(f, -180, 90);
            f += 120;
            s.Drag(f, 180, 90);
            f += 120;
        }
    }


    /// <summary>
    /// Managed bytes and time by frame phase, read by probe systems that run first and last in each system phase: what
    /// lies between two probes is the part of <see cref="Runtime.Tick"/> named for it.
    /// </summary>
    private sealed class Phases
    {
        private static readonly string[] Names =
        [
            "input, loads, starts, fixed updates and routines",
            "fixed-step systems (physics, triggers)",
            "before-update systems (interface events, main-thread dispatch)",
            "updates, delayed calls, routines",
            "after-update systems (particles, tweens, animators)",
            "late updates, destruction, end-of-frame routines",
            "end-of-frame systems",
            "pause, store hand-over",
        ];

        private readonly long[] _bytes = new long[Names.Length];
        private readonly long[] _ticks = new long[Names.Length];
        private long _last, _lastTime, _triggerTicks;
        private Runtime? _rt;

        public bool Counting;

        // A probe first and last in each group of slots that runs without other code between them.
        public void Attach(Runtime rt)
        {
            _rt = rt;
            rt.AddSystem(FrameSlot.Physics, new Probe(this, 0), first: true);
            rt.AddSystem(FrameSlot.Physics, new Probe(this, 1));
            rt.AddSystem(FrameSlot.InterfaceEvents, new Probe(this, 0), first: true);
            rt.AddSystem(FrameSlot.MainThreadDispatch, new Probe(this, 2));
            rt.AddSystem(FrameSlot.Particles, new Probe(this, 3), first: true);
            rt.AddSystem(FrameSlot.Animators, new Probe(this, 4));
            rt.AddSystem(FrameSlot.EndOfFrame, new Probe(this, 5), first: true);
            rt.AddSystem(FrameSlot.EndOfFrame, new Probe(this, 6));
        }

        public void BeginFrame(long now)
        {
            _last = now;
            _lastTime = Stopwatch.GetTimestamp();
        }

        public void EndFrame(long now) => Mark(Names.Length - 1, now);

        // What passed since the last mark goes to the phase that just ended; each fixed step adds to the same two.
        private void Mark(int phase, long now)
        {
            var time = Stopwatch.GetTimestamp();
            if (Counting)
            {
                _bytes[phase] += now - _last;
                _ticks[phase] += time - _lastTime;
            }
            _last = now;
            _lastTime = time;
        }

        // Read after the physics world's own step (the probe after it in its slot), while the world holds its figure.
        private void AddTriggerPass()
        {
            if (Counting && _rt is not null)
                _triggerTicks += _rt.PhysicsWorld.LastTriggerPassTime.Ticks * Stopwatch.Frequency / TimeSpan.TicksPerSecond;
        }

        public void Report(long frames)
        {
            Console.WriteLine("game: steady play by phase, bytes and microseconds per frame:");
            var n = Math.Max(1, frames);
            for (int i = 0; i < Names.Length; i++)
                Console.WriteLine($"game:   {(double)_bytes[i] / n,9:0.##} B  {_ticks[i] * 1e6 / Stopwatch.Frequency / n,8:0.0} us  {Names[i]}");
            var all = _ticks.Sum();
            Console.WriteLine($"game: trigger pass {_triggerTicks * 1e6 / Stopwatch.Frequency / n:0.0} us per steady frame, " +
                $"{100.0 * _triggerTicks / Math.Max(1, all):0.0}% of a steady frame ({all * 1e6 / Stopwatch.Frequency / n:0.0} us)");
        }

        // Marks the end of phase <paramref name="phase"/>: what ran since the last mark.
        private sealed class Probe(Phases p, int phase) : IRuntimeSystem
        {
            public void Run(float dt)
            {
                p.Mark(phase, GC.GetAllocatedBytesForCurrentThread());
                if (phase == 1)
                    p.AddTriggerPass();
            }
        }
    }

    /// <summary>Counts the runtime's allocation ticks of the bench's thread by type name, inside the windows marked.</summary>
    private sealed class AllocationSampler : EventListener
    {
        private readonly List<(DateTime At, long Thread, string Type, long Bytes)> _ticks = new();
        private readonly List<(DateTime From, DateTime To)> _windows = new();
        private DateTime _from;
        private long _thread = -1;

        [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "gettid")]
        private static extern int GetTid();

        /// <summary>Opens (true) or closes a window of steady play; call on the thread whose allocations count.</summary>
        public void Enable(bool on)
        {
            if (_thread < 0)
            {
                try { _thread = GetTid(); } catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { _thread = 0; }
            }
            if (on)
                _from = DateTime.UtcNow;
            else
                lock (_ticks) _windows.Add((_from, DateTime.UtcNow));
        }

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames is null)
                return;
            var name = "?";
            long amount = 0;
            for (int i = 0; i < e.PayloadNames.Count; i++)
            {
                if (e.PayloadNames[i] == "TypeName")
                    name = e.Payload![i] as string ?? "?";
                else if (e.PayloadNames[i] == "AllocationAmount64")
                    amount = Convert.ToInt64(e.Payload![i], System.Globalization.CultureInfo.InvariantCulture);
            }
            lock (_ticks)
                _ticks.Add((e.TimeStamp.ToUniversalTime(), e.OSThreadId, name, amount));
        }

        public void Report()
        {
            // Ticks reach the listener on its own thread, a little late.
            Thread.Sleep(1000);
            lock (_ticks)
            {
                var steady = _ticks.Where(t => (_thread <= 0 || t.Thread == _thread) && _windows.Any(w => t.At >= w.From && t.At <= w.To)).ToList();
                Console.WriteLine($"game: {steady.Count} allocation ticks (about one per 100 KB) on the bench thread in steady play, by type:");
                foreach (var g in steady.GroupBy(t => t.Type).OrderByDescending(g => g.Count()).Take(25))
                    Console.WriteLine($"game:   {g.Count(),5}  {g.Sum(t => t.Bytes) / 1024.0,9:0} KB  {g.Key}");
            }
        }
    }
}
