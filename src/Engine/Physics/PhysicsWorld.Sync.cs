/*
 * Keeps the game's transforms and the library's bodies in agreement around a step. SyncColliders
 * refits shapes and moves static bodies, SyncBodies passes on settings and either drives or
 * teleports bodies, and WriteBack copies the poses of dynamic bodies to their transforms. Each
 * side is compared with the values last recorded in the slots, so things at rest cost no library
 * writes. A refit only sets MassDirty, which ApplySettings acts on, so colliders must be followed
 * before bodies for the new mass to count in the same step.
 */
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

// What each step takes from the transforms and writes back to them.
public sealed partial class PhysicsWorld
{
    // The loops of every step are compiled optimised at their first call (the code warm-up does it before play):
    // called once a step, they reach the recompile count late in a first level, or never in the ahead-of-time copy.
    /// <summary>Follows transforms, sizes, trigger flags and layers; static shapes move with their objects.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void SyncColliders()
    {
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            var s = (ColliderSlot)c.Handle!;
            if (c.Pending)
                continue;
            Vector3 offset, scale;
            Quaternion turn;
            if (s.Home is { } home)
            {
                if (!Relative(c, home, out offset, out turn, out scale))
                {
                    MarkPending(c);
                    continue;
                }
            }
            else
            {
                // A body has appeared above a collider that had none, so it can no longer stay
                // static.
                if (FindHome(c) is not null)
                {
                    MarkPending(c);
                    continue;
                }
                // With no home, the library body takes the object's own pose, which leaves only
                // the scaled centre as offset and no extra turn.
                var t = c.Transform;
                scale = t.LossyScale;
                offset = c.center * scale;
                turn = Quaternion.Identity;
                var pos = t.Position;
                var rot = t.Rotation;
                // The comparison is exact, so a still object leaves its library body alone.
                // ChangedAt tells the trigger pass that this one moved.
                if (pos != s.StaticPosition || rot != s.StaticRotation)
                {
                    s.StaticPosition = pos;
                    s.StaticRotation = rot;
                    s.Body.Position = J(pos);
                    s.Body.Orientation = J(rot);
                    s.ChangedAt = _steps;
                }
            }
            if (offset != s.Offset || turn != s.Turn || scale != s.Scale || s.Differs(c))
            {
                s.Offset = offset;
                s.Turn = turn;
                s.Scale = scale;
                // A failed rebuild has taken the collider out of _colliders, so the next one now
                // sits at this index and would be skipped without the step back.
                if (!Rebuild(c, s))
                    i--;
            }
        }
    }

    /// <summary>The shape refitted and put back; taking it out first also drops its contacts.</summary>
    private bool Rebuild(Collider c, ColliderSlot s)
    {
        // Shape works from the slot, not the collider, so the new values are read first. s.Shape
        // is still the old object here, as both removals below need.
        s.Read(c);
        _byShape.Remove(s.Shape);
        // Preserve puts off the mass calculation: three colliders refitted on one body lead to a
        // single UpdateMass, through MassDirty.
        s.Body.RemoveShape(s.Shape, MassInertiaUpdateMode.Preserve);
        if (s.Home is { } home)
            ((BodySlot)home.Handle!).MassDirty = true;
        if (!Shape(s))
        {
            // The old shape is already out of the body and the lookup, so the collider must leave
            // the body's list and the sorted list too.
            if (s.Home is { } h)
                ((BodySlot)h.Handle!).Colliders.Remove(c);
            RemoveSorted(c);
            Park(c, s);
            return false;
        }
        s.Body.AddShape(s.Shape, MassInertiaUpdateMode.Preserve);
        _byShape[s.Shape] = s;
        s.ChangedAt = _steps;
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void SyncBodies(float dt)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var bs = (BodySlot)rb.Handle!;
            // Goes first because it may switch the body between kinematic and dynamic, which picks
            // the branch below.
            ApplySettings(rb, bs, force: false);
            var t = rb.Transform;
            var pos = t.Position;
            var rot = t.Rotation;
            var body = bs.Body;
            if (bs.Kinematic)
            {
                // Kinematic bodies move by velocity toward the transform, so they push what they meet.
                var delta = pos - V(body.Position);
                // The speed that closes the gap in one step: 0.1 units in 0.02 s gives 5 per
                // second. Gaps of a millionth of a unit or less count as rest.
                var v = delta.LengthSquared() > 1e-12f ? delta / dt : Vector3.Zero;
                // The turn that takes the body's orientation to the transform's. A quaternion and
                // its negative are the same rotation, and a non-negative W picks the short way:
                // 350 degrees becomes 10 the other way.
                var dq = rot * Quaternion.Conjugate(Q(body.Orientation));
                if (dq.W < 0f)
                    dq = Quaternion.Negate(dq);
                var half = new Vector3(dq.X, dq.Y, dq.Z);
                var sin = half.Length();
                // The vector part's length is the sine of half the angle and W its cosine. A
                // quarter turn in 0.02 s gives 2 · 0.785 / 0.02, about 78.5 radians per second.
                // The threshold avoids dividing by a zero length.
                var w = sin > 1e-7f ? half / sin * (2f * MathF.Atan2(sin, dq.W) / dt) : Vector3.Zero;
                body.Velocity = J(v);
                body.AngularVelocity = J(w);
            }
            else if (pos != bs.SyncedPosition || rot != bs.SyncedRotation)
            {
                // Game code moved a dynamic body's transform: teleport.
                body.Position = J(pos);
                body.Orientation = J(rot);
                bs.Synced(t, body);
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void WriteBack()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var bs = (BodySlot)_bodies[i].Handle!;
            // Kinematic bodies follow their transforms, so writing back would overwrite the pose
            // the game set.
            if (bs.Kinematic)
                continue;
            var body = bs.Body;
            var p = body.Position;
            var o = body.Orientation;
            if (p.Equals(bs.BodyPosition) && o.Equals(bs.BodyOrientation))
                continue;
            var t = _bodies[i].Transform;
            t.Position = V(p);
            t.Rotation = Q(o);
            // Recorded after the write, so that the next SyncBodies does not take the step's own
            // movement for a teleport.
            bs.Synced(t, body);
        }
    }

    /// <summary>
    /// Passes on only the settings that differ from those last applied; force passes on all of
    /// them, but leaves the pose alone.
    /// </summary>
    private void ApplySettings(Rigidbody rb, BodySlot bs, bool force)
    {
        var body = bs.Body;
        if (force || rb.isKinematic != bs.Kinematic)
        {
            bs.Kinematic = rb.isKinematic;
            body.MotionType = bs.Kinematic ? MotionType.Kinematic : MotionType.Dynamic;
            if (bs.Kinematic)
            {
                // Speed left from dynamic motion must not carry over; SyncBodies sets fresh
                // velocities from the transform.
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
            }
            else if (!force)
            {
                // The pose was not recorded while the body was kinematic, so it starts its dynamic
                // life exactly at the transform.
                var t = rb.Transform;
                body.Position = J(t.Position);
                body.Orientation = J(t.Rotation);
                bs.Synced(t, body);
            }
        }
        if (force || rb.useGravity != bs.Gravity)
        {
            bs.Gravity = rb.useGravity;
            body.AffectedByGravity = bs.Gravity;
        }
        var dt = _runtime.Clock.FixedDeltaTime;
        // The factor depends on the step length, so a new step length also renews it. Equals
        // treats NaN as equal to itself, so a NaN drag is not applied again every step.
        if (force || !rb.drag.Equals(bs.Drag) || !rb.angularDrag.Equals(bs.AngularDrag) || dt != bs.DampingStep)
        {
            bs.Drag = rb.drag;
            bs.AngularDrag = rb.angularDrag;
            bs.DampingStep = dt;
            // The value is the share of speed lost per step: drag 5 at 0.02 s gives 0.1 / 1.1,
            // about 0.091.
            body.Damping = (StepDamping(rb.drag, dt), StepDamping(rb.angularDrag, dt));
        }
        if (force || rb.constraints != bs.Constraints)
        {
            // The game's flags name what is frozen, the library's what is free, hence the
            // inversion: a value of 6 shifts to 3 and clears the two lowest axis bits.
            bs.Constraints = rb.constraints;
            // Freeze flags sit one bit above the library's axis flags, in the same order.
            body.AllowedMotion = MotionAxes.All & ~(MotionAxes)(((int)rb.constraints >> 1) & (int)MotionAxes.All);
        }
        if (force || !rb.mass.Equals(bs.Mass))
        {
            bs.Mass = rb.mass;
            bs.MassDirty = true;
        }
        if (bs.MassDirty)
        {
            bs.MassDirty = false;
            UpdateMass(rb, bs);
        }
    }

    /// <summary>v ← v / (1 + drag·Δt) each step, as the library's per-step factor.</summary>
    private static float StepDamping(float drag, float dt) =>
        drag > 0f && float.IsFinite(drag) ? drag * dt / (1f + drag * dt) : 0f;

    private void UpdateMass(Rigidbody rb, BodySlot bs)
    {
        var m = rb.mass;
        // Written as a negated test so that NaN is caught along with zero and negative masses.
        // rb.mass itself keeps the game's value.
        if (!(m > 0f) || !float.IsFinite(m))
        {
            _runtime.Log.Error($"Rigidbody on '{rb.Name}': mass {m.ToString(CultureInfo.InvariantCulture)} must be a positive number; using 1e-07.", rb);
            m = 1e-7f;
        }
        try
        {
            bs.Body.SetMassInertia(m);
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
        {
            // Degenerate shapes (near-zero extents) give no usable inertia; a unit tensor keeps the body moving.
            _runtime.Log.Warning($"Rigidbody on '{rb.Name}': inertia from its shapes failed ({ex.Message}); using a unit tensor.", rb);
            // Inertia is m about each axis; false marks the matrix as the inertia itself, not its
            // inverse.
            bs.Body.SetMassInertia(JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, m), m, false);
        }
    }
}
