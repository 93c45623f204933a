/*
 * Checks the camera's mapping between world and screen, the choice of the main camera and the
 * sphere visibility test. The harness gets a scripted screen of 540 by 960, so the middle of the
 * view is pixel (270, 480), and the expected numbers follow from that size. An empty scene is
 * started before each test, and cameras are then made directly in the running world. The
 * visibility test works on a bare CameraPose and needs no camera object.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

[Collection("runtime")]
public sealed class CameraTests : IDisposable
{
    /// <summary>
    /// The size is portrait, which makes the aspect 540 / 960 = 0.5625.
    /// </summary>
    private readonly Harness _h = new(new ScriptedInput(new Vector2(540, 960)));

    public CameraTests()
    {
        _h.AddScene("s", _ => { });
        _h.Start();
    }

    public void Dispose() => _h.Dispose();

    private static Camera MakeCamera(Vector3 position, Vector3 euler, float fov = 60f, string tag = "Untagged")
    {
        var go = new GameObject("cam") { Tag = tag };
        go.Transform.Position = position;
        go.Transform.EulerAngles = euler;
        var c = go.AddComponent<Camera>();
        c.fieldOfView = fov;
        return c;
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 60f, 270f, 480f, 5f)]
    [InlineData(0f, 7f, -9f, 28f, 0f, 0f, 60f, 10f, 900f, 5f)]
    [InlineData(3f, 1f, 2f, -15f, 130f, 20f, 40f, 530f, 15f, 0.5f)]
    [InlineData(-4f, 2f, 8f, 80f, -60f, 0f, 90f, 100f, 700f, 40f)]
    public void ScreenPointsAndWorldPointsRoundTrip(float px, float py, float pz, float ex, float ey, float ez, float fov, float sx, float sy, float depth)
    {
        var cam = MakeCamera(new Vector3(px, py, pz), new Vector3(ex, ey, ez), fov);
        var screen = new Vector3(sx, sy, depth);
        // Z of a screen point carries the depth, so the way back can restore all three numbers.
        var world = cam.ScreenToWorldPoint(screen);
        var back = cam.WorldToScreenPoint(world);
        Assert.Equal(sx, back.X, 0.01f);
        Assert.Equal(sy, back.Y, 0.01f);
        Assert.Equal(depth, back.Z, 1e-3f);
        // The depth is measured along the camera's forward, not as a distance.
        Assert.Equal(depth, Vector3.Dot(world - cam.Transform.Position, cam.Transform.Forward), 1e-3f);
    }

    [Fact]
    public void ScreenAxesFollowTheLeftHandedWorld()
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        var ahead = cam.WorldToScreenPoint(new Vector3(0, 0, 10));
        // Exact equality holds here because the camera is not rotated. The turned camera below
        // needs a tolerance for the rounding in its rotation.
        Assert.Equal(new Vector3(270, 480, 10), ahead);
        Assert.True(cam.WorldToScreenPoint(new Vector3(1, 0, 10)).X > 270, "+x is on the right");
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 1, 10)).Y < 480, "+y is up, and screen y runs down");
        // The top edge of a 60 degree view at depth 10 lies 10 * tan(30 degrees) up.
        Assert.Equal(0f, cam.WorldToScreenPoint(new Vector3(0, 10 * MathF.Tan(MathF.PI / 6), 10)).Y, 0.01f);

        // Turned +90 degrees about y the camera faces +x; its right is then -z.
        cam.Transform.EulerAngles = new Vector3(0, 90, 0);
        Assert.Equal(new Vector3(270, 480, 10), cam.WorldToScreenPoint(new Vector3(10, 0, 0)), new ToleranceComparer(1e-3f));
        Assert.True(cam.WorldToScreenPoint(new Vector3(10, 0, -1)).X > 270);
    }

    [Fact]
    public void MainCameraIsTheFirstEnabledTaggedOneElseTheFirst()
    {
        Assert.Null(Camera.main);
        var first = MakeCamera(Vector3.Zero, Vector3.Zero);
        var tagged = MakeCamera(Vector3.One, Vector3.Zero, tag: Camera.MainCameraTag);
        Assert.Same(tagged, Camera.main);
        tagged.Enabled = false;
        Assert.Same(first, Camera.main);
        tagged.Enabled = true;
        // The tagged camera still wins, so this changes nothing yet. It takes away the fallback,
        // so that destroying the tagged camera leaves none to return.
        first.GameObject.SetActive(false);
        Assert.Same(tagged, Camera.main);
        // The immediate form is used because the next line looks at once, without a tick in
        // between.
        EngineObject.DestroyImmediate(tagged.GameObject);
        Assert.Null(Camera.main);
    }

    [Fact]
    public void VisibilityTestKeepsWhatTheViewTouchesOnly()
    {
        var pose = new CameraPose(Vector3.Zero, Quaternion.Identity, 60f, 0.3f, 100f);
        const float aspect = 540f / 960f;
        Assert.True(pose.SeesSphere(new Vector3(0, 0, 10), 0.5f, aspect));
        Assert.False(pose.SeesSphere(new Vector3(0, 0, -10), 0.5f, aspect));
        // The far plane lies at 100, so a ball at 150 is well past it.
        Assert.False(pose.SeesSphere(new Vector3(0, 0, 150), 0.5f, aspect));
        // The half-width at depth 10 is 10 * tan(30 degrees) * aspect = 3.25: a ball just outside still touches.
        Assert.False(pose.SeesSphere(new Vector3(4.5f, 0, 10), 0.5f, aspect));
        // The ball's centre is about 0.35 beyond the edge at that depth, less than its radius of
        // 0.5. At x = 4.5 the gap is about 1.25, and the ball is out of view.
        Assert.True(pose.SeesSphere(new Vector3(3.6f, 0, 10), 0.5f, aspect));
    }

    private sealed class ToleranceComparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors within the tolerance count as equal and so must share a hash code. A constant is
        /// the simple way to keep that rule.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
