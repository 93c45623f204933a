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

/// <summary>The transform shortcuts: one class, no delegates, its values kept in the pooled state, so a running tween costs no allocation and a new one only its handle.</summary>
internal sealed class TransformTweener : Tweener
{
    private Transform Tr => Core.Transform!;

    public TransformTweener(Transform t, TransformProperty property, Vector3 end, float duration,
        RotateMode mode = RotateMode.Fast, AxisConstraint axis = AxisConstraint.None, Vector3 up = default)
        : base(duration)
    {
        var c = Core;
        c.Transform = t;
        c.Property = property;
        c.End = end;
        c.Mode = mode;
        c.Axis = axis;
        c.Up = up == default ? Vector3.UnitY : up;
        Target = t;
    }

    internal override bool Startup()
    {
        if (Tr.DestroyedFlag)
            return false;
        switch (Core.Property)
        {
            case TransformProperty.Move: Core.Start = Tr.Position; break;
            case TransformProperty.MoveX: Core.Start.X = Tr.Position.X; break;
            case TransformProperty.MoveY: Core.Start.X = Tr.Position.Y; break;
            case TransformProperty.MoveZ: Core.Start.X = Tr.Position.Z; break;
            case TransformProperty.LocalMove: Core.Start = Tr.LocalPosition; break;
            case TransformProperty.LocalMoveX: Core.Start.X = Tr.LocalPosition.X; break;
            case TransformProperty.LocalMoveY: Core.Start.X = Tr.LocalPosition.Y; break;
            case TransformProperty.LocalMoveZ: Core.Start.X = Tr.LocalPosition.Z; break;
            case TransformProperty.Scale: Core.Start = Tr.LocalScale; break;
            case TransformProperty.ScaleX: Core.Start.X = Tr.LocalScale.X; break;
            case TransformProperty.ScaleY: Core.Start.X = Tr.LocalScale.Y; break;
            case TransformProperty.ScaleZ: Core.Start.X = Tr.LocalScale.Z; break;
            case TransformProperty.Rotate:
            case TransformProperty.LocalRotate:
            case TransformProperty.LookAt:
                StartRotation();
                return true;
        }
        if (Relative)
            Core.End += Core.Start;
        Core.Change = Core.End - Core.Start;
        return true;
    }

    private void StartRotation()
    {
        Core.Start = Core.Property == TransformProperty.LocalRotate ? Tr.LocalEulerAngles : Tr.EulerAngles;
        if (Core.Property == TransformProperty.LookAt)
        {
            var dir = Core.End - Tr.Position;
            switch (Core.Axis)
            {
                case AxisConstraint.X: dir.X = 0f; break;
                case AxisConstraint.Y: dir.Y = 0f; break;
                case AxisConstraint.Z: dir.Z = 0f; break;
            }
            // The end is fixed now: later motion of the point looked at is ignored.
            Core.End = dir.LengthSquared() < 1e-12f ? Core.Start : MathX.ToEuler(MathX.LookRotation(dir, Core.Up));
        }
        else if (Relative)
        {
            Core.Change = Core.End;
            Core.End = Core.Start + Core.Change;
            return;
        }

        if (Core.Mode == RotateMode.FastBeyond360 && Core.Property != TransformProperty.LookAt)
        {
            Core.Change = Core.End - Core.Start;
            return;
        }
        var end = Core.End;
        if (end.X > 360f) end.X %= 360f;
        if (end.Y > 360f) end.Y %= 360f;
        if (end.Z > 360f) end.Z %= 360f;
        Core.Change = new Vector3(Shortest(end.X - Core.Start.X), Shortest(end.Y - Core.Start.Y), Shortest(end.Z - Core.Start.Z));
        Core.End = Core.Start + Core.Change;
    }

    private static float Shortest(float delta)
    {
        var abs = MathF.Abs(delta);
        if (abs <= 180f)
            return delta;
        return delta > 0f ? -(360f - abs) : 360f - abs;
    }

    private protected override void Apply(float e) => Set(Core.Start + Core.Change * e, Core.Start.X + Core.Change.X * e);

    private protected override void ApplyEnd() => Set(Core.End, Core.End.X);

    private protected override void ApplyStart() => Set(Core.Start, Core.Start.X);

    private void Set(Vector3 v, float x)
    {
        var t = Tr;
        Vector3 p;
        switch (Core.Property)
        {
            case TransformProperty.Move: t.Position = v; break;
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
