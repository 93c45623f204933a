using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// The built-in meshes, sized like the usual engine's primitives: a unit cube, a sphere of diameter 1, a cylinder and
/// a capsule of height 2 and diameter 1 (both along y), a 10 × 10 plane facing +y, and a unit quad facing −z.
/// </summary>
public enum PrimitiveType
{
    Cube,
    Sphere,
    Cylinder,
    Capsule,
    Plane,
    Quad,
}

/// <summary>
/// Triangle geometry in an object's own (left-handed) space. Every triangle is wound so that the ordinary cross
/// product of its edges, (b − a) × (c − a), points out of the surface. Texture v runs up the image.
/// </summary>
public sealed class MeshData
{
    private static readonly Dictionary<(PrimitiveType, int), MeshData> Cache = new();

    /// <summary>A mesh from its vertex arrays (one entry per vertex) and triangle indices.</summary>
    public MeshData(Vector3[] positions, Vector3[] normals, Vector2[] uvs, ushort[] indices)
    {
        if (normals.Length != positions.Length || uvs.Length != positions.Length)
            throw new ArgumentException("positions, normals and texture coordinates must have one entry per vertex");
        Positions = positions;
        Normals = normals;
        Uvs = uvs;
        Indices = indices;
        float r = 0;
        foreach (var p in positions)
            r = MathF.Max(r, p.Length());
        Radius = r;
    }

    /// <summary>Vertex positions.</summary>
    public Vector3[] Positions { get; }

    /// <summary>Unit vertex normals.</summary>
    public Vector3[] Normals { get; }

    /// <summary>Texture coordinates, v up the image.</summary>
    public Vector2[] Uvs { get; }

    /// <summary>Three per triangle.</summary>
    public ushort[] Indices { get; }

    /// <summary>Number of vertices.</summary>
    public int VertexCount => Positions.Length;

    /// <summary>Number of triangles.</summary>
    public int TriangleCount => Indices.Length / 3;

    /// <summary>Distance of the farthest vertex from the origin (for visibility tests).</summary>
    public float Radius { get; }

    /// <summary>
    /// A built-in mesh (shared; do not change it). <paramref name="detail"/> 1 is the low-poly default; a higher value
    /// subdivides the cube's faces, which a bulging blend shape needs to look round.
    /// </summary>
    public static MeshData Primitive(PrimitiveType type, int detail = 1)
    {
        detail = Math.Clamp(detail, 1, 16);
        lock (Cache)
        {
            if (!Cache.TryGetValue((type, detail), out var mesh))
                Cache[(type, detail)] = mesh = Build(type, detail);
            return mesh;
        }
    }

    /// <summary>Radius of a built-in low-poly mesh, without a lookup.</summary>
    public static float RadiusOf(PrimitiveType type)
    {
        var r = Radii;
        var i = (int)type;
        return (uint)i < (uint)r.Length ? r[i] : 1f;
    }

    private static float[]? _radii;

    private static float[] Radii => _radii ??= Enum.GetValues<PrimitiveType>().Select(t => Primitive(t).Radius).ToArray();

    /// <summary>
    /// The target of a bulge: each vertex pushed straight out from the centre by <paramref name="amount"/>, fully where
    /// it lies nearest the centre (a cube's face centres) and not at all where it lies farthest (the corners). Vertices
    /// at the same place move alike, so the faces stay joined.
    /// </summary>
    public Vector3[] BulgeTarget(float amount)
    {
        float min = float.MaxValue, max = 0;
        foreach (var p in Positions)
        {
            var l = p.Length();
            min = MathF.Min(min, l);
            max = MathF.Max(max, l);
        }
        var span = max - min;
        var target = new Vector3[Positions.Length];
        for (int i = 0; i < target.Length; i++)
        {
            var w = span < 1e-6f ? 1f : 1f - (Positions[i].Length() - min) / span;
            var p = Positions[i];
            var outward = p.LengthSquared() > 1e-12f ? Vector3.Normalize(p) : Normals[i];
            target[i] = p + outward * (amount * w);
        }
        return target;
    }

