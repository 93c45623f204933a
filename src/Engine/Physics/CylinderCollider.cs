using System.Numerics;

namespace Engine.Physics;

/// <summary>A cylinder along a local axis.</summary>
public sealed class CylinderCollider : Collider
{
    /// <summary>Radius in local space.</summary>
    public float radius = 0.5f;

    /// <summary>Length along the axis, in local space.</summary>
    public float height = 2f;

    /// <summary>The local axis of the cylinder: 0 x, 1 y, 2 z.</summary>
    public int direction = 1;

    internal override ShapeKind Kind => ShapeKind.Cylinder;

    internal override Vector3 Dimensions => new(radius, height, direction);
}
