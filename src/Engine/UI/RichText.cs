using System.Globalization;

namespace Engine.UI;

/// <summary>A piece of a label's text in one style; a run that starts a line follows a line break (or begins the text).</summary>
public readonly struct TextRun(string text, bool bold, bool italic, float size, Color? color, bool startsLine)
{
    public string Text { get; } = text;

    /// <summary>Bold by a tag (the label's own bold switch adds to it).</summary>
    public bool Bold { get; } = bold;

    /// <summary>Italic by a tag.</summary>
    public bool Italic { get; } = italic;

    /// <summary>Size in canvas units set by a tag; 0 means the label's size.</summary>
    public float Size { get; } = size;

    /// <summary>Colour set by a tag, replacing the label's; null keeps the label's.</summary>
    public Color? Color { get; } = color;

    public bool StartsLine { get; } = startsLine;

    public override string ToString() => Text;
}

/// <summary>
/// Splits a label's text into styled runs. Tags: &lt;b&gt; &lt;i&gt; &lt;size=px&gt; &lt;color=name|#rrggbb|#rrggbbaa&gt;, each closed
/// by its &lt;/name&gt;. A tag without its partner, or with a value that cannot be read, is shown as written.
/// </summary>
public static class RichText
{
    private enum Kind : byte { Bold, Italic, Size, Color }

    private struct Tag
    {
        public int Start, End; // End is one past '>'
        public Kind Kind;
        public bool Close;
        public float Size;
        public Color Color;
        public int Partner;
    }

