namespace Engine;

/// <summary>The answer to an advertising identifier request: the identifier (null or empty when none), whether tracking is allowed, and an error text or null.</summary>
public delegate void AdvertisingIdAnswer(string? advertisingId, bool trackingEnabled, string? error);

/// <summary>Asks the platform for the advertising identifier; the answer comes later, on the main thread.</summary>
public interface IAdvertisingIdService
{
    /// <summary>Starts a request; <paramref name="answer"/> runs on a later frame.</summary>
    void Request(AdvertisingIdAnswer answer);
}

/// <summary>
/// The desktop has no advertising identifier: this stand-in answers with one of its own, a random UUID made once and
/// kept in the data directory beside (never equal to) the installation's key. The file is read off the main thread
/// and the answer delivered through the main-thread queue, as a platform's asynchronous answer would be.
/// </summary>
public sealed class LocalAdvertisingId(string dataDirectory, IDispatchQueue dispatch, IWallClock uuids) : IAdvertisingIdService
{
    private const string FileName = "advertising-id";
    private readonly object _gate = new();

    /// <inheritdoc />
    public void Request(AdvertisingIdAnswer answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        _ = Task.Run(() =>
        {
            string? id = null, error = null;
            try
            {
                id = LoadOrCreate();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                error = ex.Message;
            }
            dispatch.Post(() => answer(id, id is not null, error));
        });
    }

    private string LoadOrCreate()
    {
        // Two requests at once must not make two identifiers.
        lock (_gate)
        {
            var file = Path.Combine(dataDirectory, FileName);
            if (File.Exists(file) && Guid.TryParseExact(File.ReadAllText(file).Trim(), "D", out var known))
                return known.ToString("D");
            var id = uuids.NewUuid().ToString("D");
            Directory.CreateDirectory(dataDirectory);
            File.WriteAllText(file, id);
            return id;
        }
    }
}

/// <summary>Test double: keeps requests until the test answers them.</summary>
public sealed class FakeAdvertisingId : IAdvertisingIdService
{
    private readonly List<AdvertisingIdAnswer> _pending = new();

    /// <summary>Requests not answered yet.</summary>
    public int Pending => _pending.Count;

    /// <inheritdoc />
    public void Request(AdvertisingIdAnswer answer) => _pending.Add(answer);

    /// <summary>Answers every waiting request with <paramref name="id"/>.</summary>
    public void Answer(string? id, bool trackingEnabled = true, string? error = null)
    {
        var waiting = _pending.ToArray();
        _pending.Clear();
        foreach (var a in waiting)
            a(id, trackingEnabled, error);
    }
}
