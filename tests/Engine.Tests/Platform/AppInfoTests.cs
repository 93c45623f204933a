/*
 * Tests how SystemAppInfo derives language, hardware facts and a device identifier from the system
 * it runs on. Environment variables and file contents are passed in as functions, so most cases do
 * not depend on the machine. The identifier cases use real temporary directories, because
 * persistence across instances is what they check.
 */
namespace Engine.Tests.Platform;

public sealed class AppInfoTests
{
    /// <summary>
    /// A missing name yields a default tuple, whose Value is null, so the lookup behaves like an
    /// unset variable. Env() with no arguments therefore acts as an empty environment.
    /// </summary>
    private static Func<string, string?> Env(params (string Name, string Value)[] vars) =>
        name => vars.FirstOrDefault(v => v.Name == name).Value;

    /// <summary>
    /// Only the part before "_" or "." counts, "C" and "POSIX" mean no language, and LC_ALL wins
    /// over LANG.
    /// </summary>
    [Theory]
    [InlineData("fr_FR.UTF-8", null, "fr")]
    [InlineData("de", null, "de")]
    [InlineData("pt_BR", null, "pt")]
    [InlineData("C.UTF-8", null, "")]
    [InlineData("POSIX", null, "")]
    [InlineData(null, null, "")]
    [InlineData("en_US.UTF-8", "ja_JP.UTF-8", "ja")]
    public void TheSystemLanguageComesFromTheEnvironment(string? lang, string? lcAll, string code)
    {
        var vars = new List<(string, string)>();
        if (lang is not null)
            vars.Add(("LANG", lang));
        if (lcAll is not null)
            vars.Add(("LC_ALL", lcAll));
        Assert.Equal(code, SystemAppInfo.LanguageFromEnvironment(Env(vars.ToArray())));
    }

    /// <summary>
    /// LANGUAGE is a colon-separated list whose first entry wins, so "zh_TW:en" gives "zh". An
    /// empty or unset list falls back to LC_ALL.
    /// </summary>
    [Theory]
    [InlineData("zh_TW:en", "en_US.UTF-8", "zh")]
    [InlineData("uk", "ja_JP.UTF-8", "uk")]
    [InlineData("", "ca_ES.UTF-8", "ca")]
    [InlineData(null, "he_IL.UTF-8", "he")]
    public void TheLanguagePriorityListComesFirst(string? language, string lcAll, string code)
    {
        var vars = new List<(string, string)> { ("LC_ALL", lcAll) };
        if (language is not null)
            vars.Add(("LANGUAGE", language));
        Assert.Equal(code, SystemAppInfo.LanguageFromEnvironment(Env(vars.ToArray())));
    }

    [Fact]
    public void HardwareFactsAreReadFromProcAndUnreadableOnesAreEmptyOr0()
    {
        var files = new Dictionary<string, string>
        {
            ["/proc/cpuinfo"] = "processor\t: 0\nmodel name\t: Test Core 9\ncpu MHz\t\t: 2893.204\n\nprocessor\t: 1\nmodel name\t: Other\n",
            ["/proc/meminfo"] = "MemTotal:       16314508 kB\nMemFree:         1000 kB\n",
        };
        var dir = Path.Combine(Path.GetTempPath(), "lr-tests", Guid.NewGuid().ToString("N"));
        // The last argument reads a file by path and returns null when it cannot, which is how the
        // second instance simulates a system with nothing readable.
        var read = new SystemAppInfo(dir, false, new FixedWallClock(DateTime.UnixEpoch), Env(), p => files.GetValueOrDefault(p));
        var none = new SystemAppInfo(dir, false, new FixedWallClock(DateTime.UnixEpoch), Env(), _ => null);

        // The first processor's entry is used, and the fraction of the MHz value is dropped.
        // Memory is converted from kB: 16314508 / 1024 = 15932.1, giving 15932.
        Assert.Equal(("Test Core 9", 2893, 15932), (read.ProcessorType, read.ProcessorFrequencyMhz, read.SystemMemoryMb));
        Assert.Equal(("", 0, 0, ""), (none.ProcessorType, none.ProcessorFrequencyMhz, none.SystemMemoryMb, none.DeviceModel));
        // The processor count and system name must still be filled in when no file can be read.
        Assert.Equal(Environment.ProcessorCount, none.ProcessorCount);
        Assert.False(string.IsNullOrEmpty(none.OperatingSystem));
    }

    [Fact]
    public void TheTestBuildOptionMakesATestBuild() =>
        Assert.True(new SystemAppInfo(Path.GetTempPath(), testBuildOption: true, new SystemWallClock()).IsTestBuild);

    [Fact]
    public void TheDeviceIdentifierIsARandomUuidKeptInTheDataDirectory()
    {
        var dir = Path.Combine(Path.GetTempPath(), "lr-tests", Guid.NewGuid().ToString("N"));
        try
        {
            var first = new SystemAppInfo(dir, false, new SystemWallClock()).DeviceUniqueIdentifier;
            var again = new SystemAppInfo(dir, false, new SystemWallClock()).DeviceUniqueIdentifier;
            var elsewhere = new SystemAppInfo(dir + "-other", false, new SystemWallClock()).DeviceUniqueIdentifier;

            Assert.Equal(first, again);
            Assert.NotEqual(first, elsewhere);
            // In the "D" format, index 14 is the version digit (8 + 1 + 4 + 1 characters precede
            // it), and 4 marks a random UUID.
            Assert.Equal('4', Guid.Parse(first).ToString("D")[14]);
            // The machine id is written without dashes, so they are stripped before comparing.
            // Systems without that file skip the check.
            if (File.Exists("/etc/machine-id"))
                Assert.DoesNotContain(File.ReadAllText("/etc/machine-id").Trim(), first.Replace("-", "", StringComparison.Ordinal), StringComparison.OrdinalIgnoreCase);

            // A stored value that does not parse must be replaced and written back. The fixed
            // clock makes the new UUID predictable, so it can be compared exactly.
            File.WriteAllText(Path.Combine(dir, "device-id"), "not a uuid");
            var replaced = new SystemAppInfo(dir, false, new FixedWallClock(DateTime.UnixEpoch)).DeviceUniqueIdentifier;
            Assert.Equal("00000000-0000-4000-8000-000000000001", replaced);
            Assert.Equal(replaced, File.ReadAllText(Path.Combine(dir, "device-id")));
        }
        finally
        {
            // A failure early in the test may leave either directory uncreated, and deleting a
            // missing one would throw and hide the real error.
            foreach (var d in new[] { dir, dir + "-other" })
                if (Directory.Exists(d))
                    Directory.Delete(d, recursive: true);
        }
    }
}
