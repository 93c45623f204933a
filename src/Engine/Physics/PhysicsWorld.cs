using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// The simulation of one runtime, over Jitter2; created when the first collider or body enables. Each fixed step:
/// shapes, static poses and kinematic targets are taken from the transforms, the world steps (deterministic solver,
/// one thread), dynamic poses go back to their transforms, then the trigger pass reports overlaps that began or ended.
/// </summary>
public sealed partial class PhysicsWorld : IRuntimeSystem, IDisposable
{
    private const float MinExtent = 1e-4f;

    private readonly Runtime _runtime;
    private readonly World _world;
    private readonly Dictionary<IDynamicTreeProxy, ColliderSlot> _byShape = new(ReferenceEqualityComparer.Instance);
    private readonly List<Collider> _colliders = new(); // in the simulation, ascending Id
    private readonly List<Rigidbody> _bodies = new();
    private readonly Dictionary<GameObject, Rigidbody> _bodyByObject = new(ReferenceEqualityComparer.Instance);
    private readonly List<Collider> _below = new();
    private readonly List<Collider> _pending = new();
    private long _steps;
    private bool _disposed;

    private PhysicsWorld(Runtime runtime)
    {
        _runtime = runtime;
        _world = new World
        {
            SolveMode = SolveMode.Deterministic,
            Gravity = new JVector(0f, -9.81f, 0f),
        };
        _world.BroadPhaseFilter = new ContactFilter(this);
        _rayPre = RayPreFilter;
    }

    /// <summary>The runtime's world, made on first use.</summary>
    internal static PhysicsWorld For(Runtime rt) => rt.GetOrAddSystem(static () => new PhysicsWorld(Runtime.Require()));

    /// <summary>Wall time of the last fixed step: sync, solve, write-back and trigger pass.</summary>
    public TimeSpan LastStepTime { get; private set; }

    /// <summary>Wall time of the solver alone in the last fixed step.</summary>
    public TimeSpan LastSolveTime { get; private set; }

    /// <summary>Wall time of the last trigger pass, callbacks included.</summary>
    public TimeSpan LastTriggerPassTime { get; private set; }

    /// <summary>Trigger overlaps currently known.</summary>
    public int OverlapCount => _prev.Count;

    /// <summary>Colliders in the simulation.</summary>
    public int ColliderCount => _colliders.Count;

    /// <summary>Rigid bodies in the simulation.</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>Bodies in the library's world, kept ones included.</summary>
    internal int LibraryBodyCount => _world.RigidBodies.Count;

    /// <inheritdoc />
    public void FixedStep(float dt)
    {
        if (_disposed || !(dt > 0f))
            return;
        var start = Stopwatch.GetTimestamp();
        _steps++;
        SyncColliders();
        Flush();
        SyncBodies(dt);
        var solve = Stopwatch.GetTimestamp();
        _world.Step(dt, false);
        LastSolveTime = Stopwatch.GetElapsedTime(solve);
        // Poses first, so trigger callbacks see this step's positions and their own moves are not overwritten.
        WriteBack();
        var triggers = Stopwatch.GetTimestamp();
        TriggerPass();
        var end = Stopwatch.GetTimestamp();
        LastTriggerPassTime = Stopwatch.GetElapsedTime(triggers, end);
        LastStepTime = Stopwatch.GetElapsedTime(start, end);
    }

