using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// A collision or trigger shape attached to an object. Its centre and size are in the object's local space and
/// scale with the object's lossy scale. With a <see cref="Rigidbody"/> on the object or an ancestor the shape is
/// part of that body; otherwise it is static, and still follows its transform every fixed step.
/// </summary>
public abstract class Collider : Behaviour
{
    private static long _lastId;

    /// <summary>A trigger reports overlaps (OnTriggerEnter / OnTriggerExit) and never collides.</summary>
    public bool isTrigger;

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 center;

    /// <summary>Creation order: triggers are examined and reported in this order.</summary>
    internal readonly long Id = Interlocked.Increment(ref _lastId);

    /// <summary>The world this collider registered with on enable, or null.</summary>
    internal PhysicsWorld? World;

    /// <summary>The world's private record of the shape while it is in the simulation.</summary>
    internal PhysicsHandle? Handle;

    /// <summary>The world's record kept while the collider is out of the simulation, reused when it comes back.</summary>
    internal PhysicsHandle? Spare;

    /// <summary>Waiting in the world's list of shapes to (re)attach.</summary>
    internal bool Pending;

    /// <summary>Bumped on every removal, so reports computed before a removal are dropped.</summary>
    internal int Epoch;

    internal abstract ShapeKind Kind { get; }

    /// <summary>The shape's own numbers: a box's size; a sphere's (radius, 0, 0); (radius, height, direction) otherwise.</summary>
    internal abstract Vector3 Dimensions { get; }

    /// <summary>The rigid body this shape belongs to: the nearest enabled one on the object or its ancestors.</summary>
    public Rigidbody? attachedRigidbody
    {
        get
        {
            if (World is { } w && (Handle is not null || Pending))
            {
                w.Flush();
                if (Handle is not null)
                    return w.HomeOf(this);
            }
            for (var t = HasGameObject ? Transform : null; t is not null; t = t.Parent)
                foreach (var c in t.GameObject.ComponentList)
                    if (c is Rigidbody rb && rb.Enabled && !rb.DestroyedFlag)
                        return rb;
            return null;
        }
    }

    protected internal override void OnEnable() => PhysicsWorld.For(Runtime.Require()).AddCollider(this);

    protected internal override void OnDisable() => World?.RemoveCollider(this);

    protected internal override void OnDestroy() => World?.ReleaseCollider(this);
}

/// <summary>The primitive behind a collider.</summary>
internal enum ShapeKind
{
    Box,
    Sphere,
    Capsule,
    Cylinder,
}

/// <summary>Opaque slot the physics world keeps on a collider or body; its contents are private to the world.</summary>
internal abstract class PhysicsHandle;
