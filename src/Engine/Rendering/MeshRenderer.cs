using System.Numerics;

namespace Engine.Rendering;

/// <summary>Which built-in mesh an object shows; drawn by the object's <see cref="MeshRenderer"/>.</summary>
public sealed class MeshFilter : Component
{
    /// <summary>The built-in mesh.</summary>
    public PrimitiveType mesh = PrimitiveType.Cube;
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> (a cube when there is none).</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? _filter;

    /// <summary>The mesh drawn: the filter's, looked up again when the filter was replaced.</summary>
    public PrimitiveType Mesh
    {
        get
        {
            if (_filter is null || _filter.DestroyedFlag || !_filter.HasGameObject)
                _filter = GetComponent<MeshFilter>();
            return _filter?.mesh ?? PrimitiveType.Cube;
        }
    }

    /// <inheritdoc />
    public override bool GetWorldBounds(in Matrix4x4 world, out Vector3 centre, out float radius)
    {
        centre = world.Translation;
        radius = MeshData.RadiusOf(Mesh) * MaxScale(world);
        return true;
    }
}
