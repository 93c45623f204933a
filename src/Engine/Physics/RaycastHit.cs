using System.Numerics;

namespace Engine.Physics;

/// <summary>What a ray hit.</summary>
public readonly struct RaycastHit
{
    internal RaycastHit(Vector3 point, Vector3 normal, float distance, Collider collider, Rigidbody? rigidbody)
    {
        Point = point;
        Normal = normal;
        Distance = distance;
        Collider = collider;
        Rigidbody = rigidbody;
        Transform = rigidbody is not null ? rigidbody.Transform : collider.Transform;
    }

    /// <summary>The hit point in world space.</summary>
    public Vector3 Point { get; }

    /// <summary>The surface normal at the hit point.</summary>
    public Vector3 Normal { get; }

    /// <summary>Distance from the ray's origin to the hit point.</summary>
    public float Distance { get; }

    /// <summary>The collider hit.</summary>
    public Collider? Collider { get; }

    /// <summary>The collider's rigid body, or null for a static collider.</summary>
    public Rigidbody? Rigidbody { get; }

    /// <summary>The rigid body's transform when there is one, else the collider's.</summary>
    public Transform? Transform { get; }
}
