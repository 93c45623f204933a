using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib.Rendering;

/// <summary>
/// Image files to textures with trilinear mipmaps. The mipmaps are made on the processor as the file is decoded
/// (which may run on any thread): the graphics driver's own mipmap pass costs 60-110 ms the first time it meets each
/// texture size (measured under the software driver), for a few kilobytes of pixels. Each level averages 2x2 pixels of
/// the one above, rounded, as the driver's pass does, so the picture stays the same.
/// </summary>
internal static class ImageUpload
{
    /// <summary>The decoded file as RGBA with its mipmaps; not valid (see <c>IsImageValid</c>) when it is no image.</summary>
    public static Image Decode(string path)
    {
        var image = Rl.LoadImage(path);
        if (!Rl.IsImageValid(image))
            return image;
        if (image.Format != PixelFormat.UncompressedR8G8B8A8)
            Rl.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        AddMipmaps(ref image, 4);
        return image;
    }

    /// <summary>
    /// Appends every mipmap level to an image of <paramref name="channels"/> bytes a pixel (RGBA 4, grey and alpha 2),
    /// each level the rounded 2x2 average of the one above. Runs on any thread.
    /// </summary>
    public static unsafe void AddMipmaps(ref Image image, int channels)
    {
        int w = image.Width, h = image.Height, levels = 1, total = w * h * channels;
        for (int lw = w, lh = h; lw > 1 || lh > 1; levels++)
        {
            lw = Math.Max(1, lw / 2);
            lh = Math.Max(1, lh / 2);
            total += lw * lh * channels;
        }
        if (levels == 1 || image.Mipmaps > 1)
            return;
        var data = (byte*)Rl.MemAlloc((uint)total);
        Buffer.MemoryCopy(image.Data, data, total, w * h * channels);
        Rl.MemFree(image.Data);
        byte* src = data;
        int sw = w, sh = h;
        for (int level = 1; level < levels; level++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            byte* dst = src + sw * sh * channels;
            for (int y = 0; y < dh; y++)
            {
                int y0 = Math.Min(y * 2, sh - 1), y1 = Math.Min(y * 2 + 1, sh - 1);
                for (int x = 0; x < dw; x++)
                {
                    int x0 = Math.Min(x * 2, sw - 1), x1 = Math.Min(x * 2 + 1, sw - 1);
                    byte* a = src + (y0 * sw + x0) * channels, b = src + (y0 * sw + x1) * channels;
                    byte* c = src + (y1 * sw + x0) * channels, d = src + (y1 * sw + x1) * channels;
                    byte* o = dst + (y * dw + x) * channels;
                    for (int k = 0; k < channels; k++)
                        o[k] = (byte)((a[k] + b[k] + c[k] + d[k] + 2) >> 2);
                }
            }
            src = dst;
            sw = dw;
            sh = dh;
        }
        image.Data = data;
        image.Mipmaps = levels;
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
