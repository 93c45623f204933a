using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// Puts the object under the physics simulation. Dynamic bodies are moved by the simulation and their pose is written
/// to the transform after every fixed step; kinematic bodies follow their transform and push dynamic ones. The
/// colliders on the object and on descendants without a nearer body are its shapes. Field changes take effect at
/// the next fixed step.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    /// <summary>Mass in kilograms (positive).</summary>
    public float mass = 1f;

    /// <summary>Follows the transform and ignores forces.</summary>
    public bool isKinematic;

    /// <summary>Falls under the world's gravity.</summary>
    public bool useGravity = true;

    /// <summary>Linear damping per second: each step the velocity is divided by 1 + drag·Δt.</summary>
    public float drag;

    /// <summary>Angular damping per second, applied as <see cref="drag"/>.</summary>
    public float angularDrag = 0.05f;

    /// <summary>Axes the body may not move or turn along.</summary>
    public RigidbodyConstraints constraints;

    /// <summary>The world's private record of the body while it is in the simulation.</summary>
    internal PhysicsHandle? Handle;

    internal PhysicsWorld? World;

    /// <summary>The world's record kept while the body is disabled, reused when it is enabled again.</summary>
    internal PhysicsHandle? Spare;

    // Held while the body is out of the simulation, handed to it when it enters.
    internal Vector3 ShadowVelocity, ShadowAngularVelocity;

    /// <summary>Linear velocity in world space.</summary>
    public Vector3 Velocity
    {
        get => World is { } w && Handle is not null ? w.GetVelocity(this) : ShadowVelocity;
        set
        {
            if (World is { } w && Handle is not null)
                w.SetVelocity(this, value);
            else
                ShadowVelocity = value;
        }
    }

    /// <summary>Angular velocity in world space, radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => World is { } w && Handle is not null ? w.GetAngularVelocity(this) : ShadowAngularVelocity;
        set
        {
            if (World is { } w && Handle is not null)
                w.SetAngularVelocity(this, value);
            else
                ShadowAngularVelocity = value;
        }
    }

    /// <summary>The body's world position; setting it moves body and transform at once (a teleport).</summary>
    public Vector3 Position
    {
        get => World is { } w && Handle is not null ? w.GetPosition(this) : Transform.Position;
        set
        {
            Transform.Position = value;
            if (World is { } w && Handle is not null)
                w.Teleport(this);
        }
    }

    /// <summary>The body's world rotation; setting it turns body and transform at once.</summary>
    public Quaternion Rotation
    {
        get => World is { } w && Handle is not null ? w.GetRotation(this) : Transform.Rotation;
        set
        {
            Transform.Rotation = value;
            if (World is { } w && Handle is not null)
                w.Teleport(this);
        }
    }

    /// <summary>Whether the simulation has put the body to sleep.</summary>
    public bool IsSleeping => World is { } w && Handle is not null && w.IsSleeping(this);

    /// <summary>Pushes the body through its centre of mass; no effect on kinematic or inactive bodies.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) => World?.AddForce(this, force, mode);

    /// <summary>Turns the body: Force Δω = I⁻¹·T·Δt, Acceleration Δω = T·Δt, Impulse Δω = I⁻¹·T, VelocityChange Δω = T.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => World?.AddTorque(this, torque, mode);

    /// <summary>
    /// Pushes the body away from <paramref name="explosionPosition"/>, through its centre of mass (no torque):
    /// <code>
    /// d = |p − c|;  if (radius &gt; 0 &amp;&amp; d &gt;= radius) nothing
    /// falloff = radius &gt; 0 ? 1 − d/radius : 1
    /// dir = normalize(p − (c − (0, upwardsModifier, 0)))   // (0, 1, 0) when zero length
    /// AddForce(dir · explosionForce · falloff, mode)
    /// </code>
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius,
        float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (World is null || Handle is null)
            return;
        var push = ExplosionForce(Position, explosionForce, explosionPosition, explosionRadius, upwardsModifier);
        if (push != Vector3.Zero)
            AddForce(push, mode);
    }

    /// <summary>The force vector <see cref="AddExplosionForce"/> applies to a body at <paramref name="body"/>.</summary>
    internal static Vector3 ExplosionForce(Vector3 body, float force, Vector3 centre, float radius, float upwardsModifier)
    {
        var d = Vector3.Distance(body, centre);
        if (radius > 0f && d >= radius)
            return Vector3.Zero;
        var falloff = radius > 0f ? 1f - d / radius : 1f;
        var from = centre - new Vector3(0f, upwardsModifier, 0f);
        var dir = body - from;
        var len = dir.Length();
        dir = len > 0f ? dir / len : Vector3.UnitY;
        return dir * (force * falloff);
    }

    protected internal override void OnEnable() => PhysicsWorld.For(Runtime.Require()).AddBody(this);

    protected internal override void OnDisable() => World?.RemoveBody(this);

    protected internal override void OnDestroy() => World?.ReleaseBody(this);
}
