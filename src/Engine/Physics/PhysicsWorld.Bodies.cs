/*
 * Reads and changes the library body held in a Rigidbody's slot. Setters, forces and torques go
 * through Ready, which brings the body up to date first; getters read the slot directly, and
 * without a slot they return zero, the transform's pose or false. Forces and torques become
 * velocity changes at once, so a read straight afterwards already sees them.
 */
using System.Numerics;
using Jitter2.LinearMath;

namespace Engine.Physics;

// The body operations behind Rigidbody (forces, velocities, moves).
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Returns null once the world is disposed or while the body has no slot, and callers then do
    /// nothing.
    /// </summary>
    private BodySlot? Ready(Rigidbody rb)
    {
        if (_disposed || rb.Handle is not BodySlot bs)
            return null;
        // Waiting colliders go first, because attaching or detaching one marks the body's mass
        // dirty; the settings are then applied to a body that has its final shapes.
        Flush();
        ApplySettings(rb, bs, force: false);
        return bs;
    }

    internal Vector3 GetVelocity(Rigidbody rb) => rb.Handle is BodySlot bs ? V(bs.Body.Velocity) : Vector3.Zero;

    internal Vector3 GetAngularVelocity(Rigidbody rb) => rb.Handle is BodySlot bs ? V(bs.Body.AngularVelocity) : Vector3.Zero;

    internal void SetVelocity(Rigidbody rb, Vector3 v)
    {
        if (Ready(rb) is { } bs)
            bs.Body.Velocity = J(v);
    }

    internal void SetAngularVelocity(Rigidbody rb, Vector3 w)
    {
        if (Ready(rb) is { } bs)
            bs.Body.AngularVelocity = J(w);
    }

    internal Vector3 GetPosition(Rigidbody rb) => rb.Handle is BodySlot bs ? V(bs.Body.Position) : rb.Transform.Position;

    internal Quaternion GetRotation(Rigidbody rb) => rb.Handle is BodySlot bs ? Q(bs.Body.Orientation) : rb.Transform.Rotation;

    internal bool IsSleeping(Rigidbody rb) => rb.Handle is BodySlot bs && !bs.Body.IsActive;

    /// <summary>Puts the body where its transform is, at once.</summary>
    internal void Teleport(Rigidbody rb)
    {
        // Skips Ready and leaves both velocities alone, so a moving body carries on from the new
        // pose.
        if (rb.Handle is not BodySlot bs)
            return;
        var t = rb.Transform;
        bs.Body.Position = J(t.Position);
        bs.Body.Orientation = J(t.Rotation);
        bs.Synced(t, bs.Body);
    }

    // Impulses change the velocity at once; the library's own force accumulators act one step late.
    internal void AddForce(Rigidbody rb, Vector3 force, ForceMode mode)
    {
        if (Ready(rb) is not { } bs || bs.Kinematic)
            return;
        var m = bs.Body.Mass;
        var dt = _runtime.Clock.FixedDeltaTime;
        // Each mode is reduced to an impulse, which the library divides by the mass. With mass 2,
        // a step of 0.02 and a vector of 10, the impulses are 0.2, 0.4, 10 and 20, giving speed
        // changes of 0.1, 0.2, 5 and 10.
        var impulse = mode switch
        {
            ForceMode.Force => force * dt,
            ForceMode.Acceleration => force * (dt * m),
            ForceMode.Impulse => force,
            ForceMode.VelocityChange => force * m,
            _ => throw new ArgumentOutOfRangeException(nameof(mode), mode, "Unknown force mode."),
        };
        bs.Body.ApplyImpulse(J(impulse));
    }

    internal void AddTorque(Rigidbody rb, Vector3 torque, ForceMode mode)
    {
        if (Ready(rb) is not { } bs || bs.Kinematic)
            return;
        var body = bs.Body;
        var dt = _runtime.Clock.FixedDeltaTime;
        JVector dw;
        switch (mode)
        {
            case ForceMode.Force:
            case ForceMode.Impulse:
                // Δω = R·I⁻¹·Rᵀ·T, the inverse inertia being given in body space.
                var ori = body.Orientation;
                // Only Force is scaled by the step: a torque of 10 over 0.02 goes in as 0.2, an
                // Impulse of 10 whole.
                var local = JVector.ConjugatedTransform(J(mode == ForceMode.Force ? torque * dt : torque), ori);
                dw = JVector.Transform(JVector.Transform(local, body.InverseInertia), ori);
                break;
            // This mode and VelocityChange skip the inertia, so bodies of any shape or mass gain
            // the same spin.
            case ForceMode.Acceleration:
                dw = J(torque * dt);
                break;
            case ForceMode.VelocityChange:
                dw = J(torque);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(mode), mode, "Unknown force mode.");
        }
        body.AngularVelocity += dw;
        // A sleeping body has to be made active, or it would not turn with its new velocity.
        body.SetActivationState(true);
    }
}
