using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>
/// A pool of effect copies made one at a time, asleep, in a fresh runtime: waking them all in play finds room in the
/// render world's lists, and a copy destroyed asleep gives its room back.
/// </summary>
[Collection("runtime")]
public sealed class AsleepCopyRoomTests : IDisposable
{
    private readonly Harness _h = new();

    public AsleepCopyRoomTests()
    {
        _h.AddScene("s", _ => { });
        _h.Start();
    }

    public void Dispose() => _h.Dispose();

    private static GameObject Original()
    {
        var go = new GameObject("fx");
        go.SetActive(false);
        go.AddComponent<ParticleSystem>().playOnAwake = false;
        go.AddComponent<MeshRenderer>();
        return go;
    }

    [Fact]
    public void WakingEveryCopyMadeApartGrowsNoList()
    {
        const int copies = 40;
        var original = Original();
        var warm = EngineObject.Instantiate(original);   // the first wake's code runs once before the count
        warm.SetActive(true);
        warm.SetActive(false);
        var pool = new GameObject[copies];
        for (int i = 0; i < copies; i++)
            pool[i] = EngineObject.Instantiate(original);
        _h.Tick();
        var world = RenderWorld.Current!;
        var before = (world.ParticleSystems.Count, world.Renderers.Count);

        var bytes = GC.GetAllocatedBytesForCurrentThread();
        foreach (var go in pool)
            go.SetActive(true);
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;

        Assert.Equal(0, bytes);
        Assert.Equal((before.Item1 + copies, before.Item2 + copies), (world.ParticleSystems.Count, world.Renderers.Count));
    }

    [Fact]
    public void ACopyDestroyedAsleepKeepsNoRoomAndAWokenOneIsDrawnAndRemovedAsBefore()
    {
        var original = Original();
        var asleep = EngineObject.Instantiate(original);
        var woken = EngineObject.Instantiate(original);
        EngineObject.Destroy(asleep);
        _h.Tick();
        var world = RenderWorld.Current!;
        var systems = world.ParticleSystems.Count;

        woken.SetActive(true);
        Assert.Contains(woken.GetComponent<ParticleSystem>()!, world.ParticleSystems);
        Assert.Contains(woken.GetComponent<MeshRenderer>()!, world.Renderers);
        woken.SetActive(false);
        Assert.Equal(systems, world.ParticleSystems.Count);
        Assert.Equal(0, world.RoomKeptAhead);
    }
}
