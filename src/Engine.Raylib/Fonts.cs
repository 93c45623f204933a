using Engine.Raylib.Rendering;
using RlFont = Raylib_cs.Font;
using RlImage = Raylib_cs.Image;
using Rl = Raylib_cs.Raylib;
using TextureFilter = Raylib_cs.TextureFilter;

namespace Engine.Raylib;

/// <summary>
/// The one font cache: DejaVu Sans in four faces, each with mipmaps so text stays crisp at any scale, with the
/// accented, Cyrillic and symbol glyphs the game shows ("×", "€", "…"). Characters DejaVu lacks (Chinese and Japanese)
/// that the host named through <see cref="Include"/> come from Droid Sans Fallback into the same atlas. Falls back to
/// raylib's built-in font when a file is missing. Atlas pictures and their mipmaps are made on worker threads
/// (<see cref="Prepare"/> starts them before the first frame needs them); uploads stay on the window's thread.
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

    private const int Padding = 4;

    private static readonly SortedSet<int> Extra = new();

    private static readonly string[] Files = ["DejaVuSans.ttf", "DejaVuSans-Bold.ttf", "DejaVuSans-Oblique.ttf", "DejaVuSans-BoldOblique.ttf"];
    private static readonly RlFont?[] Loaded = new RlFont?[4];
    // The fallback code points each loaded face holds.
    private static readonly HashSet<int>?[] LoadedExtra = new HashSet<int>?[4];
    // Per face, the atlas being made: for a face not loaded yet, or one with more fallback code points.
    private static readonly Task<Atlas>?[] Building = new Task<Atlas>?[4];
    private static readonly int[] BuildingVersion = new int[4];
    private static readonly int[] LoadedVersion = new int[4];
    // Counts additions to the fallback code points, so a face knows its atlas is behind.
    private static int _version;
    private static readonly bool[] MissingReported = new bool[4];
    private static bool _fallbackMissingReported;

    /// <summary>A face's glyphs and atlas picture (with its mipmaps), not yet on the graphics card.</summary>
    private sealed unsafe class Atlas
    {
        public RlImage Image;
        public Raylib_cs.GlyphInfo* Glyphs;
        public Raylib_cs.Rectangle* Recs;
        public int Count;
        // The fallback code points asked for; without the fallback file they stay '?' rather than being asked again.
        public HashSet<int> Extra = [];
        public bool FileMissing, FallbackMissing;

        public bool Valid => Glyphs != null && Rl.IsImageValid(Image);

        public void Free()
        {
            if (Rl.IsImageValid(Image))
                Rl.UnloadImage(Image);
            if (Glyphs != null)
                Rl.UnloadFontData(Glyphs, Count);
            if (Recs != null)
                Rl.MemFree(Recs);
            Glyphs = null;
            Recs = null;
            Image = default;
        }
    }

    /// <summary>The face of the given weight and slant.</summary>
    public static RlFont Get(bool bold = false, bool italic = false)
    {
        int i = (bold ? 1 : 0) + (italic ? 2 : 0);
        if (Loaded[i] is { } f)
        {
            // A fuller atlas made in the background replaces the face once it is ready.
            if (Building[i] is { IsCompleted: true } && BuildingVersion[i] == _version)
                return Swap(i);
            if (LoadedVersion[i] != _version && (Building[i] is null || BuildingVersion[i] != _version))
                Restart(i);
            return f;
        }
        if (Building[i] is not null && BuildingVersion[i] != _version)
            Restart(i);
        Building[i] ??= Start(i);
        return Swap(i);
    }

    /// <summary>The face, holding every character of <paramref name="text"/> that was named through <see cref="Include"/>.</summary>
    public static RlFont Get(string? text, bool bold, bool italic)
    {
        int i = (bold ? 1 : 0) + (italic ? 2 : 0);
        var font = Get(bold, italic);
        if (text is null || LoadedExtra[i] is not { } has)
            return font;
        for (int c = 0; c < text.Length; c++)
        {
            int cp = char.IsSurrogatePair(text, c) ? char.ConvertToUtf32(text, c++) : text[c];
            if (cp >= FallbackFrom && !has.Contains(cp) && Extra.Contains(cp))
                return Swap(i); // the text needs the fuller atlas now (Get started it)
        }
        return font;
    }

    internal static bool IsLoaded(bool bold, bool italic) => Loaded[(bold ? 1 : 0) + (italic ? 2 : 0)] is not null;

    /// <summary>Starts making the face's atlas on a worker thread, so its first use only uploads it.</summary>
    public static void Prepare(bool bold = false, bool italic = false)
    {
        int i = (bold ? 1 : 0) + (italic ? 2 : 0);
        if (Loaded[i] is null)
            Building[i] ??= Start(i);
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

    /// <summary>
    /// Adds the characters of <paramref name="text"/> that the faces lack from the fallback file. Faces loaded or being
    /// made are made again with them in the background; a text that needs them waits for that (see <see cref="Get(string?, bool, bool)"/>).
    /// Call it with every text the interface may show in other scripts.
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
        if (added)
            _version++;
    }

    // A build with fewer code points than now asked for is dropped and made again.
    private static void Restart(int i)
    {
        if (Building[i] is { } old)
            Discard(old);
        Building[i] = Start(i);
    }

    private static Task<Atlas> Start(int face)
    {
        BuildingVersion[face] = _version;
        var path = Path.Combine(Folder, Files[face]);
        int[] extra = [.. Extra];
        return Task.Run(() => Make(path, extra));
    }

    // Waits for the face's atlas, puts it on the graphics card in place of the old one and returns the face.
    private static RlFont Swap(int i)
    {
        var atlas = Building[i]!.GetAwaiter().GetResult();
        Building[i] = null;
        if (atlas.FileMissing && !MissingReported[i])
        {
            MissingReported[i] = true;
            Runtime.Current?.Log.Error($"Font file '{Path.Combine(Folder, Files[i])}' is missing; the built-in font is used.");
        }
        if (atlas.FallbackMissing && !_fallbackMissingReported)
        {
            _fallbackMissingReported = true;
            Runtime.Current?.Log.Error($"Font file '{FallbackFile}' is missing; Chinese and Japanese characters show as '?'.");
        }
        if (!atlas.Valid)
        {
            atlas.Free();
            if (Loaded[i] is { } kept)
            {
                LoadedVersion[i] = BuildingVersion[i]; // not tried again
                return kept;
            }
        }
        var font = atlas.Valid ? Upload(atlas) : Rl.GetFontDefault();
        Release(i);
        Loaded[i] = font;
        LoadedExtra[i] = atlas.Extra;
        LoadedVersion[i] = BuildingVersion[i];
        return font;
    }

    private static unsafe RlFont Upload(Atlas atlas)
    {
        Rendering.ImageUpload.Upload(atlas.Image, out var texture);
        return new RlFont
        {
            BaseSize = LoadSize,
            GlyphCount = atlas.Count,
            GlyphPadding = Padding,
            Glyphs = atlas.Glyphs,
            Recs = atlas.Recs,
            Texture = texture,
        };
    }

    /// <summary>One atlas of the main file's code points and the fallback file's, as raylib's own loader builds it. Any thread.</summary>
    private static unsafe Atlas Make(string path, int[] fallback)
    {
        var atlas = new Atlas { Extra = [.. fallback] };
        if (!File.Exists(path))
        {
            atlas.FileMissing = true;
            return atlas;
        }
        var main = Codepoints();
        bool withFallback = fallback.Length > 0 && File.Exists(FallbackFile);
        atlas.FallbackMissing = fallback.Length > 0 && !withFallback;
        var mainData = File.ReadAllBytes(path);
        Raylib_cs.GlyphInfo* a, b = null;
        fixed (byte* pm = mainData)
        fixed (int* cm = main)
            a = Rl.LoadFontData(pm, mainData.Length, LoadSize, cm, main.Length, Raylib_cs.FontType.Default);
        if (a == null)
            return atlas;
        if (withFallback)
        {
            var fallbackData = File.ReadAllBytes(FallbackFile);
            fixed (byte* pf = fallbackData)
            fixed (int* cf = fallback)
                b = Rl.LoadFontData(pf, fallbackData.Length, LoadSize, cf, fallback.Length, Raylib_cs.FontType.Default);
        }
        int count = main.Length;
        var glyphs = a;
        if (b != null)
        {
            count = main.Length + fallback.Length;
            glyphs = (Raylib_cs.GlyphInfo*)Rl.MemAlloc((uint)(count * sizeof(Raylib_cs.GlyphInfo)));
            Buffer.MemoryCopy(a, glyphs, count * sizeof(Raylib_cs.GlyphInfo), main.Length * sizeof(Raylib_cs.GlyphInfo));
            Buffer.MemoryCopy(b, glyphs + main.Length, fallback.Length * sizeof(Raylib_cs.GlyphInfo), fallback.Length * sizeof(Raylib_cs.GlyphInfo));
            // The glyph images now belong to the merged list.
            Rl.MemFree(a);
            Rl.MemFree(b);
        }
        Raylib_cs.Rectangle* recs;
        var image = Rl.GenImageFontAtlas(glyphs, &recs, count, LoadSize, Padding, 0);
        // Grey and alpha, two bytes a pixel: its mipmaps are made here rather than by the driver on the first frame.
        if (Rl.IsImageValid(image) && image.Format == Raylib_cs.PixelFormat.UncompressedGrayAlpha)
            ImageUpload.AddMipmaps(ref image, 2);
        atlas.Image = image;
        atlas.Glyphs = glyphs;
        atlas.Recs = recs;
        atlas.Count = count;
        return atlas;
    }

    private static void Release(int i)
    {
        if (Loaded[i] is { } f && f.Texture.Id != Rl.GetFontDefault().Texture.Id)
            Rl.UnloadFont(f);
        Loaded[i] = null;
        LoadedExtra[i] = null;
    }

    // An atlas no longer wanted is freed once made.
    private static void Discard(Task<Atlas> task) => task.ContinueWith(t => t.Result.Free(), TaskScheduler.Default);

    /// <summary>Frees the loaded faces (before the window closes).</summary>
    public static void Unload()
    {
        for (int i = 0; i < Loaded.Length; i++)
        {
            Release(i);
            if (Building[i] is { } b)
                Discard(b);
            Building[i] = null;
        }
    }
}
