/*
 * Checks raycasts and sphere overlaps against shapes at known places, so each expected distance is
 * plain arithmetic. Shapes are built through PhysicsScene and stepped once before the first query.
 * The tests cover ordering, range limits, trigger and layer filtering, the body reported for a
 * child collider, moved or disabled objects, and how shapes follow axis and scale. The static
 * trigger setting that some tests change is put back when PhysicsScene is disposed.
 */
using System.Numerics;
using Engine.Physics;
using static Engine.Tests.Physics.PhysicsScene;
using P = Engine.Physics.Physics;

namespace Engine.Tests.Physics;

[Collection("runtime")]
public sealed class QueryTests : IDisposable
{
    private readonly PhysicsScene _s = new();

    public void Dispose() => _s.Dispose();

    [Fact]
    public void RayHitsTheNearestShapeWithPointNormalAndDistance()
    {
        var far = Box(Obj("Far", new Vector3(0, 0, 10f)), Vector3.One); // created first
        var near = Box(Obj("Near", new Vector3(0, 0, 5f)), Vector3.One);
        _s.Step();

        // The direction has length 2, but the distance is still 4.5 world units, so direction
        // length must not scale the result.
        Assert.True(P.Raycast(Vector3.Zero, new Vector3(0, 0, 2f), out var hit));
        Assert.Same(near, hit.Collider);
        Assert.Equal(4.5f, hit.Distance, 4);
        Assert.Equal(0f, Vector3.Distance(new Vector3(0, 0, 4.5f), hit.Point), 4);
        Assert.Equal(0f, Vector3.Distance(-Vector3.UnitZ, hit.Normal), 4);
        // Without a body the hit reports no Rigidbody, and its transform is the collider's own.
        Assert.Null(hit.Rigidbody);
        Assert.Same(near.Transform, hit.Transform);

        var all = P.RaycastAll(Vector3.Zero, Vector3.UnitZ);
        Assert.Equal([near, far], all.Select(h => h.Collider));
        Assert.Equal(9.5f, all[1].Distance, 4);
    }

    /// <summary>
    /// The wall's near face is at 5 - 0.5 = 4.5; a limit exactly equal to that still hits.
    /// </summary>
    [Theory]
    [InlineData(4.4f, false)]
    [InlineData(4.5f, true)]
    [InlineData(4.6f, true)]
    public void MaximumDistanceBoundsTheRay(float maxDistance, bool hits)
    {
        Box(Obj("Wall", new Vector3(0, 0, 5f)), Vector3.One);
        _s.Step();
        Assert.Equal(hits, P.Raycast(Vector3.Zero, Vector3.UnitZ, out _, maxDistance));
    }

    /// <summary>
    /// UseGlobal defers to queriesHitTriggers, while Collide and Ignore override it in either
    /// direction.
    /// </summary>
    [Theory]
    [InlineData(true, QueryTriggerInteraction.UseGlobal, "Trigger")]
    [InlineData(false, QueryTriggerInteraction.UseGlobal, "Ground")]
    [InlineData(false, QueryTriggerInteraction.Collide, "Trigger")]
    [InlineData(true, QueryTriggerInteraction.Ignore, "Ground")]
    public void TriggersAreHitAsTheGlobalSettingOrTheCallSays(bool global, QueryTriggerInteraction q, string expected)
    {
        // Going down, the ray meets the trigger at -1.75, the ignored layer at -2.75, the disabled
        // box at -3.4 and the ground at -4.75. A filter that let the wrong shape through would
        // therefore report its name instead of "Ground".
        Box(Obj("Ground", new Vector3(0, -5f, 0)), new Vector3(10f, 0.5f, 10f));
        Box(Obj("Trigger", new Vector3(0, -2f, 0)), new Vector3(2f, 0.5f, 2f), trigger: true);
        var ignored = Obj("Ignored", new Vector3(0, -3f, 0));
        ignored.Layer = 2; // "Ignore Raycast": skipped by the default mask
        Box(ignored, new Vector3(2f, 0.5f, 2f));
        var disabled = Box(Obj("Disabled", new Vector3(0, -3.5f, 0)), new Vector3(2f, 0.2f, 2f));
        disabled.Enabled = false;
        _s.Step();

        P.queriesHitTriggers = global;
        Assert.True(P.Raycast(Vector3.Zero, -Vector3.UnitY, out var hit, queryTriggerInteraction: q));
        Assert.Equal(expected, hit.Collider!.Name);
    }

    [Fact]
    public void AHitOnABodysChildReportsTheBodysTransformAndAnOriginInsideAShapeMissesIt()
    {
        var r = Obj("R", new Vector3(0, 0, 5f));
        var rb = Body(r, kinematic: true);
        var child = Box(Obj("Child", new Vector3(0, 0, 5f), r), Vector3.One);
        // This box surrounds the ray's origin. If shapes were hit from inside, its face at z 1
        // would come before the child at 4.5.
        var around = Box(Obj("Around", Vector3.Zero), new Vector3(2f, 2f, 2f));
        _s.Step();

        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(child, hit.Collider);
        Assert.Same(rb, hit.Rigidbody);
        Assert.Same(r.Transform, hit.Transform);
        Assert.Same(rb, child.attachedRigidbody);
        Assert.Null(around.attachedRigidbody);
        Assert.Equal(4.5f, hit.Distance, 4);
    }

