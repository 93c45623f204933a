using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

public sealed partial class PhysicsWorld
{
    private int _prepared; // colliders prepared so far: room kept for them in the lists
    private int _preparedBodies; // rigid bodies likewise

    /// <summary>
    /// Keeps room in the body tables for a rigid body of a copy still asleep, and makes its library body now: growing
    /// the tables or making the body in play allocates.
    /// </summary>
    internal void Prepare(Rigidbody rb)
    {
        if (_disposed || rb.Handle is not null)
            return;
        if (rb.Spare is null)
            rb.Spare = IdleSlot();
        _preparedBodies++;
        var need = _bodies.Count + _preparedBodies;
        if (need <= _bodyRoom)
            return;
        // Doubling: a table sized one more each time would be rebuilt for every copy.
        _bodyRoom = Math.Max(need, _bodyRoom * 2);
        _bodies.EnsureCapacity(_bodyRoom);
        _bodyByObject.EnsureCapacity(_bodyRoom);
    }

    private int _bodyRoom;
    /// <summary>
    /// Makes the record and shapes a collider of a copy still asleep will need, so its first enable in play allocates
    /// nothing of ours; attaching sizes them. Nothing enters the library's world here.
    /// </summary>
    internal void Prepare(Collider c)
    {
        if (_disposed || c.Spare is not null || c.Handle is not null)
            return;
        var slot = new ColliderSlot(this, c);
        slot.Inner = c.Kind switch
        {
            ShapeKind.Box => new BoxShape(1f, 1f, 1f),
            ShapeKind.Sphere => new SphereShape(1f),
            ShapeKind.Capsule => new CapsuleShape(0.5f, 1f),
            _ => new CylinderShape(1f, 0.5f),
        };
        slot.Moved = new TransformedShape(slot.Inner, JVector.Zero, JMatrix.Identity);
        // A collider with no rigid body on it or above will be static: its library body is made now too.
        if (!UnderBody(c))
        {
            var own = Sim.CreateRigidBody();
            MakeRoom(own, StaticContactRoom);
            slot.OwnSleepAfter = Idle(own);
            slot.OwnBody = own;
            slot.OwnIdle = true;
        }
        c.Spare = slot;
        _prepared++;
        _colliders.EnsureCapacity(_colliders.Count + _prepared);
        _byShape.EnsureCapacity(_byShape.Count + _prepared);
    }

    /// <summary>
    /// A library body made ahead of its first enable, kept as the library makes a new one (dynamic and awake, so its
    /// first step in play is that of a new body) but inert: no shapes, no gravity, at rest and never put to sleep.
    /// </summary>
    private BodySlot IdleSlot()
    {
        var body = Sim.CreateRigidBody();
        MakeRoom(body);
        return new BodySlot(this, body) { Unused = true, SleepAfter = Idle(body) };
    }

    /// <summary>Makes a new library body idle; returns its own sleep delay, for <see cref="Wake(RigidBody, float)"/>.</summary>
    private static float Idle(RigidBody body)
    {
        var sleepAfter = SleepAfterOf(body);
        body.AffectedByGravity = false;
        SleepAfterOf(body) = float.PositiveInfinity;
        return sleepAfter;
    }

    /// <summary>Gives an idle body back the state of a new one; the enable then sets it up as for a new body.</summary>
    private static void Wake(BodySlot slot)
    {
        slot.Unused = false;
        Wake(slot.Body, slot.SleepAfter);
    }

    private static void Wake(RigidBody body, float sleepAfter)
    {
        body.AffectedByGravity = true;
        SleepAfterOf(body) = sleepAfter;
        SleepTimeOf(body) = 0f;
    }

    private static bool UnderBody(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
            foreach (var comp in t.GameObject.ComponentList)
                if (comp is Rigidbody)
                    return true;
        return false;
    }
}
