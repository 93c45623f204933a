using Engine.Data;

namespace Engine.UI;

/// <summary>
/// An image file shown by <see cref="Image"/>. The drawing layer loads the texture when first drawn; a sprite with no
/// file is plain white, so an image shows its colour alone.
/// </summary>
[AssetKind("sprite", "sprites", FileExtensions = ["png"])]
public sealed class Sprite
{
    /// <summary>A plain white sprite.</summary>
    public Sprite()
    {
    }

    /// <summary>A sprite of the image file at <paramref name="path"/> (full path).</summary>
    public Sprite(string path)
    {
        Path = path;
        Name = System.IO.Path.GetFileNameWithoutExtension(path);
    }

    /// <summary>The image file, or null for plain white.</summary>
    public string? Path { get; }

    /// <summary>The file name without its extension ("" for plain white).</summary>
    public string Name { get; set; } = "";

    private object? _rendererData;

    /// <summary>The drawing layer's texture for this sprite, or null before the first draw.</summary>
    public object? GetRendererData() => _rendererData;

    /// <summary>Keeps the drawing layer's texture for this sprite.</summary>
    public void SetRendererData(object? data) => _rendererData = data;

    public override string ToString() => Path is null ? "Sprite (white)" : $"Sprite {Name}";
}
