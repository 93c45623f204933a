using System.Numerics;
using Engine;
using Engine.Data;
using Engine.Storage;

namespace Desktop;

public static class Program
{
    /// <summary>Exit status of a failure before or during the run.</summary>
    public const int Failed = 1;

    /// <summary>Exit status of a command line that cannot be understood.</summary>
    public const int BadCommandLine = 2;

    public static int Main(string[] args)
    {
        CommandLine cl;
        try
        {
            cl = CommandLine.Parse(args);
        }
        catch (CommandLine.HelpRequested)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        catch (FormatException ex)
        {
            Console.Error.WriteLine($"error: {ex.Message}");
            Console.Error.WriteLine(CommandLine.Usage);
            return BadCommandLine;
        }

        StartupGcPause.Begin();
        // Every failure ends here as one line: the player needs what went wrong and where, not a stack trace.
        try
        {
            return Run(cl);
        }
        catch (Exception ex)
        {
            Console.Error.WriteLine($"error: {Describe(ex)}");
            return Failed;
        }
        finally
        {
            StartupGcPause.End();
        }
    }

    private static string Describe(Exception ex) => ex switch
    {
        FormatException or IOException or InvalidDataException or UnauthorizedAccessException => ex.Message,
        _ => $"unexpected failure ({ex.GetType().Name}): {ex.Message}",
    };

    private static int Run(CommandLine cl)
    {
        if (cl.Headless && cl.ScreenshotFile is not null)
            Console.Error.WriteLine("warning: --screenshot is ignored with --headless: headless runs draw nothing");
        else if (cl.ScreenshotFile is not null)
            PrepareScreenshotFolder(cl.ScreenshotFile);

        var startup = new StartupOptions
        {
            ContentRoot = cl.ContentRoot,
            ComponentAssemblies = [Game.GameAssembly.Assembly, .. Toolroom.SdkBoot.Assemblies],
            StartupHooks = [Toolroom.SdkBoot.Bootstrap],
            CacheDirectory = CommandLine.DefaultCacheDirectory(),
        };
        // The content is parsed and the assemblies scanned while the data folder and the runtime are made. Begun
        // before the warm-up thread is started: the first scene waits for the project settings it reads.
        var reading = Startup.BeginReading(startup);
        // First uses of the JSON code and the HTTP stack, compiled on another core while content loads. One thread:
        // on a busy machine each thread started makes the starter wait for it to be scheduled.
        new Thread(() =>
        {
            try
            {
                Toolroom.SdkBoot.WarmUp();
            }
            // Only time is at stake; the real first use meets whatever this met.
            catch (Exception)
            {
            }
            HttpWarmUp.Run();
        }) { IsBackground = true, Name = "warm-up" }.Start();
        var screen = new Vector2(cl.Width, cl.Height);
        IInputSource input = cl.InputFile is null
            ? new NoInput { ScreenSize = screen }
            : ScriptedInput.Parse(ReadInputScript(cl.InputFile), cl.InputFile, screen);

        using var dataLock = DataDirectoryLock.Acquire(cl.DataDirectory);
        var wallClock = new SystemWallClock();
        int exit;
        Task cacheSaved = Task.CompletedTask;
        var runtime = new Runtime(new RuntimeOptions
        {
            WallClock = wallClock,
            App = new SystemAppInfo(cl.DataDirectory, cl.TestBuild, wallClock),
            // Headless runs record addresses; only a window opens the browser.
            Urls = cl.Headless ? new RecordingUrlOpener() : new BrowserUrlOpener(),
            DataDirectory = cl.DataDirectory,
            Seed = cl.Seed,
            LogSink = Console.Out,
            Input = input,
        });
        if (cl.ServiceUrl is not null)
            Toolroom.ServiceAddress.Override(runtime, cl.ServiceUrl);
        try
        {
            // A broken content file stops the program here, before the first frame, with its file, line and problem.
            void Load()
            {
                var loaded = Startup.Load(runtime, startup, reading);
                cacheSaved = loaded.CacheSaved;
                Game.Frame.BuildCheck.Verify(loaded.Content, loaded.Scenes);
                runtime.AddSystem(FrameSlot.EndOfFrame, new StartupGcPause());
            }
            var window = cl.Headless ? null : WindowHost.OpenWhile(cl, Load);
            if (cl.Headless)
                Load();
            runtime.Start(0);
            exit = cl.Headless ? HeadlessHost.Run(runtime, cl) : WindowHost.Run(runtime, cl, window);
            // The quit step posts the last analytics session: give what is in flight a short while to leave.
            if (runtime.Http is HttpService http)
                http.WaitForInFlight(QuitGrace);
        }
        finally
        {
            runtime.Dispose();
            // The cache is written in the background; a run of one frame can end before it is.
            cacheSaved.Wait(QuitGrace);
        }
        int lost = runtime.Store.UnwrittenAtClose;
        if (lost == 0)
            return exit;
        Console.Error.WriteLine($"error: Preferences store '{runtime.Store.FilePath}' closed with {lost} unwritten change(s); they are lost.");
        return exit == 0 ? Failed : exit;
    }

    private static void PrepareScreenshotFolder(string file)
    {
        if (Directory.Exists(file))
            throw new IOException($"--screenshot: '{file}' is a folder; give the name of a PNG file to write");
        var dir = Path.GetDirectoryName(file);
        if (string.IsNullOrEmpty(dir))
            return;
        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"--screenshot: the folder '{dir}' cannot be created ({ex.Message})", ex);
        }
    }

    private static string ReadInputScript(string file)
    {
        try
        {
            return RegularFile.ReadAllText(file, ScriptedInput.MaxScriptBytes);
        }
        catch (IOException ex)
        {
            throw new IOException($"--input '{file}': {ex.Message}", ex);
        }
    }

    /// <summary>How long the process waits at exit for requests still in flight.</summary>
    public static readonly TimeSpan QuitGrace = TimeSpan.FromSeconds(2);
}
