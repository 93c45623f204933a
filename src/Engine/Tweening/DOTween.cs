using System.Numerics;

namespace Engine.Tweening;

/// <summary>Entry point of the tween library: generic value tweens, sequences and kills.</summary>
public static class DOTween
{
    /// <summary>Tweens a float from its current value (read when the tween starts) to <paramref name="endValue"/>.</summary>
    public static Tweener To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        TweenSystem.Current.Add(new FloatTweener(getter, setter, endValue, duration));

    /// <summary>Tweens a double; the ease is computed in single precision, the value in double.</summary>
    public static Tweener To(Func<double> getter, Action<double> setter, double endValue, float duration) =>
        TweenSystem.Current.Add(new DoubleTweener(getter, setter, endValue, duration));

    /// <summary>Tweens a vector component-wise.</summary>
    public static Tweener To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        TweenSystem.Current.Add(new Vector3Tweener(getter, setter, endValue, duration));

    /// <summary>Tweens a colour component-wise (alpha included).</summary>
    public static Tweener To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        TweenSystem.Current.Add(new ColorTweener(getter, setter, endValue, duration));

    /// <summary>A new, empty sequence that plays from the next frame.</summary>
    public static Sequence Sequence() => TweenSystem.Current.Add(new Sequence());

    /// <summary>Kills the tweens whose target is <paramref name="target"/>; returns how many.</summary>
    public static int Kill(object target, bool complete = false) => TweenSystem.Current.Kill(target, complete);

    /// <summary>Kills every tween; returns how many.</summary>
    public static int KillAll(bool complete = false) => TweenSystem.Current.KillAll(complete);

    /// <summary>Whether a running tween has <paramref name="target"/> as its target.</summary>
    public static bool IsTweening(object target) => TweenSystem.Current.IsTweening(target);
}

/// <summary>Tween shortcuts on transforms. Each tween's target is the transform.</summary>
public static class ShortcutExtensions
{
    private static Tweener Make(Transform t, TransformProperty p, Vector3 end, float duration,
        RotateMode mode = RotateMode.Fast, AxisConstraint axis = AxisConstraint.None, Vector3 up = default) =>
        TweenSystem.Current.Add(new TransformTweener(t, p, end, duration, mode, axis, up));

    /// <summary>Moves to a world position.</summary>
    public static Tweener DOMove(this Transform t, Vector3 endValue, float duration) => Make(t, TransformProperty.Move, endValue, duration);

    /// <summary>Moves the world x only; the other coordinates stay free for other tweens.</summary>
    public static Tweener DOMoveX(this Transform t, float endValue, float duration) => Make(t, TransformProperty.MoveX, new Vector3(endValue, 0, 0), duration);

    /// <summary>Moves the world y only.</summary>
    public static Tweener DOMoveY(this Transform t, float endValue, float duration) => Make(t, TransformProperty.MoveY, new Vector3(endValue, 0, 0), duration);

    /// <summary>Moves the world z only.</summary>
    public static Tweener DOMoveZ(this Transform t, float endValue, float duration) => Make(t, TransformProperty.MoveZ, new Vector3(endValue, 0, 0), duration);

    /// <summary>Moves to a local position.</summary>
    public static Tweener DOLocalMove(this Transform t, Vector3 endValue, float duration) => Make(t, TransformProperty.LocalMove, endValue, duration);

    /// <summary>Moves the local x only.</summary>
    public static Tweener DOLocalMoveX(this Transform t, float endValue, float duration) => Make(t, TransformProperty.LocalMoveX, new Vector3(endValue, 0, 0), duration);

    /// <summary>Moves the local y only.</summary>
    public static Tweener DOLocalMoveY(this Transform t, float endValue, float duration) => Make(t, TransformProperty.LocalMoveY, new Vector3(endValue, 0, 0), duration);

    /// <summary>Moves the local z only.</summary>
    public static Tweener DOLocalMoveZ(this Transform t, float endValue, float duration) => Make(t, TransformProperty.LocalMoveZ, new Vector3(endValue, 0, 0), duration);

    /// <summary>Turns the world rotation to Euler angles (degrees), per axis from the current Euler angles.</summary>
    public static Tweener DORotate(this Transform t, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast) =>
        Make(t, TransformProperty.Rotate, endValue, duration, mode);

    /// <summary>Turns the local rotation to Euler angles (degrees).</summary>
    public static Tweener DOLocalRotate(this Transform t, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast) =>
        Make(t, TransformProperty.LocalRotate, endValue, duration, mode);

