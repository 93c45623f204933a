using System.Numerics;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Bench;

/// <summary>
/// The floor start-up is measured against: a program that touches nothing but Raylib-cs. In a window it opens a
/// 540x960 window, loads the game's font at the game's size and glyph set and draws one frame; headless it only starts.
/// </summary>
public static class BareProgram
{
    public static int Run(string mode)
    {
        if (mode != "window")
            return 0;
        Rl.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        Rl.InitWindow(540, 960, "bare");
        var codepoints = new List<int>(400);
        for (int c = 32; c < 127; c++) codepoints.Add(c);
        for (int c = 160; c < 384; c++) codepoints.Add(c);
        for (int c = 0x391; c < 0x3CA; c++) codepoints.Add(c);
        for (int c = 0x400; c < 0x460; c++) codepoints.Add(c);
        var cps = codepoints.ToArray();
        var font = Rl.LoadFontEx("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", 96, cps, cps.Length);
        Rl.GenTextureMipmaps(ref font.Texture);
        Rl.BeginDrawing();
        Rl.ClearBackground(new RlColor(49, 77, 121, 255));
        Rl.DrawTextEx(font, "Tap to start", new Vector2(120, 440), 48, 0, new RlColor(255, 255, 255, 255));
        Rl.EndDrawing();
        Rl.UnloadFont(font);
        Rl.CloseWindow();
        return 0;
    }
}
