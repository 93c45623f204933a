using System.Globalization;

namespace Desktop;

/// <summary>The game's command line.</summary>
public sealed class CommandLine
{
    public bool Headless { get; private set; }
    public int? Frames { get; private set; }
    public int Width { get; private set; } = 540;
    public int Height { get; private set; } = 960;
    public string DataDirectory { get; private set; } = DefaultDataDirectory();
    public string? InputFile { get; private set; }
    public string? ScreenshotFile { get; private set; }
    /// <summary>Frames to capture, ascending; with more than one, each file name gets "-frame" before its extension.</summary>
    public IReadOnlyList<int> ScreenshotFrames { get; private set; } = [1];
    public int Seed { get; private set; } = Environment.TickCount;
    public bool FrameStats { get; private set; }
    /// <summary>Runs as a development build (the SDK keeps its debug output).</summary>
    public bool TestBuild { get; private set; }
    public string ContentRoot { get; private set; } = Path.Combine(AppContext.BaseDirectory, "content");
    /// <summary>The games service's base address for this run in place of the SDK configuration's; checked by the SDK at start-up.</summary>
    public string? ServiceUrl { get; private set; }

    /// <summary>The file a capture of <paramref name="frame"/> goes to.</summary>
    public string ScreenshotPath(int frame)
    {
        var file = ScreenshotFile ?? throw new InvalidOperationException("No screenshot was asked for.");
        if (ScreenshotFrames.Count <= 1)
            return file;
        var dir = Path.GetDirectoryName(file) ?? "";
        return Path.Combine(dir, $"{Path.GetFileNameWithoutExtension(file)}-{frame}{Path.GetExtension(file)}");
    }

    public const string Usage = """
        Usage: LaserRunner [options]
          --headless              run without a window, 60 fixed frames a second, as fast as possible
          --frames N              stop after N frames
          --size WxH              window size in pixels (default 540x960)
          --data-dir DIR          where progress is stored (default: the user's data folder)
          --input FILE            scripted pointer and key events by frame
          --screenshot FILE       write a PNG of frame --screenshot-frame N (default 1)
          --screenshot-frame N    or N1,N2,...: one PNG each, named FILE-N.png
          --seed N                seed of the random source
          --frame-stats           print the window's frame time median and 99th percentile at exit
          --content DIR           content folder (default: next to the executable)
          --test-build            run as a development build (the SDK keeps its debug logs)
          --service-url URL       the games service the analytics sessions go to (absolute http or https)
        """;

    public static string DefaultDataDirectory()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (string.IsNullOrEmpty(root))
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "LaserRunner");
    }

    /// <summary>Parses the arguments; throws <see cref="FormatException"/> naming the bad option.</summary>
    public static CommandLine Parse(string[] args)
    {
        var c = new CommandLine();
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new FormatException($"{args[i]} needs a value");
            int Int(string v, string opt) => int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= 0
                ? n : throw new FormatException($"{opt}: '{v}' is not a whole number");
            switch (args[i])
            {
                case "--headless": c.Headless = true; break;
                case "--frames": c.Frames = Int(Next(), "--frames"); break;
                case "--size":
                    {
                        var v = Next();
                        var parts = v.Split('x', 'X');
                        if (parts.Length != 2)
                            throw new FormatException($"--size: '{v}' is not WxH");
                        c.Width = Math.Max(64, Int(parts[0], "--size"));
                        c.Height = Math.Max(64, Int(parts[1], "--size"));
                        break;
                    }
                case "--data-dir": c.DataDirectory = Path.GetFullPath(Next()); break;
                case "--input": c.InputFile = Path.GetFullPath(Next()); break;
                case "--screenshot": c.ScreenshotFile = Path.GetFullPath(Next()); break;
                case "--screenshot-frame":
                    c.ScreenshotFrames = Next().Split(',').Select(v => Math.Max(1, Int(v.Trim(), "--screenshot-frame")))
                        .Distinct().Order().ToArray();
                    break;
                case "--seed": c.Seed = Int(Next(), "--seed"); break;
                case "--frame-stats": c.FrameStats = true; break;
                case "--test-build": c.TestBuild = true; break;
                case "--content": c.ContentRoot = Path.GetFullPath(Next()); break;
                case "--service-url": c.ServiceUrl = Next(); break;
                case "--help" or "-h": throw new HelpRequested();
                default: throw new FormatException($"unknown option '{args[i]}'");
            }
        }
        return c;
    }

    public sealed class HelpRequested : Exception;
}
