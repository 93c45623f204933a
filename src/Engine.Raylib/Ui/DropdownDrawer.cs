/*
 * Paints an open dropdown list from a ready layout, inside a 2D camera zoomed by the layout's
 * scale, so sizes here are in layout units. Painting goes back to front: shadow, panel, each
 * item's highlight, icon and text, then the outline.
 */
using System.Numerics;
using Engine.UI;
using Camera2D = Raylib_cs.Camera2D;
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib.Ui;

/// <summary>Draws an open dropdown list: a panel of items under (or over) the dropdown, the chosen one marked.</summary>
internal static class DropdownDrawer
{
    public static void Draw(DropdownListLayout layout)
    {
        var d = layout.Dropdown;
        Rl.BeginMode2D(new Camera2D { Zoom = layout.Scale });
        var list = layout.List;
        float h = layout.ItemHeight;
        // Item text takes the caption's size; without a caption or a positive size it falls back
        // to half the item height.
        float size = d.captionText is { } cap && cap.fontSize > 0f ? cap.fontSize : h * 0.5f;
        float pad = h * 0.2f;
        Rl.DrawRectangleRec(Conversions.ToRl(new Rect(list.X + pad * 0.25f, list.Y + pad * 0.25f, list.Width, list.Height)), new Raylib_cs.Color(0, 0, 0, 60));
        Rl.DrawRectangleRec(Conversions.ToRl(list), Conversions.ToRl(d.listColor));
        for (int i = 0; i < d.options.Count; i++)
        {
            var r = layout.Item(i);
            if (i == d.value)
                Rl.DrawRectangleRec(Conversions.ToRl(r), Conversions.ToRl(d.selectedItemColor));
            float x = r.X + pad;
            var opt = d.options[i];
            if (UiTextures.TryGet(opt.image, out var tex))
            {
                // A square icon with equal margins: h 30 gives pad 6 and side 18, and the text
                // then starts 24 further right.
                float s = h - 2f * pad;
                Rl.DrawTexturePro(tex, new Raylib_cs.Rectangle(0, 0, tex.Width, tex.Height), new Raylib_cs.Rectangle(x, r.Y + pad, s, s), Vector2.Zero, 0f, new Raylib_cs.Color(255, 255, 255, 255));
                x += s + pad;
            }
            // The list is open only briefly, so its texts go through the string overload.
            Rl.DrawTextEx(Fonts.Get(opt.text, false, false), opt.text ?? "", new Vector2(x, r.Y + (h - size * Fonts.LineHeight) * 0.5f), size, 0f, Conversions.ToRl(d.itemTextColor));
        }
        // Dividing by the zoom keeps the outline at least a pixel wide: scale 0.5 gives 2 units,
        // which is 1 pixel.
        Rl.DrawRectangleLinesEx(Conversions.ToRl(list), Math.Max(1f, 1f / layout.Scale), new Raylib_cs.Color(0, 0, 0, 90));
        Rl.EndMode2D();
    }
}
