namespace Engine.UI;

/// <summary>Where a text sits in its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>
/// A text label. With <see cref="richText"/> on, &lt;b&gt;, &lt;i&gt;, &lt;size=px&gt; and &lt;color=…&gt; tags style parts
/// of it (see <see cref="RichText"/>). Line breaks start new lines; lines do not wrap.
/// </summary>
public abstract class TextBase : Graphic
{
    private readonly List<TextRun> _runs = new();
    private string? _parsedText;
    private bool _parsedRich;
    private bool _parsed;

    /// <summary>The shown text; null shows nothing.</summary>
    public string text = "";

    /// <summary>Size in canvas units (the height of a line of text).</summary>
    public float fontSize;

    public TextAnchor alignment = TextAnchor.UpperLeft;

    public bool bold;

    public bool italic;

    /// <summary>Whether style tags in the text are read (true) or shown as written.</summary>
    public bool richText = true;

    /// <summary>Line height as a multiple of the largest size on the line.</summary>
    public float lineSpacing = 1f;

    /// <summary>Counts the times the runs were worked out again, so a drawer knows when its measurements are stale.</summary>
    public int RunsVersion { get; private set; }

    /// <summary>The styled runs of the current text, worked out again only when the text or the tag switch changed.</summary>
    public IReadOnlyList<TextRun> GetRuns()
    {
        var t = text ?? "";
        if (!_parsed || _parsedRich != richText || !ReferenceEquals(_parsedText, t))
        {
            if (!_parsed || _parsedRich != richText || !string.Equals(_parsedText, t, StringComparison.Ordinal))
            {
                RichText.Parse(t, richText, _runs);
                RunsVersion++;
            }
            _parsedText = t;
            _parsedRich = richText;
            _parsed = true;
        }
        return _runs;
    }
}

/// <summary>A plain text label (tags read unless <see cref="TextBase.richText"/> is off).</summary>
public sealed class Text : TextBase
{
    public Text()
    {
        fontSize = 14f;
        color = new Color(0.19607843f, 0.19607843f, 0.19607843f);
    }
}

/// <summary>A rich text label: a second kind of label, white and larger by default, tags always meant to be read.</summary>
public sealed class RichTextLabel : TextBase
{
    public RichTextLabel()
    {
        fontSize = 36f;
    }
}
