using Engine.Data;

namespace Engine.Rendering;

/// <summary>
/// An image file from the content's textures folder. Only the path is kept here; the window's renderer loads the
/// pixels the first time something using the texture is drawn, so headless runs never read image files.
/// </summary>
[AssetKind("texture", "textures", FileExtensions = ["png"])]
public sealed class Texture
{
    /// <summary>A texture read from <paramref name="fullPath"/> when first drawn.</summary>
    public Texture(string fullPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(fullPath);
        Path = fullPath;
        name = System.IO.Path.GetFileNameWithoutExtension(fullPath);
    }

    /// <summary>The image file.</summary>
    public string Path { get; }

    /// <summary>The file name without its extension.</summary>
    public string name;

    public override string ToString() => $"{name} (Texture)";
}
