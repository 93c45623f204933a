/*
 * Turns the program's arguments into one settings object that the start-up code and both hosts
 * read. Parse walks the array from left to right over properties that already hold their defaults,
 * so an option given twice keeps its last value. Int and FullPath check single values and report a
 * bad one as a FormatException, which Main prints with the usage text before it returns status 2.
 * The setters are private, so the settings stay fixed once Parse returns.
 */
using System.Globalization;

namespace Desktop;

/// <summary>The game's command line.</summary>
public sealed class CommandLine
{
    public bool Headless { get; private set; }
    /// <summary>
    /// Null means no limit was given: a headless run then goes on until the game quits, and a
    /// windowed one ends after its last screenshot, if there is one. Zero is accepted and runs no
    /// frames.
    /// </summary>
    public int? Frames { get; private set; }
    public int Width { get; private set; } = 540;
    public int Height { get; private set; } = 960;
    public string DataDirectory { get; private set; } = DefaultDataDirectory();
    public string? InputFile { get; private set; }
    public string? ScreenshotFile { get; private set; }
    /// <summary>Frames to capture, ascending; with more than one, each file name gets "-frame" before its extension.</summary>
    public IReadOnlyList<int> ScreenshotFrames { get; private set; } = [1];
    /// <summary>
    /// The tick count makes runs differ by default; pass --seed to repeat one.
    /// </summary>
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
        // Counted after duplicates are removed: "5,5" is one frame and keeps the plain name, while
        // "1,30" with shot.png gives shot-1.png and shot-30.png.
        if (ScreenshotFrames.Count <= 1)
            return file;
        var dir = Path.GetDirectoryName(file) ?? "";
        return Path.Combine(dir, $"{Path.GetFileNameWithoutExtension(file)}-{frame}{Path.GetExtension(file)}");
    }

    /// <summary>
    /// The sizes and defaults below are plain text: change them together with the property
    /// initializers, MinSide and MaxSide.
    /// </summary>
    public const string Usage = """
        Usage: LaserRunner [options]
          --headless              run without a window, 60 fixed frames a second, as fast as possible
          --frames N              stop after N frames
          --size WxH              window size in pixels, 64 to 8192 each (default 540x960)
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
        // GetFolderPath returns an empty string when the system has no such folder, hence the
        // fallback under the user's profile.
        if (string.IsNullOrEmpty(root))
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "LaserRunner");
    }

    /// <summary>Where the parsed content is kept between runs (the user's cache folder), or null when there is none.</summary>
    public static string? DefaultCacheDirectory()
    {
        var root = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        // A relative value counts as unset, since the cache would otherwise move with the working
        // directory.
        if (string.IsNullOrEmpty(root) || !Path.IsPathRooted(root))
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            if (string.IsNullOrEmpty(home))
                return null;
            root = Path.Combine(home, ".cache");
        }
        return Path.Combine(root, "LaserRunner");
    }

    /// <summary>Largest window side accepted by --size, far above any display and below what the window system refuses.</summary>
    public const int MaxSide = 8192;

    /// <summary>Smallest window side accepted by --size.</summary>
    public const int MinSide = 64;

    /// <summary>Parses the arguments; throws <see cref="FormatException"/> naming the bad option and what it wants.</summary>
    public static CommandLine Parse(string[] args)
    {
        var c = new CommandLine();
        for (int i = 0; i < args.Length; i++)
        {
            string opt = args[i];
            // Advances the loop's own index, so the value is not read again as an option. Whatever
            // follows is taken, even with a leading dash, which lets "--seed -5" work.
            string Next() => i + 1 < args.Length ? args[++i] : throw new FormatException($"{opt} needs a value");
            switch (opt)
            {
                case "--headless": c.Headless = true; break;
                case "--frames": c.Frames = Int(Next(), opt, 0, int.MaxValue); break;
                case "--size":
                    {
                        var v = Next();
                        // "800x" also splits into two parts; its empty height is then refused by
                        // Int.
                        var parts = v.Split('x', 'X');
                        if (parts.Length != 2)
                            throw new FormatException($"--size: '{v}' is not WxH (for example 540x960)");
                        c.Width = Int(parts[0], "--size width", MinSide, MaxSide);
                        c.Height = Int(parts[1], "--size height", MinSide, MaxSide);
                        break;
                    }
                case "--data-dir": c.DataDirectory = FullPath(Next(), opt); break;
                case "--input": c.InputFile = FullPath(Next(), opt); break;
                case "--screenshot": c.ScreenshotFile = FullPath(Next(), opt); break;
                case "--screenshot-frame":
                    // "30, 1,30" becomes 1, 30. WindowHost takes the last element as the final
                    // shot, so the ascending order must stay; frames start at 1 there, hence the
                    // minimum.
                    c.ScreenshotFrames = Next().Split(',').Select(v => Int(v.Trim(), opt, 1, int.MaxValue))
                        .Distinct().Order().ToArray();
                    break;
                case "--seed": c.Seed = Int(Next(), opt, int.MinValue, int.MaxValue); break;
                case "--frame-stats": c.FrameStats = true; break;
                case "--test-build": c.TestBuild = true; break;
                case "--content": c.ContentRoot = FullPath(Next(), opt); break;
                case "--service-url": c.ServiceUrl = Next(); break;
                // Ends parsing at once: a bad option before it is still reported, one after it is
                // never reached.
                case "--help" or "-h": throw new HelpRequested();
                default: throw new FormatException($"unknown option '{opt}'");
            }
        }
        return c;
    }

    /// <summary>
    /// Both bounds are inclusive; opt only names the option in the message.
    /// </summary>
    private static int Int(string v, string opt, int min, int max)
    {
        // Only digits with a leading sign pass, whatever the user's locale: "1,000" and " 5" are
        // refused.
        if (int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max)
            return n;
        // int.MaxValue stands for no upper limit: --frames gives " of 0 or more", a window side "
        // from 64 to 8192", and --seed no range.
        string range = max == int.MaxValue
            ? min == int.MinValue ? "" : $" of {min} or more"
            : $" from {min} to {max}";
        // Parsing again as long tells a number that is too large from text: "--frames 3000000000"
        // is out of range, "--frames abc" is not a whole number.
        return long.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _) && range != ""
            ? throw new FormatException($"{opt}: {v} is out of range; expected a whole number{range}")
            : throw new FormatException($"{opt}: '{v}' is not a whole number{range}");
    }

    /// <summary>
    /// Relative paths are resolved against the working directory at parse time, so a later change
    /// of directory does not move them.
    /// </summary>
    private static string FullPath(string v, string opt)
    {
        if (string.IsNullOrWhiteSpace(v))
            throw new FormatException($"{opt} needs a path, got an empty value");
        try
        {
            return Path.GetFullPath(v);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            // Rethrown as FormatException so that Main treats it as a command line error, with
            // usage and status 2.
            throw new FormatException($"{opt}: '{v}' is not a usable path ({ex.Message})");
        }
    }

    /// <summary>
    /// Not a FormatException, so Main can catch it apart and print the usage to standard output
    /// with status 0.
    /// </summary>
    public sealed class HelpRequested : Exception;
}
