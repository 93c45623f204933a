/*
 * Hands out GPU copies of engine meshes for drawing. Primitive uploads a built-in shape once and
 * shares it, while For keeps a separate dynamic mesh per skinned renderer and rewrites its
 * positions and normals when the shape version or bulge differs from what was last sent. Both go
 * through Upload. Prune frees the meshes of renderers no longer alive and Dispose frees the rest,
 * so callers must not unload a mesh they were given.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Rendering;
using RlMesh = Raylib_cs.Mesh;
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib.Rendering;

/// <summary>
/// The built-in meshes on the GPU, uploaded on first use, and one dynamic copy per skinned renderer whose vertices
/// follow its blend shape (rebuilt only when the weight changed).
/// </summary>
internal sealed unsafe class GpuMeshes : IDisposable
{
    /// <summary>
    /// Indexed by the enum's numeric value, so PrimitiveType must run from 0 without gaps; null
    /// means not uploaded yet.
    /// </summary>
    private readonly RlMesh?[] _primitives = new RlMesh?[Enum.GetValues<PrimitiveType>().Length];
    // By reference: a destroyed component compares equal to every other destroyed one.
    private readonly Dictionary<SkinnedMeshRenderer, Skinned> _skinned = new(ReferenceEqualityComparer.Instance);
    private readonly List<SkinnedMeshRenderer> _gone = new();

    private sealed class Skinned
    {
        public RlMesh Mesh;
        public MeshData Base = null!;
        public readonly MorphedMesh Shape = new();
        public int Version = -1;
        /// <summary>
        /// NaN is unequal to every number, so the first check in For finds a difference and fills
        /// the buffers.
        /// </summary>
        public float Bulge = float.NaN;
    }

    public RlMesh Primitive(PrimitiveType type)
    {
        var i = (int)type;
        if (_primitives[i] is { } m)
            return m;
        var mesh = Upload(MeshData.Primitive(type), dynamic: false);
        _primitives[i] = mesh;
        return mesh;
    }

    public RlMesh For(SkinnedMeshRenderer r)
    {
        var baseMesh = r.BaseMesh;
        // A different base mesh needs a new upload, because vertex count and indices may change.
        // The fresh entry starts with a NaN bulge, so the block below writes the current shape
        // into it in the same call.
        if (!_skinned.TryGetValue(r, out var s) || !ReferenceEquals(s.Base, baseMesh))
        {
            if (s is not null)
                Rl.UnloadMesh(s.Mesh);
            s = new Skinned { Base = baseMesh, Mesh = Upload(baseMesh, dynamic: true) };
            _skinned[r] = s;
        }
        if (s.Version != r.ShapeVersion || s.Bulge != r.bulge)
        {
            s.Version = r.ShapeVersion;
            s.Bulge = r.bulge;
            r.ComputeShape(s.Shape);
            // raylib keeps positions in vertex buffer 0 and normals in buffer 2. Texture
            // coordinates and indices stay as first uploaded, so the shape must keep the base
            // mesh's vertex order and count.
            Rl.UpdateMeshBuffer<Vector3>(s.Mesh, 0, s.Shape.Positions, 0);
            Rl.UpdateMeshBuffer<Vector3>(s.Mesh, 2, s.Shape.Normals, 0);
        }
        return s.Mesh;
    }

    /// <summary>Frees the copies of skinned renderers that were destroyed.</summary>
    public void Prune()
    {
        _gone.Clear();
        foreach (var (r, _) in _skinned)
            if (!r.IsAlive)
                _gone.Add(r);
        foreach (var r in _gone)
        {
            Rl.UnloadMesh(_skinned[r].Mesh);
            _skinned.Remove(r);
        }
    }

    /// <summary>
    /// The arrays come from raylib's allocator because UnloadMesh frees them with the mesh; managed
    /// memory here would break that.
    /// </summary>
    private static RlMesh Upload(MeshData data, bool dynamic)
    {
        var n = data.VertexCount;
        var mesh = new RlMesh
        {
            VertexCount = n,
            TriangleCount = data.TriangleCount,
            Vertices = (float*)Rl.MemAlloc((uint)(n * 3 * sizeof(float))),
            Normals = (float*)Rl.MemAlloc((uint)(n * 3 * sizeof(float))),
            TexCoords = (float*)Rl.MemAlloc((uint)(n * 2 * sizeof(float))),
            Indices = (ushort*)Rl.MemAlloc((uint)(data.Indices.Length * sizeof(ushort))),
        };
        // A Vector3 is three packed floats, so 4 vertices copy as 12 floats. CopyTo throws if the
        // source is longer than the space allotted from VertexCount.
        MemoryMarshal.Cast<Vector3, float>(data.Positions).CopyTo(new Span<float>(mesh.Vertices, n * 3));
        MemoryMarshal.Cast<Vector3, float>(data.Normals).CopyTo(new Span<float>(mesh.Normals, n * 3));
        MemoryMarshal.Cast<Vector2, float>(data.Uvs).CopyTo(new Span<float>(mesh.TexCoords, n * 2));
        data.Indices.CopyTo(new Span<ushort>(mesh.Indices, data.Indices.Length));
        Rl.UploadMesh(ref mesh, dynamic);
        return mesh;
    }

    public void Dispose()
    {
        for (int i = 0; i < _primitives.Length; i++)
            if (_primitives[i] is { } m)
            {
                Rl.UnloadMesh(m);
                _primitives[i] = null;
            }
        foreach (var s in _skinned.Values)
            Rl.UnloadMesh(s.Mesh);
        _skinned.Clear();
    }
}