    /// <summary>
    /// Writes the shape <paramref name="weight"/> (0..1) of the way from these positions to <paramref name="target"/>
    /// into <paramref name="positions"/>, and normals recomputed from the moved triangles into <paramref name="normals"/>.
    /// </summary>
    public void Morph(Vector3[] target, float weight, Vector3[] positions, Vector3[] normals)
    {
        var n = Positions.Length;
        if (target.Length != n || positions.Length != n || normals.Length != n)
            throw new ArgumentException("every array must have one entry per vertex");
        for (int i = 0; i < n; i++)
            positions[i] = Vector3.Lerp(Positions[i], target[i], weight);
        if (weight == 0)
        {
            Array.Copy(Normals, normals, n);
            return;
        }
        Array.Clear(normals);
        for (int t = 0; t < Indices.Length; t += 3)
        {
            int a = Indices[t], b = Indices[t + 1], c = Indices[t + 2];
            var face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            normals[a] += face;
            normals[b] += face;
            normals[c] += face;
        }
        for (int i = 0; i < n; i++)
        {
            var l = normals[i].Length();
            normals[i] = l > 1e-12f ? normals[i] / l : Normals[i];
        }
    }

    private static MeshData Build(PrimitiveType type, int detail)
    {
        var b = new Builder();
        switch (type)
        {
            case PrimitiveType.Cube:
                b.Face(Vector3.UnitX, Vector3.UnitY, 0.5f, 1, 1, detail);
                b.Face(-Vector3.UnitX, Vector3.UnitY, 0.5f, 1, 1, detail);
                b.Face(Vector3.UnitZ, Vector3.UnitY, 0.5f, 1, 1, detail);
                b.Face(-Vector3.UnitZ, Vector3.UnitY, 0.5f, 1, 1, detail);
                b.Face(Vector3.UnitY, Vector3.UnitZ, 0.5f, 1, 1, detail);
                b.Face(-Vector3.UnitY, -Vector3.UnitZ, 0.5f, 1, 1, detail);
                break;
            case PrimitiveType.Sphere:
                b.Lathe(Arc(0.5f, 0f, 0f, MathF.PI, 10), 16);
                break;
            case PrimitiveType.Capsule:
                {
                    var top = Arc(0.5f, 0.5f, 0f, MathF.PI / 2, 4);
                    var bottom = Arc(0.5f, -0.5f, MathF.PI / 2, MathF.PI, 4);
                    b.Lathe([.. top, .. bottom], 16);
                    break;
                }
            case PrimitiveType.Cylinder:
                b.Lathe([new(0.5f, 1f, 1f, 0f), new(0.5f, -1f, 1f, 0f)], 16);
                b.Disc(1f, Vector3.UnitY, 0.5f, 16);
                b.Disc(-1f, -Vector3.UnitY, 0.5f, 16);
                break;
            case PrimitiveType.Plane:
                b.Face(Vector3.UnitY, Vector3.UnitZ, 0f, 10, 10, 1);
                break;
            case PrimitiveType.Quad:
                b.Face(-Vector3.UnitZ, Vector3.UnitY, 0f, 1, 1, 1);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(type), type, "unknown built-in mesh");
        }
        return b.ToMesh();
    }

    /// <summary>Profile points of a circular arc from the top (angle 0) down: radius, height, normal's radial and y parts.</summary>
    private static List<Vector4> Arc(float radius, float centreY, float from, float to, int steps)
    {
        var list = new List<Vector4>(steps + 1);
        for (int i = 0; i <= steps; i++)
        {
            var a = from + (to - from) * i / steps;
            float s = MathF.Sin(a), c = MathF.Cos(a);
            list.Add(new Vector4(radius * s, centreY + radius * c, s, c));
        }
        return list;
    }

    private sealed class Builder
    {
        private readonly List<Vector3> _p = new();
        private readonly List<Vector3> _n = new();
        private readonly List<Vector2> _uv = new();
        private readonly List<ushort> _i = new();

        private int Vertex(Vector3 p, Vector3 n, Vector2 uv)
        {
            _p.Add(p);
            _n.Add(n);
            _uv.Add(uv);
            return _p.Count - 1;
        }

        // Orders the corners so the edge cross product agrees with the vertex normals; drops degenerate ones.
        private void Triangle(int a, int b, int c)
        {
            var face = Vector3.Cross(_p[b] - _p[a], _p[c] - _p[a]);
            if (face.LengthSquared() < 1e-14f)
                return;
            if (Vector3.Dot(face, _n[a] + _n[b] + _n[c]) < 0)
                (b, c) = (c, b);
            _i.Add((ushort)a);
            _i.Add((ushort)b);
            _i.Add((ushort)c);
        }

        /// <summary>A flat grid facing <paramref name="normal"/>, <paramref name="up"/> along v, u to the viewer's right.</summary>
        public void Face(Vector3 normal, Vector3 up, float offset, float width, float height, int segments)
        {
            // Left-handed: seen from outside, right = up × forward with forward = −normal.
            var right = Vector3.Cross(up, -normal);
            var start = _p.Count;
            for (int j = 0; j <= segments; j++)
                for (int i = 0; i <= segments; i++)
                {
                    float s = (float)i / segments, t = (float)j / segments;
                    var p = normal * offset + right * ((s - 0.5f) * width) + up * ((t - 0.5f) * height);
                    Vertex(p, normal, new Vector2(s, t));
                }
            int row = segments + 1;
            for (int j = 0; j < segments; j++)
                for (int i = 0; i < segments; i++)
                {
                    int a = start + j * row + i;
                    Triangle(a, a + 1, a + row + 1);
                    Triangle(a, a + row + 1, a + row);
                }
        }

        /// <summary>Revolves a profile (radius, y, normal radial, normal y) about the y axis.</summary>
        public void Lathe(IReadOnlyList<Vector4> profile, int segments)
        {
            var start = _p.Count;
            int row = segments + 1;
            for (int k = 0; k < profile.Count; k++)
            {
                var q = profile[k];
                var v = profile.Count == 1 ? 0 : 1f - (float)k / (profile.Count - 1);
                for (int j = 0; j <= segments; j++)
                {
                    var phi = MathF.Tau * j / segments;
                    float c = MathF.Cos(phi), s = MathF.Sin(phi);
                    Vertex(new Vector3(q.X * c, q.Y, q.X * s), Vector3.Normalize(new Vector3(q.Z * c, q.W, q.Z * s)), new Vector2(1f - (float)j / segments, v));
                }
            }
            for (int k = 0; k < profile.Count - 1; k++)
                for (int j = 0; j < segments; j++)
                {
                    int a = start + k * row + j;
                    Triangle(a, a + 1, a + row + 1);
                    Triangle(a, a + row + 1, a + row);
                }
        }

        public void Disc(float y, Vector3 normal, float radius, int segments)
        {
            var centre = Vertex(new Vector3(0, y, 0), normal, new Vector2(0.5f, 0.5f));
            var start = _p.Count;
            for (int j = 0; j <= segments; j++)
            {
                var phi = MathF.Tau * j / segments;
                float c = MathF.Cos(phi), s = MathF.Sin(phi);
                Vertex(new Vector3(radius * c, y, radius * s), normal, new Vector2(0.5f + 0.5f * c, 0.5f + 0.5f * s));
            }
            for (int j = 0; j < segments; j++)
                Triangle(centre, start + j, start + j + 1);
        }

        public MeshData ToMesh() => new(_p.ToArray(), _n.ToArray(), _uv.ToArray(), _i.ToArray());
    }
}
