/*
 * Animates one property of a Transform from the value it has at Startup to an end given to Init.
 * Init refills a pooled instance, Startup reads the start and fixes _change, and from then on
 * Apply, ApplyStart and ApplyEnd write through Set. Single-axis properties keep their number in
 * the X slot of the vectors whichever axis they drive, so Startup, Set and the code that builds
 * the end vector must agree on this. Rotations are interpolated as Euler angles and converted only
 * when written.
 */
using System.Numerics;

namespace Engine.Tweening;

/// <summary>How a rotation tween reaches its end angles.</summary>
public enum RotateMode
{
    /// <summary>Per Euler axis, the shorter way round (never more than 180 degrees).</summary>
    Fast,

    /// <summary>Per Euler axis, exactly end minus start, whole turns included.</summary>
    FastBeyond360,
}

/// <summary>An axis a look-at tween leaves out of the direction it turns to.</summary>
public enum AxisConstraint
{
    None,
    X,
    Y,
    Z,
}

/// <summary>
/// A new member needs a case in both Startup and Set; neither switch has a default, so a forgotten
/// one would write nothing without any error.
/// </summary>
internal enum TransformProperty
{
    Move,
    MoveX,
    MoveY,
    MoveZ,
    LocalMove,
    LocalMoveX,
    LocalMoveY,
    LocalMoveZ,
    Rotate,
    LocalRotate,
    LookAt,
    Scale,
    ScaleX,
    ScaleY,
    ScaleZ,
}

/// <summary>The transform shortcuts: one class, no delegates, pooled, so a tween of a transform costs no allocation.</summary>
internal sealed class TransformTweener : TweenerCore
{
    private Transform? _transform;
    private TransformProperty _property;
    private RotateMode _mode;
    private AxisConstraint _axis;
    /// <summary>
    /// _end holds the caller's value until Startup turns it into an absolute end; for LookAt it is
    /// first a world point, then Euler angles.
    /// </summary>
    private Vector3 _up, _start, _end, _change;

    private Transform Tr => _transform!;

    internal TransformTweener Init(Transform t, TransformProperty property, Vector3 end, float duration,
        RotateMode mode, AxisConstraint axis, Vector3 up)
    {
        Begin(duration);
        _transform = t;
        _property = property;
        _end = end;
        _mode = mode;
        _axis = axis;
        _up = up == default ? Vector3.UnitY : up;
        // Single-axis startups fill only X, so values from the previous use have to be cleared
        // here.
        _start = _change = default;
        Target = t;
        return this;
    }

    internal override void Return()
    {
        // Drops the reference so that a pooled state does not keep its transform in memory.
        _transform = null;
        System.Transforms.Return(this);
    }

    internal override bool Startup()
    {
        if (Tr.DestroyedFlag)
            return false;
        switch (_property)
        {
            case TransformProperty.Move: _start = Tr.Position; break;
            case TransformProperty.MoveX: _start.X = Tr.Position.X; break;
            case TransformProperty.MoveY: _start.X = Tr.Position.Y; break;
            case TransformProperty.MoveZ: _start.X = Tr.Position.Z; break;
            case TransformProperty.LocalMove: _start = Tr.LocalPosition; break;
            case TransformProperty.LocalMoveX: _start.X = Tr.LocalPosition.X; break;
            case TransformProperty.LocalMoveY: _start.X = Tr.LocalPosition.Y; break;
            case TransformProperty.LocalMoveZ: _start.X = Tr.LocalPosition.Z; break;
            case TransformProperty.Scale: _start = Tr.LocalScale; break;
            case TransformProperty.ScaleX: _start.X = Tr.LocalScale.X; break;
            case TransformProperty.ScaleY: _start.X = Tr.LocalScale.Y; break;
            case TransformProperty.ScaleZ: _start.X = Tr.LocalScale.Z; break;
            case TransformProperty.Rotate:
            case TransformProperty.LocalRotate:
            case TransformProperty.LookAt:
                // Rotations work out their own _change and handle Relative themselves, so they
                // skip the common code below.
                StartRotation();
                return true;
        }
        // Overwrites _end, so Startup may run only once per Init; a second run would add the start
        // again.
        if (Relative)
            _end += _start;
        _change = _end - _start;
        return true;
    }

