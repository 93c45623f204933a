/*
 * Checks that a physics body survives being switched off and on, and that a shape can be rescaled
 * while the simulation runs. xUnit builds a new instance for each case, so a case starts with its
 * own started scene and disposes it afterwards. The cases drive that scene one 0.02 s step at a
 * time, then read poses, ray hits and the world's body count. The shared "runtime" collection
 * keeps these cases from running beside others that use the static current runtime.
 */
using System.Numerics;
using Engine.Physics;
using static Engine.Tests.Physics.PhysicsScene;

namespace Engine.Tests.Physics;

[Collection("runtime")]
public sealed class PoolingTests : IDisposable
{
    private readonly PhysicsScene _s = new();

    public void Dispose() => _s.Dispose();

    private static PhysicsWorld World => Runtime.Current!.PhysicsWorld;

    [Fact]
    public void AWarmDisableEnableCycleAllocatesNothingAndDestroyFreesTheKeptBody()
    {
        Box(Obj("Ground", new Vector3(0, -0.5f, 0)), new Vector3(10f, 1f, 10f));
        var bullet = Obj("Bullet", new Vector3(0, 1f, 0));
        Box(bullet, new Vector3(0.2f, 0.2f, 0.4f));
        var rb = Body(bullet, gravity: false);
        _s.Step();
        // Taken while the bullet is active. The cycles must leave this count unchanged, and
        // destroying the inactive bullet must lower it by exactly one.
        var withBullet = World.LibraryBodyCount;

        void Cycle()
        {
            bullet.SetActive(false);
            _s.Step(2);
            bullet.Transform.Position = new Vector3(0, 1f, 0);
            bullet.SetActive(true);
            rb.Velocity = new Vector3(0, 0, 10f);
            _s.Step();
        }

        // Warm-up: one-time costs such as JIT work and buffer growth must fall before the first
        // reading, or the zero below could not hold.
        for (int i = 0; i < 20; i++)
            Cycle();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
            Cycle();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        // The last cycle put the bullet at z = 0 and ran one step at speed 10, so z = 10 · 0.02 =
        // 0.2. The ray then checks that queries find it at that new place, above the ground.
        Assert.Equal(10f * Dt, bullet.Transform.Position.Z, 5);
        Assert.True(Engine.Physics.Physics.Raycast(new Vector3(0, 3f, 0.2f), -Vector3.UnitY, out var hit));
        Assert.Equal("Bullet", hit.Collider!.Name);
        Assert.Equal(withBullet, World.LibraryBodyCount);

        bullet.SetActive(false);
        EngineObject.Destroy(bullet);
        _s.Step();
        Assert.Equal(withBullet - 1, World.LibraryBodyCount);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)] // the library is still putting the kept body to sleep
    [InlineData(2)]
    [InlineData(60)]
    public void AReEnabledBodyMovesAndCollidesHoweverLongItWasOff(int stepsOff)
    {
        Box(Obj("Wall", new Vector3(0, 0, 1.5f)), new Vector3(4f, 4f, 1f));
        var go = Obj("Bullet", Vector3.Zero);
        Box(go, new Vector3(0.2f, 0.2f, 0.2f));
        var rb = Body(go, gravity: false);
        rb.Velocity = new Vector3(0, 0, 5f);
        _s.Step(30);
        Assert.InRange(go.Transform.Position.Z, 0.5f, 0.95f); // held by the wall, whose face is at 1

        go.SetActive(false);
        // With 0 no frame runs, so the object goes off and on again between two steps.
        _s.Step(stepsOff);
        go.Transform.Position = Vector3.Zero;
        go.SetActive(true);
        // The wall stopped the first flight, so the speed is given again. One step then covers 5 ·
        // 0.02 = 0.1, and without the wall 30 more would reach 3.1.
        rb.Velocity = new Vector3(0, 0, 5f);
        _s.Step();
        Assert.Equal(5f * Dt, go.Transform.Position.Z, 5);
        _s.Step(30);
        Assert.InRange(go.Transform.Position.Z, 0.5f, 0.95f);
    }

    [Theory]
    [InlineData("box", 0f, false)]
    [InlineData("box", 0.25f, false)]   // offset centre: the moved shape is refitted too
    [InlineData("box", 0f, true)]       // on a kinematic body
    [InlineData("cylinder", 0f, false)]
    public void AShapeScaledEveryStepCollidesAtItsNewSize(string kind, float centreY, bool onBody)
    {
        var prop = Obj("Prop", Vector3.Zero);
        Collider c = kind == "box" ? Box(prop, Vector3.One) : prop.AddComponent<CylinderCollider>();
        if (c is CylinderCollider cyl)
            (cyl.radius, cyl.height) = (0.5f, 1f);
        c.center = new Vector3(0, centreY, 0);
        if (onBody)
            Body(prop, kinematic: true);
        // Starts with a gap of 0.05: the prop's top face is at 0.5 + centreY and the box's half
        // height is 0.25. It should settle near 0.75 + centreY.
        var top = Obj("Top", new Vector3(0, 0.5f + centreY + 0.3f, 0));
        Box(top, new Vector3(0.5f, 0.5f, 0.5f));
        Body(top);
        _s.Step(30);
        Assert.InRange(top.Transform.Position.Y, 0.73f + centreY, 0.76f + centreY);

        for (int i = 1; i <= 40; i++)
        {
            prop.Transform.LocalScale = new Vector3(1f + i / 40f);
            _s.Step();
        }
        _s.Step(60);

        // Scale 2: the top face is at 2·(0.5 + centre); the resting box's centre a quarter above it.
        var face = 2f * (0.5f + centreY);
        Assert.InRange(top.Transform.Position.Y, face + 0.23f, face + 0.26f);
        // x = 0.9 lies outside the unscaled half width of 0.5 but inside the scaled 1, and clear
        // of the resting box. With centreY 0.25 the face is at 1.5, so the distance is 3.5.
        Assert.True(Engine.Physics.Physics.Raycast(new Vector3(0.9f, 5f, 0.2f), -Vector3.UnitY, out var hit));
        Assert.Same(c, hit.Collider);
        Assert.Equal(5f - face, hit.Distance, 3);
    }
}
