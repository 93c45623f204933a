using System.Numerics;

namespace Engine.Tweening;

/// <summary>Tween shortcuts on transforms. Each tween's target is the transform.</summary>
public static class TransformTweens
{
    private static Tweener Make(Transform t, TransformProperty p, Vector3 end, float duration,
        RotateMode mode = RotateMode.Fast, AxisConstraint axis = AxisConstraint.None, Vector3 up = default)
    {
        var s = TweenSystem.Current;
        return new Tweener(s.Add(s.Transforms.Rent().Init(t, p, end, duration, mode, axis, up)));
    }

    /// <summary>Moves to a world position.</summary>
    public static Tweener TweenMove(this Transform t, Vector3 endValue, float duration) => Make(t, TransformProperty.Move, endValue, duration);

    /// <summary>Moves the world x only; the other coordinates stay free for other tweens.</summary>
    public static Tweener TweenMoveX(this Transform t, float endValue, float duration) => Make(t, TransformProperty.MoveX, new Vector3(endValue, 0, 0), duration);

    /// <summary>Moves the world y only.</summary>
    public static Tweener TweenMoveY(this Transform t, float endValue, float duration) => Make(t, TransformProperty.MoveY, new Vector3(endValue, 0, 0), duration);

    /// <summary>Moves the world z only.</summary>
    public static Tweener TweenMoveZ(this Transform t, float endValue, float duration) => Make(t, TransformProperty.MoveZ, new Vector3(endValue, 0, 0), duration);

    /// <summary>Moves to a local position.</summary>
    public static Tweener TweenLocalMove(this Transform t, Vector3 endValue, float duration) => Make(t, TransformProperty.LocalMove, endValue, duration);

    /// <summary>Moves the local x only.</summary>
    public static Tweener TweenLocalMoveX(this Transform t, float endValue, float duration) => Make(t, TransformProperty.LocalMoveX, new Vector3(endValue, 0, 0), duration);

    /// <summary>Moves the local y only.</summary>
    public static Tweener TweenLocalMoveY(this Transform t, float endValue, float duration) => Make(t, TransformProperty.LocalMoveY, new Vector3(endValue, 0, 0), duration);

    /// <summary>Moves the local z only.</summary>
    public static Tweener TweenLocalMoveZ(this Transform t, float endValue, float duration) => Make(t, TransformProperty.LocalMoveZ, new Vector3(endValue, 0, 0), duration);

    /// <summary>Turns the world rotation to Euler angles (degrees), per axis from the current Euler angles.</summary>
    public static Tweener TweenRotate(this Transform t, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast) =>
        Make(t, TransformProperty.Rotate, endValue, duration, mode);

    /// <summary>Turns the local rotation to Euler angles (degrees).</summary>
    public static Tweener TweenLocalRotate(this Transform t, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast) =>
        Make(t, TransformProperty.LocalRotate, endValue, duration, mode);

    /// <summary>
    /// Turns to face a world point; the end rotation is fixed when the tween starts. <paramref name="axisConstraint"/>
    /// leaves that component out of the direction; <paramref name="up"/> defaults to world up.
    /// </summary>
    public static Tweener TweenLookAt(this Transform t, Vector3 towards, float duration, AxisConstraint axisConstraint = AxisConstraint.None, Vector3? up = null) =>
        Make(t, TransformProperty.LookAt, towards, duration, RotateMode.Fast, axisConstraint, up ?? Vector3.UnitY);

    /// <summary>Scales uniformly (local scale).</summary>
    public static Tweener TweenScale(this Transform t, float endValue, float duration) => Make(t, TransformProperty.Scale, new Vector3(endValue), duration);

    /// <summary>Scales to a local scale.</summary>
    public static Tweener TweenScale(this Transform t, Vector3 endValue, float duration) => Make(t, TransformProperty.Scale, endValue, duration);

    /// <summary>Scales the local x only.</summary>
    public static Tweener TweenScaleX(this Transform t, float endValue, float duration) => Make(t, TransformProperty.ScaleX, new Vector3(endValue, 0, 0), duration);

    /// <summary>Scales the local y only.</summary>
    public static Tweener TweenScaleY(this Transform t, float endValue, float duration) => Make(t, TransformProperty.ScaleY, new Vector3(endValue, 0, 0), duration);

    /// <summary>Scales the local z only.</summary>
    public static Tweener TweenScaleZ(this Transform t, float endValue, float duration) => Make(t, TransformProperty.ScaleZ, new Vector3(endValue, 0, 0), duration);

    /// <summary>Kills the tweens of this transform; returns how many.</summary>
    public static int KillTweens(this Transform t, bool complete = false) => Tweens.Kill(t, complete);
}
