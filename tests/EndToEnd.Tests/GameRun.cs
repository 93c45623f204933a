using System.Diagnostics;
using System.Text;

namespace EndToEnd.Tests;

/// <summary>The game executable started with arguments on a display, its output collected.</summary>
public sealed class GameRun : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _out = new();
    private readonly StringBuilder _err = new();

    public static string Dll => Path.Combine(AppContext.BaseDirectory, "LaserRunner.dll");

    /// <summary>The small scene the window tests read back (copied next to the tests).</summary>
    public static string TestContent => Path.Combine(AppContext.BaseDirectory, "TestContent");

    public GameRun(string? display, params string[] args)
        : this(display, NewDataDirectory(), true, args, null)
    {
    }

    /// <summary>A run with environment variables set (null removes one).</summary>
    public GameRun(string? display, IReadOnlyDictionary<string, string?> environment, params string[] args)
        : this(display, NewDataDirectory(), true, args, environment)
    {
    }

    /// <summary>A run on a data directory prepared beforehand (removed with the run).</summary>
    public GameRun(string? display, string dataDirectory, string[] args)
        : this(display, dataDirectory, true, args, null)
    {
    }

    /// <summary>A run whose arguments are passed as they are, with no --data-dir added.</summary>
    public static GameRun Exactly(params string[] args) => new(null, NewDataDirectory(), false, args, null);

    /// <summary>As <see cref="Exactly(string[])"/>, with environment variables set (null removes one).</summary>
    public static GameRun Exactly(IReadOnlyDictionary<string, string?> environment, params string[] args) =>
        new(null, NewDataDirectory(), false, args, environment);

    private static string NewDataDirectory() => Path.Combine(Path.GetTempPath(), "lr-e2e", Guid.NewGuid().ToString("N"));

    private GameRun(string? display, string dataDirectory, bool addDataDirectory, string[] args, IReadOnlyDictionary<string, string?>? environment)
    {
        DataDirectory = dataDirectory;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Dll);
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        if (addDataDirectory)
        {
            psi.ArgumentList.Add("--data-dir");
            psi.ArgumentList.Add(DataDirectory);
        }
        if (display is null)
            psi.Environment.Remove("DISPLAY");
        else
            psi.Environment["DISPLAY"] = display;
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null)
                psi.Environment.Remove(name);
            else
                psi.Environment[name] = value;
        }
        _process = Process.Start(psi)!;
        _process.OutputDataReceived += (_, e) => { lock (_out) _out.AppendLine(e.Data); };
        _process.ErrorDataReceived += (_, e) => { lock (_err) _err.AppendLine(e.Data); };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public string DataDirectory { get; }

    public string Output
    {
        get { lock (_out) return _out.ToString(); }
    }

    public string Errors
    {
        get { lock (_err) return _err.ToString(); }
    }

    public bool HasExited => _process.HasExited;

    /// <summary>Waits for the exit; kills the process and fails after <paramref name="seconds"/>.</summary>
    public int WaitForExit(double seconds = 60)
    {
        if (!_process.WaitForExit(TimeSpan.FromSeconds(seconds)))
        {
            _process.Kill(entireProcessTree: true);
            Assert.Fail($"the game did not exit within {seconds} s\n{Output}\n{Errors}");
        }
        // The timed wait can return before the redirected output has all been delivered; this wait
        // without a limit lasts until both streams end, so Output and Errors are complete
        // afterwards.
        _process.WaitForExit();
        return _process.ExitCode;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
            _process.Kill(entireProcessTree: true);
        _process.Dispose();
        try { Directory.Delete(DataDirectory, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
