using RlFont = Raylib_cs.Font;
using Rl = Raylib_cs.Raylib;
using TextureFilter = Raylib_cs.TextureFilter;

namespace Engine.Raylib;

/// <summary>
/// The one font cache: DejaVu Sans in four faces, each loaded on first use with mipmaps so text stays crisp at any
/// scale, with the accented, Cyrillic and symbol glyphs the game shows ("×", "€", "…"). Characters DejaVu lacks
/// (Chinese and Japanese) that the host named through <see cref="Include"/> come from Droid Sans Fallback into the
/// same atlas. Falls back to raylib's built-in font when a file is missing. Needs an open window.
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

    /// <summary>Where the fonts-droid-fallback package puts its file (Chinese, Japanese and Korean glyphs).</summary>
    public const string FallbackFile = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";

    /// <summary>Code points from here up are taken from the fallback file (CJK radicals, kana, ideographs, full-width forms).</summary>
    private const int FallbackFrom = 0x2E80;

    private static readonly SortedSet<int> Extra = new();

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

    internal static bool IsLoaded(bool bold, bool italic) => Loaded[(bold ? 1 : 0) + (italic ? 2 : 0)] is not null;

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

    /// <summary>
    /// Adds the characters of <paramref name="text"/> that the faces lack from the fallback file; faces already
    /// loaded are built again on their next use. Call it with every text the interface may show in other scripts.
    /// </summary>
    public static void Include(string text)
    {
        bool added = false;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = char.IsSurrogatePair(text, i) ? char.ConvertToUtf32(text, i++) : text[i];
            if (cp >= FallbackFrom)
                added |= Extra.Add(cp);
        }
        if (added && Array.Exists(Loaded, f => f is not null))
            Unload();
    }

    private static RlFont Load(string path)
    {
        if (!File.Exists(path))
        {
            Runtime.Current?.Log.Error($"Font file '{path}' is missing; the built-in font is used.");
            return Rl.GetFontDefault();
        }
        var cps = Codepoints();
        var font = Extra.Count > 0 && File.Exists(FallbackFile) ? LoadMerged(path, cps, [.. Extra]) : Rl.LoadFontEx(path, LoadSize, cps, cps.Length);
        if (Extra.Count > 0 && !File.Exists(FallbackFile))
            Runtime.Current?.Log.Error($"Font file '{FallbackFile}' is missing; Chinese and Japanese characters show as '?'.");
        if (!Rl.IsFontValid(font))
            return Rl.GetFontDefault();
        Rl.GenTextureMipmaps(ref font.Texture);
        Rl.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
    }

    /// <summary>One atlas of the main file's code points and the fallback file's, as raylib's own loader builds it.</summary>
    private static unsafe RlFont LoadMerged(string path, int[] main, int[] fallback)
    {
        const int padding = 4;
        var mainData = File.ReadAllBytes(path);
        var fallbackData = File.ReadAllBytes(FallbackFile);
        Raylib_cs.GlyphInfo* a, b;
        fixed (byte* pm = mainData)
        fixed (int* cm = main)
            a = Rl.LoadFontData(pm, mainData.Length, LoadSize, cm, main.Length, Raylib_cs.FontType.Default);
        fixed (byte* pf = fallbackData)
        fixed (int* cf = fallback)
            b = Rl.LoadFontData(pf, fallbackData.Length, LoadSize, cf, fallback.Length, Raylib_cs.FontType.Default);
        if (a == null || b == null)
        {
            if (a != null)
                Rl.UnloadFontData(a, main.Length);
            if (b != null)
                Rl.UnloadFontData(b, fallback.Length);
            return Rl.LoadFontEx(path, LoadSize, main, main.Length);
        }
        int count = main.Length + fallback.Length;
        var glyphs = (Raylib_cs.GlyphInfo*)Rl.MemAlloc((uint)(count * sizeof(Raylib_cs.GlyphInfo)));
        Buffer.MemoryCopy(a, glyphs, count * sizeof(Raylib_cs.GlyphInfo), main.Length * sizeof(Raylib_cs.GlyphInfo));
        Buffer.MemoryCopy(b, glyphs + main.Length, fallback.Length * sizeof(Raylib_cs.GlyphInfo), fallback.Length * sizeof(Raylib_cs.GlyphInfo));
        // The glyph images now belong to the merged list.
        Rl.MemFree(a);
        Rl.MemFree(b);
        Raylib_cs.Rectangle* recs;
        var atlas = Rl.GenImageFontAtlas(glyphs, &recs, count, LoadSize, padding, 0);
        var font = new RlFont
        {
            BaseSize = LoadSize,
            GlyphCount = count,
            GlyphPadding = padding,
            Glyphs = glyphs,
            Recs = recs,
            Texture = Rl.LoadTextureFromImage(atlas),
        };
        Rl.UnloadImage(atlas);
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
