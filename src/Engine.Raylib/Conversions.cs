using System.Numerics;
using Engine.UI;
using Rectangle = Raylib_cs.Rectangle;
using RlColor = Raylib_cs.Color;

namespace Engine.Raylib;

/// <summary>The one place our types become raylib's: colours, rectangles and the left-handed world's mirror.</summary>
internal static class Conversions
{
    /// <summary>
    /// From the left-handed world (+z forward) into raylib's right-handed space: z flips. Applied to the view, so
    /// positions, matrices and light directions stay in world terms; it reverses the winding of every face.
    /// </summary>
    public static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1, 1, -1);

    /// <summary>A world point in raylib's space (what <see cref="Mirror"/> does to it).</summary>
    public static Vector3 ToRl(Vector3 p) => new(p.X, p.Y, -p.Z);

    /// <summary>A colour in bytes: each channel clamped to 0..1 and rounded half up.</summary>
    public static RlColor ToRl(Color c) => new(Channel(c.R), Channel(c.G), Channel(c.B), Channel(c.A));

    /// <summary>An interface rectangle.</summary>
    public static Rectangle ToRl(Rect r) => new(r.X, r.Y, r.Width, r.Height);

    private static byte Channel(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);
}
