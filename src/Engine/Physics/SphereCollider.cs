using System.Numerics;

namespace Engine.Physics;

/// <summary>A sphere around <see cref="Collider.center"/>; its radius scales with the largest axis of the lossy scale.</summary>
public sealed class SphereCollider : Collider
{
    /// <summary>Radius in local space.</summary>
    public float radius = 0.5f;

    internal override ShapeKind Kind => ShapeKind.Sphere;

    internal override Vector3 Dimensions => new(radius, 0f, 0f);
}
