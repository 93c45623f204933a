using Engine.UI;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using Texture2D = Raylib_cs.Texture2D;

namespace Engine.Raylib.Ui;

/// <summary>Sprite textures, loaded when first drawn and shared by file; a plain white texture for sprite-less fills.</summary>
internal static class UiTextures
{
    private sealed class Slot(Texture2D texture, bool valid)
    {
        public readonly Texture2D Texture = texture;
        public readonly bool Valid = valid;
    }

    /// <summary>
    /// Sprites with the same path share one Slot. Comparison is ordinal, so two spellings of a path
    /// count as two files.
    /// </summary>
    private static readonly Dictionary<string, Slot> ByPath = new(StringComparer.Ordinal);
    private static Slot? _white;

    /// <summary>A 1x1 white texture.</summary>
    public static Texture2D White
    {
        get
        {
            if (_white is null)
            {
                var img = Rl.GenImageColor(1, 1, new RlColor(255, 255, 255, 255));
                _white = new Slot(Rl.LoadTextureFromImage(img), true);
                // LoadTextureFromImage uploads the pixels to the GPU, so the image in main memory
                // can go at once.
                Rl.UnloadImage(img);
            }
            return _white.Texture;
        }
    }

    /// <summary>The texture of a sprite; false for no sprite, a sprite without a file, or a file that failed to load.</summary>
    public static bool TryGet(Sprite? sprite, out Texture2D texture)
    {
        texture = default;
        if (sprite?.Path is not { } path)
            return false;
        if (sprite.GetRendererData() is not Slot slot)
        {
            if (!ByPath.TryGetValue(path, out slot!))
            {
                slot = Load(path);
                ByPath[path] = slot;
            }
            sprite.SetRendererData(slot);
        }
        texture = slot.Texture;
        return slot.Valid;
    }

    /// <summary>Whether the file of <paramref name="sprite"/> is on the GPU already (true for a sprite without a file).</summary>
    public static bool Has(Sprite sprite) => sprite.Path is not { } path || ByPath.ContainsKey(path);

    /// <summary>Uploads an image decoded ahead from <paramref name="path"/> (with its mipmaps, if made) and frees the image.</summary>
    public static void Adopt(string path, Raylib_cs.Image image)
    {
        if (ByPath.ContainsKey(path))
        {
            Rl.UnloadImage(image);
            return;
        }
        // One that fails is left to the first draw, which tries the file again and reports it.
        if (Rendering.ImageUpload.Upload(image, out var tex))
            ByPath[path] = new Slot(tex, true);
    }

    private static Slot Load(string path)
    {
        if (!File.Exists(path))
        {
            Runtime.Current?.Log.Error($"Sprite file '{path}' is missing; the image is drawn plain.");
            return new Slot(default, false);
        }
        var image = Rendering.ImageUpload.Decode(path);
        if (!Rl.IsImageValid(image) || !Rendering.ImageUpload.Upload(image, out var tex))
        {
            Runtime.Current?.Log.Error($"Sprite file '{path}' could not be read as an image; the image is drawn plain.");
            return new Slot(default, false);
        }
        return new Slot(tex, true);
    }

    public static void Unload()
    {
        // Invalid slots hold a default texture that was never loaded, so there is nothing to free.
        foreach (var s in ByPath.Values)
            if (s.Valid)
                Rl.UnloadTexture(s.Texture);
        ByPath.Clear();
        if (_white is not null)
            Rl.UnloadTexture(_white.Texture);
        _white = null;
    }
}
