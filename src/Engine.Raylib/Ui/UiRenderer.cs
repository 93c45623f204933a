using System.Numerics;
using Engine.Rendering;
using Engine.UI;
using static Engine.Raylib.Conversions;
using Camera2D = Raylib_cs.Camera2D;
using Rectangle = Raylib_cs.Rectangle;
using Rl = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RlColor = Raylib_cs.Color;
using Texture2D = Raylib_cs.Texture2D;

namespace Engine.Raylib.Ui;

/// <summary>
/// Draws the interface. World-space canvases go inside the 3D pass (<see cref="DrawWorld"/>): each an upright label at
/// its projected place and size, far to near, depth-tested against the scene. Over the 3D view go the screen canvases
/// by sorting order, each in its own units scaled to the window, then an open dropdown list over everything. Elements
/// go in hierarchy order.
/// </summary>
public static class UiRenderer
{
    private const int RoundSegments = 8;

    /// <summary>Pulls labels this far (world units) towards the viewer, so one lying on a surface is not lost in it.</summary>
    public const float WorldLabelLift = 0.12f;

    /// <summary>
    /// Draws the world-space canvases seen by <paramref name="pose"/>: each label stays where and as large as its
    /// projection puts it, but lies at its own depth, so nearer scene objects hide it. Call inside the 3D pass, with
    /// the default shader, after the scene.
    /// </summary>
    public static void DrawWorld(in CameraPose pose, int screenWidth, int screenHeight)
    {
        var ui = UiSystem.Current;
        if (ui is null || screenWidth <= 0 || screenHeight <= 0)
            return;
        var screen = new Vector2(screenWidth, screenHeight);
        var frame = ui.BuildWorldFrame(screen, pose);
        if (frame.Canvases.Count == 0)
            return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        var canvases = frame.Canvases;
        var items = frame.Items;
        var focused = ui.FocusedInputField;
        for (int c = 0; c < canvases.Count; c++)
        {
            var cf = canvases[c];
            if (cf.ItemCount == 0)
                continue;
            Rlgl.PushMatrix();
            Rlgl.MultMatrixf(Matrix4x4.Transpose(CanvasToWorld(pose, screen, cf)));
            for (int i = cf.FirstItem; i < cf.FirstItem + cf.ItemCount; i++)
                DrawItem(items[i], focused);
            Rlgl.PopMatrix();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    // Canvas units to world: the canvas's screen placement (origin + zoom) taken back out through the camera onto the
    // plane facing it at the canvas's depth, which projects exactly where the flat label would be drawn.
    internal static Matrix4x4 CanvasToWorld(in CameraPose pose, Vector2 screen, in UiCanvasFrame cf)
    {
        float depth = Math.Max(pose.Near * 1.01f, cf.Depth - WorldLabelLift);
        float worldPerPixel = depth / (pose.Focal * screen.Y * 0.5f);
        var right = pose.Right * worldPerPixel;
        var down = -pose.Up * worldPerPixel;
        var topLeft = pose.Position + pose.Forward * depth - right * (screen.X * 0.5f) - down * (screen.Y * 0.5f);
        var pixelsToWorld = new Matrix4x4(
            right.X, right.Y, right.Z, 0f,
            down.X, down.Y, down.Z, 0f,
            pose.Forward.X, pose.Forward.Y, pose.Forward.Z, 0f,
            topLeft.X, topLeft.Y, topLeft.Z, 1f);
        return Matrix4x4.CreateScale(cf.Scale, cf.Scale, 1f) * Matrix4x4.CreateTranslation(cf.Origin.X, cf.Origin.Y, 0f) * pixelsToWorld;
    }

    /// <summary>Draws the screen interface of the running runtime over the 3D view of a window of the given size.</summary>
    public static void Draw(int screenWidth, int screenHeight)
    {
        var ui = UiSystem.Current;
        if (ui is null || screenWidth <= 0 || screenHeight <= 0)
            return;
        var screen = new Vector2(screenWidth, screenHeight);
        var focused = ui.FocusedInputField;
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
                DrawItem(items[i], focused);
            Rl.EndMode2D();
        }
    }

    private static void DrawItem(in UiDrawItem item, InputField? focused)
    {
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
