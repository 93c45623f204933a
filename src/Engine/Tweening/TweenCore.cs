using System.Numerics;

namespace Engine.Tweening;

/// <summary>
/// The state of one tween, kept apart from the handle callers hold so the system can reuse it once the tween is
/// gone. A handle whose state went back to the pool points at a shared frozen state that reads as finished and
/// ignores writes, so a kept handle never reaches the tween that reuses its state.
/// </summary>
internal sealed class TweenCore
{
    /// <summary>Read by handles of tweens that were killed before completing.</summary>
    internal static readonly TweenCore Killed = new() { Alive = false, Frozen = true };

    /// <summary>Read by handles of tweens that completed.</summary>
    internal static readonly TweenCore Finished = new() { Alive = false, Completed = true, Frozen = true };

    internal bool Frozen;
    internal Action? OnStart, OnUpdate, OnStepComplete, OnComplete, OnKill;
    internal TweenSystem System = null!;
    internal Sequence? Parent;
    internal object? Target;
    internal bool Alive = true;
    internal bool Playing = true;
    internal bool Started;
    internal bool Completed;
    internal bool DelayDone;
    internal bool Unscaled;
    internal bool Relative;
    internal float DelaySeconds;
    internal double DelayElapsed;
    internal double Position;
    internal int Loops = 1;
    internal LoopType Looping;
    internal int CompletedLoops;
    internal Ease EaseType;
    internal float Overshoot = EaseCurve.DefaultOvershoot;
    internal float Period;
    internal float TimeScale = 1f;
    internal float Duration;

    // The transform shortcuts keep their values here too, so such a tween's handle holds nothing else.
    internal Transform? Transform;
    internal TransformProperty Property;
    internal RotateMode Mode;
    internal AxisConstraint Axis;
    internal Vector3 Up, Start, End, Change;

    /// <summary>Back to the state of a new tween, dropping every reference it held.</summary>
    internal void Reset()
    {
        OnStart = OnUpdate = OnStepComplete = OnComplete = OnKill = null;
        System = null!;
        Parent = null;
        Target = null;
        Alive = true;
        Playing = true;
        Started = Completed = DelayDone = Unscaled = Relative = false;
        DelaySeconds = 0f;
        DelayElapsed = 0;
        Position = 0;
        Loops = 1;
        Looping = LoopType.Restart;
        CompletedLoops = 0;
        EaseType = default;
        Overshoot = EaseCurve.DefaultOvershoot;
        Period = 0f;
        TimeScale = 1f;
        Duration = 0f;
        Transform = null;
        Property = default;
        Mode = default;
        Axis = default;
        Up = Start = End = Change = default;
    }
}
