using System.Numerics;
using System.Reflection;
using Engine.Physics;
using static Engine.Tests.Physics.PhysicsScene;

namespace Engine.Tests.Physics;

/// <summary>
/// A pile of boxes from a copy made asleep, woken over the ground in a fresh runtime: the wake and the steps in which
/// the pile lands (the library's first contacts, islands and pairs) allocate nothing, and a body made ahead of its
/// first enable moves, lands and sleeps exactly as one made at that enable.
/// </summary>
[Collection("runtime")]
public sealed class LibraryRoomTests
{
    private static PhysicsWorld World => Runtime.Current!.PhysicsWorld;

    // A 3 x 2 x 2 pile, each box a little apart, so contacts appear step after step as it falls and settles.
    private static GameObject Pile(string name, int boxes = 12)
    {
        var root = Obj(name, new Vector3(0, 0.6f, 0));
        for (int i = 0; i < boxes; i++)
        {
            var box = Obj($"{name}{i}", Vector3.Zero, root);
            box.Transform.LocalPosition = new Vector3(i % 3 * 0.55f - 0.55f, i / 6 * 0.55f, i / 3 % 2 * 0.55f);
            Box(box, new Vector3(0.5f, 0.5f, 0.5f));
            Body(box);
        }
        // A plate on the pile without a body of its own: a static shape that comes with the copy.
        Box(Obj($"{name}Plate", new Vector3(0, 2f, 3f), root), new Vector3(1f, 0.1f, 1f));
        return root;
    }

    [Fact]
    public void APileFromACopyMadeAsleepWakesAndLandsWithoutTheLibraryAllocating()
    {
        using var s = new PhysicsScene();
        Box(Obj("Ground", new Vector3(0, -0.5f, 0)), new Vector3(20f, 1f, 20f));
        // A small pile (two boxes on each other) lands first, elsewhere: the library makes its collision solver and
        // sets up its code paths at the first contacts of a process, whatever the world.
        var warm = Pile("Warm", boxes: 7);
        warm.Transform.Position = new Vector3(6f, 0.6f, 6f);
        s.Step(30);
        warm.SetActive(false);
        var original = Pile("Pile");
        original.SetActive(false);
        var first = EngineObject.Instantiate(original);
        var second = EngineObject.Instantiate(original);
        s.Step();

        // The library's own step, read from its step events: the first pile's landing is its first contacts,
        // islands and pairs in this world.
        var library = (Jitter2.World)typeof(PhysicsWorld).GetField("_sim", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(World)!;
        long inStep = 0, at = 0;
        library.PreStep += _ => at = GC.GetAllocatedBytesForCurrentThread();
        library.PostStep += _ => inStep += GC.GetAllocatedBytesForCurrentThread() - at;
        first.SetActive(true);
        s.Step(90);
        var lowest = first.Transform.ChildList.Min(t => t.Position.Y);
        first.SetActive(false);
        s.Step();
        // The second pile's wake and first step are its bodies' first enable and its plate's first static attach,
        // with our own tables already grown by the first pile.
        var before = GC.GetAllocatedBytesForCurrentThread();
        second.SetActive(true);
        s.Step();
        var wake = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, inStep);
        Assert.Equal(0, wake);
        Assert.InRange(lowest, 0.2f, 0.3f); // the bottom layer rested on the ground
    }

    // A box from a copy made asleep falling through a trigger onto the ground: in its world, the library's first
    // contact and the trigger pass's first tree query.
    private static (long Bytes, float Landed) Land()
    {
        using var s = new PhysicsScene();
        Box(Obj("Ground", new Vector3(0, -0.5f, 0)), new Vector3(10f, 1f, 10f));
        Box(Obj("Zone", new Vector3(0, 1f, 0)), Vector3.One, trigger: true);
        var original = Obj("Box", new Vector3(0, 1.5f, 0));
        Box(original, new Vector3(0.5f, 0.5f, 0.5f));
        Body(original);
        original.SetActive(false);
        var box = EngineObject.Instantiate(original);
        s.Step();
        var before = GC.GetAllocatedBytesForCurrentThread();
        box.SetActive(true);
        s.Step(60);
        return (GC.GetAllocatedBytesForCurrentThread() - before, box.Transform.Position.Y);
    }

    [Fact]
    public void AWorldMadeOnAFreshThreadStepsItsFirstContactAndTriggerWithoutAllocating()
    {
        // The library's code and its shared state are set up on this thread first; its per-thread work areas are not
        // shared, so a thread of its own sees them made again.
        Land();
        (long Bytes, float Landed) fresh = default;
        var thread = new Thread(() => fresh = Land());
        thread.Start();
        thread.Join();

        Assert.Equal(0, fresh.Bytes);
        Assert.InRange(fresh.Landed, 0.2f, 0.26f); // it rests on the ground
    }

    public static TheoryData<string, float> Starts => new()
    {
        { "falling", 2f },
        { "touching the ground at its first step", 0.245f },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void ABodyMadeAheadOfItsFirstEnableMovesAsOneMadeThen(string start, float height)
    {
        _ = start;
        var ahead = Crate(height, madeAhead: true);
        var then = Crate(height, madeAhead: false);
        Assert.Equal(then.Sleep, ahead.Sleep);
        Assert.NotNull(then.Sleep);
        for (int i = 0; i < then.Poses.Count; i++)
            Assert.True(then.Poses[i] == ahead.Poses[i], $"step {i}: {ahead.Poses[i]} made ahead, {then.Poses[i]} made at the enable");
    }

    // A crate enabled after 30 steps, with a push; its body made with an asleep copy, or by the enable itself.
    private static (List<(Vector3, Quaternion)> Poses, int? Sleep) Crate(float height, bool madeAhead)
    {
        using var s = new PhysicsScene();
        Box(Obj("Ground", new Vector3(0, -0.5f, 0)), new Vector3(20f, 1f, 20f));
        s.Step(); // the ground's shape first, so both crates' shapes come after it in the library's order
        var original = Obj("Crate", new Vector3(0, height, 0));
        Box(original, new Vector3(0.5f, 0.5f, 0.5f));
        Body(original);
        original.SetActive(false);
        var crate = madeAhead ? EngineObject.Instantiate(original) : null;
        s.Step(30); // a body made ahead idles meanwhile
        if (crate is null)
        {
            crate = Obj("Crate", new Vector3(0, height, 0));
            Box(crate, new Vector3(0.5f, 0.5f, 0.5f));
            Body(crate);
        }
        else
        {
            crate.SetActive(true);
        }
        var body = crate.GetComponent<Rigidbody>()!;
        body.Velocity = new Vector3(0.3f, 0f, 0.2f);
        var poses = new List<(Vector3, Quaternion)>();
        int? sleep = null;
        for (int i = 0; i < 400; i++)
        {
            s.Step();
            poses.Add((crate.Transform.Position, crate.Transform.Rotation));
            if (body.IsSleeping)
                sleep ??= i;
        }
        return (poses, sleep);
    }
}
