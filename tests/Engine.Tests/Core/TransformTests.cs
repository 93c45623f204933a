/*
 * Fixes the conventions of Transform and MathX: the sense of yaw, the order of Euler rotations,
 * what reparenting preserves, and how paths and component searches treat inactive objects. Tests
 * create objects in a running empty scene and read poses back immediately, without ticking.
 * Expected vectors are worked out by hand and compared through Near, since float results are
 * rarely exact.
 */
using System.Numerics;

namespace Engine.Tests.Core;

[Collection("runtime")]
public sealed class TransformTests : IDisposable
{
    private readonly Harness _h = new();

    public TransformTests()
    {
        _h.AddScene("s", _ => { });
        _h.Start();
    }

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Compares by distance, so the tolerance covers the whole vector rather than each axis. Angles
    /// in degrees need a looser value than the default.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void PositiveYawSwingsForwardTowardRight()
    {
        var t = new GameObject("t").Transform;
        t.EulerAngles = new Vector3(0, 90, 0);
        Near(Vector3.UnitX, t.Forward);
        t.EulerAngles = new Vector3(0, -90, 0);
        Near(-Vector3.UnitX, t.Forward);
        // A yaw set to -90 reads back as its equivalent, 270.
        Near(new Vector3(0, 270, 0), t.EulerAngles, 1e-3f);
    }

    /// <summary>
    /// Compares rotations, not angle triples, because different triples can describe one rotation:
    /// (100, 0, 0) and (80, 180, 180) are the same.
    /// </summary>
    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(80, 200, 5)]
    [InlineData(350, 45, 300)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        var q = MathX.FromEuler(x, y, z);
        var back = MathX.FromEuler(MathX.ToEuler(q));
        Assert.True(MathX.Angle(q, back) < 0.01f);
    }

    [Fact]
    public void EulerOrderIsZThenXThenY()
    {
        // Pitch 90 then yaw 90: forward first points down, yaw keeps it down; up first turns to +z, yaw makes it +x.
        var q = MathX.FromEuler(90, 90, 0);
        Near(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, q));
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitY, q));
    }

    /// <summary>
    /// Yaw 90 turns local +z into world +x and local -x into world +z. For a, the world offset (0,
    /// 0, 2) therefore becomes local (-1, 0, 0) after dividing by scale 2, and its local scale
    /// becomes 0.5. For b, local (0, 0, 1) is doubled and turned into (2, 0, 0), giving world x =
    /// 12.
    /// </summary>
    [Fact]
    public void ReparentKeepsWorldPoseOrLocalValues()
    {
        var parent = new GameObject("p").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);

        var a = new GameObject("a").Transform;
        a.Position = new Vector3(10, 0, 2);
        a.SetParent(parent, worldPositionStays: true);
        Near(new Vector3(10, 0, 2), a.Position);
        Near(new Vector3(-1, 0, 0), a.LocalPosition);
        Near(new Vector3(0.5f, 0.5f, 0.5f), a.LocalScale);

        var b = new GameObject("b").Transform;
        b.LocalPosition = new Vector3(0, 0, 1);
        b.SetParent(parent, worldPositionStays: false);
        Near(new Vector3(0, 0, 1), b.LocalPosition);
        Near(new Vector3(12, 0, 0), b.Position);
        Near(new Vector3(2, 2, 2), b.LossyScale);
        // Children keep the order in which they were attached.
        Assert.Same(b, parent.GetChild(1));
    }

    [Fact]
    public void PointAndDirectionConversionsInvertEachOther()
    {
        var p = new GameObject("p").Transform;
        p.Position = new Vector3(1, 2, 3);
        p.EulerAngles = new Vector3(15, 40, 5);
        // Uneven scale together with rotation makes order matter: an inverse that undid the two in
        // the wrong order would miss the point.
        p.LocalScale = new Vector3(1, 2, 3);
        var pt = new Vector3(0.3f, -4, 7);
        Near(pt, p.InverseTransformPoint(p.TransformPoint(pt)));
        Near(pt, p.InverseTransformDirection(p.TransformDirection(pt)));
    }

    [Fact]
    public void TranslateInOwnAxesAndLookAt()
    {
        var t = new GameObject("t").Transform;
        t.EulerAngles = new Vector3(0, 90, 0);
        // Without a space argument the move follows the object's own axes, so with yaw 90 two
        // units forward are two units along world x.
        t.Translate(new Vector3(0, 0, 2));
        Near(new Vector3(2, 0, 0), t.Position);
        t.Translate(new Vector3(0, 0, 2), Space.World);
        Near(new Vector3(2, 0, 2), t.Position);
        // From (2, 0, 2) the target lies straight along -z, so the result does not depend on the
        // earlier yaw.
        t.LookAt(new Vector3(2, 0, -5));
        Near(-Vector3.UnitZ, t.Forward);
    }

    [Fact]
    public void FindByPathAndSearchByComponent()
    {
        var root = new GameObject("Root");
        var a = new GameObject("A");
        a.Transform.SetParent(root.Transform);
        var b = new GameObject("B");
        b.Transform.SetParent(a.Transform);
        var rec = b.AddComponent<Recorder>();
        // Deactivated only after the component is added. Find still reaches the object by path,
        // whereas component searches skip it unless includeInactive is passed.
        b.SetActive(false);
        Assert.Same(b.Transform, root.Transform.Find("A/B"));
        Assert.Null(root.Transform.Find("A/C"));
        Assert.Null(root.GetComponentInChildren<Recorder>());
        Assert.Same(rec, root.GetComponentInChildren<Recorder>(includeInactive: true));
        Assert.Null(EngineObject.FindObjectOfType<Recorder>());
        Assert.Same(rec, EngineObject.FindObjectOfType<Recorder>(includeInactive: true));
    }
}
