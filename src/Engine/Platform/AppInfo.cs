using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>Facts about the application and the device. Facts that cannot be read are empty or 0.</summary>
public interface IAppInfo
{
    /// <summary>The application's version text.</summary>
    string Version { get; }

    /// <summary>The application's identifier.</summary>
    string Identifier { get; }

    /// <summary>A development build: a Debug build, or asked for by an option.</summary>
    bool IsTestBuild { get; }

    /// <summary>The name of what installed the application; empty on the desktop.</summary>
    string InstallerName { get; }

    /// <summary>The system language as a two-letter ISO 639-1 code in lower case ("fr"), or empty.</summary>
    string SystemLanguage { get; }

    /// <summary>A stable identifier of this installation (see the implementation for how it is made).</summary>
    string DeviceUniqueIdentifier { get; }

    string DeviceModel { get; }
    string OperatingSystem { get; }

    /// <summary>Memory size in megabytes.</summary>
    int SystemMemoryMb { get; }

    int ProcessorCount { get; }

    /// <summary>Processor frequency in megahertz.</summary>
    int ProcessorFrequencyMhz { get; }

    string ProcessorType { get; }
}

/// <summary>The facts of this machine, read from the runtime, the environment and /proc, each once.</summary>
public sealed class SystemAppInfo : IAppInfo
{
    private const string DeviceIdFile = "device-id";
    private readonly string _dataDirectory;
    private readonly IWallClock _uuids;
    private readonly Func<string, string?> _env;
    private readonly Func<string, string?> _readFile;
    private string? _deviceId;
    private (string Model, string Cpu, int Mhz, int MemoryMb)? _hardware;

    /// <param name="dataDirectory">Where the installation's identifier is kept.</param>
    /// <param name="testBuildOption">Set by the host's option; a Debug build is a test build anyway.</param>
    /// <param name="uuids">Source of the installation's identifier.</param>
    /// <param name="environment">Environment variables (tests replace it).</param>
    /// <param name="readFile">Reads a system file, null when unreadable (tests replace it).</param>
    public SystemAppInfo(string dataDirectory, bool testBuildOption, IWallClock uuids,
        Func<string, string?>? environment = null, Func<string, string?>? readFile = null)
    {
        _dataDirectory = dataDirectory;
        _uuids = uuids;
        _env = environment ?? Environment.GetEnvironmentVariable;
        _readFile = readFile ?? TryRead;
        IsTestBuild = testBuildOption || DebugBuild;
    }

#if DEBUG
    private const bool DebugBuild = true;
#else
    private const bool DebugBuild = false;
#endif

    /// <inheritdoc />
    public string Version { get; } = EntryVersion();

    /// <inheritdoc />
    public string Identifier { get; } = Assembly.GetEntryAssembly()?.GetName().Name ?? "";

    /// <inheritdoc />
    public bool IsTestBuild { get; }

    /// <inheritdoc />
    public string InstallerName => "";

    /// <inheritdoc />
    public string SystemLanguage => LanguageFromEnvironment(_env);

    /// <summary>
    /// A random UUID made on first use and kept in the data directory: stable for the installation, and nothing
    /// of the machine's own identifier leaves the process. An unreadable or malformed file is replaced.
    /// </summary>
    public string DeviceUniqueIdentifier => _deviceId ??= LoadOrCreateDeviceId();

    /// <inheritdoc />
    public string DeviceModel => Hardware().Model;

    /// <inheritdoc />
    public string OperatingSystem => RuntimeInformation.OSDescription;

    /// <inheritdoc />
    public int SystemMemoryMb => Hardware().MemoryMb;

    /// <inheritdoc />
    public int ProcessorCount => Environment.ProcessorCount;

    /// <inheritdoc />
    public int ProcessorFrequencyMhz => Hardware().Mhz;

    /// <inheritdoc />
    public string ProcessorType => Hardware().Cpu;