    /// <summary>
    /// Turns to face a world point; the end rotation is fixed when the tween starts. <paramref name="axisConstraint"/>
    /// leaves that component out of the direction; <paramref name="up"/> defaults to world up.
    /// </summary>
    public static Tweener DOLookAt(this Transform t, Vector3 towards, float duration, AxisConstraint axisConstraint = AxisConstraint.None, Vector3? up = null) =>
        Make(t, TransformProperty.LookAt, towards, duration, RotateMode.Fast, axisConstraint, up ?? Vector3.UnitY);

    /// <summary>Scales uniformly (local scale).</summary>
    public static Tweener DOScale(this Transform t, float endValue, float duration) => Make(t, TransformProperty.Scale, new Vector3(endValue), duration);

    /// <summary>Scales to a local scale.</summary>
    public static Tweener DOScale(this Transform t, Vector3 endValue, float duration) => Make(t, TransformProperty.Scale, endValue, duration);

    /// <summary>Scales the local x only.</summary>
    public static Tweener DOScaleX(this Transform t, float endValue, float duration) => Make(t, TransformProperty.ScaleX, new Vector3(endValue, 0, 0), duration);

    /// <summary>Scales the local y only.</summary>
    public static Tweener DOScaleY(this Transform t, float endValue, float duration) => Make(t, TransformProperty.ScaleY, new Vector3(endValue, 0, 0), duration);

    /// <summary>Scales the local z only.</summary>
    public static Tweener DOScaleZ(this Transform t, float endValue, float duration) => Make(t, TransformProperty.ScaleZ, new Vector3(endValue, 0, 0), duration);

    /// <summary>Kills the tweens of this transform; returns how many.</summary>
    public static int DOKill(this Transform t, bool complete = false) => DOTween.Kill(t, complete);
}

/// <summary>Chainable settings of a tween; set them in the frame the tween is made.</summary>
public static class TweenSettingsExtensions
{
    /// <summary>Waits <paramref name="delay"/> seconds before starting (start values are read after the wait).</summary>
    public static T SetDelay<T>(this T t, float delay) where T : Tween
    {
        t.DelaySeconds = Math.Max(0f, delay);
        return t;
    }

    /// <summary>Sets the ease curve.</summary>
    public static T SetEase<T>(this T t, Ease ease) where T : Tween
    {
        t.EaseType = ease;
        return t;
    }

    /// <summary>Sets the ease with the overshoot of the back eases (or the amplitude of the elastic one).</summary>
    public static T SetEase<T>(this T t, Ease ease, float overshoot) where T : Tween
    {
        t.EaseType = ease;
        t.Overshoot = overshoot;
        return t;
    }

    /// <summary>Sets the ease with the elastic amplitude and period (period 0: 0.3 of the duration).</summary>
    public static T SetEase<T>(this T t, Ease ease, float amplitude, float period) where T : Tween
    {
        t.EaseType = ease;
        t.Overshoot = amplitude;
        t.Period = period;
        return t;
    }

    /// <summary>Runs on real (unscaled) time when <paramref name="isIndependentUpdate"/>, so a time scale of 0 does not stop it.</summary>
    public static T SetUpdate<T>(this T t, bool isIndependentUpdate) where T : Tween
    {
        t.Unscaled = isIndependentUpdate;
        return t;
    }

    /// <summary>Runs <paramref name="loops"/> times (-1 forever; 0 counts as 1).</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        t.Loops = loops == 0 ? 1 : loops < 0 ? -1 : loops;
        t.Looping = loopType;
        return t;
    }

    /// <summary>Treats the end value as an offset from the start value.</summary>
    public static T SetRelative<T>(this T t, bool isRelative = true) where T : Tween
    {
        t.Relative = isRelative;
        return t;
    }

    /// <summary>Sets the object <see cref="DOTween.Kill"/> finds this tween by; a destroyed one stops the tween.</summary>
    public static T SetTarget<T>(this T t, object? target) where T : Tween
    {
        t.Target = target;
        return t;
    }

    /// <summary>Called once, when the tween starts after its delay, right after its start values are read.</summary>
    public static T OnStart<T>(this T t, Action? action) where T : Tween
    {
        t.SetOnStart(action);
        return t;
    }

    /// <summary>Called after every update of the value.</summary>
    public static T OnUpdate<T>(this T t, Action? action) where T : Tween
    {
        t.SetOnUpdate(action);
        return t;
    }

    /// <summary>Called at the end of every loop.</summary>
    public static T OnStepComplete<T>(this T t, Action? action) where T : Tween
    {
        t.SetOnStepComplete(action);
        return t;
    }

    /// <summary>Called once when all loops have run (never when the tween is killed first or its target goes).</summary>
    public static T OnComplete<T>(this T t, Action? action) where T : Tween
    {
        t.SetOnComplete(action);
        return t;
    }

    /// <summary>Called when the tween is killed, completion included.</summary>
    public static T OnKill<T>(this T t, Action? action) where T : Tween
    {
        t.SetOnKill(action);
        return t;
    }
}