    private void StartRotation()
    {
        _start = _property == TransformProperty.LocalRotate ? Tr.LocalEulerAngles : Tr.EulerAngles;
        if (_property == TransformProperty.LookAt)
        {
            // Leaving out an axis can shrink the direction to almost nothing, as with Y left out
            // and the point straight above. The current angles then become the end and the tween
            // turns nothing.
            var dir = _end - Tr.Position;
            switch (_axis)
            {
                case AxisConstraint.X: dir.X = 0f; break;
                case AxisConstraint.Y: dir.Y = 0f; break;
                case AxisConstraint.Z: dir.Z = 0f; break;
            }
            // The end is fixed now: later motion of the point looked at is ignored.
            _end = dir.LengthSquared() < 1e-12f ? _start : MathX.ToEuler(MathX.LookRotation(dir, _up));
        }
        else if (Relative)
        {
            // A relative turn is taken as given, whatever the mode: an offset of 720 makes two
            // full turns.
            _change = _end;
            _end = _start + _change;
            return;
        }

        if (_mode == RotateMode.FastBeyond360 && _property != TransformProperty.LookAt)
        {
            _change = _end - _start;
            return;
        }
        var end = _end;
        // Whole turns are dropped from ends above 360, so 730 becomes 10 before the shorter way is
        // chosen.
        if (end.X > 360f) end.X %= 360f;
        if (end.Y > 360f) end.Y %= 360f;
        if (end.Z > 360f) end.Z %= 360f;
        _change = new Vector3(Shortest(end.X - _start.X), Shortest(end.Y - _start.Y), Shortest(end.Z - _start.Z));
        // The end is restated to match the change: from 350 to 10 the change is 20 and the end
        // becomes 370, so the last frame continues the same turn.
        _end = _start + _change;
    }

    /// <summary>
    /// Swaps a turn of more than 180 degrees for the opposite one: 200 becomes -160 and -340
    /// becomes 20. It wraps only once, so it relies on a delta between -360 and 360.
    /// </summary>
    private static float Shortest(float delta)
    {
        var abs = MathF.Abs(delta);
        if (abs <= 180f)
            return delta;
        return delta > 0f ? -(360f - abs) : 360f - abs;
    }

    /// <summary>
    /// Passes both the vector and the single-axis number, and Set uses the one its property needs.
    /// For MoveY from 2 to 5, e = 0.5 gives x = 3.5. e is not clamped, so back eases can overshoot.
    /// </summary>
    private protected override void Apply(float e) => Set(_start + _change * e, _start.X + _change.X * e);

    /// <summary>
    /// Writes the stored end instead of start plus change, which could miss it by a rounding error.
    /// </summary>
    private protected override void ApplyEnd() => Set(_end, _end.X);

    private protected override void ApplyStart() => Set(_start, _start.X);

    private void Set(Vector3 v, float x)
    {
        var t = Tr;
        Vector3 p;
        switch (_property)
        {
            case TransformProperty.Move: t.Position = v; break;
            // Reads the current vector anew on each write, so the other two coordinates keep what
            // other tweens or code gave them.
            case TransformProperty.MoveX: p = t.Position; p.X = x; t.Position = p; break;
            case TransformProperty.MoveY: p = t.Position; p.Y = x; t.Position = p; break;
            case TransformProperty.MoveZ: p = t.Position; p.Z = x; t.Position = p; break;
            case TransformProperty.LocalMove: t.LocalPosition = v; break;
            case TransformProperty.LocalMoveX: p = t.LocalPosition; p.X = x; t.LocalPosition = p; break;
            case TransformProperty.LocalMoveY: p = t.LocalPosition; p.Y = x; t.LocalPosition = p; break;
            case TransformProperty.LocalMoveZ: p = t.LocalPosition; p.Z = x; t.LocalPosition = p; break;
            case TransformProperty.Scale: t.LocalScale = v; break;
            case TransformProperty.ScaleX: p = t.LocalScale; p.X = x; t.LocalScale = p; break;
            case TransformProperty.ScaleY: p = t.LocalScale; p.Y = x; t.LocalScale = p; break;
            case TransformProperty.ScaleZ: p = t.LocalScale; p.Z = x; t.LocalScale = p; break;
            case TransformProperty.Rotate:
            case TransformProperty.LookAt:
                t.Rotation = MathX.FromEuler(v); break;
            case TransformProperty.LocalRotate:
                t.LocalRotation = MathX.FromEuler(v); break;
        }
    }
}
