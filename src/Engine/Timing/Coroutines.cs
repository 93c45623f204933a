using System.Collections;

namespace Engine;

/// <summary>Waits scaled seconds (frozen while the time scale is 0); the wait starts at the end of the current frame.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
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

/// <summary>A running routine. Yield it from another routine to wait for it.</summary>
public sealed class Coroutine : IAwaitable
{
    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        Top = routine;
    }

    internal readonly Behaviour Owner;
    internal IEnumerator Top;                 // the routine that runs now
    internal Stack<IEnumerator>? Below;       // routines waiting on it, made at the first nested wait only
    internal WaitKind Wait;
    internal double ResumeAt;
    internal int YieldFrame;
    internal object? WaitObject;

    /// <summary>Finished or stopped.</summary>
    public bool IsDone { get; internal set; }

    internal enum WaitKind { NextFrame, Seconds, RealSeconds, EndOfFrame, FixedUpdate, Until, While, Awaitable }
}
