using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Something drawn with materials. Scene data sets <see cref="materials"/> (the shared assets); game code that reads
/// <see cref="material"/> gets the renderer's own copy of the first one, made on that first read, so changing it
/// affects this object alone. <see cref="sharedMaterial"/> reads and writes the asset without copying.
/// The enable switch shows and hides the object.
/// </summary>
public abstract class Renderer : Behaviour, IRegistered
{
    /// <summary>The materials drawn, in order; each one draws the whole mesh.</summary>
    public Material?[] materials = [];

    private Material? _own;

    // The array this renderer made, or was built with: only that one is changed in place.
    private Material?[]? _ownArray;

    /// <summary>Index in the render world's list while enabled.</summary>
    private int _registryIndex = -1;

    int IRegistered.RegistryIndex
    {
        get => _registryIndex;
        set => _registryIndex = value;
    }

    /// <summary>The first material without copying it.</summary>
    public Material? sharedMaterial
    {
        get => materials.Length > 0 ? materials[0] : null;
        set => SetFirst(value);
    }

    /// <summary>
    /// The renderer's own copy of its first material: made from the shared one on first read and kept after that.
    /// Assigning puts the given material in place as the shared one (the next read copies it again).
    /// </summary>
    public Material? material
    {
        get
        {
            var first = sharedMaterial;
            if (first is null || ReferenceEquals(first, _own))
                return first;
            _own = new Material(first);
            SetFirst(_own);
            return _own;
        }
        set
        {
            _own = null;
            SetFirst(value);
        }
    }

    /// <summary>The renderer's first material is its own copy.</summary>
    public bool HasOwnMaterial => _own is not null && ReferenceEquals(sharedMaterial, _own);

    /// <summary>
    /// Takes the materials array as this renderer's own. Called on objects the loader has just built, asleep (staged
    /// scenes, copies made asleep): the loader makes every array anew, so none is shared, and a gate's first change of
    /// colour in play then makes no array.
    /// </summary>
    internal void ClaimMaterials() => _ownArray = materials;

    // An array set from outside may be shared with other renderers: it is copied at the first change, and the copy is
    // then this renderer's own.
    private void SetFirst(Material? value)
    {
        // Gates set their colour on every beam call, mostly to the material they already show: no new array then.
        if (materials.Length > 0 && ReferenceEquals(materials[0], value))
            return;
        if (materials.Length > 0 && ReferenceEquals(materials, _ownArray))
        {
            materials[0] = value;
            return;
        }
        var next = materials.Length > 0 ? (Material?[])materials.Clone() : new Material?[1];
        next[0] = value;
        materials = next;
        _ownArray = next;
    }

    /// <summary>Whether the renderer draws in the transparent pass with material <paramref name="index"/>.</summary>
    public bool IsTransparent(int index) => index < materials.Length && materials[index] is { IsTransparent: true };

    /// <summary>
    /// A sphere around what this renderer draws with its object's <paramref name="world"/> matrix, for the camera's
    /// visibility test; false when it draws nothing.
    /// </summary>
    public abstract bool GetWorldBounds(in Matrix4x4 world, out Vector3 centre, out float radius);

    /// <summary>The largest axis scale of a local-to-world matrix.</summary>
    protected static float MaxScale(in Matrix4x4 m)
    {
        var x = new Vector3(m.M11, m.M12, m.M13).LengthSquared();
        var y = new Vector3(m.M21, m.M22, m.M23).LengthSquared();
        var z = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
        return MathF.Sqrt(MathF.Max(x, MathF.Max(y, z)));
    }

    protected internal override void OnEnable() => RenderWorld.Require().Add(this);

    protected internal override void OnDisable() => RenderWorld.Current?.Remove(this);
}
