using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A perspective camera at its object's transform, looking along the transform's forward (+z) with its up (+y); the
/// field of view is vertical, in degrees. Screen points are window pixels with y down from the top (as
/// <see cref="Input.MousePosition"/>) and z the distance in front of the camera along its forward axis.
/// The window draws through <see cref="main"/>.
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>The tag that makes a camera the main one.</summary>
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;

    /// <summary>Nearest distance drawn, in front of the camera.</summary>
    public float nearClipPlane = 0.3f;

    /// <summary>Farthest distance drawn.</summary>
    public float farClipPlane = 1000f;

    /// <summary>The colour the screen is cleared to before drawing.</summary>
    public Color backgroundColor = new(0.192f, 0.302f, 0.475f);

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera; null when none.</summary>
    public static Camera? main => RenderWorld.Current?.MainCamera;

    /// <summary>Screen size in pixels (the input source's).</summary>
    public Vector2 PixelSize => Input.ScreenSize;

    /// <summary>Screen width in pixels.</summary>
    public int pixelWidth => (int)PixelSize.X;

    /// <summary>Screen height in pixels.</summary>
    public int pixelHeight => (int)PixelSize.Y;

    /// <summary>Width over height of the screen.</summary>
    public float aspect => PixelSize.Y > 0 ? PixelSize.X / PixelSize.Y : 1f;

    /// <summary>World point to screen pixels (y down) and depth in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 position) => Project(Pose, position, PixelSize);

    /// <summary>Screen pixels (y down) plus a depth in front of the camera, to a world point.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 position) => Unproject(Pose, position, PixelSize);

    /// <summary>The camera's pose and lens, worked out once for a batch of conversions.</summary>
    public CameraPose Pose => new(Transform.Position, Transform.Rotation, fieldOfView, nearClipPlane, farClipPlane);

    /// <summary>Project a point with a given pose onto a screen of <paramref name="screen"/> pixels.</summary>
    public static Vector3 Project(in CameraPose pose, Vector3 world, Vector2 screen)
    {
        var v = pose.ToView(world);
        var f = pose.Focal;
        var aspect = screen.Y > 0 ? screen.X / screen.Y : 1f;
        // A point on the camera plane has no screen position; the usual engine returns a far-off one too.
        var z = MathF.Abs(v.Z) < 1e-7f ? 1e-7f : v.Z;
        var ndcX = v.X * f / (aspect * z);
        var ndcY = v.Y * f / z;
        return new Vector3((ndcX + 1f) * 0.5f * screen.X, (1f - ndcY) * 0.5f * screen.Y, v.Z);
    }

    /// <summary>The inverse of <see cref="Project"/>.</summary>
    public static Vector3 Unproject(in CameraPose pose, Vector3 screenPoint, Vector2 screen)
    {
        var aspect = screen.Y > 0 ? screen.X / screen.Y : 1f;
        var ndcX = screen.X > 0 ? screenPoint.X / screen.X * 2f - 1f : 0f;
        var ndcY = screen.Y > 0 ? 1f - screenPoint.Y / screen.Y * 2f : 0f;
        var d = screenPoint.Z;
        var f = pose.Focal;
        var view = new Vector3(ndcX * aspect * d / f, ndcY * d / f, d);
        return pose.Position + Vector3.Transform(view, pose.Rotation);
    }

    protected internal override void OnEnable() => RenderWorld.Require().Add(this);

    protected internal override void OnDisable() => RenderWorld.Current?.Remove(this);
}
