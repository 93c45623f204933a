/*
 * Checks the built-in primitive meshes and the blend shape that bulges a cube. The first two tests
 * look at vertex counts, winding, normals and sizes of the data from MeshData. The third morphs a
 * finely divided cube directly, and the last drives the same effect through the weight of a
 * SkinnedMeshRenderer. No scene is started, since all of it runs on plain data.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class MeshTests
{
    /// <summary>
    /// Taken from the enum, so a newly added primitive is tested without changing this class.
    /// </summary>
    public static TheoryData<PrimitiveType> Kinds => new(Enum.GetValues<PrimitiveType>());

    [Theory]
    [MemberData(nameof(Kinds))]
    public void BuiltInMeshesAreLowPolyAndWoundOutward(PrimitiveType kind)
    {
        var m = MeshData.Primitive(kind);
        Assert.InRange(m.VertexCount, 4, 400);
        Assert.Equal(0, m.Indices.Length % 3);
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            int a = m.Indices[t], b = m.Indices[t + 1], c = m.Indices[t + 2];
            var face = Vector3.Cross(m.Positions[b] - m.Positions[a], m.Positions[c] - m.Positions[a]);
            // The cross product gives the side a triangle faces by its vertex order. Its dot
            // product with the summed vertex normals is positive when both point the same way, and
            // zero for a triangle without area, which also fails.
            Assert.True(Vector3.Dot(face, m.Normals[a] + m.Normals[b] + m.Normals[c]) > 0, $"{kind} triangle {t / 3} faces inward");
        }
        foreach (var n in m.Normals)
            Assert.Equal(1f, n.Length(), 1e-4f);
    }

    [Theory]
    [InlineData(PrimitiveType.Cube, 0.8660254f, 1f)]
    [InlineData(PrimitiveType.Sphere, 0.5f, 1f)]
    [InlineData(PrimitiveType.Capsule, 1f, 2f)]
    [InlineData(PrimitiveType.Cylinder, 1.118034f, 2f)]
    [InlineData(PrimitiveType.Plane, 7.0710678f, 0f)]
    [InlineData(PrimitiveType.Quad, 0.7071068f, 1f)]
    public void BuiltInMeshesHaveTheUsualSizes(PrimitiveType kind, float radius, float height)
    {
        var m = MeshData.Primitive(kind);
        // The expected radius is the distance from the origin to the farthest vertex. For the
        // cylinder, with radius 0.5 and half height 1, that is sqrt(0.25 + 1) = 1.118.
        Assert.Equal(radius, m.Radius, 1e-4f);
        Assert.Equal(height, m.Positions.Max(p => p.Y) - m.Positions.Min(p => p.Y), 1e-4f);
        // RadiusOf must agree with the mesh itself, or whatever relies on it would use the wrong
        // bounds.
        Assert.Equal(radius, MeshData.RadiusOf(kind), 1e-4f);
    }

    [Fact]
    public void TheBlendShapeBulgesFaceCentresAndKeepsCornersAndSeams()
    {
        // The extra detail gives each face inner vertices. The test needs one exactly at a face
        // centre, as a failed search returns -1 and breaks the array access below.
        var m = MeshData.Primitive(PrimitiveType.Cube, SkinnedMeshRenderer.Detail);
        var target = m.BulgeTarget(0.25f);
        var positions = new Vector3[m.VertexCount];
        var normals = new Vector3[m.VertexCount];

        m.Morph(target, 0f, positions, normals);
        Assert.Equal(m.Positions, positions);

        m.Morph(target, 1f, positions, normals);
        var centre = Array.FindIndex(m.Positions, p => p == new Vector3(0.5f, 0, 0));
        var corner = Array.FindIndex(m.Positions, p => p == new Vector3(0.5f, 0.5f, 0.5f));
        // Weight 1 moves the centre out by the full bulge: 0.5 + 0.25 = 0.75.
        Assert.Equal(new Vector3(0.75f, 0, 0), positions[centre]);
        Assert.Equal(m.Positions[corner], positions[corner]);
        // Vertices that share a place on two faces move together, so no gap opens along the edges.
        for (int i = 0; i < m.VertexCount; i++)
            for (int j = i + 1; j < m.VertexCount; j++)
                if (m.Positions[i] == m.Positions[j])
                    Assert.Equal(positions[i], positions[j]);
        Assert.Equal(1f, normals[centre].Length(), 1e-4f);

        m.Morph(target, 0.5f, positions, normals);
        // Half the weight gives 0.5 + 0.5 * 0.25 = 0.625. The full morph came just before, so this
        // also shows that a morph starts from the base mesh and not from the last result.
        Assert.Equal(0.625f, positions[centre].X, 1e-5f);
    }

    [Fact]
    public void BlendShapeWeightRunsFromNoneToFullAndDrivesTheShape()
    {
        var box = new SkinnedMeshRenderer { bulge = 0.25f };
        var shape = new MorphedMesh();
        box.SetBlendShapeWeight(0, 150f);
        // Weights run from 0 to 100, and values outside are clamped instead of refused.
        Assert.Equal(100f, box.GetBlendShapeWeight(0));
        var version = box.ShapeVersion;
        box.SetBlendShapeWeight(0, 100f);
        // Setting the value already held must not raise the version, so an unchanged shape does
        // not look new.
        Assert.Equal(version, box.ShapeVersion);
        box.SetBlendShapeWeight(0, 40f);
        Assert.NotEqual(version, box.ShapeVersion);
        box.SetBlendShapeWeight(0, -5f);
        Assert.Equal(0f, box.GetBlendShapeWeight(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => box.SetBlendShapeWeight(1, 10f));

        box.SetBlendShapeWeight(0, 40f);
        box.ComputeShape(shape);
        var m = box.BaseMesh;
        var centre = Array.FindIndex(m.Positions, p => p == new Vector3(0, 0.5f, 0));
        // A weight of 40 is a factor of 0.4, so the top centre rises by 0.4 * 0.25 = 0.1.
        Assert.Equal(new Vector3(0, 0.6f, 0), shape.Positions[centre]);
    }
}
