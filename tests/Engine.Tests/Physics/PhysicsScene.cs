using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>A harness with an empty scene and builders for bodies and shapes; one fixed step per tick.</summary>
public sealed class PhysicsScene : IDisposable
{
    public const float Dt = 0.02f;

    public PhysicsScene()
    {
        TriggerLog.Events.Clear();
        TriggerLog.Step = 0;
        H.AddScene("physics", _ => { });
        H.Start();
    }

    public Harness H { get; } = new();

    /// <summary>Runs <paramref name="steps"/> frames of exactly one fixed step each, numbering them for the log.</summary>
    public void Step(int steps = 1)
    {
        for (int i = 0; i < steps; i++)
        {
            TriggerLog.Step++;
            H.Tick(1, Dt);
        }
    }

    public static GameObject Obj(string name, Vector3 position, GameObject? parent = null, bool log = false)
    {
        var go = new GameObject(name);
        if (parent is not null)
            go.Transform.SetParent(parent.Transform, false);
        go.Transform.Position = position;
        if (log)
            go.AddComponent<TriggerLog>();
        return go;
    }

    public static BoxCollider Box(GameObject go, Vector3 size, bool trigger = false)
    {
        var c = go.AddComponent<BoxCollider>();
        c.size = size;
        c.isTrigger = trigger;
        return c;
    }

    public static SphereCollider Sphere(GameObject go, float radius, bool trigger = false)
    {
        var c = go.AddComponent<SphereCollider>();
        c.radius = radius;
        c.isTrigger = trigger;
        return c;
    }

    public static Rigidbody Body(GameObject go, bool kinematic = false, bool gravity = true, float mass = 1f)
    {
        var rb = go.AddComponent<Rigidbody>();
        rb.isKinematic = kinematic;
        rb.useGravity = gravity;
        rb.mass = mass;
        return rb;
    }

    public static Mover Move(GameObject go, Vector3 perStep)
    {
        var m = go.AddComponent<Mover>();
        m.perStep = perStep;
        return m;
    }

    public void Dispose()
    {
        H.Dispose();
        Engine.Physics.Physics.queriesHitTriggers = true;
    }
}

/// <summary>Logs trigger callbacks as "step name+other" / "step name-other".</summary>
public sealed class TriggerLog : Behaviour
{
    public static readonly List<string> Events = new();
    public static int Step;

    protected internal override void OnTriggerEnter(Collider other) => Events.Add($"{Step} {Name}+{other.Name}");

    protected internal override void OnTriggerExit(Collider other) => Events.Add($"{Step} {Name}-{other.Name}");
}

/// <summary>Moves its transform a fixed amount every fixed step, as a tween would.</summary>
public sealed class Mover : Behaviour
{
    public Vector3 perStep;

    protected internal override void FixedUpdate() => Transform.Position += perStep;
}
