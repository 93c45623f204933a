using System.Collections;

namespace Engine;

/// <summary>
/// Waits scaled seconds (frozen while the time scale is 0); the wait starts at the end of the current frame. The
/// seconds are read when a routine yields the object, so one object can be kept and yielded again with new seconds.
/// </summary>
public sealed class WaitForSeconds(float seconds)
{
    /// <summary>The seconds the next yield of this object waits.</summary>
    public float Seconds { get; set; } = seconds;
}

/// <summary>Waits real seconds.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes after this frame has been drawn.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resumes after the next fixed step.</summary>
public sealed class WaitForFixedUpdate
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>Resumes on the first frame the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Resumes on the first frame the condition fails.</summary>
public sealed class WaitWhile(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Something a routine can wait for until it reports done.</summary>
public interface IAwaitable
{
    bool IsDone { get; }
}

/// <summary>
/// A handle of a running routine. Yield it from another routine to wait for it. A handle kept after its routine is
/// gone reads as done and stops nothing, even once the runtime reuses the routine's state.
/// </summary>
public readonly struct Coroutine : IAwaitable
{
    private readonly RoutineState? _state;
    private readonly int _id;

    internal Coroutine(RoutineState state)
    {
        _state = state;
        _id = state.Id;
    }

    /// <summary>The state this handle was made with, whoever it serves now.</summary>
    internal RoutineState? State => _state;

    /// <summary>The state while it still serves this handle's routine.</summary>
    internal RoutineState? Live => _state is { } s && s.Id == _id ? s : null;

    /// <summary>Finished or stopped.</summary>
    public bool IsDone => Live is not { Done: false };
}

/// <summary>The state of one routine, pooled by the runner; <see cref="Id"/> names the life it serves (0 while free).</summary>
internal sealed class RoutineState
{
    internal int Id;
    internal Behaviour Owner = null!;
    internal IEnumerator Top = null!;         // the routine that runs now
    internal Stack<IEnumerator>? Below;       // routines waiting on it, made at the first nested wait, then kept
    internal WaitKind Wait;
    internal double ResumeAt;
    internal int YieldFrame;
    internal object? WaitObject;
    internal bool Done;

    internal enum WaitKind { NextFrame, Seconds, RealSeconds, EndOfFrame, FixedUpdate, Until, While, Awaitable }
}

/// <summary>Routines the runtime keeps and uses again, so that starting one allocates nothing.</summary>
public static class Routine
{
    /// <summary>
    /// A routine for <see cref="Behaviour.StartCoroutine"/> that waits <paramref name="wait"/> and then calls
    /// <paramref name="then"/>: the same frames as an iterator that yields the wait and then makes the call, and it
    /// ends with its owner the same way. The runner takes it back when it ends or is stopped, so start it once and
    /// keep no reference to it.
    /// </summary>
    public static IEnumerator After(WaitForSeconds wait, Action then)
    {
        ArgumentNullException.ThrowIfNull(wait);
        ArgumentNullException.ThrowIfNull(then);
        return Runtime.Require().Coroutines.After(wait, then);
    }
}
