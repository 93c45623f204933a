using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

// Colliders and bodies entering and leaving the simulation as they enable and disable.
public sealed partial class PhysicsWorld
{
    internal void AddCollider(Collider c)
    {
        if (_disposed)
            return;
        c.World = this;
        MarkPending(c);
    }

    /// <summary>Takes the shape out at once and forgets its overlaps: no exit is reported for them.</summary>
    internal void RemoveCollider(Collider c)
    {
        if (_disposed)
            return;
        c.Epoch++;
        if (c.Handle is not null)
            Detach(c);
        DropPairs(c);
    }

    internal void AddBody(Rigidbody rb)
    {
        if (_disposed || rb.Handle is not null)
            return;
        rb.World = this;
        var t = rb.Transform;
        BodySlot bs;
        if (rb.Spare is BodySlot { Unused: true } idle && ReferenceEquals(idle.World, this))
        {
            Wake(idle);
            bs = idle;
        }
        else if (rb.Spare is BodySlot kept && ReferenceEquals(kept.World, this) && (kept.ParkedAt == _steps || !kept.Body.IsActive))
        {
            bs = kept;
        }
        else
        {
            // A kept body whose sleep the library has begun but not finished would ignore the wake and stay frozen.
            if (rb.Spare is BodySlot stale && ReferenceEquals(stale.World, this))
                Sim.Remove(stale.Body);
            bs = new BodySlot(this, Sim.CreateRigidBody());
        }
        rb.Spare = null;
        var body = bs.Body;
        body.Position = J(t.Position);
        body.Orientation = J(t.Rotation);
        bs.Synced(t, body);
        rb.Handle = bs;
        ApplySettings(rb, bs, force: true);
        if (!bs.Kinematic)
        {
            body.Velocity = J(rb.ShadowVelocity);
            body.AngularVelocity = J(rb.ShadowAngularVelocity);
        }
        rb.ShadowVelocity = rb.ShadowAngularVelocity = Vector3.Zero;
        _bodies.Add(rb);
        _bodyByObject[rb.GameObject] = rb;
        // Colliders below may have a nearer home now; the next flush settles them. Pooled objects come back all the
        // time, so the search reuses one list.
        var below = _below;
        rb.GameObject.CollectInChildren(below, includeInactive: false);
        foreach (var c in below)
            if (c.Live && ReferenceEquals(c.World, this))
                MarkPending(c);
        below.Clear();
    }

    /// <summary>
    /// Takes the body out; its colliders that stay enabled become static or join a body further up. The library body
    /// is kept, empty and static, for the next enable: pooled objects come and go all the time.
    /// </summary>
    internal void RemoveBody(Rigidbody rb)
    {
        if (_disposed || rb.Handle is not BodySlot bs)
            return;
        var body = bs.Body;
        foreach (var c in bs.Colliders)
        {
            var s = (ColliderSlot)c.Handle!;
            _byShape.Remove(s.Shape);
            body.RemoveShape(s.Shape, MassInertiaUpdateMode.Preserve);
            RemoveSorted(c);
            Park(c, s);
            if (c.Live)
                MarkPending(c);
        }
        bs.Colliders.Clear();
        if (body.MotionType != MotionType.Static)
        {
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            body.MotionType = MotionType.Static;
        }
        _bodies.Remove(rb);
        if (_bodyByObject.TryGetValue(rb.GameObject, out var known) && ReferenceEquals(known, rb))
            _bodyByObject.Remove(rb.GameObject);
        rb.Handle = null;
        bs.ParkedAt = _steps;
        rb.Spare = bs;
    }

    /// <summary>Frees the kept library body of a destroyed rigid body.</summary>
    internal void ReleaseBody(Rigidbody rb)
    {
        var kept = rb.Spare as BodySlot;
        rb.Spare = null;
        if (!_disposed && kept is not null && ReferenceEquals(kept.World, this))
            Sim.Remove(kept.Body);
    }

    /// <summary>Frees the kept static body of a destroyed collider.</summary>
    internal void ReleaseCollider(Collider c)
    {
        var kept = c.Spare as ColliderSlot;
        c.Spare = null;
        if (!_disposed && kept is { OwnBody: { } own } && ReferenceEquals(kept.World, this))
            Sim.Remove(own);
    }

