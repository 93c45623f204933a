using ConfigFlags = Raylib_cs.ConfigFlags;
using KeyboardKey = Raylib_cs.KeyboardKey;
using Rl = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using TraceLogLevel = Raylib_cs.TraceLogLevel;

namespace Engine.Raylib;

/// <summary>
/// The desktop window: opens it, draws a frame (the 3D world, then the interface) and writes screenshots. Opening
/// needs a display: raylib ends the process when there is none, so check <see cref="DisplayAvailable"/> first.
/// </summary>
public sealed class GameWindow : IDisposable
{
    private readonly WorldDrawer _drawer;
    private readonly Rendering.SceneWarmer _warmer;
    private bool _vsync;
    private int _fps = -2;
    private bool _closed;

    private GameWindow(bool vsync)
    {
        _vsync = vsync;
        _drawer = new WorldDrawer();
        _warmer = new Rendering.SceneWarmer(_drawer);
    }

    /// <summary>Whether an X11 or Wayland display is named in the environment.</summary>
    public static bool DisplayAvailable =>
        !OperatingSystem.IsLinux() ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>Opens a resizable window of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public static GameWindow Open(int width, int height, string title, bool vsync)
    {
        if (!DisplayAvailable)
            throw new InvalidOperationException("No display to open a window on (DISPLAY is not set); use --headless or run under xvfb-run.");
        // The faces the first frame draws with are made on workers while the window opens.
        Fonts.Prepare();
        Fonts.Prepare(bold: true);
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (vsync)
            flags |= ConfigFlags.VSyncHint;
        Rl.SetConfigFlags(flags);
        Rl.InitWindow(width, height, title);
        if (!Rl.IsWindowReady())
            throw new InvalidOperationException("The window could not be opened.");
        Rl.SetExitKey(KeyboardKey.Null);
        Rl.SetWindowMinSize(64, 64);
        return new GameWindow(vsync);
    }

    /// <summary>
    /// Puts the faces the first frame draws with on the graphics card ahead of it; for a window opened while the
    /// content still loads, so its first frame does not pay for them.
    /// </summary>
    public void WarmUp()
    {
        Fonts.Get();
        Fonts.Get(bold: true);
    }

    /// <summary>The 3D renderer.</summary>
    public WorldDrawer Drawer => _drawer;

    /// <summary>The user asked to close the window.</summary>
    public bool CloseRequested => Rl.WindowShouldClose();

    /// <summary>The window has the keyboard focus.</summary>
    public bool Focused => Rl.IsWindowFocused();

    public int Width => Rl.GetScreenWidth();
    public int Height => Rl.GetScreenHeight();

    /// <summary>Seconds the last frame took, waits included.</summary>
    public float FrameTime => Rl.GetFrameTime();

    /// <summary>Aims for <paramref name="fps"/> frames a second (0 or less: as fast as possible).</summary>
    public void SetTargetFrameRate(int fps)
    {
        if (fps == _fps)
            return;
        _fps = fps;
        Rl.SetTargetFPS(Math.Max(0, fps));
    }

    /// <summary>Switches vertical sync.</summary>
    public void SetVSync(bool on)
    {
        if (on == _vsync)
            return;
        _vsync = on;
        if (on)
            Rl.SetWindowState(ConfigFlags.VSyncHint);
        else
            Rl.ClearWindowState(ConfigFlags.VSyncHint);
    }

    /// <summary>Draws one frame: the world, then the interface; writes a PNG of it when <paramref name="screenshotPath"/> is set.</summary>
    public void DrawFrame(string? screenshotPath = null)
    {
        if (Runtime.Current is { } rt)
            _warmer.Step(rt.Scenes);
        Rl.BeginDrawing();
        int w = Width, h = Height;
        _drawer.Draw(w, h);
        Ui.UiRenderer.Draw(w, h);
        if (screenshotPath is not null)
            WriteScreenshot(screenshotPath);
        Rl.EndDrawing();
    }

    private static void WriteScreenshot(string path)
    {
        // The picture is read back from the frame being drawn, so everything queued must be on it first.
        Rlgl.DrawRenderBatchActive();
        var image = Rl.LoadImageFromScreen();
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir))
                Directory.CreateDirectory(dir);
            if (!Rl.ExportImage(image, path))
                Runtime.Current?.Log.Error($"Screenshot '{path}' could not be written.");
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }

    /// <summary>Frees what was drawn with and closes the window.</summary>
    public void Dispose()
    {
        if (_closed)
            return;
        _closed = true;
        _warmer.Dispose();
        _drawer.Dispose();
        Ui.UiRenderer.Unload();
        Fonts.Unload();
        Rl.CloseWindow();
    }
}
