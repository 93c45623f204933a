using Engine.Rendering;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Engine.Raylib.Rendering;

/// <summary>Textures on the GPU: content images loaded on first draw (with mipmaps), a white one and a soft dot.</summary>
internal sealed class GpuTextures : IDisposable
{
    /// <summary>
    /// Failed loads are stored here too, as White, so a bad file is tried and logged once rather
    /// than on each draw.
    /// </summary>
    private readonly Dictionary<Texture, Texture2D> _loaded = new();
    private Texture2D? _dot;

    /// <summary>raylib's 1×1 white texture.</summary>
    public Texture2D White { get; } = new()
    {
        Id = Rlgl.GetTextureIdDefault(),
        Width = 1,
        Height = 1,
        Mipmaps = 1,
        Format = PixelFormat.UncompressedR8G8B8A8,
    };

    /// <summary>A round dot fading to transparent at its edge, for particles.</summary>
    public Texture2D Dot
    {
        get
        {
            if (_dot is { } d)
                return d;
            // Density 0 starts the fade right at the centre. The colour stays white throughout and
            // only alpha falls, so tinting leaves no dark rim.
            var img = Rl.GenImageGradientRadial(64, 64, 0f, new RlColor(255, 255, 255, 255), new RlColor(255, 255, 255, 0));
            var tex = Rl.LoadTextureFromImage(img);
            // The pixels are on the GPU by now, so the CPU image can go.
            Rl.UnloadImage(img);
            Rl.SetTextureFilter(tex, TextureFilter.Bilinear);
            _dot = tex;
            return tex;
        }
    }

    public Texture2D Get(Texture? texture)
    {
        if (texture is null)
            return White;
        if (_loaded.TryGetValue(texture, out var t))
            return t;
        t = Load(texture);
        _loaded[texture] = t;
        return t;
    }

    /// <summary>Whether <paramref name="texture"/> is on the GPU already.</summary>
    public bool Has(Texture texture) => _loaded.ContainsKey(texture);

    /// <summary>Uploads an image decoded ahead for <paramref name="texture"/> (with its mipmaps, if made) and frees the image.</summary>
    public void Adopt(Texture texture, Image image)
    {
        if (_loaded.ContainsKey(texture))
        {
            Rl.UnloadImage(image);
            return;
        }
        // One that fails is left to the first draw, which tries the file again and reports it.
        if (ImageUpload.Upload(image, out var t))
            _loaded[texture] = t;
    }

    private Texture2D Load(Texture texture)
    {
        if (!File.Exists(texture.Path))
        {
            Runtime.Current?.Log.Error($"Texture file '{texture.Path}' is missing; it draws as white.");
            return White;
        }
        var image = ImageUpload.Decode(texture.Path);
        if (!Rl.IsImageValid(image) || !ImageUpload.Upload(image, out var t))
        {
            Runtime.Current?.Log.Error($"Texture file '{texture.Path}' could not be read as an image; it draws as white.");
            return White;
        }
        return t;
    }

    public void Dispose()
    {
        // Entries for failed loads hold White, which belongs to raylib and must not be unloaded
        // here.
        foreach (var t in _loaded.Values)
            if (t.Id != White.Id)
                Rl.UnloadTexture(t);
        _loaded.Clear();
        if (_dot is { } d)
            Rl.UnloadTexture(d);
        _dot = null;
    }
}
