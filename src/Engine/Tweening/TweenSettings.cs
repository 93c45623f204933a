namespace Engine.Tweening;

/// <summary>Chainable settings of a tween; set them in the frame the tween is made. A handle of a gone tween ignores them.</summary>
public static class TweenSettings
{
    /// <summary>Waits <paramref name="delay"/> seconds before starting (start values are read after the wait).</summary>
    public static T SetDelay<T>(this T t, float delay) where T : struct, ITween
    {
        if (t.Handle.Live is not { } c)
            return t;
        c.DelaySeconds = Math.Max(0f, delay);
        return t;
    }

    /// <summary>Sets the ease curve.</summary>
    public static T SetEase<T>(this T t, Ease ease) where T : struct, ITween
    {
        if (t.Handle.Live is not { } c)
            return t;
        c.EaseType = ease;
        return t;
    }

    /// <summary>Sets the ease with the overshoot of the back eases (or the amplitude of the elastic one).</summary>
    public static T SetEase<T>(this T t, Ease ease, float overshoot) where T : struct, ITween
    {
        if (t.Handle.Live is not { } c)
            return t;
        c.EaseType = ease;
        c.Overshoot = overshoot;
        return t;
    }

    /// <summary>Sets the ease with the elastic amplitude and period (period 0: 0.3 of the duration).</summary>
    public static T SetEase<T>(this T t, Ease ease, float amplitude, float period) where T : struct, ITween
    {
        if (t.Handle.Live is not { } c)
            return t;
        c.EaseType = ease;
        c.Overshoot = amplitude;
        c.Period = period;
        return t;
    }

    /// <summary>Runs on real (unscaled) time when <paramref name="isIndependentUpdate"/>, so a time scale of 0 does not stop it.</summary>
    public static T SetUpdate<T>(this T t, bool isIndependentUpdate) where T : struct, ITween
    {
        if (t.Handle.Live is not { } c)
            return t;
        c.Unscaled = isIndependentUpdate;
        return t;
    }

    /// <summary>Runs <paramref name="loops"/> times (-1 forever; 0 counts as 1).</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType loopType = LoopType.Restart) where T : struct, ITween
    {
        if (t.Handle.Live is not { } c)
            return t;
        c.Loops = loops == 0 ? 1 : loops < 0 ? -1 : loops;
        c.Looping = loopType;
        return t;
    }

    /// <summary>Treats the end value as an offset from the start value.</summary>
    public static T SetRelative<T>(this T t, bool isRelative = true) where T : struct, ITween
    {
        if (t.Handle.Live is not { } c)
            return t;
        c.Relative = isRelative;
        return t;
    }

    /// <summary>Sets the object <see cref="Tweens.Kill"/> finds this tween by; a destroyed one stops the tween.</summary>
    public static T SetTarget<T>(this T t, object? target) where T : struct, ITween
    {
        if (t.Handle.Live is not { } c)
            return t;
        c.Target = target;
        return t;
    }

    /// <summary>Called once, when the tween starts after its delay, right after its start values are read.</summary>
    public static T OnStart<T>(this T t, Action? action) where T : struct, ITween
    {
        if (t.Handle.Live is not { } c)
            return t;
        c.OnStart = action;
        return t;
    }

    /// <summary>Called after every update of the value.</summary>
    public static T OnUpdate<T>(this T t, Action? action) where T : struct, ITween
    {
        if (t.Handle.Live is not { } c)
            return t;
        c.OnUpdate = action;
        return t;
    }

    /// <summary>Called at the end of every loop.</summary>
    public static T OnStepComplete<T>(this T t, Action? action) where T : struct, ITween
    {
        if (t.Handle.Live is not { } c)
            return t;
        c.OnStepComplete = action;
        return t;
    }

    /// <summary>Called once when all loops have run (never when the tween is killed first or its target goes).</summary>
    public static T OnComplete<T>(this T t, Action? action) where T : struct, ITween
    {
        if (t.Handle.Live is not { } c)
            return t;
        c.OnComplete = action;
        return t;
    }

    /// <summary>Called when the tween is killed, completion included.</summary>
    public static T OnKill<T>(this T t, Action? action) where T : struct, ITween
    {
        if (t.Handle.Live is not { } c)
            return t;
        c.OnKill = action;
        return t;
    }
}
