using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib.Rendering;

/// <summary>
/// Image files to textures with trilinear mipmaps. The mipmaps are made on the processor as the file is decoded
/// (which may run on any thread): the graphics driver's own mipmap pass costs 60-110 ms the first time it meets each
/// texture size (measured under the software driver), for a few kilobytes of pixels.
/// </summary>
internal static class ImageUpload
{
    /// <summary>The decoded file with its mipmaps; not valid (see <c>IsImageValid</c>) when it is no image.</summary>
    public static Image Decode(string path)
    {
        var image = Rl.LoadImage(path);
        if (Rl.IsImageValid(image))
            Rl.ImageMipmaps(ref image);
        return image;
    }

    /// <summary>Puts a decoded image on the GPU and frees the image; false when it could not be uploaded. Window thread only.</summary>
    public static bool Upload(Image image, out Texture2D texture)
    {
        texture = Rl.LoadTextureFromImage(image);
        Rl.UnloadImage(image);
        if (!Rl.IsTextureValid(texture))
            return false;
        if (texture.Mipmaps <= 1)
            Rl.GenTextureMipmaps(ref texture);
        Rl.SetTextureFilter(texture, TextureFilter.Trilinear);
        return true;
    }
}
