namespace Engine.Tweening;

/// <summary>How a tween with more than one loop starts each new loop.</summary>
public enum LoopType
{
    /// <summary>Every loop runs from the start value to the end value.</summary>
    Restart,

    /// <summary>Every second loop runs back from the end value to the start value.</summary>
    Yoyo,
}

/// <summary>A handle of a tween of any kind; the chainable settings of <see cref="TweenSettings"/> take any of them.</summary>
public interface ITween
{
    /// <summary>The plain handle of the same tween.</summary>
    Tween Handle { get; }
}

/// <summary>
/// A handle of a running animation of values over time. Created playing by the shortcuts and <see cref="Tweens"/>,
/// advanced once per frame after the game updates, killed when it completes. Per update: start values are read (first
/// time only), then OnStart (once), the value is applied, OnUpdate, OnStepComplete per finished loop, OnComplete
/// (once). Exceptions thrown by callbacks are logged and do not stop the tween. A handle kept after its tween is gone
/// reads as finished (complete if it completed) and ignores every use; the default handle is no tween at all.
/// </summary>
public readonly struct Tween : ITween
{
    private readonly TweenCore? _core;
    private readonly int _id;

    internal Tween(TweenCore core)
    {
        _core = core;
        _id = core.Id;
    }

    /// <summary>The state this handle was made with, whoever it serves now.</summary>
    internal TweenCore? Core => _core;

    /// <summary>The state while it still serves this handle's tween.</summary>
    internal TweenCore? Live => _core is { } c && c.Id == _id ? c : null;

    Tween ITween.Handle => this;

    /// <summary>What the tween animates (the transform for the shortcuts); used by <see cref="Tweens.Kill"/>.</summary>
    public object? Target => Live?.Target;

    /// <summary>Multiplies the time this tween receives each frame.</summary>
    public float TimeScale
    {
        get => Live?.TimeScale ?? 1f;
        set
        {
            if (Live is { } c)
                c.TimeScale = value;
        }
    }

    /// <summary>Seconds of one loop, without the delay.</summary>
    public float Duration => Live?.Duration ?? 0f;

    /// <summary>The delay before the first loop, in seconds.</summary>
    public float Delay => Live?.DelaySeconds ?? 0f;

    /// <summary>Whether the tween has not been killed (completion kills it).</summary>
    public bool IsActive() => Live is { Alive: true };

    /// <summary>Whether the tween is alive and not paused (also true while its delay runs).</summary>
    public bool IsPlaying() => Live is { Alive: true, Playing: true, Completed: false };

    /// <summary>Whether every loop has run.</summary>
    public bool IsComplete() => Live is { } c ? c.Completed : _core is not null && _core.System.HasCompleted(_id);

    /// <summary>Stops the tween. With <paramref name="complete"/> it first jumps to its end (OnComplete runs).</summary>
    public void Kill(bool complete = false) => Live?.Kill(complete);

    /// <summary>Jumps to the end of the last loop at once, with its callbacks; infinite loops end their current loop.</summary>
    public void Complete() => Live?.Complete();

    /// <summary>Pauses the tween where it is.</summary>
    public void Pause()
    {
        if (Live is { } c)
            c.Playing = false;
    }

    /// <summary>Resumes a paused tween.</summary>
    public void Play()
    {
        if (Live is { } c)
            c.Playing = true;
    }
}
