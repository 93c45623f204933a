using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>Where a world-space canvas lands on the screen for one camera.</summary>
public readonly struct WorldCanvasPlacement(Vector2 origin, float scale, Vector2 canvasSize, float depth)
{
    /// <summary>The canvas's top-left corner in window pixels (y down).</summary>
    public Vector2 Origin { get; } = origin;

    /// <summary>Screen pixels per canvas unit at the canvas's depth.</summary>
    public float Scale { get; } = scale;

    /// <summary>The canvas's size in its own units.</summary>
    public Vector2 CanvasSize { get; } = canvasSize;

    /// <summary>Distance of the canvas's centre in front of the camera, along its forward axis.</summary>
    public float Depth { get; } = depth;

    /// <summary>The canvas's rectangle in window pixels (y down).</summary>
    public Rect ScreenRect => new(Origin.X, Origin.Y, CanvasSize.X * Scale, CanvasSize.Y * Scale);
}

/// <summary>
/// Places world-space canvases on the screen as upright labels: the centre of the canvas's rectangle is projected
/// through the camera and the rectangle keeps its world size at that depth (sizeDelta times the object's world scale),
/// facing the viewer whatever the canvas's rotation. Labels are what world canvases carry here, so this is enough;
/// they are not hit-tested, since none holds anything to press.
/// </summary>
public static class WorldCanvasLayout
{
    /// <summary>
    /// Places <paramref name="canvas"/> for a camera at <paramref name="pose"/> on a screen of
    /// <paramref name="screenSize"/> pixels; false when it is not in view (behind the near plane, past the far one, or
    /// wholly off screen).
    /// </summary>
    public static bool TryPlace(Canvas canvas, in CameraPose pose, Vector2 screenSize, out WorldCanvasPlacement placement)
    {
        placement = default;
        if (screenSize.X <= 0f || screenSize.Y <= 0f)
            return false;
        var t = canvas.Transform;
        var rt = canvas.GameObject.GetComponent<RectTransform>();
        var size = rt?.sizeDelta ?? Vector2.Zero;
        var pivot = rt?.pivot ?? new Vector2(0.5f, 0.5f);
        var centre = t.TransformPoint(new Vector3((new Vector2(0.5f, 0.5f) - pivot) * size, 0f));
        float depth = pose.ToView(centre).Z;
        if (!(depth >= pose.Near && depth <= pose.Far))
            return false;
        var s = t.LossyScale;
        // One zoom draws the canvas, so a non-uniform scale is drawn at the mean of its two axes.
        float worldPerUnit = MathF.Sqrt(MathF.Abs(s.X * s.Y));
        float pixelsPerWorld = pose.Focal * screenSize.Y * 0.5f / depth;
        float scale = worldPerUnit * pixelsPerWorld;
        var p = Camera.Project(pose, centre, screenSize);
        var origin = new Vector2(p.X, p.Y) - size * scale * 0.5f;
        var placed = new WorldCanvasPlacement(origin, scale, size, depth);
        var r = placed.ScreenRect;
        if (r.XMax <= 0f || r.YMax <= 0f || r.X >= screenSize.X || r.Y >= screenSize.Y)
            return false;
        placement = placed;
        return true;
    }
}
