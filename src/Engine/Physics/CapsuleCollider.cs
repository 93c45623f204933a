using System.Numerics;

namespace Engine.Physics;

/// <summary>A capsule along a local axis; <see cref="height"/> includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    /// <summary>Radius of the caps and the middle, in local space.</summary>
    public float radius = 0.5f;

    /// <summary>Total length from cap tip to cap tip, in local space.</summary>
    public float height = 2f;

    /// <summary>The local axis the capsule lies along: 0 x, 1 y, 2 z.</summary>
    public int direction = 1;

    internal override ShapeKind Kind => ShapeKind.Capsule;

    internal override Vector3 Dimensions => new(radius, height, direction);
}
