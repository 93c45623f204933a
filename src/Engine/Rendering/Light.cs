using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// The directional light: it shines along its object's forward. Surfaces get
/// <c>ambient + color × intensity × max(0, n · −forward)</c>. The first enabled light is used.
/// </summary>
public sealed class Light : Behaviour
{
    /// <summary>Colour of the light.</summary>
    public Color color = Color.White;

    /// <summary>Multiplies <see cref="color"/>.</summary>
    public float intensity = 1f;

    /// <summary>Light reaching every surface from all around.</summary>
    public Color ambient = new(0.4f, 0.4f, 0.42f);

    /// <summary>Where the light shines toward.</summary>
    public Vector3 Direction => Transform.Forward;

    protected internal override void OnEnable() => RenderWorld.Require().Add(this);

    protected internal override void OnDisable() => RenderWorld.Current?.Remove(this);
}
