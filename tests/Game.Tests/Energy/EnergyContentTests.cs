/*
 * Plays one energy prop template per theory row from placement to final state. The test loads the
 * prop and the hit effect, builds a scene with the gun bar, camera, effect pool, floor and beam,
 * runs ten simulated seconds and then inspects the log, the bar and the prop itself. Beam sets up
 * the emitter here, while the bar, the view and plain objects come from EnergyKit. xUnit creates a
 * new instance for each row, so no row sees another's harness or bar.
 */
using System.Numerics;
using Engine;
using Engine.Data;
using Engine.Physics;
using Engine.Rendering;
using Engine.Tests;
using Engine.UI;
using Game.Energy;
using Game.Frame;
using Game.Runner;
using static Game.Tests.Energy.EnergyKit;

namespace Game.Tests.Energy;

/// <summary>
/// The shipped prop templates, read by the real loader, under a beam like the runner's: each prop kind does its
/// work, and the pieces it releases fly to the laser-gun bar and fill it.
/// </summary>
[Collection("runtime")]
public sealed class EnergyContentTests : IDisposable
{
    private readonly Harness _h = new();

    public void Dispose()
    {
        _h.Dispose();
    }

    [Theory]
    [InlineData("energy-platform", 0f, 9)]
    [InlineData("energy-gift", 0.6f, 6)]
    [InlineData("energy-column", 0f, 16)]
    [InlineData("energy-sphere", 0f, 0)]
    public void LaseringAPropReleasesPiecesThatReachTheBarAndFillIt(string template, float height, int released)
    {
        var library = ShippedContent.Load(_h).Content;
        var prop = library.LoadTemplate("templates/energy/" + template);
        var blueHit = library.LoadTemplate("templates/frame/blue-hit");

        // Both are assigned inside the scene callback, so they hold null until the harness has
        // built the scene.
        Image bar = null!;
        GameObject placed = null!;
        _h.AddScene("energy", _ =>
        {
            bar = GunBar();
            var (camera, icon) = View(new Vector2(200, 380));
            camera.Transform.Position = new Vector3(0, 7, -9);
            camera.Transform.Rotation = MathX.FromEuler(28, 0, 0);
            var pools = Obj("Pools");
            pools.AddComponent<ObjectPooler>().pools.Add(new Pool { tag = "BlueHit", prefab = blueHit, size = 5, currentParent = pools.Transform });
            var ground = Obj("Ground", null, new Vector3(0, -0.1f, 0));
            ground.AddComponent<BoxCollider>().size = new Vector3(20, 0.2f, 40);
            // The beam starts at z 0 with a length of 8 and the prop stands at z 5, so the prop is
            // within reach without anything moving.
            Beam(new Vector3(0.25f, 0.55f, 0));
            placed = EngineObject.Instantiate(prop, new Vector3(0, height, 5), Quaternion.Identity);
        });
        _h.Start(firstFrame: true);
        _h.Seconds(10f);

        Assert.Empty(_h.Log.Where(e => e.Level != LogLevel.Info).Select(e => e.Message));
        // Each released piece adds 0.05: 9 give 0.45, 6 give 0.3 and 16 give 0.8, while the sphere
        // releases none and must leave the bar at 0.
        Assert.Equal(released * 0.05f, bar.fillAmount, 4);
        // Inactive objects are included because the platform is itself switched off by the end,
        // and so are the gift's pieces.
        var pieces = placed.GetComponentsInChildren<CollectablesBehavior>(includeInactive: true);
        switch (template)
        {
            case "energy-platform":
                Assert.False(placed.ActiveSelf);
                Assert.Equal(3, pieces.Count); // the last piece of each group stays in it
                break;
            case "energy-gift":
                Assert.All(pieces, p => Assert.False(p.GameObject.ActiveSelf));
                Assert.False(placed.GetComponent<SkinnedMeshRenderer>()!.Enabled);
                break;
            case "energy-column":
                Assert.False(placed.GetComponent<FracturedCyinder>()!.canExplode);
                Assert.Equal("0", placed.GetComponent<FracturedCyinder>()!.valueText!.text);
                break;
            case "energy-sphere":
                var sphere = placed.GetComponentInChildren<FracturedSphere>(includeInactive: true)!;
                Assert.True(sphere.fracturedObject!.ActiveSelf);
                Assert.All(sphere.fracturedObject.GetComponentsInChildren<Rigidbody>(), b => Assert.False(b.isKinematic));
                break;
        }
    }

    /// <summary>A beam that feeds targets, looking along +z.</summary>
    private static void Beam(Vector3 at)
    {
        var go = Obj("Beam", null, at);
        var line = go.AddComponent<LineRenderer>();
        line.positionCount = 2;
        line.materials = [new Material()];
        var beam = go.AddComponent<Vesk_Laser>();
        beam.MaxLength = 8f;
        beam.canHit = true;
        beam.HitEffect = Obj("HitEffect");
        beam.endFlashParticle = Obj("EndFlash");
    }
}
