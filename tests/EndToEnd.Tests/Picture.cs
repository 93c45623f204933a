using System.Numerics;
using Rl = Raylib_cs.Raylib;

namespace EndToEnd.Tests;

/// <summary>A PNG's pixels (read with raylib's image loader, which needs no window).</summary>
public sealed class Picture
{
    private readonly (byte R, byte G, byte B)[] _px;

    private Picture(int w, int h, (byte, byte, byte)[] px)
    {
        Width = w;
        Height = h;
        _px = px;
    }

    public int Width { get; }
    public int Height { get; }

    public static unsafe Picture Load(string path)
    {
        Assert.True(File.Exists(path), $"no screenshot at {path}");
        var img = Rl.LoadImage(path);
        Assert.True(img.Width > 0 && img.Height > 0, $"{path} is not a readable image");
        try
        {
            var colors = Rl.LoadImageColors(img);
            var px = new (byte, byte, byte)[img.Width * img.Height];
            for (int i = 0; i < px.Length; i++)
                px[i] = (colors[i].R, colors[i].G, colors[i].B);
            Rl.UnloadImageColors(colors);
            return new Picture(img.Width, img.Height, px);
        }
        finally
        {
            Rl.UnloadImage(img);
        }
    }

    /// <summary>A picture of pixels read elsewhere (a window's contents), row by row from the top.</summary>
    internal static Picture FromPixels(int w, int h, (byte R, byte G, byte B)[] px) => new(w, h, px);

    /// <summary>Writes the picture as a PNG (to be looked at).</summary>
    public unsafe void Save(string path)
    {
        var rgba = new byte[Width * Height * 4];
        for (int i = 0; i < _px.Length; i++)
            (rgba[i * 4], rgba[i * 4 + 1], rgba[i * 4 + 2], rgba[i * 4 + 3]) = (_px[i].R, _px[i].G, _px[i].B, 255);
        fixed (byte* data = rgba)
        {
            var img = new Raylib_cs.Image { Data = data, Width = Width, Height = Height, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
            Assert.True(Rl.ExportImage(img, path), $"cannot write {path}");
        }
    }

    /// <summary>
    /// Coordinates outside the picture read the nearest edge pixel instead of throwing: at width
    /// 540, x = 600 reads column 539.
    /// </summary>
    public (byte R, byte G, byte B) this[int x, int y] => _px[Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)];

    public (byte R, byte G, byte B) At(Vector3 screenPoint) => this[(int)MathF.Round(screenPoint.X), (int)MathF.Round(screenPoint.Y)];

    /// <summary>Number of distinct colours, to tell a drawn frame from a blank one.</summary>
    public int DistinctColors() => _px.Distinct().Count();

    /// <summary>Pixels matching <paramref name="test"/> inside a rectangle, and the mean x of them.</summary>
    public (int Count, float MeanX) Find(Func<(byte R, byte G, byte B), bool> test, int x0 = 0, int y0 = 0, int x1 = int.MaxValue, int y1 = int.MaxValue)
    {
        // The rectangle excludes x1 and y1 and is clipped to the picture, so the default bounds
        // cover all of it and x1 = 540 ends at column 539.
        int count = 0;
        long sumX = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
                if (test(_px[y * Width + x]))
                {
                    count++;
                    sumX += x;
                }
        // NaN keeps "nothing found" apart from matches that lie in column 0.
        return (count, count == 0 ? float.NaN : (float)sumX / count);
    }

    /// <summary>Where the pixels matching <paramref name="test"/> inside a rectangle lie: their count, extent and mean.</summary>
    public (int Count, int MinX, int MaxX, float MeanX, float MeanY) Region(Func<(byte R, byte G, byte B), bool> test, int x0 = 0, int y0 = 0, int x1 = int.MaxValue, int y1 = int.MaxValue)
    {
        int count = 0, minX = int.MaxValue, maxX = int.MinValue;
        long sumX = 0, sumY = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
                if (test(_px[y * Width + x]))
                {
                    count++;
                    sumX += x;
                    sumY += y;
                    minX = Math.Min(minX, x);
                    maxX = Math.Max(maxX, x);
                }
        return count == 0 ? (0, 0, 0, float.NaN, float.NaN) : (count, minX, maxX, (float)sumX / count, (float)sumY / count);
    }
}
