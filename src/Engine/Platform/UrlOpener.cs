using System.Diagnostics;

namespace Engine;

/// <summary>Opens web addresses. The runtime checks an address before it gets here.</summary>
public interface IUrlOpener
{
    /// <summary>Opens an absolute http or https address; returns an error text when it could not, else null.</summary>
    string? Open(Uri url);
}

/// <summary>The rule every opener shares: only absolute http and https addresses leave the process.</summary>
public static class UrlRules
{
    /// <summary>The address as an absolute http(s) URI, or null with <paramref name="problem"/> saying why not.</summary>
    public static Uri? Check(string? url, out string? problem)
    {
        problem = null;
        if (string.IsNullOrWhiteSpace(url))
        {
            problem = "the address is empty";
            return null;
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            problem = $"'{url}' is not an absolute address";
            return null;
        }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            problem = $"'{url}' is not an http or https address";
            return null;
        }
        return uri;
    }
}

/// <summary>Opens addresses in the system browser (the window host).</summary>
public sealed class BrowserUrlOpener : IUrlOpener
{
    /// <inheritdoc />
    public string? Open(Uri url)
    {
        try
        {
            var start = OperatingSystem.IsWindows()
                ? new ProcessStartInfo(url.AbsoluteUri) { UseShellExecute = true }
                : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            if (!OperatingSystem.IsWindows())
                start.ArgumentList.Add(url.AbsoluteUri);
            using var process = Process.Start(start);
            return null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            return ex.Message;
        }
    }
}

/// <summary>Keeps the addresses instead of opening them (tests, headless runs).</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    private readonly List<string> _opened = new();

    /// <summary>Addresses opened, in order.</summary>
    public IReadOnlyList<string> Opened => _opened;

    /// <summary>When set, every open fails with this text (tests of the error path).</summary>
    public string? FailWith { get; set; }

    /// <inheritdoc />
    public string? Open(Uri url)
    {
        if (FailWith is not null)
            return FailWith;
        _opened.Add(url.OriginalString);
        return null;
    }
}
