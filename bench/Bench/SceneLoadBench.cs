using System.Diagnostics;
using System.Globalization;
using Engine;
using Engine.Data;
using Engine.Raylib;

namespace Bench;

/// <summary>
/// The scene loads a player sees: a fresh process opens the 540x960 window and runs the game as the window host does
/// (real frame times, aiming for the game's 60 frames a second) from the logo through the loading scene into the
/// game scene. Reported per load: the longest frame from the previous scene's last frame to the new scene's third,
/// and, for the loading scene, every frame with its time and the loading bar's fill. With <c>--baseline BENCH.dll</c>
/// (this bench built against another commit) the two take turns, fresh processes each, for <c>--runs</c> rounds.
/// Needs a display: under DISPLAY when set, else the bench runs itself again through xvfb-run.
/// </summary>
public static class SceneLoadBench
{
    private const string Tag = "sceneload-frame:";
    private const int FramesAfterGame = 30;

    public static void Run(string[] args)
    {
        if (args.Contains("--child"))
        {
            Child();
            return;
        }
        if (!GameWindow.DisplayAvailable)
        {
            BenchShell.RelaunchUnderXvfb("sceneload", args, "sceneload");
            return;
        }
        var baseline = BenchShell.Option(args, "--baseline");
        var runs = int.TryParse(BenchShell.Option(args, "--runs"), out var n) && n > 0 ? n : 3;
        var builds = new List<(string Name, string Dll)>();
        if (baseline is not null)
            builds.Add(("before", Path.GetFullPath(baseline)));
        builds.Add(("after", typeof(SceneLoadBench).Assembly.Location));
        Console.WriteLine($"sceneload: fresh process per run, window 540x960, real frame times; {runs} rounds, builds in turn: " +
            string.Join(", ", builds.Select(b => $"{b.Name} = {b.Dll}")));

        var all = builds.ToDictionary(b => b.Name, _ => new List<LoadRun>());
        for (int round = 0; round < runs; round++)
            foreach (var (name, dll) in builds)
            {
                var run = Start(dll);
                if (run is null)
                {
                    Console.WriteLine($"sceneload: {name} round {round + 1} gave no frames");
                    continue;
                }
                all[name].Add(run);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"sceneload: round {round + 1} {name,-6} first frame {run.Frames[0].Ms,6:0.0} ms; " +
                    $"logo to loading: longest {run.Longest("logo", "loading"),6:0.0} ms; " +
                    $"loading to game: longest {run.Longest("loading", "game"),6:0.0} ms " +
                    $"(switch frame {run.SwitchFrame("game")?.Ms ?? 0:0.0} ms, loading frames over 50 ms: {run.In("loading").Count(f => f.Ms > 50)} of {run.In("loading").Count()})"));
            }

        // One run of each build, frame by frame through the loading scene: time and the bar's fill.
        foreach (var (name, _) in builds)
        {
            if (all[name].Count == 0)
                continue;
            var run = all[name][^1];
            var frames = run.Frames.SkipWhile(f => f.Scene != "loading").TakeWhile(f => f.Scene != "game").ToList();
            if (run.SwitchFrame("game") is { } sw)
                frames.Add(sw);
            Console.WriteLine($"sceneload: {name}, last round, loading scene frame by frame (ms / bar fill):");
            foreach (var chunk in frames.Chunk(8))
                Console.WriteLine("sceneload:   " + string.Join("  ", chunk.Select(f =>
                    string.Create(CultureInfo.InvariantCulture, $"{f.Index,3}:{f.Ms,6:0.0}/{(f.Bar < 0 ? "-" : f.Bar.ToString("0.00", CultureInfo.InvariantCulture)),4}"))));
        }

        foreach (var (name, _) in builds)
        {
            var runsOf = all[name];
            if (runsOf.Count == 0)
                continue;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"sceneload: {name,-6} median of {runsOf.Count}: logo to loading longest {Median(runsOf.Select(r => r.Longest("logo", "loading"))):0.0} ms, " +
                $"loading to game longest {Median(runsOf.Select(r => r.Longest("loading", "game"))):0.0} ms, " +
                $"largest bar step {Median(runsOf.Select(r => r.LargestBarStep())):0.00} of the bar (goal: no frame over 50 ms)"));
        }
    }

    private static double Median(IEnumerable<double> values)
    {
        var s = values.Order().ToArray();
        return s.Length == 0 ? 0 : s[s.Length / 2];
    }


    private sealed record FrameRecord(int Index, double Ms, string Scene, bool Switched, double Bar);

    private sealed class LoadRun(List<FrameRecord> frames)
    {
        public List<FrameRecord> Frames { get; } = frames;

        public IEnumerable<FrameRecord> In(string scene) => Frames.Where(f => f.Scene == scene && !f.Switched);

        public FrameRecord? SwitchFrame(string to) => Frames.FirstOrDefault(f => f.Scene == to && f.Switched);

        // From the old scene's last frame through the new scene's third: the frames a load can stretch.
        public double Longest(string from, string to)
        {
            var at = Frames.FindIndex(f => f.Scene == to && f.Switched);
            if (at < 0)
                return double.NaN;
            return Frames.Skip(Math.Max(1, at - 1)).Take(4).Where(f => f.Scene == from || f.Scene == to).Max(f => f.Ms);
        }

        public double LargestBarStep()
        {
            double largest = 0;
            var bar = Frames.Where(f => f.Bar >= 0).Select(f => f.Bar).ToList();
            for (int i = 1; i < bar.Count; i++)
                largest = Math.Max(largest, bar[i] - bar[i - 1]);
            return largest;
        }
    }

    private static LoadRun? Start(string dll)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { dll, "sceneload", "--child" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("dotnet did not start");
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        var frames = new List<FrameRecord>();
        foreach (var line in output.Split('\n').Where(l => l.StartsWith(Tag, StringComparison.Ordinal)))
        {
            var f = line[Tag.Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            frames.Add(new FrameRecord(int.Parse(f[0], CultureInfo.InvariantCulture), double.Parse(f[1], CultureInfo.InvariantCulture),
                f[2], f[3] == "1", double.Parse(f[4], CultureInfo.InvariantCulture)));
        }
        if (frames.Count == 0)
        {
            Console.WriteLine($"sceneload: {dll} exit {p.ExitCode}: {output.Trim()} {err.Result.Trim()}");
            return null;
        }
        return new LoadRun(frames);
    }

    /// <summary>The child's side: one start, frame by frame, as the window host runs the game.</summary>
    private static void Child()
    {
        var root = BenchShell.RepositoryRoot;
        var dir = Path.Combine(Path.GetTempPath(), "lr-bench", Guid.NewGuid().ToString("N"));
        try
        {
            using var rt = new Runtime(new RuntimeOptions { DataDirectory = dir, Seed = 1, CaptureLog = true });
            Startup.Load(rt, new StartupOptions { ContentRoot = Path.Combine(root, "content"), ComponentAssemblies = [Game.GameAssembly.Assembly] });
            rt.Start(0);
            if (rt.TargetFrameRate <= 0)
                rt.TargetFrameRate = 60;
            using var window = GameWindow.Open(540, 960, "scene-load-bench", vsync: false);
            // Paced here rather than by raylib, so the wait for the next frame stays out of the frame's time.
            window.SetTargetFrameRate(0);
            Action draw = () => window.DrawFrame();
            var lines = new List<string>();
            int gameFrames = -1;
            var clock = Stopwatch.StartNew();
            var last = clock.Elapsed.TotalSeconds;
            for (int frame = 1; frame < 2000 && gameFrames < FramesAfterGame && !rt.QuitRequested; frame++)
            {
                var now = clock.Elapsed.TotalSeconds;
                var dt = frame == 1 ? 1f / 60f : (float)(now - last);
                last = now;
                var before = rt.Scenes.ActiveScene;
                long t = Stopwatch.GetTimestamp();
                rt.Tick(dt, draw);
                var ms = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
                var scene = rt.Scenes.ActiveScene;
                if (scene.Name == "game")
                    gameFrames++;
                lines.Add(string.Create(CultureInfo.InvariantCulture,
                    $"{Tag} {frame} {ms:R} {scene.Name} {(ReferenceEquals(before, scene) ? 0 : 1)} {BarFill():R}"));
                var fps = rt.TargetFrameRate > 0 ? rt.TargetFrameRate : 60;
                var rest = 1.0 / fps - (clock.Elapsed.TotalSeconds - now);
                if (rest > 0)
                    Thread.Sleep(TimeSpan.FromSeconds(rest));
            }
            rt.Shutdown();
            foreach (var l in lines)
                Console.WriteLine(l);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }


    // The loading bar's fill (its scale across), or -1 when no bar is showing.
    private static double BarFill()
    {
        foreach (var image in EngineObject.FindObjectsOfType<Engine.UI.Image>())
        {
            var go = image.GameObject;
            if (go.Name == "Fill" && go.ActiveInHierarchy && go.Transform.Parent is { } bar && bar.GameObject.Name == "Bar")
                return go.Transform.LocalScale.X;
        }
        return -1;
    }
}
