namespace Engine.Tweening;

/// <summary>The shape of a tween's progress over its duration.</summary>
public enum Ease
{
    Linear,
    InSine,
    OutSine,
    InOutSine,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InBack,
    OutBack,
    OutElastic,
    OutBounce,
}

/// <summary>The ease curves, in single precision like the tween library they stand in for.</summary>
public static class EaseCurve
{
    /// <summary>The overshoot of the back eases and the amplitude of the elastic one.</summary>
    public const float DefaultOvershoot = 1.70158f;

    private const float TwoPi = MathF.PI * 2f;
    private const float HalfPi = MathF.PI * 0.5f;

    /// <summary>
    /// The eased fraction (0 at the start, 1 at the end, possibly beyond in between) after <paramref name="time"/>
    /// seconds of <paramref name="duration"/>. <paramref name="period"/> 0 means the elastic default, 0.3 of the duration.
    /// </summary>
    public static float Evaluate(Ease ease, float time, float duration, float overshoot = DefaultOvershoot, float period = 0f)
    {
        if (duration <= 0f)
            return 1f;
        float t;
        switch (ease)
        {
            case Ease.Linear:
                return time / duration;
            case Ease.InSine:
                return -MathF.Cos(time / duration * HalfPi) + 1f;
            case Ease.OutSine:
                return MathF.Sin(time / duration * HalfPi);
            case Ease.InOutSine:
                return -0.5f * (MathF.Cos(MathF.PI * time / duration) - 1f);
            case Ease.InQuad:
                t = time / duration;
                return t * t;
            case Ease.OutQuad:
                t = time / duration;
                return -t * (t - 2f);
            case Ease.InOutQuad:
                t = time / (duration * 0.5f);
                if (t < 1f)
                    return 0.5f * t * t;
                t -= 1f;
                return -0.5f * (t * (t - 2f) - 1f);
            case Ease.InCubic:
                t = time / duration;
                return t * t * t;
            case Ease.OutCubic:
                t = time / duration - 1f;
                return t * t * t + 1f;
            case Ease.InOutCubic:
                t = time / (duration * 0.5f);
                if (t < 1f)
                    return 0.5f * t * t * t;
                t -= 2f;
                return 0.5f * (t * t * t + 2f);
            case Ease.InBack:
                t = time / duration;
                return t * t * ((overshoot + 1f) * t - overshoot);
            case Ease.OutBack:
                t = time / duration - 1f;
                return t * t * ((overshoot + 1f) * t + overshoot) + 1f;
            case Ease.OutElastic:
                return OutElastic(time, duration, overshoot, period);
            case Ease.OutBounce:
                return OutBounce(time / duration);
            default:
                throw new ArgumentOutOfRangeException(nameof(ease), ease, "Unknown ease.");
        }
    }

    private static float OutElastic(float time, float duration, float amplitude, float period)
    {
        if (time == 0f)
            return 0f;
        float t = time / duration;
        if (t == 1f)
            return 1f;
        if (period == 0f)
            period = duration * 0.3f;
        float s;
        if (amplitude < 1f)
        {
            amplitude = 1f;
            s = period / 4f;
        }
        else
        {
            s = period / TwoPi * MathF.Asin(1f / amplitude);
        }
        // The phase runs on seconds, the decay on the fraction: that is what makes the default spring what it is.
        return (float)(amplitude * Math.Pow(2, -10 * t) * Math.Sin((t * duration - s) * TwoPi / period) + 1);
    }

    private static float OutBounce(float t)
    {
        if (t < 1f / 2.75f)
            return 7.5625f * t * t;
        if (t < 2f / 2.75f)
        {
            t -= 1.5f / 2.75f;
            return 7.5625f * t * t + 0.75f;
        }
        if (t < 2.5f / 2.75f)
        {
            t -= 2.25f / 2.75f;
            return 7.5625f * t * t + 0.9375f;
        }
        t -= 2.625f / 2.75f;
        return 7.5625f * t * t + 0.984375f;
    }
}
