using System.Collections.Concurrent;

namespace Engine;

/// <summary>Work posted from any thread to run on the main thread when the frame pumps the queue.</summary>
public interface IDispatchQueue
{
    /// <summary>Queues <paramref name="action"/>; safe from any thread.</summary>
    void Post(Action action);

    /// <summary>Runs what was queued before the call, in order, on the calling (main) thread; returns how many ran.</summary>
    int Pump(Action<Exception> onError);
}

/// <summary>
/// The runtime's main-thread queue. A pump runs only the items queued before it began, so an item that posts again
/// (a stand-in counting frames) runs at the next pump instead of spinning inside this one.
/// </summary>
public sealed class DispatchQueue : IDispatchQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    /// <summary>Items waiting for the next pump.</summary>
    public int Pending => _queue.Count;

    /// <inheritdoc />
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _queue.Enqueue(action);
    }

    /// <inheritdoc />
    public int Pump(Action<Exception> onError)
    {
        var n = _queue.Count;
        var ran = 0;
        for (; ran < n && _queue.TryDequeue(out var action); ran++)
        {
            try
            {
                action();
            }
            catch (Exception ex)
            {
                onError(ex);
            }
        }
        return ran;
    }
}

/// <summary>Test double: holds posted work while <see cref="Held"/> is set, so a test decides the frame an answer lands.</summary>
public sealed class HeldDispatchQueue : IDispatchQueue
{
    private readonly DispatchQueue _inner = new();

    /// <summary>While set, pumps run nothing.</summary>
    public bool Held { get; set; }

    /// <summary>Items posted and not yet run.</summary>
    public int Pending => _inner.Pending;

    /// <inheritdoc />
    public void Post(Action action) => _inner.Post(action);

    /// <inheritdoc />
    public int Pump(Action<Exception> onError) => Held ? 0 : _inner.Pump(onError);
}
