/*
 * Measures what analytics costs in two settings. In this process, InProcess starts a headless
 * runtime with a fake HTTP layer, takes the analytics and request managers from the hub, and
 * passes them to PerCall and SessionEnd, which time them and count bytes allocated on the calling
 * thread. Window then launches the built game as a child process against two local listeners, one
 * replying and one silent, and prints the frame-time line that WindowRun picks out of the child's
 * output. Window needs a Release build of the desktop game and either a display or xvfb-run;
 * otherwise it prints why it has no figures.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine;
using Engine.Scenes;
using Toolroom;

namespace Bench;

/// <summary>
/// The analytics manager's per-frame work and the request poll (time and bytes allocated per call); a session end
/// with 50 games and 100 paid impressions (median time, the document's size, bytes allocated); and the built game in
/// a window posting sessions at scripted pauses to a service that answers and to one that never does, side by side.
/// </summary>
public static class AnalyticsBench
{
    public static void Run()
    {
        var root = BenchShell.RepositoryRoot;
        InProcess(Path.Combine(root, "content"));
        Window(root);
    }

    private static void InProcess(string content)
    {
        var data = Path.Combine(Path.GetTempPath(), "lr-bench", Guid.NewGuid().ToString("N"));
        var http = new FakeHttp();
        // These statics outlive a Runtime, so a hub left by an earlier run in the same process
        // could otherwise be the one measured.
        OVManager.instance = null;
        BaseManager.OVMANAGER = null;
        using (var rt = new Runtime(new RuntimeOptions { DataDirectory = data, Http = http }))
        {
            Startup.Load(rt, new StartupOptions
            {
                ContentRoot = content,
                ComponentAssemblies = [.. SdkBoot.Assemblies],
                StartupHooks = [SdkBoot.Bootstrap],
                BuildList = null,
            });
            // With no build list loaded, an empty scene is what Start(0) opens, so no level
            // content runs beside the managers.
            rt.Scenes.AddToBuild(new CodeScene("empty", _ => { }));
            rt.Start(0);
            // The hub and its managers are read only after these frames; a null one stops the
            // bench with an exception.
            rt.Run(20);
            var hub = OVManager.instance ?? throw new InvalidOperationException("no hub");
            var analytics = hub.analyticsManager ?? throw new InvalidOperationException("no analytics manager on the hub");
            var requests = hub.requestManager ?? throw new InvalidOperationException("no request manager on the hub");

            PerCall("analytics per-frame work", analytics.FrameWork);
            PerCall("request poll, nothing in flight", requests.Poll);
            SessionEnd(analytics, http);
        }
        // Runs after the using block has disposed the runtime. An IOException only leaves a
        // temporary folder behind, so it is ignored.
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    /// <summary>
    /// Times a call too short for the clock by averaging over a batch, then takes the median of the
    /// batch averages: with 31 batches, the sorted ns[15]. The figure includes the loop and the
    /// delegate invocation.
    /// </summary>
    private static void PerCall(string what, Action call, int batches = 31, int perBatch = 200_000)
    {
        // One unrecorded batch, so that the first calls' JIT work stays out of the figures.
        for (int i = 0; i < perBatch; i++)
            call();
        var ns = new double[batches];
        // Read after the array is made, so that it isn't counted. The Stopwatch of each batch is
        // counted, but 31 small objects over 6.2 million calls print as 0.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (int b = 0; b < batches; b++)
        {
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < perBatch; i++)
                call();
            ns[b] = sw.Elapsed.TotalNanoseconds / perBatch;
        }
        var allocated = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)(batches * perBatch);
        Array.Sort(ns);
        Console.WriteLine($"analytics: {what}: median {ns[batches / 2]:0.0} ns a call (min {ns[0]:0.0}, max {ns[^1]:0.0}), {allocated:0.##} B allocated a call");
    }

    /// <summary>
    /// Builds the same session each time: 50 games, of which 17 (g = 0, 3, ... 48) finish with
    /// false and 33 with true, then 100 ads split 34 banner, 33 interstitial and 33 rewarded.
    /// </summary>
    private static void Fill(AnalyticsManager a)
    {
        for (int g = 0; g < 50; g++)
        {
            a.OnGameStarted(g + 1);
            a.OnGameFinished(g % 3 != 0, "{}");
        }
        for (int i = 0; i < 100; i++)
        {
            var ad = new AdData
            {
                revenue = 0.0012f * (i + 1), country_code = "FR", currency = "USD", network_name = "house",
                ad_unit_id = "lr-unit-0001", network_placement = "placement-" + i, placement = "level_end", creative_id = "creative-" + i,
            };
            // The Show calls take no argument, so the ad's data is handed over first.
            switch (i % 3)
            {
                case 0: a.AddBannerAdData(ad); a.BannerShow(); break;
                case 1: a.AddInterstitialAdData(ad); a.InterstitialShow(); break;
                default: a.AddRewardedAdData(ad); a.RewardedShow(); break;
            }
        }
    }

    private static void SessionEnd(AnalyticsManager a, FakeHttp http, int runs = 101)
    {
        var ends = new double[runs];
        var writes = new double[runs];
        long endAllocated = 0, writeAllocated = 0;
        var bytes = 0;
        // Runs -10 to -1 are warm-up: they do the full work but are dropped below, where a
        // negative r would also fall outside the arrays.
        for (int r = -10; r < runs; r++)
        {
            Fill(a);
            var document = a.Document ?? throw new InvalidOperationException("the analytics manager has not started");
            var before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            // Serialising alone is timed first, on the same filled document, so its share can be
            // set against the whole session end.
            var json = AnalyticsDocument.ToJson(document);
            var write = sw.Elapsed.TotalMicroseconds;
            // This reading closes the span of the JSON write and opens that of the session end.
            var mid = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            a.SessionEnd();
            var end = sw.Elapsed.TotalMicroseconds;
            var after = GC.GetAllocatedBytesForCurrentThread();
            if (r < 0)
                continue;
            writes[r] = write;
            ends[r] = end;
            writeAllocated += mid - before;
            endAllocated += after - mid;
            // Overwritten in each run, so the size printed is that of the last request. It counts
            // UTF-8 bytes, not characters.
            bytes = Encoding.UTF8.GetByteCount(http.Requests[^1].Body);
            _ = json;
        }
        Array.Sort(ends);
        Array.Sort(writes);
        Console.WriteLine($"analytics: session end with 50 games and 100 impressions: median {ends[runs / 2]:0} µs (min {ends[0]:0}, max {ends[^1]:0}), " +
            $"{endAllocated / runs / 1024.0:0.0} KiB allocated; document {bytes} bytes");
        Console.WriteLine($"analytics: the document's JSON alone: median {writes[runs / 2]:0} µs, {writeAllocated / runs / 1024.0:0.0} KiB allocated");
    }

    private static void Window(string root, int frames = 1800)
    {
        var dll = Path.Combine(root, "src", "Desktop", "bin", "Release", "net10.0", "LaserRunner.dll");
        if (!File.Exists(dll))
        {
            Console.WriteLine($"analytics window: {dll} is missing; build it first: dotnet build src/Desktop -c Release");
            return;
        }
        // The first level's script, and a pause (a post) and resume every 300 frames.
        var script = Path.Combine(Path.GetTempPath(), $"lr-bench-pauses-{Guid.NewGuid():N}.txt");
        var lines = new StringBuilder(File.ReadAllText(Path.Combine(root, "content", "input", "pistols-1.txt")));
        // With 1800 frames this adds five pauses, at 300, 600, 900, 1200 and 1500, each resumed
        // ten frames later.
        for (int f = 300; f < frames; f += 300)
            lines.Append(System.Globalization.CultureInfo.InvariantCulture, $"\n{f} pause\n{f + 10} resume\n");
        File.WriteAllText(script, lines.ToString());

        using var alive = new HttpListener();
        // HttpListener needs a definite port in its prefix, so one is looked up beforehand.
        var alivePort = FreePort();
        alive.Prefixes.Add($"http://127.0.0.1:{alivePort}/");
        alive.Start();
        var posts = 0;
        // Answers one request at a time, reading the body to its end before replying. Stopping the
        // listener makes the pending wait throw, which ends the task.
        _ = Task.Run(async () =>
        {
            while (alive.IsListening)
            {
                try
                {
                    var ctx = await alive.GetContextAsync();
                    await ctx.Request.InputStream.CopyToAsync(Stream.Null);
                    Interlocked.Increment(ref posts);
                    ctx.Response.StatusCode = 200;
                    ctx.Response.Close();
                }
                catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException or InvalidOperationException)
                {
                    return;
                }
            }
        });
        // Takes connections and never answers.
        var dead = new TcpListener(IPAddress.Loopback, 0);
        dead.Start();
        var deadPort = ((IPEndPoint)dead.LocalEndpoint).Port;
        // Keeps accepted connections referenced and open, so the game meets silence, not a closed
        // socket. Filled on a pool thread and emptied on this one, hence the lock.
        var held = new List<TcpClient>();
        _ = Task.Run(async () =>
        {
            try
            {
                while (true)
                {
                    var c = await dead.AcceptTcpClientAsync();
                    lock (held)
                        held.Add(c);
                }
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException or InvalidOperationException)
            {
            }
        });
        try
        {
            // Each service is run twice, alternately, so drift between runs shows as a gap between
            // two lines of the same service.
            foreach (var (name, port) in new[] { ("dead", deadPort), ("alive", alivePort), ("dead", deadPort), ("alive", alivePort) })
            {
                var (line, seconds) = WindowRun(dll, script, frames, $"http://127.0.0.1:{port}");
                Console.WriteLine($"analytics window: service {name,-5}: {line ?? "no figures"}; whole run {seconds:0.0} s");
            }
            Console.WriteLine($"analytics window: the answering service took {posts} posts");
        }
        catch (System.ComponentModel.Win32Exception)
        {
            Console.WriteLine("analytics window: skipped, no display and no xvfb-run (apt-get install xvfb)");
        }
        finally
        {
            // The listeners stop first, which ends both accept loops; then the held connections
            // are closed. The script goes last, as each run reads it.
            alive.Stop();
            dead.Stop();
            lock (held)
                foreach (var c in held)
                    c.Dispose();
            File.Delete(script);
        }
    }

    /// <summary>
    /// Plays the script once in a child process with its own new data folder. Returns the child's
    /// "frame time:" line or, if there is none, its exit code and error output. The seconds cover
    /// process start-up too.
    /// </summary>
    private static (string? Line, double Seconds) WindowRun(string dll, string script, int frames, string service)
    {
        var data = Path.Combine(Path.GetTempPath(), "lr-bench", Guid.NewGuid().ToString("N"));
        var gameArgs = $"\"{dll}\" --data-dir \"{data}\" --input \"{script}\" --frames {frames} --frame-stats --service-url {service}";
        var hasDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var psi = hasDisplay
            ? new ProcessStartInfo("dotnet", gameArgs)
            : new ProcessStartInfo("xvfb-run", $"-a -s \"-screen 0 1280x2048x24\" dotnet {gameArgs}");
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        try
        {
            var sw = Stopwatch.StartNew();
            using var p = Process.Start(psi)!;
            // Drained alongside standard output: if the two were read in turn, a child filling the
            // error pipe would block and never close its output.
            var err = p.StandardError.ReadToEndAsync();
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("frame time:", StringComparison.Ordinal));
            return (line ?? $"exit {p.ExitCode}: {err.Result.Trim()}", sw.Elapsed.TotalSeconds);
        }
        finally
        {
            // If the process never started, the folder may not exist; that exception is an
            // IOException too, so it can't hide the first one.
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Binding to port 0 makes the system pick a free port. Nothing reserves it after Stop, so bind
    /// it straight away.
    /// </summary>
    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