    [Fact]
    public void StaticShapesFollowTheirTransformsAndBodiesTakeTheirShapesAlong()
    {
        var parent = Obj("Parent", Vector3.Zero);
        Box(Obj("Platform", new Vector3(0, 0, 5f), parent), Vector3.One);
        var r = Obj("R", new Vector3(3f, 0, 5f));
        Body(r, gravity: false);
        Box(Obj("Part", new Vector3(3f, 0, 5f), r), Vector3.One);
        _s.Step();
        Assert.True(P.Raycast(new Vector3(3f, 0, 0), Vector3.UnitZ));

        // Only the parent moves. The platform has no body, so its shape must follow the inherited
        // transform by the next step.
        parent.Transform.Position = new Vector3(0, 10f, 0);
        _s.Step();
        Assert.False(P.Raycast(Vector3.Zero, Vector3.UnitZ));
        Assert.True(P.Raycast(new Vector3(0, 10f, 0), Vector3.UnitZ, out var hit));
        Assert.Equal(4.5f, hit.Distance, 4);

        // Switching the object off or on shows in queries at once, with no step between; after
        // Destroy the test steps before asking again.
        r.SetActive(false);
        Assert.False(P.Raycast(new Vector3(3f, 0, 0), Vector3.UnitZ));
        r.SetActive(true);
        Assert.True(P.Raycast(new Vector3(3f, 0, 0), Vector3.UnitZ));
        EngineObject.Destroy(r);
        _s.Step();
        Assert.False(P.Raycast(new Vector3(3f, 0, 0), Vector3.UnitZ));
    }

    /// <summary>
    /// The ray starts 5 from the centre, so the distance is 5 minus the half extent along the ray.
    /// A capsule of height 4 gives 5 - 2 = 3 along its axis and 5 - 0.5 = 4.5 from the side. The
    /// sphere takes the largest scale component, so it reaches 1.5 along x although the x scale is
    /// 1.
    /// </summary>
    [Theory]
    [InlineData("capsule", 0, 0, 3f)]   // height 4 includes the caps
    [InlineData("capsule", 1, 1, 3f)]
    [InlineData("capsule", 2, 2, 3f)]
    [InlineData("capsule", 1, 0, 4.5f)] // from the side: the radius
    [InlineData("cylinder", 0, 0, 3f)]
    [InlineData("cylinder", 0, 1, 4.5f)]
    [InlineData("sphere", 0, 0, 3.5f)]  // radius 0.5 on a (1, 3, 1) scale: 1.5
    [InlineData("box", 0, 0, 3.5f)]     // size z 3 turned onto x
    [InlineData("box", 0, 2, 4f)]       // size x 1 scaled by 2, turned onto z
    public void ShapesLieAlongTheirAxesAndScaleWithTheObject(string kind, int direction, int rayAxis, float distance)
    {
        var go = Obj("Shape", Vector3.Zero);
        switch (kind)
        {
            case "capsule":
                var cap = go.AddComponent<CapsuleCollider>();
                (cap.radius, cap.height, cap.direction) = (0.5f, 4f, direction);
                break;
            case "cylinder":
                var cyl = go.AddComponent<CylinderCollider>();
                (cyl.radius, cyl.height, cyl.direction) = (0.5f, 4f, direction);
                break;
            case "sphere":
                go.Transform.LocalScale = new Vector3(1f, 3f, 1f);
                Sphere(go, 0.5f);
                break;
            default:
                go.Transform.LocalScale = new Vector3(2f, 1f, 1f);
                go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f); // local z onto world x
                Box(go, new Vector3(1f, 2f, 3f));
                break;
        }
        _s.Step();
        var axis = rayAxis == 0 ? Vector3.UnitX : rayAxis == 1 ? Vector3.UnitY : Vector3.UnitZ;
        Assert.True(P.Raycast(-5f * axis, axis, out var hit));
        Assert.Equal(distance, hit.Distance, 3);
    }

    /// <summary>
    /// The radii sit on either side of the nearest points 1.5, 2.5 and 3.5, so each larger one
    /// takes in one more shape. Row four repeats 2.6 with triggers off, which drops B.
    /// </summary>
    [Theory]
    [InlineData(1.4f, true, "")]
    [InlineData(1.6f, true, "A")]
    [InlineData(2.6f, true, "A B")]
    [InlineData(2.6f, false, "A")]
    [InlineData(3.6f, true, "A B C")]
    public void OverlapSphereFindsWhatTouchesOrLiesInside(float radius, bool triggers, string expected)
    {
        var c = Obj("C", new Vector3(-4f, 0, 0));
        c.Layer = 2; // the default mask of overlaps includes "Ignore Raycast"
        Box(c, Vector3.One);                                         // near face at 3.5
        Box(Obj("A", new Vector3(2f, 0, 0)), Vector3.One);           // near face at 1.5
        Sphere(Obj("B", new Vector3(0, 3f, 0)), 0.5f, trigger: true); // nearest point at 2.5
        // Lies well within each tested radius but is disabled, so its name must not show up in any
        // row.
        Box(Obj("Inside", new Vector3(0, 0, 0.2f)), new Vector3(0.1f, 0.1f, 0.1f)).Enabled = false;
        _s.Step();

        P.queriesHitTriggers = triggers;
        // Sorted by name, so the test doesn't depend on the order in which the overlaps are
        // returned.
        var names = P.OverlapSphere(Vector3.Zero, radius).Select(x => x.Name).Order();
        Assert.Equal(expected, string.Join(' ', names));

        // With room for one collider the result is capped at the buffer's length: radius 3.6
        // touches three shapes but returns 1, and radius 1.4 returns 0.
        var buffer = new Collider[1];
        var n = P.OverlapSphereNonAlloc(Vector3.Zero, radius, buffer);
        Assert.Equal(expected.Length == 0 ? 0 : 1, n);
    }
}
