using System.Numerics;

namespace Engine.Tweening;

/// <summary>Entry point of the tween library: generic value tweens, sequences and kills.</summary>
public static class Tweens
{
    /// <summary>Tweens a float from its current value (read when the tween starts) to <paramref name="endValue"/>.</summary>
    public static Tweener To(Func<float> getter, Action<float> setter, float endValue, float duration)
        => Start(TweenSystem.Current.Floats, getter, setter, endValue, duration);

    /// <summary>Tweens a double; the ease is computed in single precision, the value in double.</summary>
    public static Tweener To(Func<double> getter, Action<double> setter, double endValue, float duration)
        => Start(TweenSystem.Current.Doubles, getter, setter, endValue, duration);

    /// <summary>Tweens a vector component-wise.</summary>
    public static Tweener To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration)
        => Start(TweenSystem.Current.Vectors, getter, setter, endValue, duration);

    /// <summary>Tweens a colour component-wise (alpha included).</summary>
    public static Tweener To(Func<Color> getter, Action<Color> setter, Color endValue, float duration)
        => Start(TweenSystem.Current.Colors, getter, setter, endValue, duration);

    private static Tweener Start<T, TMath>(CorePool<ValueTweener<T, TMath>> pool, Func<T> getter, Action<T> setter,
        T endValue, float duration) where TMath : struct, ITweenMath<T>
        => new(pool.System.Add(pool.Rent().Init(pool, getter, setter, endValue, duration)));

    /// <summary>A new, empty sequence that plays from the next frame.</summary>
    public static Sequence Sequence()
    {
        var s = TweenSystem.Current;
        return new Sequence(s.Add(s.Sequences.Rent().Init()));
    }

    /// <summary>Kills the tweens whose target is <paramref name="target"/>; returns how many.</summary>
    public static int Kill(object target, bool complete = false) => TweenSystem.Current.Kill(target, complete);

    /// <summary>Kills every tween; returns how many.</summary>
    public static int KillAll(bool complete = false) => TweenSystem.Current.KillAll(complete);

    /// <summary>Whether a running tween has <paramref name="target"/> as its target.</summary>
    public static bool IsTweening(object target) => TweenSystem.Current.IsTweening(target);
}