    /// <summary>
    /// The language code of LANGUAGE (its first entry), LC_ALL, LC_MESSAGES or LANG, the first one set ("fr_FR.UTF-8"
    /// gives "fr"); empty for C, POSIX or none.
    /// </summary>
    public static string LanguageFromEnvironment(Func<string, string?> env)
    {
        foreach (var name in (string[])["LANGUAGE", "LC_ALL", "LC_MESSAGES", "LANG"])
        {
            var v = env(name);
            // LANGUAGE is a priority list ("pt_BR:pt:en").
            if (name == "LANGUAGE" && v is not null)
                v = v.Split(':')[0];
            if (string.IsNullOrEmpty(v))
                continue;
            var end = v.IndexOfAny(['_', '.', '@', '-']);
            var code = (end < 0 ? v : v[..end]).ToLowerInvariant();
            return code.Length == 2 && char.IsAsciiLetter(code[0]) && char.IsAsciiLetter(code[1]) ? code : "";
        }
        return "";
    }

    private string LoadOrCreateDeviceId()
    {
        var file = Path.Combine(_dataDirectory, DeviceIdFile);
        if (_readFile(file) is { } text && Guid.TryParseExact(text.Trim(), "D", out var known))
            return known.ToString("D");
        var id = _uuids.NewUuid().ToString("D");
        try
        {
            Directory.CreateDirectory(_dataDirectory);
            File.WriteAllText(file, id);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Kept for this run only; the next run makes another.
        }
        return id;
    }

    private (string Model, string Cpu, int Mhz, int MemoryMb) Hardware() => _hardware ??= ReadHardware();

    private (string, string, int, int) ReadHardware()
    {
        string cpu = "";
        int mhz = 0;
        if (_readFile("/proc/cpuinfo") is { } info)
            foreach (var line in info.Split('\n'))
            {
                var colon = line.IndexOf(':');
                if (colon < 0)
                    continue;
                var key = line[..colon].Trim();
                var value = line[(colon + 1)..].Trim();
                if (cpu.Length == 0 && key == "model name")
                    cpu = value;
                else if (mhz == 0 && key == "cpu MHz" && double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f))
                    mhz = (int)f;
            }
        int memory = 0;
        if (_readFile("/proc/meminfo") is { } mem)
            foreach (var line in mem.Split('\n'))
                if (line.StartsWith("MemTotal:", StringComparison.Ordinal))
                {
                    var digits = new string(line.Where(char.IsAsciiDigit).ToArray());
                    if (long.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var kb))
                        memory = (int)Math.Min(int.MaxValue, kb / 1024);
                    break;
                }
        var model = (_readFile("/sys/devices/virtual/dmi/id/product_name") ?? "").Trim();
        return (model, cpu, mhz, memory);
    }

    private static string? TryRead(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllText(path) : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static string EntryVersion()
    {
        var asm = Assembly.GetEntryAssembly();
        var info = asm?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(info))
        {
            var plus = info.IndexOf('+');
            return plus < 0 ? info : info[..plus];
        }
        return asm?.GetName().Version?.ToString(3) ?? "";
    }
}

/// <summary>Test double: every fact settable.</summary>
public sealed class FakeAppInfo : IAppInfo
{
    public string Version { get; set; } = "1.0.0";
    public string Identifier { get; set; } = "test.app";
    public bool IsTestBuild { get; set; }
    public string InstallerName { get; set; } = "";
    public string SystemLanguage { get; set; } = "en";
    public string DeviceUniqueIdentifier { get; set; } = "00000000-0000-4000-8000-0000000000d1";
    public string DeviceModel { get; set; } = "Test Device";
    public string OperatingSystem { get; set; } = "Test OS";
    public int SystemMemoryMb { get; set; } = 4096;
    public int ProcessorCount { get; set; } = 4;
    public int ProcessorFrequencyMhz { get; set; } = 2000;
    public string ProcessorType { get; set; } = "Test CPU";
}
