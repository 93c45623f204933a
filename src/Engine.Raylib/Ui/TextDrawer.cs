/*
 * Lays out and paints a label's styled runs and, on request, a blinking caret after the last one.
 * Draw handles the scale through the matrix stack and passes on to DrawUnscaled, which asks
 * Prepare for the measured runs and lines, then places them by alignment. Prepare keeps its result
 * in the label's renderer data and rebuilds it only when the run version or a style value differs.
 * Colours are worked out at every draw, so fading or tinting a label needs no new measuring.
 */
using System.Numerics;
using System.Text;
using Engine.UI;
using RlFont = Raylib_cs.Font;
using Rl = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Engine.Raylib.Ui;

/// <summary>
/// Draws a label's styled runs with alignment. Runs are encoded and measured once per change of the text or of the
/// label's size and style, and kept on the label, so a steady frame allocates nothing.
/// </summary>
internal static class TextDrawer
{
    private sealed class Cache
    {
        /// <summary>
        /// A new cache cannot pass for current: its Size is still 0, while Prepare compares it with
        /// a size that is above zero.
        /// </summary>
        public int Version = -1;
        public float Size, Spacing, LineSpacing;
        public bool Bold, Italic;
        public RunInfo[] Runs = [];
        public LineInfo[] Lines = [];
        public float Height;
    }

    private struct RunInfo
    {
        /// <summary>
        /// Ends in a zero byte, because raylib reads the text as a C string.
        /// </summary>
        public byte[] Utf8;
        public float Size, Width;
        /// <summary>
        /// Bit 1 is bold and bit 2 italic, so 3 is both.
        /// </summary>
        public int Face;
        /// <summary>
        /// Null takes the label's own draw colour.
        /// </summary>
        public Color? Color;
    }

    private struct LineInfo
    {
        /// <summary>
        /// The line's runs are the slice of Runs from First, Count long.
        /// </summary>
        public int First, Count;
        public float Width, MaxSize, Height;
    }

    /// <summary>Draws a label in its rectangle; <paramref name="scale"/> (from the scaled parents) shrinks or grows it about the rectangle's centre.</summary>
    public static void Draw(TextBase text, Rect r, float alpha, bool caret, float scale = 1f)
    {
        // A label under a parent popping in from 0 stays hidden with it.
        if (scale < 0.01f)
            return;
        if (MathF.Abs(scale - 1f) < 1e-4f)
        {
            DrawUnscaled(text, r, alpha, caret);
            return;
        }
        var centre = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        // Dividing by the scale here cancels the scaling below, so aligned text still meets the
        // edges of r: a width of 200 at scale 0.5 is laid out in 400 and drawn in 200.
        var unscaled = new Rect(centre.X - r.Width / scale * 0.5f, centre.Y - r.Height / scale * 0.5f, r.Width / scale, r.Height / scale);
        Rlgl.DrawRenderBatchActive();
        Rlgl.PushMatrix();
        // The last transform given is applied first: the centre moves to the origin, the scale
        // acts there, then the centre moves back.
        Rlgl.Translatef(centre.X, centre.Y, 0f);
        Rlgl.Scalef(scale, scale, 1f);
        Rlgl.Translatef(-centre.X, -centre.Y, 0f);
        DrawUnscaled(text, unscaled, alpha, caret);
        Rlgl.DrawRenderBatchActive();
        Rlgl.PopMatrix();
    }

    private static void DrawUnscaled(TextBase text, Rect r, float alpha, bool caret)
    {
        var cache = Prepare(text);
        var baseColor = text.GetDrawColor(alpha);
        // A transparent label can still show runs that carry a colour of their own.
        if (baseColor.A <= 0f && !HasOwnColours(cache))
            return;
        var tint = text.TintColor;
        float y = text.alignment switch
        {
            TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => r.Y + (r.Height - cache.Height) * 0.5f,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => r.YMax - cache.Height,
            _ => r.Y,
        };
        // These values stand when the label has no lines, so an empty one still gets a caret of
        // normal height.
        float caretX = r.X, caretY = y, caretH = text.fontSize * Fonts.LineHeight;
        for (int l = 0; l < cache.Lines.Length; l++)
        {
            var line = cache.Lines[l];
            float x = text.alignment switch
            {
                TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => r.X + (r.Width - line.Width) * 0.5f,
                TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => r.XMax - line.Width,
                _ => r.X,
            };
            for (int i = line.First; i < line.First + line.Count; i++)
            {
                ref var run = ref cache.Runs[i];
                if (run.Width > 0f)
                {
                    // A run's own colour still follows the label's tint and fade; baseColor
                    // already had alpha applied by GetDrawColor.
                    var c = run.Color is { } own
                        ? new Color(own.R * tint.R, own.G * tint.G, own.B * tint.B, own.A * tint.A * alpha)
                        : baseColor;
                    // Runs of different sizes share the line's baseline.
                    var pos = new Vector2(x, y + (line.MaxSize - run.Size) * Fonts.Ascent);
                    DrawRun(Face(run.Face), run.Utf8, pos, run.Size, cache.Spacing, Conversions.ToRl(c));
                }
                x += run.Width;
            }
            // Each line overwrites the caret's place, which leaves it at the end of the last line.
            caretX = x;
            caretY = y;
            caretH = line.Height;
            y += line.Height;
        }
        // Game-clock blinking keeps screenshots of scripted runs repeatable.
        if (caret && (int)(Time.UnscaledElapsed * 2f) % 2 == 0)
        {
            // Doubling the time makes the caret change every half unit: 3.2 gives 6, even and
            // drawn; 3.7 gives 7, hidden.
            float w = Math.Max(1f, text.fontSize * 0.08f);
            Rl.DrawRectangleRec(new Raylib_cs.Rectangle(caretX + w * 0.5f, caretY, w, caretH), Conversions.ToRl(baseColor.WithAlpha(Math.Max(baseColor.A, 0.8f * alpha))));
        }
    }

