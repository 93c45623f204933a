using System.Collections;

namespace Engine.Timing;

/// <summary>
/// A routine that yields its wait once and then makes its call, as <c>yield return wait; then();</c> would, but kept by
/// the runner and used again instead of being a new object for every start.
/// </summary>
internal sealed class TimedCall : IEnumerator
{
    private WaitForSeconds? _wait;
    private Action? _then;
    private int _step;

    /// <summary>Out of the runner's reserve, between <see cref="Begin"/> and <see cref="End"/>.</summary>
    internal bool InUse { get; private set; }

    public object? Current { get; private set; }

    internal void Begin(WaitForSeconds wait, Action then)
    {
        _wait = wait;
        _then = then;
        _step = 0;
        Current = null;
        InUse = true;
    }

    internal void End()
    {
        _wait = null;
        _then = null;
        Current = null;
        InUse = false;
    }

    public bool MoveNext()
    {
        switch (_step)
        {
            case 0:
                _step = 1;
                Current = _wait;
                return true;
            case 1:
                // Finished before the call, as an iterator is when its body throws.
                _step = 2;
                Current = null;
                _then?.Invoke();
                return false;
            default:
                return false;
        }
    }

    public void Reset() => throw new NotSupportedException("A kept routine cannot be restarted.");
}
