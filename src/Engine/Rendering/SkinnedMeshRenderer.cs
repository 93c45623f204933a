using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A mesh with one blend shape: shape 0 bulges the mesh out (most at a cube's face centres, not at its corners) by
/// <see cref="bulge"/> at weight 100. The drawn mesh follows <see cref="GetBlendShapeWeight"/> linearly.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    /// <summary>The base mesh (a cube, subdivided, unless set otherwise).</summary>
    public PrimitiveType mesh = PrimitiveType.Cube;

    /// <summary>How far (in the mesh's own units) weight 100 pushes the surface out.</summary>
    public float bulge = 0.25f;

    /// <summary>Subdivision of the cube's faces, so the bulge looks round.</summary>
    public const int Detail = 4;

    private float _weight;

    /// <summary>Counts weight changes, so the drawer rebuilds the shape only when it changed.</summary>
    public int ShapeVersion { get; private set; }

    /// <summary>Number of blend shapes (one).</summary>
    public int BlendShapeCount => 1;

    /// <summary>Weight of shape <paramref name="index"/> (only 0 exists), 0 to 100.</summary>
    public float GetBlendShapeWeight(int index)
    {
        Check(index);
        return _weight;
    }

    /// <summary>Sets shape 0 to <paramref name="value"/>, kept within 0 to 100.</summary>
    public void SetBlendShapeWeight(int index, float value)
    {
        Check(index);
        value = Math.Clamp(value, 0f, 100f);
        if (value == _weight)
            return;
        _weight = value;
        ShapeVersion++;
    }

    private static void Check(int index)
    {
        if (index != 0)
            throw new ArgumentOutOfRangeException(nameof(index), index, "the skinned mesh has blend shape 0 only");
    }

    /// <summary>The base mesh of this renderer.</summary>
    public MeshData BaseMesh => MeshData.Primitive(mesh, mesh == PrimitiveType.Cube ? Detail : 1);

    /// <summary>Writes the current shape into the arrays (one entry per vertex of <see cref="BaseMesh"/>).</summary>
    public void ComputeShape(MorphedMesh into)
    {
        var m = BaseMesh;
        into.Prepare(m, bulge);
        m.Morph(into.Target, _weight / 100f, into.Positions, into.Normals);
    }

    /// <inheritdoc />
    public override bool GetWorldBounds(in Matrix4x4 world, out Vector3 centre, out float radius)
    {
        centre = world.Translation;
        radius = (MeshData.RadiusOf(mesh) + MathF.Abs(bulge)) * MaxScale(world);
        return true;
    }
}

/// <summary>Reusable vertex arrays for a morphed mesh (the drawer keeps one per skinned renderer).</summary>
public sealed class MorphedMesh
{
    private MeshData? _for;
    private float _bulge = float.NaN;

    /// <summary>Vertex positions at full weight.</summary>
    public Vector3[] Target { get; private set; } = [];

    /// <summary>Vertex positions at the current weight.</summary>
    public Vector3[] Positions { get; private set; } = [];

    /// <summary>Normals of the current shape.</summary>
    public Vector3[] Normals { get; private set; } = [];

    internal void Prepare(MeshData mesh, float bulge)
    {
        if (ReferenceEquals(mesh, _for) && bulge == _bulge)
            return;
        _for = mesh;
        _bulge = bulge;
        Target = mesh.BulgeTarget(bulge);
        if (Positions.Length != mesh.VertexCount)
        {
            Positions = new Vector3[mesh.VertexCount];
            Normals = new Vector3[mesh.VertexCount];
        }
    }
}