    private static bool HasOwnColours(Cache cache)
    {
        foreach (var r in cache.Runs)
            if (r.Color is not null)
                return true;
        return false;
    }

    private static RlFont Face(int face) => Fonts.Get((face & 1) != 0, (face & 2) != 0);

    private static unsafe void DrawRun(RlFont font, byte[] utf8, Vector2 pos, float size, float spacing, Raylib_cs.Color color)
    {
        fixed (byte* p = utf8)
            Rl.DrawTextEx(font, (sbyte*)p, pos, size, spacing, color);
    }

    private static unsafe float Measure(RlFont font, byte[] utf8, float size, float spacing)
    {
        fixed (byte* p = utf8)
            return Rl.MeasureTextEx(font, (sbyte*)p, size, spacing).X;
    }

    private static Cache Prepare(TextBase text)
    {
        var runs = text.GetRuns();
        // Anything in the slot that is not this drawer's cache is replaced.
        if (text.GetRendererData() is not Cache cache)
            text.SetRendererData(cache = new Cache());
        float size = text.fontSize > 0f ? text.fontSize : 1f;
        float lineSpacing = text.lineSpacing > 0f ? text.lineSpacing : 1f;
        if (cache.Version == text.RunsVersion && cache.Size == size && cache.Bold == text.bold && cache.Italic == text.italic
            && cache.LineSpacing == lineSpacing)
            return cache;
        cache.Version = text.RunsVersion;
        cache.Size = size;
        cache.Bold = text.bold;
        cache.Italic = text.italic;
        cache.LineSpacing = lineSpacing;
        cache.Spacing = 0f;
        cache.Runs = new RunInfo[runs.Count];
        int lineCount = 0;
        for (int i = 0; i < runs.Count; i++)
            if (runs[i].StartsLine || i == 0)
                lineCount++;
        cache.Lines = new LineInfo[lineCount];
        int li = -1;
        for (int i = 0; i < runs.Count; i++)
        {
            var run = runs[i];
            // The first run opens a line even when it is not marked so. This test must match the
            // counting loop above, or li would run past the array.
            if (run.StartsLine || i == 0)
                cache.Lines[++li] = new LineInfo { First = i };
            // Label and run styles add up: a run cannot switch off the label's bold or italic.
            int face = (run.Bold || text.bold ? 1 : 0) + (run.Italic || text.italic ? 2 : 0);
            float rs = run.Size > 0f ? run.Size : size;
            // The extra byte stays zero and ends the string.
            var bytes = new byte[Encoding.UTF8.GetByteCount(run.Text) + 1];
            Encoding.UTF8.GetBytes(run.Text, bytes);
            float w = run.Text.Length == 0 ? 0f : Measure(Fonts.Get(run.Text, (face & 1) != 0, (face & 2) != 0), bytes, rs, cache.Spacing);
            cache.Runs[i] = new RunInfo { Utf8 = bytes, Size = rs, Width = w, Face = face, Color = run.Color };
            // Taken by reference, since a copy of the struct would lose the sums.
            ref var line = ref cache.Lines[li];
            line.Count++;
            line.Width += w;
            line.MaxSize = Math.Max(line.MaxSize, rs);
        }
        float height = 0f;
        for (int l = 0; l < cache.Lines.Length; l++)
        {
            ref var line = ref cache.Lines[l];
            // The tallest run sets the line's height: sizes 10 and 20 with spacing 1.5 give 30
            // times Fonts.LineHeight.
            line.Height = line.MaxSize * Fonts.LineHeight * lineSpacing;
            height += line.Height;
        }
        cache.Height = height;
        return cache;
    }
}
