/*
 * Checks that world-space canvases are projected, culled and sorted by depth for a perspective
 * camera, and that they stay out of the screen frame and out of raycasts. The constructor starts
 * an empty scene and adds a camera; tests then place labels in front of it and either call
 * WorldCanvasLayout for one canvas or build a whole frame through the interface system. Expected
 * pixels come from the camera's own projection or from trigonometry on its view angle. The
 * camera's pose is read anew for each frame, so moving the camera between calls changes the
 * result.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

[Collection("runtime")]
public sealed class WorldCanvasTests : IDisposable
{
    private static readonly Vector2 Screen = new(800, 600);
    private readonly Harness _h = new(new ScriptedInput(Screen));
    private readonly Camera _camera;

    public WorldCanvasTests()
    {
        _h.AddScene("s", _ => { });
        _h.Start();
        _camera = new GameObject("Camera").AddComponent<Camera>();
    }

    public void Dispose() => _h.Dispose();

    private UiFrame WorldFrame() => UiKit.System.BuildWorldFrame(Screen, _camera.Pose);

    /// <summary>A label as the game's prefabs make them: 200x80 units at scale 0.005, so 1 x 0.4 world units.</summary>
    private static GameObject Label(string name, Vector3 position, Vector2? pivot = null, float scale = 0.005f)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.Transform.LocalScale = new Vector3(scale);
        var rt = go.AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(200, 80);
        rt.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        go.AddComponent<Canvas>().renderMode = RenderMode.WorldSpace;
        return go;
    }

    private static void Near(Vector2 expected, Vector2 actual, float tolerance = 0.05f)
    {
        Assert.Equal(expected.X, actual.X, tolerance);
        Assert.Equal(expected.Y, actual.Y, tolerance);
    }

    /// <summary>
    /// Gives window pixels with y down, which is why a world lower-left corner is compared with a
    /// rect's YMax.
    /// </summary>
    private Vector2 Projected(Vector3 world)
    {
        var p = _camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// The object's position is the pivot, so the lower-left corner lies pivot times size away from
    /// it. In the last case, pivot (1, 0.25) at (-1, 0.5) puts the corners at (-2, 0.4) and (-1,
    /// 0.8). With the camera at the origin looking along z, the depth is simply z.
    /// </summary>
    [Theory]
    [InlineData(2f, 0f, 0f, 0.5f, 0.5f)]
    [InlineData(4f, 0f, 0f, 0.5f, 0.5f)]
    [InlineData(5f, 1.5f, -0.7f, 0f, 0f)]
    [InlineData(3f, -1f, 0.5f, 1f, 0.25f)]
    public void CanvasFacingTheCameraLandsOnItsProjectedCorners(float depth, float x, float y, float pivotX, float pivotY)
    {
        var go = Label("Label", new Vector3(x, y, depth), new Vector2(pivotX, pivotY));
        // The world corners of a rect facing the camera squarely sit at one depth, so projecting them is exact.
        var lowerLeft = go.Transform.Position + new Vector3(-pivotX * 1f, -pivotY * 0.4f, 0f);
        var upperRight = lowerLeft + new Vector3(1f, 0.4f, 0f);

        Assert.True(WorldCanvasLayout.TryPlace(go.GetComponent<Canvas>()!, _camera.Pose, Screen, out var placed));
        var r = placed.ScreenRect;
        Near(Projected(lowerLeft), new Vector2(r.X, r.YMax));
        Near(Projected(upperRight), new Vector2(r.XMax, r.Y));
        Assert.Equal(depth, placed.Depth, 1e-4f);
    }

    [Fact]
    public void SizeFollowsTheViewAndHalvesWhenTheDistanceDoubles()
    {
        var canvas = Label("Label", new Vector3(0, 0, 2)).GetComponent<Canvas>()!;
        Assert.True(WorldCanvasLayout.TryPlace(canvas, _camera.Pose, Screen, out var at2));
        // 60 degrees of view show 2 * 2 * tan(30 degrees) world units over 600 pixels at depth 2.
        float visibleHeight = 2f * 2f * MathF.Tan(MathF.PI / 6f);
        // About 2.309 world units fill the 600 pixels, so 0.4 units come to about 103.9 pixels and
        // the 1-unit width to about 259.8.
        Assert.Equal(0.4f / visibleHeight * 600f, at2.ScreenRect.Height, 0.01f);
        Assert.Equal(1f / (visibleHeight * 800f / 600f) * 800f, at2.ScreenRect.Width, 0.01f);
        Near(new Vector2(400, 300), at2.ScreenRect.Center);

        canvas.Transform.Position = new Vector3(0, 0, 4);
        Assert.True(WorldCanvasLayout.TryPlace(canvas, _camera.Pose, Screen, out var at4));
        Assert.Equal(at2.ScreenRect.Width * 0.5f, at4.ScreenRect.Width, 1e-3f);
        Assert.Equal(at2.ScreenRect.Height * 0.5f, at4.ScreenRect.Height, 1e-3f);

        // The object's world scale counts through its parents.
        var parent = new GameObject("Parent");
        parent.Transform.LocalScale = new Vector3(2f);
        // Not keeping the world position leaves the local scale at 0.005, so the parent doubles it
        // to 0.01. The parent also doubles the local z of 2 to a depth of 4. Twice the size at
        // twice the distance gives the width first measured at depth 2.
        canvas.Transform.SetParent(parent.Transform, worldPositionStays: false);
        canvas.Transform.LocalPosition = new Vector3(0, 0, 2);
        Assert.True(WorldCanvasLayout.TryPlace(canvas, _camera.Pose, Screen, out var scaled));
        Assert.Equal(at2.ScreenRect.Width, scaled.ScreenRect.Width, 1e-3f);
    }

    [Fact]
    public void ElementsArePlacedInsideTheProjectedCanvas()
    {
        var go = Label("Label", new Vector3(0.3f, -0.2f, 3f));
        var badge = UiKit.Box("Badge", go, new Vector2(50, 20), new Vector2(20, 10));
        UiKit.Fill("Back", go);

        var frame = WorldFrame();

        var cf = Assert.Single(frame.Canvases);
        Assert.Equal(["Badge", "Back"], frame.Items.Select(i => i.Graphic.Name));
        Assert.All(frame.Items, i => Assert.False(i.BlocksRaycasts));
        var item = frame.Items[0];
        // Item rects are in canvas units; the canvas's origin and scale in the frame turn them
        // into window pixels.
        var centre = cf.Origin + item.Rect.Center * cf.Scale;
        // The badge sits 50 x 20 units (0.25 x 0.1 world units) right of and above the canvas's centre.
        Near(Projected(go.Transform.Position + new Vector3(0.25f, 0.1f, 0f)), centre);
        var pos = go.Transform.Position + new Vector3(0.25f, 0.1f, 0f);
        // The badge's 20 units are 0.1 world units at scale 0.005, so its edges lie 0.05 either
        // side of the centre.
        Assert.Equal(Projected(pos + new Vector3(0.05f, 0, 0)).X - Projected(pos - new Vector3(0.05f, 0, 0)).X, item.Rect.Width * cf.Scale, 0.01f);
        Assert.Same(badge, item.Graphic);
    }

    [Fact]
    public void OnlyCanvasesInViewAreLaidOut()
    {
        Label("Ahead", new Vector3(0, 0, 5));
        Label("Behind", new Vector3(0, 0, -5));
        Label("InsideNearPlane", new Vector3(0, 0, 0.1f));
        Label("PastFarPlane", new Vector3(0, 0, 2000f));
        // At depth 5 the view reaches only about 3.85 units to each side, so a label at x 50 is
        // far outside it.
        Label("OffToTheSide", new Vector3(50, 0, 5));
        // This label and the next stand exactly where "Ahead" does, so only their disabled or
        // inactive state can keep them out.
        Label("Switched", new Vector3(0, 0, 5)).GetComponent<Canvas>()!.Enabled = false;
        Label("Hidden", new Vector3(0, 0, 5)).SetActive(false);
        // A world-space canvas under another canvas is drawn with that one, not placed on its own.
        var nested = Label("Nested", Vector3.Zero);
        nested.Transform.SetParent(Label("Host", new Vector3(0, 0, 6)).Transform, worldPositionStays: false);
        var screenCanvas = UiKit.Canvas("Screen");
        UiKit.Fill("Overlay", screenCanvas);

        Assert.Equal(["Host", "Ahead"], WorldFrame().Canvases.Select(c => c.Canvas.Name));
        Assert.Equal(["Screen"], UiKit.System.BuildFrame(Screen).Canvases.Select(c => c.Canvas.Name));

        // Turned round, the camera sees the one that was behind it.
        _camera.Transform.EulerAngles = new Vector3(0, 180, 0);
        Assert.Equal(["Behind"], WorldFrame().Canvases.Select(c => c.Canvas.Name));
    }

    [Fact]
    public void FarCanvasesComeFirstByDepthFromTheCamera()
    {
        UiKit.Fill("A.text", Label("A", new Vector3(0, 0, 3)));
        UiKit.Fill("B.text", Label("B", new Vector3(0.5f, 0, 9)));
        UiKit.Fill("C.text", Label("C", new Vector3(-0.5f, 0, 5)));

        var frame = WorldFrame();
        // Far to near, so that nearer labels are drawn over farther ones.
        Assert.Equal(["B", "C", "A"], frame.Canvases.Select(c => c.Canvas.Name));
        // Each canvas owns the range of its own elements.
        foreach (var cf in frame.Canvases)
            Assert.Equal(cf.Canvas.Name + ".text", frame.Items[cf.FirstItem].Graphic.Name);

        // Depth is measured from the camera, not along world z.
        _camera.Transform.Position = new Vector3(0, 0, 12);
        _camera.Transform.EulerAngles = new Vector3(0, 180, 0);
        // Seen from z 12 looking back, the depths are 9 for A, 7 for C and 3 for B, so the order
        // reverses.
        Assert.Equal(["A", "C", "B"], WorldFrame().Canvases.Select(c => c.Canvas.Name));

        // A steady frame allocates nothing.
        WorldFrame();
        // The call just above lets storage settle before counting starts. The counter covers this
        // thread only, and the comparison is with exactly zero, so even one small heap object per
        // frame in BuildWorldFrame would fail the test.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
            WorldFrame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void WorldCanvasesAreNeverHit()
    {
        var label = Label("Label", new Vector3(0, 0, 2));
        var back = UiKit.Fill("Back", label);
        // The pixel tested is the projected centre of the label, and its image is made a raycast
        // target, so a null result is not a miss.
        back.raycastTarget = true;
        WorldFrame();
        Assert.Null(UiKit.System.Raycast(new Vector2(400, 300), Screen));
    }
}
