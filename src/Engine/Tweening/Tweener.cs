namespace Engine.Tweening;

/// <summary>A handle of a tween of one value from its start (read when it starts) to an end value. Default ease: OutQuad.</summary>
public readonly struct Tweener : ITween
{
    private readonly Tween _tween;

    internal Tweener(TweenerCore core) => _tween = new Tween(core);

    internal TweenCore? Core => _tween.Core;

    Tween ITween.Handle => _tween;

    /// <summary>The plain handle of this tween.</summary>
    public static implicit operator Tween(Tweener t) => t._tween;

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
