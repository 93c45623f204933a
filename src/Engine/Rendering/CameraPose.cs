using System.Numerics;

namespace Engine.Rendering;

/// <summary>A camera's position, rotation and lens at one moment.</summary>
public readonly struct CameraPose(Vector3 position, Quaternion rotation, float fieldOfView, float near, float far)
{
    /// <summary>The eye, in world space.</summary>
    public Vector3 Position { get; } = position;

    /// <summary>World rotation; the view looks along its +z.</summary>
    public Quaternion Rotation { get; } = rotation;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; } = fieldOfView;

    /// <summary>Near clip distance.</summary>
    public float Near { get; } = near;

    /// <summary>Far clip distance.</summary>
    public float Far { get; } = far;

    /// <summary>The view direction.</summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>Up on the screen, in world space.</summary>
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Right on the screen, in world space.</summary>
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
