using Engine;
using Engine.Raylib;

namespace Desktop;

/// <summary>
/// Runs the game in a resizable window titled "Laser Runner": one runtime frame per drawn frame on the measured frame
/// time, aiming for <see cref="Application.TargetFrameRate"/> (60 unless the game changes it) without vertical sync.
/// Closing the window quits; losing and regaining the focus pause and resume the game.
/// </summary>
public static class WindowHost
{
    public const string Title = "Laser Runner";
    public const int DefaultFrameRate = 60;

    /// <summary>
    /// Opens the window on this thread while <paramref name="load"/> runs on a worker (raylib's calls stay on this
    /// thread; each side takes a few hundred milliseconds); returns once both are done, the window null without a
    /// display. A failure of either closes the window and is thrown once the load has ended.
    /// </summary>
    public static GameWindow? OpenWhile(CommandLine cl, Action load)
    {
        var loading = Task.Run(load);
        GameWindow? window = null;
        try
        {
            if (GameWindow.DisplayAvailable)
            {
                window = GameWindow.Open(cl.Width, cl.Height, Title, vsync: false);
                window.WarmUp();
            }
        }
        catch
        {
            // The runtime the load works on must be left alone before it is disposed.
            try { loading.Wait(); } catch (AggregateException) { }
            window?.Dispose();
            throw;
        }
        try
        {
            loading.GetAwaiter().GetResult();
        }
        catch
        {
            window?.Dispose();
            throw;
        }
        return window;
    }

    public static int Run(Runtime runtime, CommandLine cl, GameWindow? opened)
    {
        if (opened is null)
        {
            Console.Error.WriteLine("error: no display to open the window on (DISPLAY is not set); use --headless or run under xvfb-run");
            runtime.Shutdown();
            return 1;
        }
        // The first scene has woken already: keep a rate it chose, else aim for 60.
        if (runtime.TargetFrameRate <= 0)
            runtime.TargetFrameRate = DefaultFrameRate;
        runtime.VSyncCount = 0;
        using var window = opened;
        IncludeLanguageGlyphs();
        // A script given with --input stays the runtime's input; otherwise the window feeds it.
        if (cl.InputFile is null)
            runtime.InputSource = new WindowInput();

        string? shot = null;
        var shotFrames = cl.ScreenshotFile is null ? [] : cl.ScreenshotFrames;
        var lastShot = shotFrames.Count > 0 ? shotFrames[^1] : -1;
        // After the last screenshot the game ends, unless --frames asks for more.
        var lastFrame = cl.Frames ?? (lastShot > 0 ? lastShot : int.MaxValue);
        if (lastShot > lastFrame)
            Console.Error.WriteLine($"warning: --frames {lastFrame} ends before --screenshot-frame {lastShot}; later screenshots are not written");
        // A script plays frame by frame: fixed frame times make the window replay exactly what the headless run does.
        var scripted = cl.InputFile is not null;
        // Focus changes count once the window has had the focus: a window shown in the background is not "lost".
        bool focused = false, everFocused = false;
        Action draw = () => window.DrawFrame(shot);

        var frameTimes = cl.FrameStats ? new List<double>(4096) : null;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int frame = 1; frame <= lastFrame && !runtime.QuitRequested; frame++)
        {
            if (window.CloseRequested)
                break;
            var fps = runtime.TargetFrameRate > 0 ? runtime.TargetFrameRate : DefaultFrameRate;
            window.SetTargetFrameRate(fps);
            window.SetVSync(runtime.VSyncCount > 0);
            var nowFocused = window.Focused;
            if (nowFocused != focused)
            {
                focused = nowFocused;
                if (everFocused)
                    runtime.SetApplicationPaused(!focused);
                everFocused |= focused;
            }
            // raylib measures a frame once it has drawn one; the first gets a nominal frame time.
            var dt = frame == 1 || scripted ? 1f / fps : window.FrameTime;
            shot = shotFrames.Contains(frame) ? cl.ScreenshotPath(frame) : null;
            runtime.Tick(dt, draw);
            if (frameTimes is not null)
            {
                frameTimes.Add(clock.Elapsed.TotalMilliseconds);
                clock.Restart();
            }
        }
        runtime.Shutdown();
        if (frameTimes is { Count: > 30 })
        {
            // The first frames load fonts and textures: leave them out.
            var steady = frameTimes.Skip(30).Order().ToArray();
            Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"frame time: median {steady[steady.Length / 2]:0.00} ms, p99 {steady[steady.Length * 99 / 100]:0.00} ms over {steady.Length} frames"));
        }
        return 0;
    }

    /// <summary>The glyphs of every language table the SDK loaded, so Chinese and Japanese texts draw.</summary>
    private static void IncludeLanguageGlyphs()
    {
        var resources = Toolroom.OVManager.instance?.i18nManager?.i18NResourcesManager;
        if (resources is null)
            return;
        foreach (var table in resources.i18ns.Values)
            foreach (var text in table.Values)
                Fonts.Include(text);
    }
}
