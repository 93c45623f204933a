/*
 * Tests how a gift and a sphere react to damage calls and what changes at the moment they break.
 * Start builds the target inside a running scene, and the tests then call ScalePacket or SetScale
 * directly with no frames ticked in between, so the values read come straight from those calls.
 * The gift breaks on the fill of its bar, the sphere on its scale. Expected velocities are worked
 * out as force times a 0.02 s step on mass 1.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Engine.Tests;
using Game.Energy;
using static Game.Tests.Energy.EnergyKit;

namespace Game.Tests.Energy;

/// <summary>
/// xUnit runs classes of one collection one after another, which matters because tests in this
/// collection share static state such as manager instances and preferences.
/// </summary>
[Collection("runtime")]
public sealed class GiftAndSphereTests : IDisposable
{
    private readonly Harness _h = new();

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// The builder runs as the scene's content, so its objects belong to that scene; the captured
    /// variable carries the result out once Start has loaded it.
    /// </summary>
    private T Start<T>(Func<T> build)
    {
        T made = default!;
        _h.AddScene("energy", _ => made = build());
        _h.Start(firstFrame: true);
        return made;
    }

    [Fact]
    public void AGiftBurstsOnceItsBarReachesNinetyEightHundredthsWithTheBulgeOneCallBehindTheBar()
    {
        var gift = Start(() => Gift(new Vector3(0, 1, 5), pieces: 3));
        var bar = gift.fillImage!;
        var barRoot = bar.Transform.Parent!.Parent!;
        var mesh = gift.skinnedMesh!;
        var pieces = Enumerable.Range(0, 3).Select(i => gift.Transform.GetChild(i).GameObject).ToArray();
        const float damage = 49.25f; // 0.0985 of the bar a call: the tenth call ends near 0.985, short of 1

        var fills = new List<float>();
        for (int call = 1; call <= 9; call++)
        {
            // Both values are read before the call: the bulge is expected from the old fill (0 on
            // the first call, about 9.85 on the second), and the bar root's old local height is
            // the base for its new position.
            var before = bar.fillAmount;
            var barLocalY = barRoot.LocalPosition.Y;
            gift.ScalePacket(damage);
            Assert.Equal(before * 100f, mesh.GetBlendShapeWeight(0));
            // Carried by the box's growth, then lifted by the call.
            var carried = gift.Transform.Position.Y + barLocalY * gift.Transform.LocalScale.Y;
            Assert.Equal(carried + damage * 0.0001f, barRoot.Position.Y, 5);
            fills.Add(bar.fillAmount);
        }
        Assert.True(fills[^1] < 0.98f);
        Assert.All(pieces, p => Assert.False(p.ActiveSelf));
        Assert.True(gift.GetComponent<BoxCollider>()!.Enabled);

        // Reseeding just before the breaking call lets a second source with the same seed predict
        // its draws. Any other draw between here and the burst would shift the sequence and fail
        // the velocity checks.
        _h.Runtime.Random.Reseed(11);
        var expected = new RandomSource(11);
        var last = bar.fillAmount;
        gift.ScalePacket(damage);

        Assert.InRange(bar.fillAmount, 0.98f, 0.99f);
        Assert.Equal(last * 100f, mesh.GetBlendShapeWeight(0));
        // Each call adds 49.25 × 0.00002 = 0.000985 to the scale, so ten calls give 1.00985.
        Assert.Equal(1f + 10 * damage * 0.00002f, gift.Transform.LocalScale.X, 5);
        Assert.False(gift.GetComponent<BoxCollider>()!.Enabled);
        Assert.False(mesh.Enabled);
        Assert.True(gift.particle!.ActiveSelf);
        Assert.False(barRoot.GameObject.ActiveSelf);
        foreach (var p in pieces)
        {
            Assert.True(p.ActiveSelf);
            // Drawn per piece in the order up, forward, right; force mode over one 0.02 s step on mass 1.
            float a = expected.Range(50, 70), b = expected.Range(70, 150), c = expected.Range(-30, 30);
            // The draws come up, forward, right, but the vector is laid out right, up, forward,
            // hence (c, a, b). An upward draw of 60 gives 60 × 0.02 = 1.2 units a second.
            Assert.Equal(new Vector3(c, a, b) * 0.02f, p.GetComponent<Rigidbody>()!.Velocity, new Near(1e-4f));
            Assert.True(p.GetComponent<CollectablesBehavior>()!.IsInvoking("GetIcon"));
        }
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(30f)]
    [InlineData(400f)]
    public void ASphereBarRisesByTheSameStepPerCallAtAnyDamage(float damage)
    {
        // 1 / ((2 − 1) × 100): a hundredth a call; scale growth is tiny, so nothing shatters.
        var sphere = Start(() => Sphere(new Vector3(0, 1, 5), scaleSpeed: 1e-6f, targetScale: 2f));
        Assert.Equal(0.01f, sphere.increaseSpeed);

        var expected = 0f;
        for (int call = 0; call < 3; call++)
        {
            sphere.SetScale(damage);
            // Added up step by step rather than multiplied, so that it gathers the same float
            // rounding as the bar and can be compared exactly.
            expected += 0.01f;
            Assert.Equal(expected, sphere.fillImage!.fillAmount);
        }
        Assert.Equal(1f + 3 * damage * 1e-6f, sphere.Transform.LocalScale.X, 5);
        Assert.False(sphere.fracturedObject!.ActiveSelf);
    }

    [Fact]
    public void ASphereShattersByScaleAloneAndBlastsEveryShapeInRangeFromBehindAndAbove()
    {
        Rigidbody twoShapes = null!, oneShape = null!, parentBody = null!;
        var sphere = Start(() =>
        {
            // Damage 2 adds 2 × 0.125 = 0.25 to the scale. These values are exact in binary, so
            // the second call lands on the 1.5 target with no rounding error.
            var s = Sphere(new Vector3(0, 1, 5), scaleSpeed: 0.125f, targetScale: 1.5f, radius: 3f, power: 100f);
            // The blast centre is (0, 2, 3.5); these lie one unit to either side of it.
            twoShapes = FreeBody("TwoShapes", new Vector3(1, 2, 3.5f));
            // FreeBody has already added one collider; this second one makes the blast find the
            // same body twice.
            twoShapes.GameObject.AddComponent<SphereCollider>().radius = 0.1f;
            oneShape = FreeBody("OneShape", new Vector3(-1, 2, 3.5f));
            // Its only shape sits on a child, in range, so the blast passes over it.
            parentBody = FreeBody("Parent", new Vector3(0, 2, 5), shape: false);
            // Parent (0, 2, 5) plus this offset puts the shape at (0, 2, 3.5), right on the blast
            // centre, so distance cannot explain why the body stays still.
            Obj("ChildShape", parentBody.Transform, new Vector3(0, 0, -1.5f)).AddComponent<SphereCollider>().radius = 0.1f;
            return s;
        });

        sphere.SetScale(2f); // 1.25: not yet
        Assert.False(sphere.fracturedObject!.ActiveSelf);
        Assert.Equal(Vector3.Zero, oneShape.Velocity);
        sphere.SetScale(2f); // 1.5: shatters, with the bar at 2 × 1/50 only
        Assert.Equal(0.04f, sphere.fillImage!.fillAmount, 5);

        Assert.False(sphere.GetComponent<SphereCollider>()!.Enabled);
        Assert.False(sphere.GetComponent<MeshRenderer>()!.Enabled);
        Assert.True(sphere.fracturedObject.ActiveSelf);
        Assert.False(sphere.fillImage.Transform.Parent!.Parent!.GameObject.ActiveSelf);
        foreach (var shard in sphere.fracturedObject.Transform.Children)
        {
            var body = shard.GetComponent<Rigidbody>()!;
            Assert.False(body.isKinematic);
            Assert.NotEqual(Vector3.Zero, body.Velocity);
        }
        // One unit from the centre with radius 3: two thirds of the force, from 3 below the centre.
        var single = Vector3.Normalize(new Vector3(-1, 3, 0)) * (100f * (2f / 3f) * 0.02f);
        // The push runs from (0, -1, 3.5) to the body at (-1, 2, 3.5), which is (-1, 3, 0). Its
        // size is 100 × 2/3 × 0.02 ≈ 1.333, giving about (-0.42, 1.26, 0).
        Assert.Equal(single, oneShape.Velocity, new Near(1e-4f));
        // Same distance on the other side flips X, and two shapes bring the force twice.
        var mirrored = new Vector3(-single.X, single.Y, single.Z) * 2f;
        Assert.Equal(mirrored, twoShapes.Velocity, new Near(1e-4f));
        Assert.Equal(Vector3.Zero, parentBody.Velocity);
    }

    private static Rigidbody FreeBody(string name, Vector3 at, bool shape = true)
    {
        var go = Obj(name, null, at);
        if (shape)
            go.AddComponent<SphereCollider>().radius = 0.1f;
        var body = go.AddComponent<Rigidbody>();
        // Without gravity the velocity holds nothing but the blast, so the zero checks can be
        // exact.
        body.useGravity = false;
        return body;
    }
}
