/*
 * Measures that a trigger pass with hundreds of simultaneous enters and exits allocates no managed
 * memory. A kinematic trigger is teleported over static boxes, one step per move, while a counting
 * component on it tallies the callbacks. A small group warms the path up before the measured move
 * onto the crowd and off again.
 */
using System.Numerics;
using static Engine.Tests.Physics.PhysicsScene;

namespace Engine.Tests.Physics;

[Collection("runtime")]
public sealed class TriggerRoomTests : IDisposable
{
    private readonly PhysicsScene _s = new();

    public void Dispose() => _s.Dispose();

    [Fact]
    public void AHundredsStrongCrowdEnteringAndLeavingATriggerInOnePassAllocatesNothing()
    {
        // A few boxes first, so the pass's own first use is behind us; then a crowd far past a few dozen at once.
        for (int i = 0; i < 4; i++)
            Box(Obj("few" + i, new Vector3(-60f + i, 0, 0)), new Vector3(0.5f));
        for (int x = 0; x < 20; x++)
            for (int z = 0; z < 10; z++)
                Box(Obj($"crowd{x}.{z}", new Vector3(x - 9.5f, 0, z - 4.5f)), new Vector3(0.5f));
        // Reaches 12 to either side in x and 7 in z. At -58.5 it covers just the four first boxes,
        // at 0 the whole crowd of 200, and at -100 or 40 nothing.
        var sweep = Obj("sweep", new Vector3(-100f, 0, 0));
        Box(sweep, new Vector3(24f, 2f, 14f), trigger: true);
        Body(sweep, kinematic: true);
        var count = sweep.AddComponent<TriggerCount>();
        _s.Step();

        void MoveTo(float x)
        {
            sweep.Transform.Position = new Vector3(x, 0, 0);
            _s.Step();
        }

        MoveTo(-58.5f);
        MoveTo(-100f);
        Assert.Equal((4, 4), (count.Enters, count.Exits));

        var before = GC.GetAllocatedBytesForCurrentThread();
        MoveTo(0f);
        // Read before the sweep leaves, to show that the enters came in the arrival step. The
        // counters are never reset, so both totals are 4 + 200 = 204.
        var entered = count.Enters;
        MoveTo(40f);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal((204, 204), (entered, count.Exits));
        Assert.Equal(0, bytes);
    }
}

/// <summary>Counts trigger callbacks without making anything.</summary>
public sealed class TriggerCount : Behaviour
{
    public int Enters, Exits;

    protected internal override void OnTriggerEnter(Engine.Physics.Collider other) => Enters++;

    protected internal override void OnTriggerExit(Engine.Physics.Collider other) => Exits++;
}
