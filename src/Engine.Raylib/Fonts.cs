using RlFont = Raylib_cs.Font;
using Rl = Raylib_cs.Raylib;
using TextureFilter = Raylib_cs.TextureFilter;

namespace Engine.Raylib;

/// <summary>
/// The one font cache: DejaVu Sans in four faces, each loaded on first use with mipmaps so text stays crisp at any
/// scale, with the accented, Cyrillic and symbol glyphs the game shows ("×", "€", "…"). Falls back to raylib's
/// built-in font when a file is missing. Needs an open window.
/// </summary>
public static class Fonts
{
    /// <summary>Where the fonts-dejavu-core package puts its files.</summary>
    public const string Folder = "/usr/share/fonts/truetype/dejavu";

    /// <summary>Glyph size the atlas is rendered at.</summary>
    // 96 px keeps the atlas of every face at 2048x2048 (128 px doubles it and its mipmaps cost ~150 ms a face).
    public const int LoadSize = 96;

    /// <summary>Baseline below the top of a line box, as a fraction of the font size.</summary>
    public const float Ascent = 0.928f;

    /// <summary>Height of a line box as a multiple of the font size.</summary>
    public const float LineHeight = 1.164f;

    private static readonly string[] Files = ["DejaVuSans.ttf", "DejaVuSans-Bold.ttf", "DejaVuSans-Oblique.ttf", "DejaVuSans-BoldOblique.ttf"];
    private static readonly RlFont?[] Loaded = new RlFont?[4];

    /// <summary>The face of the given weight and slant.</summary>
    public static RlFont Get(bool bold = false, bool italic = false)
    {
        int i = (bold ? 1 : 0) + (italic ? 2 : 0);
        if (Loaded[i] is { } f)
            return f;
        var font = Load(Path.Combine(Folder, Files[i]));
        Loaded[i] = font;
        return font;
    }

    /// <summary>Every code point loaded. Without the ranges past ASCII, "×", accents or "€" show as "?".</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>(400);
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 384; c++) list.Add(c);
        for (int c = 0x400; c < 0x460; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2192, 0x2713, 0x25BC]);
        return list.ToArray();
    }

    private static RlFont Load(string path)
    {
        if (!File.Exists(path))
        {
            Runtime.Current?.Log.Error($"Font file '{path}' is missing; the built-in font is used.");
            return Rl.GetFontDefault();
        }
        var cps = Codepoints();
        var font = Rl.LoadFontEx(path, LoadSize, cps, cps.Length);
        if (!Rl.IsFontValid(font))
            return Rl.GetFontDefault();
        Rl.GenTextureMipmaps(ref font.Texture);
        Rl.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
    }

    /// <summary>Frees the loaded faces (before the window closes).</summary>
    public static void Unload()
    {
        var builtIn = Rl.GetFontDefault().Texture.Id;
        for (int i = 0; i < Loaded.Length; i++)
        {
            if (Loaded[i] is { } f && f.Texture.Id != builtIn)
                Rl.UnloadFont(f);
            Loaded[i] = null;
        }
    }
}
