using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A flat strip through <see cref="positions"/>, always turned to face the camera, <see cref="startWidth"/> wide at the
/// first point and <see cref="endWidth"/> at the last. The texture stretches once along the whole line (u 0 → 1), so a
/// material's texture scale sets how often it repeats.
/// </summary>
public sealed class LineRenderer : Renderer
{
    /// <summary>The points the line runs through, in order.</summary>
    public List<Vector3> positions = new();

    /// <summary>Width at the first point.</summary>
    public float startWidth = 0.1f;

    /// <summary>Width at the last point; widths in between are interpolated along the length.</summary>
    public float endWidth = 0.1f;

    /// <summary>Vertex colour at the first point (times the material colour).</summary>
    public Color startColor = Color.White;

    /// <summary>Vertex colour at the last point.</summary>
    public Color endColor = Color.White;

    /// <summary>Points are world positions; otherwise they are in the object's own space.</summary>
    public bool useWorldSpace = true;

    /// <summary>Number of points; growing adds points at the origin.</summary>
    public int positionCount
    {
        get => positions.Count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            if (value < positions.Count)
                positions.RemoveRange(value, positions.Count - value);
            while (positions.Count < value)
                positions.Add(Vector3.Zero);
        }
    }

    /// <summary>Moves point <paramref name="index"/>.</summary>
    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)positions.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"the line has {positions.Count} points");
        positions[index] = position;
    }

    /// <summary>Point <paramref name="index"/> as stored (world or own space, see <see cref="useWorldSpace"/>).</summary>
    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)positions.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"the line has {positions.Count} points");
        return positions[index];
    }

    /// <summary>Replaces every point.</summary>
    public void SetPositions(ReadOnlySpan<Vector3> points)
    {
        positions.Clear();
        foreach (var p in points)
            positions.Add(p);
    }

    /// <summary>Point <paramref name="index"/> in world space.</summary>
    public Vector3 WorldPoint(int index) => useWorldSpace ? positions[index] : Transform.TransformPoint(positions[index]);

    /// <inheritdoc />
    public override bool GetWorldBounds(in Matrix4x4 world, out Vector3 centre, out float radius)
    {
        centre = world.Translation;
        radius = 0f;
        if (positions.Count < 2)
            return false;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < positions.Count; i++)
        {
            var p = WorldPoint(i);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        centre = (min + max) * 0.5f;
        radius = (max - min).Length() * 0.5f + MathF.Max(startWidth, endWidth);
        return true;
    }
}
