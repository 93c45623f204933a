using System.Runtime.InteropServices;

namespace EndToEnd.Tests;

/// <summary>Reads a window's pixels from the X server, so a test can look at the window at any moment.</summary>
internal static partial class X11
{
    private const int ZPixmap = 2;

    [LibraryImport(Lib)]
    private static partial nint XGetImage(nint display, nuint drawable, int x, int y, uint width, uint height, nuint planeMask, int format);

    [LibraryImport(Lib)]
    private static partial int XFree(nint data);

    /// <summary>The window's contents as a picture; fails when the server gives no 32-bit image.</summary>
    public static unsafe Picture Capture(string display, ulong window, int width, int height)
    {
        var d = XOpenDisplay(display);
        Assert.True(d != 0, $"cannot open display {display}");
        try
        {
            var image = XGetImage(d, (nuint)window, 0, 0, (uint)width, (uint)height, nuint.MaxValue, ZPixmap);
            Assert.True(image != 0, "XGetImage gave no image of the window");
            // XImage: data at 16, bytes_per_line at 44, bits_per_pixel at 48 (64-bit layout).
            var data = *(byte**)(image + 16);
            int stride = *(int*)(image + 44), bpp = *(int*)(image + 48);
            Assert.Equal(32, bpp);
            var px = new (byte R, byte G, byte B)[width * height];
            for (int y = 0; y < height; y++)
            {
                var row = data + y * stride;
                for (int x = 0; x < width; x++)
                    px[y * width + x] = (row[x * 4 + 2], row[x * 4 + 1], row[x * 4]);
            }
            XFree((nint)data);
            XFree(image);
            return Picture.FromPixels(width, height, px);
        }
        finally
        {
            XCloseDisplay(d);
        }
    }
}
