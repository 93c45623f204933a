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
    public const string MainCameraTag = "MainCamera";

    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;

    /// <summary>The colour the screen is cleared to before drawing.</summary>
    public Color backgroundColor = new(0.192f, 0.302f, 0.475f);

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera; null when none.</summary>
    public static Camera? main => RenderWorld.Current?.MainCamera;

    /// <summary>Screen size in pixels (the input source's).</summary>
    public Vector2 PixelSize => Input.ScreenSize;

    public int pixelWidth => (int)PixelSize.X;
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

/// <summary>A camera's position, rotation and lens at one moment.</summary>
public readonly struct CameraPose(Vector3 position, Quaternion rotation, float fieldOfView, float near, float far)
{
    public Vector3 Position { get; } = position;
    public Quaternion Rotation { get; } = rotation;
    public float FieldOfView { get; } = fieldOfView;
    public float Near { get; } = near;
    public float Far { get; } = far;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>1 / tan(half the vertical field of view).</summary>
    public float Focal => 1f / MathF.Tan(Math.Clamp(FieldOfView, 1e-3f, 179.9f) * 0.5f * MathX.Deg2Rad);

    /// <summary>World point in the camera's own axes: x right, y up, z forward.</summary>
    public Vector3 ToView(Vector3 world) => Vector3.Transform(world - Position, Quaternion.Conjugate(Rotation));

    /// <summary>Whether a sphere touches the view volume on a screen of the given width over height.</summary>
    public bool SeesSphere(Vector3 centre, float radius, float aspect)
    {
        var v = ToView(centre);
        if (v.Z < Near - radius || v.Z > Far + radius)
            return false;
        var ty = 1f / Focal;
        var tx = ty * aspect;
        // Distances to the four side planes through the eye.
        var kx = 1f / MathF.Sqrt(1f + tx * tx);
        var ky = 1f / MathF.Sqrt(1f + ty * ty);
        return (v.X - v.Z * tx) * kx <= radius && (-v.X - v.Z * tx) * kx <= radius &&
               (v.Y - v.Z * ty) * ky <= radius && (-v.Y - v.Z * ty) * ky <= radius;
    }
}

/// <summary>
/// The directional light: it shines along its object's forward. Surfaces get
/// <c>ambient + color × intensity × max(0, n · −forward)</c>. The first enabled light is used.
/// </summary>
public sealed class Light : Behaviour
{
    public Color color = Color.White;
    public float intensity = 1f;

    /// <summary>Light reaching every surface from all around.</summary>
    public Color ambient = new(0.4f, 0.4f, 0.42f);

    /// <summary>Where the light shines toward.</summary>
    public Vector3 Direction => Transform.Forward;

    protected internal override void OnEnable() => RenderWorld.Require().Add(this);

    protected internal override void OnDisable() => RenderWorld.Current?.Remove(this);
}
