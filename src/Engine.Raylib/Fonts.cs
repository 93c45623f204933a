using RlFont = Raylib_cs.Font;
using Rl = Raylib_cs.Raylib;
using TextureFilter = Raylib_cs.TextureFilter;

namespace Engine.Raylib;

/// <summary>
/// DejaVu Sans (regular and bold) loaded on first use with mipmaps, so text stays crisp at any size, and with the
/// accented, Cyrillic and symbol glyphs the game shows ("×", "€", "…"). Falls back to raylib's built-in font when the
/// file is missing. Needs an open window.
/// </summary>
public static class Fonts
{
    /// <summary>Where the fonts-dejavu-core package puts its files.</summary>
    public const string Folder = "/usr/share/fonts/truetype/dejavu";

    /// <summary>Glyph size the atlas is rendered at.</summary>
    public const int LoadSize = 96;

    private static RlFont? _regular, _bold;

    /// <summary>The regular or bold face.</summary>
    public static RlFont Get(bool bold = false)
    {
        if (bold)
            return _bold ??= Load("DejaVuSans-Bold.ttf");
        return _regular ??= Load("DejaVuSans.ttf");
    }

    /// <summary>Every code point loaded besides printable ASCII.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>(400);
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 384; c++) list.Add(c);
        for (int c = 0x391; c < 0x3CA; c++) list.Add(c);
        for (int c = 0x400; c < 0x460; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713, 0x2715, 0x25B2, 0x25BC]);
        return list.ToArray();
    }

    private static RlFont Load(string file)
    {
        var path = Path.Combine(Folder, file);
        if (!File.Exists(path))
        {
            Runtime.Current?.Log.Warning($"Font '{path}' is missing (package fonts-dejavu-core); the built-in font is used.");
            return Rl.GetFontDefault();
        }
        var cps = Codepoints();
        var font = Rl.LoadFontEx(path, LoadSize, cps, cps.Length);
        if (!Rl.IsFontValid(font))
        {
            Runtime.Current?.Log.Warning($"Font '{path}' could not be read; the built-in font is used.");
            return Rl.GetFontDefault();
        }
        Rl.GenTextureMipmaps(ref font.Texture);
        Rl.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
    }

    /// <summary>Frees the loaded faces (before the window closes).</summary>
    public static void Unload()
    {
        var builtIn = Rl.GetFontDefault().Texture.Id;
        foreach (var f in new[] { _regular, _bold })
            if (f is { } font && font.Texture.Id != builtIn)
                Rl.UnloadFont(font);
        _regular = _bold = null;
    }
}
