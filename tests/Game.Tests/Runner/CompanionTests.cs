/*
 * Covers two small behaviours that move on every frame: a walkway that scrolls its texture, and a
 * marker that keeps a fixed height above a target. Each test builds its objects inside the scene
 * callback, starts the harness and ticks it by hand before reading the result.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Tests;
using Game.Runner;

namespace Game.Tests.Runner;

[Collection("runtime")]
public sealed class CompanionTests : IDisposable
{
    private readonly Harness _h = new();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void WalkwaysScrollTheirOwnMaterialCopyBackwardByTimeAndSpeed()
    {
        var shared = new Material { name = "walkway" };
        SideWalkBehavior slow = null!, fast = null!;
        _h.AddScene("walk", _ =>
        {
            slow = Walkway(shared, 0.5f);
            fast = Walkway(shared, 2f);
        });
        _h.Start();
        // Sixty default ticks make one second, so the timers reach their speeds: 0.5 for the slow
        // walkway and 2 for the fast one.
        _h.Tick(60);

        Assert.Equal(0.5f, slow.timer, 3);
        Assert.Equal(new Vector2(0, -slow.timer), slow.GetComponent<MeshRenderer>()!.sharedMaterial!.GetTextureOffset("_MainTex"));
        Assert.Equal(-2f, fast.GetComponent<MeshRenderer>()!.sharedMaterial!.GetTextureOffset("_MainTex").Y, 3);
        // Both walkways were given this one material, so its untouched offset shows that each
        // scrolls a copy.
        Assert.Equal(Vector2.Zero, shared.mainTextureOffset);
    }

    private static SideWalkBehavior Walkway(Material shared, float speed)
    {
        var go = new GameObject("Walkway");
        go.AddComponent<MeshRenderer>().materials = [shared];
        var w = go.AddComponent<SideWalkBehavior>();
        w.speed = speed;
        return w;
    }

    [Fact]
    public void TheEndPointFollowerStaysExactlyAFifthAboveItsTargetInWorldSpace()
    {
        LaserEndPointFollower f = null!;
        GameObject target = null!;
        _h.AddScene("flash", _ =>
        {
            var holder = new GameObject("Holder");
            // The turned and tripled parent tells world space from local space: a local offset of
            // 0.2 upward would come out as 0.6 sideways.
            holder.Transform.Rotation = MathX.FromEuler(0, 0, 90);
            holder.Transform.LocalScale = new Vector3(3);
            target = RunnerRig.Child("Marker", holder);
            target.Transform.LocalPosition = new Vector3(1, 2, 3);
            target.Transform.LocalRotation = MathX.FromEuler(40, 10, 0);
            f = new GameObject("Flash").AddComponent<LaserEndPointFollower>();
            f.target = target;
        });
        _h.Start();
        _h.Tick();
        Assert.Equal(target.Transform.Position + new Vector3(0, 0.2f, 0), f.Transform.Position);
        // Moves the target after start-up, to show that the position is taken anew on each frame
        // and not just once.
        target.Transform.Position = new Vector3(-4, 1, 9);
        _h.Tick();
        Assert.Equal(target.Transform.Position + new Vector3(0, 0.2f, 0), f.Transform.Position);
        Assert.Equal(-4f, f.Transform.Position.X, 4);
    }
}
