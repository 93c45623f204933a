using System.Numerics;
using Engine.UI;
using static Engine.Raylib.Conversions;
using Camera2D = Raylib_cs.Camera2D;
using Rectangle = Raylib_cs.Rectangle;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using Texture2D = Raylib_cs.Texture2D;

namespace Engine.Raylib.Ui;

/// <summary>
/// Draws the interface over the 3D view: first the world-space canvases in view of the main camera, each as a flat
/// label at its projected place and size, far to near; then the screen canvases by sorting order, each in its own
/// units scaled to the window; then an open dropdown list over everything. Elements go in hierarchy order. Call
/// between BeginDrawing and EndDrawing after the 3D pass.
/// </summary>
public static class UiRenderer
{
    private const int RoundSegments = 8;

    /// <summary>Draws the interface of the running runtime on a window of the given size.</summary>
    public static void Draw(int screenWidth, int screenHeight)
    {
        var ui = UiSystem.Current;
        if (ui is null || screenWidth <= 0 || screenHeight <= 0)
            return;
        var screen = new Vector2(screenWidth, screenHeight);
        var focused = ui.FocusedInputField;
        if (Engine.Rendering.Camera.main is { } camera)
            DrawFrame(ui.BuildWorldFrame(screen, camera.Pose), focused);
        DrawFrame(ui.BuildFrame(screen), focused);
        if (ui.ExpandedDropdown is { } open && open.TryGetListLayout(screen, out var list))
            DropdownDrawer.Draw(list);
    }

    private static void DrawFrame(UiFrame frame, InputField? focused)
    {
        var canvases = frame.Canvases;
        var items = frame.Items;
        for (int c = 0; c < canvases.Count; c++)
        {
            var cf = canvases[c];
            if (cf.ItemCount == 0)
                continue;
            Rl.BeginMode2D(new Camera2D { Offset = cf.Origin, Zoom = cf.Scale });
            for (int i = cf.FirstItem; i < cf.FirstItem + cf.ItemCount; i++)
            {
                var item = items[i];
                switch (item.Graphic)
                {
                    case Image img:
                        DrawImage(img, item.Rect, item.Alpha);
                        break;
                    case TextBase text:
                        TextDrawer.Draw(text, item.Rect, item.Alpha, focused is not null && ReferenceEquals(focused.textComponent, text), item.Scale);
                        break;
                }
            }
            Rl.EndMode2D();
        }
    }

    /// <summary>Frees fonts, textures and the shader (at window close).</summary>
    public static void Unload()
    {
        UiTextures.Unload();
        RadialFill.Unload();
    }

    private static void DrawImage(Image img, Rect r, float alpha)
    {
        var col = ToRl(img.GetDrawColor(alpha));
        if (col.A == 0 || r.Width <= 0f || r.Height <= 0f)
            return;
        bool textured = UiTextures.TryGet(img.sprite, out var tex);
        if (textured && img.preserveAspect)
            r = FitAspect(r, tex.Width, tex.Height);
        if (img.type != Image.Type.Filled)
        {
            if (textured)
                Rl.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), ToRl(r), Vector2.Zero, 0f, col);
            else if (img.cornerRadius > 0f)
                Rl.DrawRectangleRounded(ToRl(r), Math.Min(1f, 2f * img.cornerRadius / Math.Min(r.Width, r.Height)), RoundSegments, col);
            else
                Rl.DrawRectangleRec(ToRl(r), col);
            return;
        }
        float f = img.fillAmount;
        if (f <= 0f)
            return;
        if (img.fillMethod == Image.FillMethod.Radial360)
        {
            DrawRadial(img, r, f, textured ? tex : UiTextures.White, col);
            return;
        }
        // The drawn part and the matching part of the texture (v runs downward, so a bottom-up fill takes the lower rows).
        float tw = textured ? tex.Width : 1f, th = textured ? tex.Height : 1f;
        Rect dst, src;
        if (img.fillMethod == Image.FillMethod.Horizontal)
        {
            bool fromRight = img.fillOrigin == 1;
            dst = new Rect(fromRight ? r.X + r.Width * (1f - f) : r.X, r.Y, r.Width * f, r.Height);
            src = new Rect(fromRight ? tw * (1f - f) : 0f, 0f, tw * f, th);
        }
        else
        {
            bool fromTop = img.fillOrigin == 1;
            dst = new Rect(r.X, fromTop ? r.Y : r.Y + r.Height * (1f - f), r.Width, r.Height * f);
            src = new Rect(0f, fromTop ? 0f : th * (1f - f), tw, th * f);
        }
        if (textured)
            Rl.DrawTexturePro(tex, ToRl(src), ToRl(dst), Vector2.Zero, 0f, col);
        else
            Rl.DrawRectangleRec(ToRl(dst), col);
    }

    private static void DrawRadial(Image img, Rect r, float fill, Texture2D tex, RlColor col)
    {
        var whole = new Rectangle(0, 0, tex.Width, tex.Height);
        // Origins: 0 bottom, 1 right, 2 top, 3 left, as turns clockwise from the top.
        float start = (img.fillOrigin & 3) switch { 0 => 0.5f, 1 => 0.25f, 2 => 0f, _ => 0.75f };
        if (fill >= 1f || !RadialFill.Begin(new Vector4(0, 0, 1, 1), fill, start, img.fillClockwise))
        {
            Rl.DrawTexturePro(tex, whole, ToRl(r), Vector2.Zero, 0f, col);
            return;
        }
        Rl.DrawTexturePro(tex, whole, ToRl(r), Vector2.Zero, 0f, col);
        RadialFill.End();
    }

    private static Rect FitAspect(Rect r, float w, float h)
    {
        if (w <= 0f || h <= 0f)
            return r;
        float s = Math.Min(r.Width / w, r.Height / h);
        float fw = w * s, fh = h * s;
        return new Rect(r.X + (r.Width - fw) * 0.5f, r.Y + (r.Height - fh) * 0.5f, fw, fh);
    }
}
