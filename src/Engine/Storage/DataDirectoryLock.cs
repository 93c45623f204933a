namespace Engine.Storage;

/// <summary>
/// Keeps one running game per data directory: holds an exclusive lock on a file in it for as long as the game runs,
/// so a second instance cannot overwrite the first one's progress. The lock goes with the process, even when killed.
/// </summary>
public sealed class DataDirectoryLock : IDisposable
{
    /// <summary>The lock file's name inside the data directory.</summary>
    public const string FileName = "instance.lock";

    // Windows reports a sharing violation; Unix the errno of a refused non-blocking lock (EWOULDBLOCK).
    private const int SharingViolation = 32;
    private const int WouldBlock = 11;
    private readonly FileStream _file;

    private DataDirectoryLock(FileStream file) => _file = file;

    /// <summary>
    /// Creates <paramref name="directory"/> if missing and locks it.
    /// </summary>
    /// <exception cref="IOException">The directory is in use by another instance, is a file, or cannot be created or written; the message says which.</exception>
    public static DataDirectoryLock Acquire(string directory)
    {
        if (File.Exists(directory))
            throw new IOException($"the data directory '{directory}' is a file, not a folder");
        try
        {
            Directory.CreateDirectory(directory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"the data directory '{directory}' cannot be created ({e.Message})", e);
        }
        string path = Path.Combine(directory, FileName);
        try
        {
            // FileShare.None is an exclusive advisory lock on Unix as well; it is released when the process ends.
            return new DataDirectoryLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException e) when ((e.HResult & 0xFFFF) is SharingViolation or WouldBlock)
        {
            throw new IOException($"the data directory '{directory}' is in use by another running instance of the game", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"the data directory '{directory}' is not writable ({e.Message})", e);
        }
    }

    /// <summary>Releases the lock.</summary>
    public void Dispose() => _file.Dispose();
}
