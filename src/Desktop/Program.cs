using System.Numerics;
using Engine;

namespace Desktop;

public static class Program
{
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
            return 2;
        }

        try
        {
            return Run(cl);
        }
        catch (Exception ex) when (ex is FormatException or InvalidDataException or FileNotFoundException or DirectoryNotFoundException)
        {
            Console.Error.WriteLine($"error: {ex.Message}");
            return 1;
        }
    }

    private static int Run(CommandLine cl)
    {
        var screen = new Vector2(cl.Width, cl.Height);
        IInputSource input = cl.InputFile is null
            ? new NoInput { ScreenSize = screen }
            : ScriptedInput.Parse(File.ReadAllText(cl.InputFile), cl.InputFile, screen);

        var wallClock = new SystemWallClock();
        using var runtime = new Runtime(new RuntimeOptions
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
        // A broken content file stops the program here, before the first frame, with its file, line and problem.
        Startup.Load(runtime, new StartupOptions
        {
            ContentRoot = cl.ContentRoot,
            ComponentAssemblies = [Game.GameAssembly.Assembly, .. Toolroom.SdkBoot.Assemblies],
            StartupHooks = [Toolroom.SdkBoot.Bootstrap],
        });
        runtime.Start(0);
        var code = cl.Headless ? HeadlessHost.Run(runtime, cl) : WindowHost.Run(runtime, cl);
        // The quit step posts the last analytics session: give what is in flight a short while to leave.
        if (runtime.Http is HttpService http)
            http.WaitForInFlight(QuitGrace);
        return code;
    }

    /// <summary>How long the process waits at exit for requests still in flight.</summary>
    public static readonly TimeSpan QuitGrace = TimeSpan.FromSeconds(2);
}
