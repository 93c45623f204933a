using System.Numerics;
using Engine.Physics;
using static Engine.Tests.Physics.PhysicsScene;

namespace Engine.Tests.Physics;

/// <summary>
/// An energy prop's burst pushes every piece near it: a sphere overlap, then an explosion force on each body found.
/// In a fresh world that push allocates nothing, even the first one.
/// </summary>
[Collection("runtime")]
public sealed class ExplosionPushTests
{
    private static readonly Collider[] Found = new Collider[64];

    // Pieces on a ring around the origin, each with a body that does not fall.
    private static List<Rigidbody> Burst(int pieces)
    {
        var bodies = new List<Rigidbody>();
        for (int i = 0; i < pieces; i++)
        {
            var a = i * MathF.Tau / pieces;
            var go = Obj($"Piece{i}", new Vector3(MathF.Cos(a), 0.2f * (i % 3), MathF.Sin(a)) * 1.5f);
            Box(go, new Vector3(0.2f, 0.2f, 0.2f));
            bodies.Add(Body(go, gravity: false));
        }
        return bodies;
    }

    private static int Push()
    {
        var n = Engine.Physics.Physics.OverlapSphereNonAlloc(Vector3.Zero, 3f, Found);
        for (int i = 0; i < n; i++)
            Found[i].GetComponent<Rigidbody>()?.AddExplosionForce(500f, Vector3.Zero, 3f, 1f, ForceMode.Force);
        return n;
    }

    [Fact]
    public void TheFirstPushOverABurstInAFreshWorldAllocatesNothing()
    {
        // The code path is compiled in a world of its own, with a smaller burst.
        using (var warm = new PhysicsScene())
        {
            Burst(6);
            warm.Step();
            Push();
        }

        using var s = new PhysicsScene();
        var bodies = Burst(40);
        s.Step();
        var before = GC.GetAllocatedBytesForCurrentThread();
        var n = Push();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        var again = GC.GetAllocatedBytesForCurrentThread();
        Push();
        var bytesAgain = GC.GetAllocatedBytesForCurrentThread() - again;

        Assert.Equal(0, bytes);
        Assert.Equal(0, bytesAgain);
        Assert.Equal(40, n);
        // In creation order, each pushed outward and up.
        Assert.Equal(bodies.Select(b => b.Name), Found.Take(n).Select(c => c.Name));
        foreach (var b in bodies)
        {
            var v = b.Velocity;
            var outward = new Vector2(b.Transform.Position.X, b.Transform.Position.Z);
            Assert.True(Vector2.Dot(new Vector2(v.X, v.Z), outward) > 0f && v.Y > 0f, $"{b.Name}: {v}");
        }
        Array.Clear(Found);
    }
}