    /// <summary>Frees the library's world; the runtime calls this when it is disposed.</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        foreach (var c in _colliders)
            c.Handle = null;
        foreach (var rb in _bodies)
            rb.Handle = null;
        _colliders.Clear();
        _bodies.Clear();
        _byShape.Clear();
        _pending.Clear();
        _prev.Clear();
        _world.Dispose();
    }

    // ---- registration (collider and body enable / disable) ----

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
        if (rb.Spare is BodySlot kept && ReferenceEquals(kept.World, this) && (kept.ParkedAt == _steps || !kept.Body.IsActive))
        {
            bs = kept;
        }
        else
        {
            // A kept body whose sleep the library has begun but not finished would ignore the wake and stay frozen.
            if (rb.Spare is BodySlot stale && ReferenceEquals(stale.World, this))
                _world.Remove(stale.Body);
            bs = new BodySlot(this, _world.CreateRigidBody());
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
            _world.Remove(kept.Body);
    }

    /// <summary>Frees the kept static body of a destroyed collider.</summary>
    internal void ReleaseCollider(Collider c)
    {
        var kept = c.Spare as ColliderSlot;
        c.Spare = null;
        if (!_disposed && kept is { OwnBody: { } own } && ReferenceEquals(kept.World, this))
            _world.Remove(own);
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
                body = _world.CreateRigidBody();
                body.MotionType = MotionType.Static;
                slot.OwnBody = body;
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

    // ---- geometry ----

    /// <summary>
    /// The collider's pose and scale in the body's frame, from local values only (so a still hierarchy gives the same
    /// numbers every step). False when the body is no longer the nearest one above the collider.
    /// </summary>
    private bool Relative(Collider c, Rigidbody home, out Vector3 offset, out Quaternion turn, out Vector3 scale)
    {
        var target = home.Transform;
        var p = c.center;
        var q = Quaternion.Identity;
        var s = Vector3.One;
        for (var t = c.Transform; !ReferenceEquals(t, target); t = t.Parent)
        {
            if (t is null || _bodyByObject.ContainsKey(t.GameObject))
            {
                offset = scale = default;
                turn = default;
                return false;
            }
            p = t.LocalPosition + Vector3.Transform(t.LocalScale * p, t.LocalRotation);
            q = t.LocalRotation * q;
            s *= t.LocalScale;
        }
        var bodyScale = target.LossyScale;
        offset = p * bodyScale;
        scale = s * bodyScale;
        turn = q;
        return true;
    }

    /// <summary>
    /// Fits the slot's shape to its numbers, reusing the library objects it already has (sizes are set in place; the
    /// shape must be out of every body). False (logged) when the numbers are not finite.
    /// </summary>
    private bool Shape(ColliderSlot slot)
    {
        var c = slot.Owner;
        var s = Vector3.Abs(slot.Scale);
        var d = slot.Dimensions;
        if (!Finite(s) || !Finite(d) || !Finite(slot.Offset) || !Finite(slot.Center))
        {
            _runtime.Log.Error($"{c.GetType().Name} on '{c.Name}': size, centre or scale is not a finite number; the shape is left out.", c);
            return false;
        }
        var axis = Quaternion.Identity;
        switch (c.Kind)
        {
            case ShapeKind.Box:
                var e = Vector3.Abs(d) * s;
                var size = new JVector(MathF.Max(e.X, MinExtent), MathF.Max(e.Y, MinExtent), MathF.Max(e.Z, MinExtent));
                if (slot.Inner is BoxShape box)
                    box.Size = size;
                else
                    slot.Inner = new BoxShape(size.X, size.Y, size.Z);
                break;
            case ShapeKind.Sphere:
                var radius = MathF.Max(MathF.Abs(d.X) * MathF.Max(s.X, MathF.Max(s.Y, s.Z)), MinExtent);
                if (slot.Inner is SphereShape sphere)
                    sphere.Radius = radius;
                else
                    slot.Inner = new SphereShape(radius);
                break;
            default:
                var dir = (int)d.Z;
                if (dir is < 0 or > 2)
                {
                    _runtime.Log.Error($"{c.GetType().Name} on '{c.Name}': direction {dir.ToString(CultureInfo.InvariantCulture)} is not 0, 1 or 2; using 1 (y).", c);
                    dir = 1;
                }
                var along = dir == 0 ? s.X : dir == 1 ? s.Y : s.Z;
                var across = dir == 0 ? MathF.Max(s.Y, s.Z) : dir == 1 ? MathF.Max(s.X, s.Z) : MathF.Max(s.X, s.Y);
                var r = MathF.Max(MathF.Abs(d.X) * across, MinExtent);
                var h = MathF.Abs(d.Y) * along;
                if (c.Kind == ShapeKind.Capsule)
                {
                    var length = MathF.Max(h - 2f * r, 0f);
                    if (slot.Inner is CapsuleShape capsule)
                        (capsule.Radius, capsule.Length) = (r, length);
                    else
                        slot.Inner = new CapsuleShape(r, length);
                }
                else
                {
                    var height = MathF.Max(h, MinExtent);
                    if (slot.Inner is CylinderShape cylinder)
                        (cylinder.Height, cylinder.Radius) = (height, r);
                    else
                        slot.Inner = new CylinderShape(height, r);
                }
                // The library's capsule and cylinder lie along y.
                if (dir == 0)
                    axis = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f);
                else if (dir == 2)
                    axis = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
                break;
        }
        var inner = slot.Inner!;
        var turn = slot.Turn * axis;
        if (slot.Offset == Vector3.Zero && turn == Quaternion.Identity)
        {
            slot.Shape = inner;
            return true;
        }
        var offset = J(slot.Offset);
        var matrix = JMatrix.CreateFromQuaternion(J(turn));
        if (slot.Moved is { } moved)
        {
            moved.Translation = offset;
            moved.Transformation = matrix;
        }
        else
        {
            slot.Moved = new TransformedShape(inner, offset, matrix);
        }
        slot.Shape = slot.Moved;
        return true;
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    // ---- per-step sync ----

    /// <summary>Follows transforms, sizes, trigger flags and layers; static shapes move with their objects.</summary>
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
                if (FindHome(c) is not null)
                {
                    MarkPending(c);
                    continue;
                }
                var t = c.Transform;
                scale = t.LossyScale;
                offset = c.center * scale;
                turn = Quaternion.Identity;
                var pos = t.Position;
                var rot = t.Rotation;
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
                if (!Rebuild(c, s))
                    i--;
            }
        }
    }

    /// <summary>The shape refitted and put back; taking it out first also drops its contacts.</summary>
    private bool Rebuild(Collider c, ColliderSlot s)
    {
        s.Read(c);
        _byShape.Remove(s.Shape);
        s.Body.RemoveShape(s.Shape, MassInertiaUpdateMode.Preserve);
        if (s.Home is { } home)
            ((BodySlot)home.Handle!).MassDirty = true;
        if (!Shape(s))
        {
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

    private void SyncBodies(float dt)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var bs = (BodySlot)rb.Handle!;
            ApplySettings(rb, bs, force: false);
            var t = rb.Transform;
            var pos = t.Position;
            var rot = t.Rotation;
            var body = bs.Body;
            if (bs.Kinematic)
            {
                // Kinematic bodies move by velocity toward the transform, so they push what they meet.
                var delta = pos - V(body.Position);
                var v = delta.LengthSquared() > 1e-12f ? delta / dt : Vector3.Zero;
                var dq = rot * Quaternion.Conjugate(Q(body.Orientation));
                if (dq.W < 0f)
                    dq = Quaternion.Negate(dq);
                var half = new Vector3(dq.X, dq.Y, dq.Z);
                var sin = half.Length();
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

    private void WriteBack()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var bs = (BodySlot)_bodies[i].Handle!;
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
            bs.Synced(t, body);
        }
    }

    private void ApplySettings(Rigidbody rb, BodySlot bs, bool force)
    {
        var body = bs.Body;
        if (force || rb.isKinematic != bs.Kinematic)
        {
            bs.Kinematic = rb.isKinematic;
            body.MotionType = bs.Kinematic ? MotionType.Kinematic : MotionType.Dynamic;
            if (bs.Kinematic)
            {
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
            }
            else if (!force)
            {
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
        if (force || !rb.drag.Equals(bs.Drag) || !rb.angularDrag.Equals(bs.AngularDrag) || dt != bs.DampingStep)
        {
            bs.Drag = rb.drag;
            bs.AngularDrag = rb.angularDrag;
            bs.DampingStep = dt;
            body.Damping = (StepDamping(rb.drag, dt), StepDamping(rb.angularDrag, dt));
        }
        if (force || rb.constraints != bs.Constraints)
        {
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
            bs.Body.SetMassInertia(JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, m), m, false);
        }
    }

    // ---- body operations behind Rigidbody ----

    private BodySlot? Ready(Rigidbody rb)
    {
        if (_disposed || rb.Handle is not BodySlot bs)
            return null;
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
                var local = JVector.ConjugatedTransform(J(mode == ForceMode.Force ? torque * dt : torque), ori);
                dw = JVector.Transform(JVector.Transform(local, body.InverseInertia), ori);
                break;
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
        body.SetActivationState(true);
    }

    // ---- conversions: the one place between our types and the library's ----

    private static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);

    private static Vector3 V(in JVector v) => new(v.X, v.Y, v.Z);

    private static JQuaternion J(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    private static Quaternion Q(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    // ---- private records ----

    private sealed class ColliderSlot(PhysicsWorld world, Collider owner) : PhysicsHandle
    {
        public readonly PhysicsWorld World = world;
        public readonly Collider Owner = owner;
        public RigidBodyShape Shape = null!; // Inner, or Moved when offset or turned
        public RigidBodyShape? Inner;
        public TransformedShape? Moved;
        public RigidBody Body = null!;   // the home's body, or OwnBody
        public RigidBody? OwnBody;       // made the first time the collider is static, then kept
        public Rigidbody? Home;
        public bool Trigger;
        public int Layer;
        public Vector3 Center, Dimensions, Scale, Offset;
        public Quaternion Turn;
        public Vector3 StaticPosition;
        public Quaternion StaticRotation;
        public long ChangedAt = -2, AskAt = -1; // steps: last moved (static), refitted or attached; last asked the tree

        public void Read(Collider c)
        {
            Trigger = c.isTrigger;
            Layer = c.GameObject.Layer;
            Center = c.center;
            Dimensions = c.Dimensions;
        }

        public bool Differs(Collider c) =>
            c.isTrigger != Trigger || c.GameObject.Layer != Layer || c.center != Center || c.Dimensions != Dimensions;
    }

    private sealed class BodySlot(PhysicsWorld world, RigidBody body) : PhysicsHandle
    {
        public readonly PhysicsWorld World = world;
        public readonly RigidBody Body = body;
        public readonly List<Collider> Colliders = new();
        public long ParkedAt;               // the step count when the body was last taken out
        public bool Kinematic, Gravity, MassDirty;
        public float Mass, Drag, AngularDrag, DampingStep;
        public RigidbodyConstraints Constraints;
        public Vector3 SyncedPosition;      // the transform as last written or adopted
        public Quaternion SyncedRotation;
        public JVector BodyPosition;        // the body as last written to the transform
        public JQuaternion BodyOrientation;
        public long MovedAt = -2;           // the step the trigger pass last saw the body's pose change
        public JVector SeenPosition;
        public JQuaternion SeenOrientation;

        public void Synced(Transform t, RigidBody b)
        {
            SyncedPosition = t.Position;
            SyncedRotation = t.Rotation;
            BodyPosition = b.Position;
            BodyOrientation = b.Orientation;
        }
    }

    /// <summary>No contacts for triggers or for layers that do not collide.</summary>
    private sealed class ContactFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (!owner._byShape.TryGetValue(proxyA, out var a) || !owner._byShape.TryGetValue(proxyB, out var b))
                return true;
            return !a.Trigger && !b.Trigger && Layers.Collide(a.Layer, b.Layer);
        }
    }
}