    private static readonly Dictionary<string, Color> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["aqua"] = Hex(0x00ffff), ["black"] = Hex(0x000000), ["blue"] = Hex(0x0000ff), ["brown"] = Hex(0xa52a2a),
        ["cyan"] = Hex(0x00ffff), ["darkblue"] = Hex(0x0000a0), ["fuchsia"] = Hex(0xff00ff), ["green"] = Hex(0x008000),
        ["grey"] = Hex(0x808080), ["lightblue"] = Hex(0xadd8e6), ["lime"] = Hex(0x00ff00), ["magenta"] = Hex(0xff00ff),
        ["maroon"] = Hex(0x800000), ["navy"] = Hex(0x000080), ["olive"] = Hex(0x808000), ["orange"] = Hex(0xffa500),
        ["purple"] = Hex(0x800080), ["red"] = Hex(0xff0000), ["silver"] = Hex(0xc0c0c0), ["teal"] = Hex(0x008080),
        ["white"] = Hex(0xffffff), ["yellow"] = Hex(0xffff00),
    };

    private static Color Hex(int rgb) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f);

    /// <summary>A colour by tag value: one of the usual names or "#rrggbb" / "#rrggbbaa".</summary>
    public static bool TryParseColor(string value, out Color color)
    {
        if (Names.TryGetValue(value, out color))
            return true;
        return Color.TryParseHex(value, out color);
    }

    /// <summary>Fills <paramref name="runs"/> with the runs of <paramref name="text"/>; without <paramref name="rich"/> tags are plain text.</summary>
    public static void Parse(string? text, bool rich, List<TextRun> runs)
    {
        runs.Clear();
        text ??= "";
        bool lineStart = true;
        if (!rich || text.IndexOf('<') < 0)
        {
            lineStart = AddPlain(text, 0, text.Length, false, false, 0f, null, runs, true);
        }
        else
        {
            var tags = FindTags(text);
            Pair(tags);
            var open = new List<int>();
            int pos = 0;
            for (int i = 0; i < tags.Count; i++)
            {
                var tag = tags[i];
                if (tag.Partner < 0)
                    continue;
                if (tag.Start > pos)
                    lineStart = Emit(text, pos, tag.Start, tags, open, runs, lineStart);
                pos = tag.End;
                if (tag.Close)
                    open.Remove(tag.Partner);
                else
                    open.Add(i);
            }
            if (pos < text.Length)
                lineStart = Emit(text, pos, text.Length, tags, open, runs, lineStart);
        }
        // An empty text or a trailing line break still gives the line its place.
        if (lineStart)
            runs.Add(new TextRun("", false, false, 0f, null, true));
    }

    private static bool Emit(string text, int from, int to, List<Tag> tags, List<int> open, List<TextRun> runs, bool lineStart)
    {
        bool bold = false, italic = false;
        float size = 0f;
        Color? color = null;
        foreach (var i in open)
        {
            var t = tags[i];
            switch (t.Kind)
            {
                case Kind.Bold: bold = true; break;
                case Kind.Italic: italic = true; break;
                case Kind.Size: size = t.Size; break;
                case Kind.Color: color = t.Color; break;
            }
        }
        return AddPlain(text, from, to, bold, italic, size, color, runs, lineStart);
    }

    /// <summary>Adds the text between two indices, split at line breaks; returns whether the next run starts a line.</summary>
    private static bool AddPlain(string text, int from, int to, bool bold, bool italic, float size, Color? color, List<TextRun> runs, bool lineStart)
    {
        while (true)
        {
            int nl = text.IndexOf('\n', from, to - from);
            int end = nl < 0 ? to : nl;
            if (end > from || lineStart)
                runs.Add(new TextRun(text[from..end], bold, italic, size, color, lineStart));
            if (nl < 0)
                return false;
            from = nl + 1;
            lineStart = true;
            if (from == to)
                return true;
        }
    }

    private static List<Tag> FindTags(string s)
    {
        var tags = new List<Tag>();
        for (int i = s.IndexOf('<'); i >= 0 && i < s.Length; i = s.IndexOf('<', i + 1))
        {
            int j = s.IndexOf('>', i + 1);
            if (j < 0)
                break;
            var body = s.AsSpan(i + 1, j - i - 1);
            if (TryReadTag(body, out var tag))
            {
                tag.Start = i;
                tag.End = j + 1;
                tags.Add(tag);
                i = j;
            }
        }
        return tags;
    }

    private static bool TryReadTag(ReadOnlySpan<char> body, out Tag tag)
    {
        tag = default;
        tag.Partner = -1;
        if (body.Length > 0 && body[0] == '/')
        {
            tag.Close = true;
            var name = body[1..];
            if (!TryKind(name, out tag.Kind))
                return false;
            return true;
        }
        int eq = body.IndexOf('=');
        var key = eq < 0 ? body : body[..eq];
        if (!TryKind(key, out tag.Kind))
            return false;
        if (tag.Kind is Kind.Bold or Kind.Italic)
            return eq < 0;
        if (eq < 0)
            return false;
        var value = body[(eq + 1)..].Trim();
        if (value.Length >= 2 && value[0] == '"' && value[^1] == '"')
            value = value[1..^1];
        if (tag.Kind == Kind.Size)
        {
            if (value.EndsWith("px", StringComparison.OrdinalIgnoreCase))
                value = value[..^2];
            return float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out tag.Size) && tag.Size > 0f && float.IsFinite(tag.Size);
        }
        return TryParseColor(value.ToString(), out tag.Color);
    }

    private static bool TryKind(ReadOnlySpan<char> name, out Kind kind)
    {
        kind = default;
        if (name.Equals("b", StringComparison.OrdinalIgnoreCase)) kind = Kind.Bold;
        else if (name.Equals("i", StringComparison.OrdinalIgnoreCase)) kind = Kind.Italic;
        else if (name.Equals("size", StringComparison.OrdinalIgnoreCase)) kind = Kind.Size;
        else if (name.Equals("color", StringComparison.OrdinalIgnoreCase)) kind = Kind.Color;
        else return false;
        return true;
    }

    /// <summary>Pairs each closing tag with the nearest still-open tag of its kind; the rest stay literal.</summary>
    private static void Pair(List<Tag> tags)
    {
        var stack = new List<int>();
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(tags);
        for (int i = 0; i < span.Length; i++)
        {
            if (!span[i].Close)
            {
                stack.Add(i);
                continue;
            }
            for (int k = stack.Count - 1; k >= 0; k--)
            {
                int o = stack[k];
                if (span[o].Kind != span[i].Kind)
                    continue;
                span[o].Partner = i;
                span[i].Partner = o;
                stack.RemoveAt(k);
                break;
            }
        }
    }
}
