namespace Engine.Tweening;

/// <summary>
/// A handle of tweens and callbacks placed on one timeline and played as one tween (default ease Linear). A tween
/// added here stops running on its own; its delay counts as part of its place. Build it before its first frame:
/// additions after it has started are refused. Loops restart the timeline (a Yoyo loop type also restarts); a tween
/// with infinite loops plays one loop inside a sequence.
/// </summary>
public readonly struct Sequence : ITween
{
    private readonly Tween _tween;

    internal Sequence(SequenceCore core) => _tween = new Tween(core);

    private SequenceCore? Live => (SequenceCore?)_tween.Live;

    Tween ITween.Handle => _tween;

    /// <summary>The plain handle of this sequence.</summary>
    public static implicit operator Tween(Sequence s) => s._tween;

    /// <summary>Adds a tween at the end of the timeline.</summary>
    public Sequence Append(Tween tween)
    {
        Live?.Append(tween.Live);
        return this;
    }

    /// <summary>Adds a tween at the start of the tween or interval appended last.</summary>
    public Sequence Join(Tween tween)
    {
        Live?.Join(tween.Live);
        return this;
    }

    /// <summary>Adds a tween at <paramref name="atPosition"/> seconds.</summary>
    public Sequence Insert(float atPosition, Tween tween)
    {
        Live?.Insert(atPosition, tween.Live);
        return this;
    }

    /// <summary>Adds an empty stretch at the end.</summary>
    public Sequence AppendInterval(float interval)
    {
        Live?.AppendInterval(interval);
        return this;
    }

    /// <summary>Adds a callback at the end.</summary>
    public Sequence AppendCallback(Action callback)
    {
        Live?.AppendCallback(callback);
        return this;
    }

    /// <summary>Adds a callback at <paramref name="atPosition"/> seconds.</summary>
    public Sequence InsertCallback(float atPosition, Action callback)
    {
        Live?.InsertCallback(atPosition, callback);
        return this;
    }

    /// <inheritdoc cref="Tween.Target" />
    public object? Target => _tween.Target;

    /// <inheritdoc cref="Tween.TimeScale" />
    public float TimeScale { get => _tween.TimeScale; set => _tween.TimeScale = value; }

    /// <inheritdoc cref="Tween.Duration" />
    public float Duration => _tween.Duration;

    /// <inheritdoc cref="Tween.Delay" />
    public float Delay => _tween.Delay;

    /// <inheritdoc cref="Tween.IsActive" />
    public bool IsActive() => _tween.IsActive();

    /// <inheritdoc cref="Tween.IsPlaying" />
    public bool IsPlaying() => _tween.IsPlaying();

    /// <inheritdoc cref="Tween.IsComplete" />
    public bool IsComplete() => _tween.IsComplete();

    /// <inheritdoc cref="Tween.Kill" />
    public void Kill(bool complete = false) => _tween.Kill(complete);

    /// <inheritdoc cref="Tween.Complete" />
    public void Complete() => _tween.Complete();

    /// <inheritdoc cref="Tween.Pause" />
    public void Pause() => _tween.Pause();

    /// <inheritdoc cref="Tween.Play" />
    public void Play() => _tween.Play();
}