    /// <summary>Out of the simulation, with its shapes and static body kept for the next attach.</summary>
    private static void Park(Collider c, ColliderSlot s)
    {
        s.Home = null;
        c.Handle = null;
        c.Spare = s;
    }

    private void MarkPending(Collider c)
    {
        if (c.Pending)
            return;
        c.Pending = true;
        _pending.Add(c);
    }

    /// <summary>Attaches enabled colliders waiting for a home (after enables, body changes, re-parenting).</summary>
    internal void Flush()
    {
        if (_pending.Count == 0 || _disposed)
            return;
        for (int i = 0; i < _pending.Count; i++)
        {
            var c = _pending[i];
            c.Pending = false;
            if (!c.Live || c.DestroyedFlag || !ReferenceEquals(c.World, this))
                continue;
            var home = FindHome(c);
            if (c.Handle is ColliderSlot s)
            {
                if (ReferenceEquals(s.Home, home))
                    continue;
                Detach(c);
            }
            Attach(c, home);
        }
        _pending.Clear();
    }

    internal Rigidbody? HomeOf(Collider c) => (c.Handle as ColliderSlot)?.Home;

    private Rigidbody? FindHome(Collider c)
    {
        if (_bodyByObject.Count == 0)
            return null;
        for (var t = c.Transform; t is not null; t = t.Parent)
            if (_bodyByObject.TryGetValue(t.GameObject, out var rb))
                return rb;
        return null;
    }

    private void Attach(Collider c, Rigidbody? home)
    {
        ColliderSlot slot;
        if (c.Spare is ColliderSlot kept && ReferenceEquals(kept.World, this))
            slot = kept;
        else
            slot = new ColliderSlot(this, c);
        c.Spare = slot;
        slot.Home = home;
        if (home is not null)
        {
            Relative(c, home, out slot.Offset, out slot.Turn, out slot.Scale);
        }
        else
        {
            var t = c.Transform;
            slot.StaticPosition = t.Position;
            slot.StaticRotation = t.Rotation;
            slot.Scale = t.LossyScale;
            slot.Offset = c.center * slot.Scale;
            slot.Turn = Quaternion.Identity;
        }
        slot.Read(c);
        if (!Shape(slot))
        {
            slot.Home = null;
            return;
        }
        var shape = slot.Shape;
        if (home is not null)
        {
            var bs = (BodySlot)home.Handle!;
            slot.Body = bs.Body;
            bs.Body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            bs.Colliders.Add(c);
            bs.MassDirty = true;
        }
        else
        {
            var body = slot.OwnBody;
            if (body is null)
            {
                body = Sim.CreateRigidBody();
                body.MotionType = MotionType.Static;
                MakeRoom(body, StaticContactRoom);
                slot.OwnBody = body;
            }
            else if (slot.OwnIdle)
            {
                // Made with the copy or staged scene: from here on as the new body made just above.
                slot.OwnIdle = false;
                Wake(body, slot.OwnSleepAfter);
                body.MotionType = MotionType.Static;
            }
            body.Position = J(slot.StaticPosition);
            body.Orientation = J(slot.StaticRotation);
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            slot.Body = body;
        }
        _byShape[shape] = slot;
        slot.ChangedAt = _steps;
        InsertSorted(c);
        c.Spare = null;
        c.Handle = slot;
    }

    private void Detach(Collider c)
    {
        var s = (ColliderSlot)c.Handle!;
        _byShape.Remove(s.Shape);
        s.Body.RemoveShape(s.Shape, MassInertiaUpdateMode.Preserve);
        if (s.Home is { } home)
        {
            var bs = (BodySlot)home.Handle!;
            bs.Colliders.Remove(c);
            bs.MassDirty = true;
        }
        RemoveSorted(c);
        Park(c, s);
    }

    private void InsertSorted(Collider c)
    {
        int lo = 0, hi = _colliders.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (_colliders[mid].Id < c.Id)
                lo = mid + 1;
            else
                hi = mid;
        }
        _colliders.Insert(lo, c);
    }

    private void RemoveSorted(Collider c)
    {
        int lo = 0, hi = _colliders.Count - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >>> 1;
            var id = _colliders[mid].Id;
            if (id == c.Id)
            {
                _colliders.RemoveAt(mid);
                return;
            }
            if (id < c.Id)
                lo = mid + 1;
            else
                hi = mid - 1;
        }
    }
}
