/*
 * Checks what RenderWorld.Collect puts into the opaque and the transparent list for one fixed
 * camera. A test places objects, ticks the harness, calls Collect and compares the names of the
 * sources. The camera stands at the origin and looks along positive Z, so a negative Z is behind
 * it. Both lists are reused between calls, and Collect starts them afresh.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

[Collection("runtime")]
public sealed class DrawListTests : IDisposable
{
    private readonly Harness _h = new();
    private readonly CameraPose _camera = new(Vector3.Zero, Quaternion.Identity, 60f, 0.3f, 100f);
    private readonly List<DrawItem> _opaque = new(), _transparent = new();

    public DrawListTests()
    {
        _h.AddScene("s", _ => { });
        _h.Start();
    }

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// The material goes in as a one-entry array even when it is null; such a renderer is still
    /// drawn, as opaque.
    /// </summary>
    private static MeshRenderer Box(string name, Vector3 at, Material? material)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        go.AddComponent<MeshFilter>();
        var r = go.AddComponent<MeshRenderer>();
        r.materials = [material];
        return r;
    }

    private List<string> Names(List<DrawItem> items) => items.Select(i => i.Source.Name).ToList();

    private void Collect() => RenderWorld.Current!.Collect(_camera, 0.5625f, _opaque, _transparent);

    [Fact]
    public void OpaqueComeApartAndTransparentOnesFarToNear()
    {
        var glass = new Material { transparent = true };
        // Additive counts as transparent by its shader alone, without the flag that glass needs.
        var glow = new Material(ShaderKind.Additive, Color.White);
        Box("solid", new Vector3(0, 0, 5), new Material());
        Box("plain", new Vector3(0, 0, 6), null);
        Box("near", new Vector3(0, 0, 3), glass);
        Box("far", new Vector3(0, 0, 20), glass);
        Box("middle", new Vector3(0, 0, 8), glow);
        var fx = new GameObject("sparks");
        fx.Transform.Position = new Vector3(0, 0, 12);
        fx.AddComponent<ParticleSystem>().bursts.Add(new Burst(0, 3));
        // The burst emits during the tick; before it the cloud has no particles to draw.
        _h.Tick();

        Collect();
        // Sorted by name, because the order of opaque items is not under test.
        Assert.Equal(["plain", "solid"], Names(_opaque).Order());
        // By depth 20, 12, 8, 3: particle clouds are sorted in among the meshes, and three
        // particles make one item.
        Assert.Equal(["far", "sparks", "middle", "near"], Names(_transparent));
    }

    [Fact]
    public void HiddenDisabledAndOutOfViewRenderersAreLeftOut()
    {
        // The one box that should remain; each other box is left out for a single reason of its
        // own.
        var shown = Box("shown", new Vector3(0, 0, 5), null);
        Box("behind", new Vector3(0, 0, -5), null);
        Box("aside", new Vector3(50, 0, 5), null);
        Box("off", new Vector3(0, 0, 5), null).Enabled = false;
        Box("hidden", new Vector3(0, 0, 5), null).GameObject.SetActive(false);
        var gone = Box("gone", new Vector3(0, 0, 5), null);
        EngineObject.Destroy(gone.GameObject);
        _h.Tick();

        Collect();
        Assert.Equal(["shown"], Names(_opaque));

        // Each material of a renderer draws the mesh once more.
        shown.materials = [new Material(), new Material { transparent = true }];
        Collect();
        Assert.Equal((1, 1), (_opaque.Count, _transparent.Count));
    }

    private static ParticleSystem Sparks(string name, Vector3 at, ParticleSystemSimulationSpace space)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        var ps = go.AddComponent<ParticleSystem>();
        ps.simulationSpace = space;
        ps.bursts.Add(new Burst(0, 3));
        return ps;
    }

    [Fact]
    public void ParticleCloudsAreKeptByWhereTheirParticlesAreNotTheirEmitter()
    {
        Sparks("ahead", new Vector3(0, 0, 12), ParticleSystemSimulationSpace.Local);
        Sparks("behind", new Vector3(0, 0, -20), ParticleSystemSimulationSpace.Local);
        Sparks("aside", new Vector3(80, 0, 12), ParticleSystemSimulationSpace.Local);
        var left = Sparks("left in view", new Vector3(0, 0, 12), ParticleSystemSimulationSpace.World);
        var taken = Sparks("taken along", new Vector3(0, 0, 12), ParticleSystemSimulationSpace.Local);
        _h.Tick();
        // Both emitters move behind the camera after emitting. World-space particles stay at Z 12
        // and are drawn, while local ones go along and drop out. No tick follows, so Collect has
        // to use the transforms as they are now.
        left.Transform.Position = new Vector3(0, 0, -20);
        taken.Transform.Position = new Vector3(0, 0, -20);

        Collect();
        // Both clouds lie at the same depth, so the names are sorted before comparing.
        Assert.Equal(["ahead", "left in view"], Names(_transparent).Order());
    }
}
