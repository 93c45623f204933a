using System.Runtime.InteropServices;
using System.Text;

namespace Engine.Data;

/// <summary>
/// Reads text files given by users and content authors: only regular files (a FIFO would hang the reader and a
/// device never ends), each under a size limit.
/// </summary>
public static class RegularFile
{
    /// <summary>Reads the whole file as UTF-8.</summary>
    /// <exception cref="IOException">Not a regular file, larger than <paramref name="maxBytes"/>, or unreadable; the message says which.</exception>
    public static string ReadAllText(string path, long maxBytes)
    {
        Require(path, maxBytes);
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            if (stream.CanSeek && stream.Length > maxBytes)
                throw new IOException($"it is larger than the limit of {maxBytes} bytes");
            // Read with a bound as well: the size can grow after the check.
            var buffer = new byte[Math.Min(maxBytes + 1, stream.CanSeek ? stream.Length + 1 : maxBytes + 1)];
            int total = 0, n;
            while (total < buffer.Length && (n = stream.Read(buffer, total, buffer.Length - total)) > 0)
                total += n;
            if (total > maxBytes)
                throw new IOException($"it is larger than the limit of {maxBytes} bytes");
            return new UTF8Encoding(false, throwOnInvalidBytes: false).GetString(buffer, 0, total).TrimStart('\uFEFF');
        }
        catch (UnauthorizedAccessException e)
        {
            throw new IOException($"it cannot be read ({e.Message})", e);
        }
    }

    /// <summary>Checks that <paramref name="path"/> is a regular file (links followed) of at most <paramref name="maxBytes"/>.</summary>
    /// <exception cref="IOException">It is not; the message says why.</exception>
    public static void Require(string path, long maxBytes)
    {
        if (Directory.Exists(path))
            throw new IOException("it is a folder, not a file");
        if (!File.Exists(path))
            throw new FileNotFoundException("the file does not exist", path);
        if (KindOf(path) is { } kind)
            throw new IOException($"it is {kind}, not a regular file");
        if (new FileInfo(path).Length > maxBytes)
            throw new IOException($"it is larger than the limit of {maxBytes} bytes");
    }

    /// <summary>A description of what the path is when it is not a regular file ("a FIFO", "a device"), else null.</summary>
    private static string? KindOf(string path)
    {
        if (!OperatingSystem.IsLinux())
            return null;
        var buffer = new byte[256];
        // statx follows links, so a link to a device is judged by the device; its layout is the same on every CPU.
        try
        {
            if (Statx(-100, path, 0, 0x1 /* STATX_TYPE */, buffer) != 0)
                return null;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return null;
        }
        int type = BitConverter.ToUInt16(buffer, 28) & 0xF000;
        return type switch
        {
            0x8000 => null,
            0x1000 => "a FIFO",
            0x2000 or 0x6000 => "a device",
            0xC000 => "a socket",
            0x4000 => "a folder",
            _ => "a special file",
        };
    }

    [DllImport("libc", EntryPoint = "statx")]
    private static extern int Statx(int dirFd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);
}
