using System.Numerics;
using Engine.Data;

namespace Engine.Rendering;

/// <summary>How a material's surface is shaded.</summary>
public enum ShaderKind
{
    /// <summary>Colour times texture, lit by the directional light plus ambient.</summary>
    Lit,

    /// <summary>Colour times texture, no lighting.</summary>
    Unlit,

    /// <summary>Unlit and added onto what is behind (glows, beams, sparks); always drawn with the transparent pass.</summary>
    Additive,
}

/// <summary>A named texture property of a material ("_Noise") with its own tiling and offset.</summary>
public sealed class TextureProperty
{
    /// <summary>The property name, e.g. "_Noise".</summary>
    public string name = "";

    /// <summary>The image; none draws as white.</summary>
    public Texture? texture;

    /// <summary>Tiling: texture coordinates are multiplied by this...</summary>
    public Vector2 scale = Vector2.One;

    /// <summary>...and then moved by this.</summary>
    public Vector2 offset;
}

/// <summary>
/// Surface settings shared by every renderer that uses the material. A renderer's <see cref="Renderer.material"/>
/// hands out an own copy, so changing that copy changes one object only. The main texture is the property
/// "_MainTex" and the colour is "_Color"; other texture properties (the beam's "_Noise") live in
/// <see cref="textures"/> and the renderer multiplies the first of them with the main texture.
/// </summary>
[AssetKind("material", "materials")]
public sealed class Material
{
    /// <summary>Name of the main texture property.</summary>
    public const string MainTex = "_MainTex";

    /// <summary>Name of the main colour property.</summary>
    public const string MainColor = "_Color";

    /// <summary>The asset name (the file name when loaded from content).</summary>
    public string name = "";

    /// <summary>How the surface is shaded.</summary>
    public ShaderKind shader = ShaderKind.Lit;

    /// <summary>Tint with alpha; alpha shows only when <see cref="transparent"/> is set (or the shader is additive).</summary>
    public Color color = Color.White;

    /// <summary>Blended over what is behind and drawn after the opaque objects, far to near.</summary>
    public bool transparent;

    /// <summary>The "_MainTex" image; none draws as white.</summary>
    public Texture? mainTexture;

    /// <summary>Tiling of "_MainTex".</summary>
    public Vector2 mainTextureScale = Vector2.One;

    /// <summary>Offset of "_MainTex", added after the tiling.</summary>
    public Vector2 mainTextureOffset;

    /// <summary>Texture properties besides "_MainTex".</summary>
    public List<TextureProperty> textures = new();

    /// <summary>Other named colours set through <see cref="SetColor"/>.</summary>
    private readonly List<(string Name, Color Value)> _colors = new();

    /// <summary>A white lit opaque material.</summary>
    public Material()
    {
    }

    /// <summary>A copy of <paramref name="source"/> with copies of its texture properties.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        CopyPropertiesFromMaterial(source);
    }

    /// <summary>A new material with the given shading and colour.</summary>
    public Material(ShaderKind shader, Color color)
    {
        this.shader = shader;
        this.color = color;
    }

    /// <summary>Draws in the transparent pass (flag set or additive shading).</summary>
    public bool IsTransparent => transparent || shader == ShaderKind.Additive;

    /// <summary>Takes every value of <paramref name="source"/>.</summary>
    public void CopyPropertiesFromMaterial(Material source)
    {
        name = source.name;
        shader = source.shader;
        color = source.color;
        transparent = source.transparent;
        mainTexture = source.mainTexture;
        mainTextureScale = source.mainTextureScale;
        mainTextureOffset = source.mainTextureOffset;
        textures = new List<TextureProperty>(source.textures.Count);
        foreach (var t in source.textures)
            textures.Add(new TextureProperty { name = t.name, texture = t.texture, scale = t.scale, offset = t.offset });
        _colors.Clear();
        _colors.AddRange(source._colors);
    }

    /// <summary>Whether the material has a texture property or colour of that name.</summary>
    public bool HasProperty(string propertyName) =>
        propertyName is MainTex or MainColor || Find(propertyName) is not null || ColorIndex(propertyName) >= 0;

    /// <summary>The image of a texture property, or null.</summary>
    public Texture? GetTexture(string propertyName) => propertyName == MainTex ? mainTexture : Find(propertyName)?.texture;

    /// <summary>Sets the image of a texture property, adding the property when it is new.</summary>
    public void SetTexture(string propertyName, Texture? value)
    {
        if (propertyName == MainTex)
            mainTexture = value;
        else
            FindOrAdd(propertyName).texture = value;
    }

    /// <summary>Tiling of a texture property; (1, 1) for one that was never set.</summary>
    public Vector2 GetTextureScale(string propertyName) =>
        propertyName == MainTex ? mainTextureScale : Find(propertyName)?.scale ?? Vector2.One;

    /// <summary>Sets the tiling of a texture property, adding the property when it is new.</summary>
    public void SetTextureScale(string propertyName, Vector2 value)
    {
        if (propertyName == MainTex)
            mainTextureScale = value;
        else
            FindOrAdd(propertyName).scale = value;
    }

    /// <summary>Offset of a texture property; (0, 0) for one that was never set.</summary>
    public Vector2 GetTextureOffset(string propertyName) =>
        propertyName == MainTex ? mainTextureOffset : Find(propertyName)?.offset ?? Vector2.Zero;

    /// <summary>Sets the offset of a texture property, adding the property when it is new.</summary>
    public void SetTextureOffset(string propertyName, Vector2 value)
    {
        if (propertyName == MainTex)
            mainTextureOffset = value;
        else
            FindOrAdd(propertyName).offset = value;
    }

    /// <summary>"_Color" is <see cref="color"/>; other names are kept beside it.</summary>
    public Color GetColor(string propertyName)
    {
        if (propertyName == MainColor)
            return color;
        var i = ColorIndex(propertyName);
        return i >= 0 ? _colors[i].Value : Color.Black;
    }

    /// <summary>Sets a colour property; "_Color" is <see cref="color"/>.</summary>
    public void SetColor(string propertyName, Color value)
    {
        if (propertyName == MainColor)
        {
            color = value;
            return;
        }
        var i = ColorIndex(propertyName);
        if (i >= 0)
            _colors[i] = (propertyName, value);
        else
            _colors.Add((propertyName, value));
    }

    /// <summary>The first texture property besides the main one, which the renderer layers over it.</summary>
    public TextureProperty? SecondTexture => textures.Count > 0 ? textures[0] : null;

    private TextureProperty? Find(string propertyName)
    {
        foreach (var t in textures)
            if (string.Equals(t.name, propertyName, StringComparison.Ordinal))
                return t;
        return null;
    }

    private TextureProperty FindOrAdd(string propertyName)
    {
        var t = Find(propertyName);
        if (t is null)
            textures.Add(t = new TextureProperty { name = propertyName });
        return t;
    }

    private int ColorIndex(string propertyName)
    {
        for (int i = 0; i < _colors.Count; i++)
            if (string.Equals(_colors[i].Name, propertyName, StringComparison.Ordinal))
                return i;
        return -1;
    }

    public override string ToString() => $"{name} (Material)";
}
