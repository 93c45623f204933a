using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// The simulation of one runtime, over Jitter2; made with the runtime, stepped in its physics slot. Each fixed step:
/// shapes, static poses and kinematic targets are taken from the transforms, the world steps (deterministic solver,
/// one thread), dynamic poses go back to their transforms, then the trigger pass reports overlaps that began or ended.
/// </summary>
public sealed partial class PhysicsWorld : IRuntimeSystem, IDisposable
{
    private const float MinExtent = 1e-4f;

    private readonly Runtime _runtime;
    private World? _sim;
    private readonly Dictionary<IDynamicTreeProxy, ColliderSlot> _byShape = new(ReferenceEqualityComparer.Instance);
    private readonly List<Collider> _colliders = new(); // in the simulation, ascending Id
    private readonly List<Rigidbody> _bodies = new();
    private readonly Dictionary<GameObject, Rigidbody> _bodyByObject = new(ReferenceEqualityComparer.Instance);
    private readonly List<Collider> _below = new();
    private readonly List<Collider> _pending = new();
    private long _steps;
    private int _emptyBodyCount;
    private bool _disposed;

    internal PhysicsWorld(Runtime runtime)
    {
        _runtime = runtime;
        _rayPre = RayPreFilter;
    }

    // The library's world is made when the first collider or body needs it: a run without physics never loads it.
    private World Sim => _sim ??= MakeWorld();

    /// <summary>Makes the library's world now, ahead of the first step that needs it (it takes a while to set up).</summary>
    internal void MakeReady()
    {
        if (!_disposed)
            _ = Sim;
    }

    private World MakeWorld()
    {
        var world = new World
        {
            SolveMode = SolveMode.Deterministic,
            Gravity = new JVector(0f, -9.81f, 0f),
        };
        world.BroadPhaseFilter = new ContactFilter(this);
        MakeRoom(world);
        _emptyBodyCount = world.RigidBodies.Count;
        return world;
    }

    /// <summary>The runtime's world.</summary>
    internal static PhysicsWorld For(Runtime rt) => rt.PhysicsWorld;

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
    internal int LibraryBodyCount => _sim?.RigidBodies.Count ?? 0;

    /// <summary>Whether a collider or body has entered (before that, queries have nothing to look at).</summary>
    internal bool HasSimulation => _sim is not null || _pending.Count > 0 || _colliders.Count > 0 || _bodies.Count > 0;

    void IRuntimeSystem.Run(float dt) => FixedStep(dt);

    /// <summary>One fixed step: sync, solve, write-back and the trigger pass.</summary>
    public void FixedStep(float dt)
    {
        if (_disposed || !(dt > 0f))
            return;
        _steps++;
        // This world is made with the runtime: a scene without physics pays nothing for it.
        if (_colliders.Count == 0 && _pending.Count == 0 && _prev.Count == 0 && (_sim is null || _sim.RigidBodies.Count == _emptyBodyCount))
        {
            LastStepTime = LastSolveTime = LastTriggerPassTime = TimeSpan.Zero;
            return;
        }
        var start = Stopwatch.GetTimestamp();
        SyncColliders();
        Flush();
        SyncBodies(dt);
        var solve = Stopwatch.GetTimestamp();
        Sim.Step(dt, false);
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
        _sim?.Dispose();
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
        public RigidBody? OwnBody;       // made the first time the collider is static (or ahead, idle), then kept
        public bool OwnIdle;             // OwnBody made ahead and idle until the first static attach
        public float OwnSleepAfter;      // its sleep delay, held back while idle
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
        public readonly List<Collider> Colliders = new(1); // room for the usual one collider, made with the body rather than at its first attach in play
        public long ParkedAt;               // the step count when the body was last taken out
        public bool Unused;                 // made ahead of the first enable, idle until then
        public float SleepAfter;            // the library's own sleep delay, held back while idle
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
            return !a.Trigger && !b.Trigger && owner._runtime.Layers.Collide(a.Layer, b.Layer);
        }
    }
}
