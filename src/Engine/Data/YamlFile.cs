using System.Globalization;
using YamlDotNet.Core;
using YamlDotNet.Core.Events;
using YamlDotNet.RepresentationModel;

namespace Engine.Data;

/// <summary>Reads one YAML document with its line and column numbers, and words the errors about its nodes.</summary>
internal sealed class YamlFile
{
    private YamlFile(string name, YamlNode? root)
    {
        Name = name;
        Root = root;
    }

    /// <summary>The file as named in messages, relative to the content folder.</summary>
    public string Name { get; }

    /// <summary>The document's root, or null for an empty file.</summary>
    public YamlNode? Root { get; }

    /// <summary>The largest content file read, far above any real one.</summary>
    public const long MaxFileBytes = 8 << 20;

    /// <summary>The deepest nesting of lists and mappings accepted.</summary>
    public const int MaxDepth = 256;

    /// <summary>The most nodes a document may hold once every alias is counted as a copy of its anchor.</summary>
    public const long MaxExpandedNodes = 1_000_000;

    public static YamlFile Read(string fullPath, string name) => Parse(ReadText(fullPath, name), name);

    /// <summary>The file's text, as <see cref="Read"/> takes it; a file that cannot be read is a content error.</summary>
    public static string ReadText(string fullPath, string name)
    {
        try
        {
            return RegularFile.ReadAllText(fullPath, MaxFileBytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(name, 1, 1, $"cannot read the file: {ex.Message}", ex);
        }
    }

    public static YamlFile Parse(string text, string name) => Parse(text, name, replay: null, record: null);

    /// <summary>
    /// Parses <paramref name="text"/>, or replays the parser events <paramref name="replay"/> recorded from that very
    /// text (see <see cref="ParseCache"/>); <paramref name="record"/>, when given, receives the parser's events.
    /// </summary>
    internal static YamlFile Parse(string text, string name, IReadOnlyList<ParsingEvent>? replay, List<ParsingEvent>? record)
    {
        IParser source = replay is null ? new Parser(new StringReader(text)) : new ReplayParser(replay);
        if (record is not null)
            source = new RecordingParser(source, record);
        var parser = new TrackingParser(source, name);
        var stream = new YamlStream();
        try
        {
            stream.Load(parser);
        }
        catch (YamlException ex)
        {
            var msg = ex.Message;
            // YamlDotNet repeats the location in some messages; ours comes first already.
            var cut = msg.IndexOf("(Line:", StringComparison.Ordinal);
            if (cut > 0)
                msg = msg[..cut].TrimEnd();
            var (line, col) = Locate(ex, msg, parser, text);
            throw new ContentException(name, line, col, $"not valid YAML: {msg}", ex);
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException)
        {
            // The event that could not be placed is the one before the last: a key left without its value.
            throw new ContentException(name, (int)parser.PreviousStart.Line, (int)parser.PreviousStart.Column, "not valid YAML: unexpected text (an unclosed bracket or quote, a key without a name, or a bad tag?)", ex);
        }
        if (stream.Documents.Count > 1)
            throw At(name, stream.Documents[1].RootNode, "expected one YAML document, found several");
        var root = stream.Documents.Count == 0 ? null : stream.Documents[0].RootNode;
        if (root is not null && parser.FirstAlias is { } alias)
            CheckExpansion(root, name, alias);
        return new YamlFile(name, root);
    }

    // YamlDotNet gives some errors no place (an empty mark, read as 1:1): use the last event read, or the tab itself.
    private static (int Line, int Column) Locate(YamlException ex, string msg, TrackingParser parser, string text)
    {
        bool placed = ex.Start.Index > 0 || ex.Start.Line > 1 || ex.Start.Column > 1;
        if (msg.Contains("tab", StringComparison.OrdinalIgnoreCase) && FirstIndentingTab(text, placed ? (int)ex.Start.Line : (int)parser.LastStart.Line) is { } tab)
            return tab;
        if (placed)
            return ((int)ex.Start.Line, (int)ex.Start.Column);
        return ((int)parser.LastStart.Line, (int)parser.LastStart.Column);
    }

    private static (int, int)? FirstIndentingTab(string text, int fromLine)
    {
        var lines = text.Split('\n');
        for (int i = Math.Max(0, fromLine - 1); i < lines.Length; i++)
        {
            var line = lines[i];
            for (int c = 0; c < line.Length && (line[c] is ' ' or '\t' or '-'); c++)
                if (line[c] == '\t')
                    return (i + 1, c + 1);
        }
        return null;
    }

    // Aliases share their anchor's node; the loaders walk the copies, so a small file could make them walk billions.
    private static void CheckExpansion(YamlNode root, string name, Mark alias)
    {
        var sizes = new Dictionary<YamlNode, long>(ReferenceEqualityComparer.Instance);
        var open = new HashSet<YamlNode>(ReferenceEqualityComparer.Instance);
        long Size(YamlNode node)
        {
            if (sizes.TryGetValue(node, out var known))
                return known;
            if (!open.Add(node))
                throw new ContentException(name, (int)alias.Line, (int)alias.Column, "not valid YAML: an alias refers to a node that contains it");
            long n = 1;
            IEnumerable<YamlNode> children = node switch
            {
                YamlSequenceNode seq => seq.Children,
                YamlMappingNode map => map.Children.SelectMany(kv => new[] { kv.Key, kv.Value }),
                _ => [],
            };
            foreach (var child in children)
            {
                n += Size(child);
                if (n > MaxExpandedNodes)
                    throw new ContentException(name, (int)alias.Line, (int)alias.Column, $"not valid YAML: its aliases expand to more than {MaxExpandedNodes} nodes");
            }
            open.Remove(node);
            sizes[node] = n;
            return n;
        }
        Size(root);
    }

    public SourceSpot Spot(YamlNode node) => SpotOf(Name, node);

    public static SourceSpot SpotOf(string file, YamlNode node) => new(file, (int)node.Start.Line, (int)node.Start.Column);

    /// <summary>
    /// Returns the exception instead of throwing it, so callers write throw themselves and can use
    /// it inside expressions such as ??.
    /// </summary>
    public ContentException Error(YamlNode node, string message) => At(Name, node, message);

    private static ContentException At(string file, YamlNode node, string message) =>
        new(file, (int)node.Start.Line, (int)node.Start.Column, message);

    /// <summary>A plain <c>~</c>, <c>null</c> or nothing.</summary>
    public static bool IsNull(YamlNode node) =>
        node is YamlScalarNode { Style: ScalarStyle.Plain or ScalarStyle.Any } s &&
        (string.IsNullOrEmpty(s.Value) || s.Value is "~" or "null" or "Null" or "NULL");

    /// <summary>How a node is described in "got ..." messages.</summary>
    public static string Describe(YamlNode node) => node switch
    {
        _ when IsNull(node) => "nothing (~)",
        YamlScalarNode s => $"'{s.Value}'",
        YamlSequenceNode => "a list",
        YamlMappingNode => "a mapping",
        _ => "something else",
    };

    public YamlMappingNode Mapping(YamlNode node, string what) =>
        node as YamlMappingNode ?? throw Error(node, $"expected {what} (a mapping of keys to values), got {Describe(node)}");

    public YamlSequenceNode Sequence(YamlNode node, string what) =>
        node as YamlSequenceNode ?? throw Error(node, $"expected {what} (a list), got {Describe(node)}");

    /// <summary>
    /// A plain ~ or empty value is refused, but a quoted '' passes and gives an empty string,
    /// because IsNull does not match quoted scalars.
    /// </summary>
    public string Text(YamlNode node, string what) =>
        node is YamlScalarNode s && !IsNull(node) ? s.Value ?? "" : throw Error(node, $"expected {what}, got {Describe(node)}");

    /// <summary>
    /// Parses with the invariant culture, so the machine's locale has no effect: 1.5 and 1e3 are
    /// accepted, 1,000 is refused. Quoting makes no difference, as only the scalar's text is
    /// parsed.
    /// </summary>
    public float Number(YamlNode node, string what)
    {
        if (node is YamlScalarNode s && !IsNull(node) &&
            double.TryParse(s.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var d))
            return (float)d;
        throw Error(node, $"expected {what} (a number), got {Describe(node)}");
    }

    /// <summary>
    /// A fraction such as 3.0 or a value outside the int range fails the parse and is reported, not
    /// rounded or wrapped.
    /// </summary>
    public int Integer(YamlNode node, string what)
    {
        if (node is YamlScalarNode s && !IsNull(node) &&
            int.TryParse(s.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i))
            return i;
        throw Error(node, $"expected {what} (a whole number), got {Describe(node)}");
    }

    /// <summary>
    /// Takes true and false in any letter case; other YAML spellings such as yes or on are errors.
    /// </summary>
    public bool Bool(YamlNode node, string what)
    {
        if (node is YamlScalarNode s && !IsNull(node))
        {
            if (string.Equals(s.Value, "true", StringComparison.OrdinalIgnoreCase)) return true;
            if (string.Equals(s.Value, "false", StringComparison.OrdinalIgnoreCase)) return false;
        }
        throw Error(node, $"expected {what} (true or false), got {Describe(node)}");
    }

    /// <summary>The key of a mapping entry as text.</summary>
    public string Key(YamlNode key) => Text(key, "a key");

    /// <summary>Fails on the first key outside <paramref name="allowed"/>.</summary>
    public void OnlyKeys(YamlMappingNode map, string what, params string[] allowed)
    {
        foreach (var kv in map.Children)
        {
            // Key throws for a key that is null, a list or a mapping, so the case-sensitive
            // comparison below sees only text.
            var k = Key(kv.Key);
            if (Array.IndexOf(allowed, k) < 0)
            {
                var near = Suggest.Closest(k, allowed);
                throw Error(kv.Key, $"unknown key '{k}' in {what}" + (near is null ? "" : $" (did you mean '{near}'?)") +
                    $"; expected one of: {string.Join(", ", allowed)}");
            }
        }
    }

    /// <summary>
    /// Returns null only when the key is absent; a key written with ~ gives a scalar node, which
    /// IsNull recognises.
    /// </summary>
    public static YamlNode? Get(YamlMappingNode map, string key)
    {
        foreach (var kv in map.Children)
            if (kv.Key is YamlScalarNode s && s.Value == key)
                return kv.Value;
        return null;
    }

    private sealed class ReplayParser(IReadOnlyList<ParsingEvent> events) : IParser
    {
        private int _next;

        public ParsingEvent? Current { get; private set; }

        public bool MoveNext()
        {
            Current = _next < events.Count ? events[_next++] : null;
            return Current is not null;
        }
    }

    private sealed class RecordingParser(IParser inner, List<ParsingEvent> record) : IParser
    {
        public ParsingEvent? Current => inner.Current;

        public bool MoveNext()
        {
            bool more = inner.MoveNext();
            if (more && inner.Current is { } e)
                record.Add(e);
            return more;
        }
    }

    /// <summary>Keeps the last event's place, for parser failures that come without one, and bounds the nesting.</summary>
    private sealed class TrackingParser(IParser inner, string name) : IParser
    {
        public Mark LastStart = Mark.Empty;
        public Mark PreviousStart = Mark.Empty;
        public Mark? FirstAlias;
        private readonly HashSet<AnchorName> _anchors = [];
        private int _depth;

        private ParsingEvent? _current;
        private ParsingEvent? _next;
        private bool _nextMore;
        private bool _peeked;

        public ParsingEvent? Current => _current;

        public bool MoveNext()
        {
            bool more;
            if (_peeked)
            {
                (_current, more, _peeked) = (_next, _nextMore, false);
            }
            else
            {
                more = inner.MoveNext();
                _current = inner.Current;
            }
            if (_current is not { } c)
                return more;
            // YamlDotNet gives an empty key no place (1:1); it gets the place of what follows it.
            if (c is Scalar { Start.Index: 0 } s && LastStart.Index > 0)
            {
                _nextMore = inner.MoveNext();
                _next = inner.Current;
                _peeked = true;
                if (_next is not null)
                    _current = c = new Scalar(s.Anchor, s.Tag, s.Value, s.Style, s.IsPlainImplicit, s.IsQuotedImplicit, _next.Start, _next.Start, s.IsKey);
            }
            PreviousStart = LastStart;
            LastStart = c.Start;
            if (c is NodeEvent { Anchor.IsEmpty: false } anchored)
                _anchors.Add(anchored.Anchor);
            switch (c)
            {
                case MappingStart or SequenceStart:
                    if (++_depth > MaxDepth)
                        throw new ContentException(name, (int)c.Start.Line, (int)c.Start.Column, $"not valid YAML: lists and mappings nest deeper than {MaxDepth} levels");
                    break;
                case MappingEnd or SequenceEnd:
                    _depth--;
                    break;
                case AnchorAlias a:
                    // YamlDotNet finds this only at the end of the document, and then gives no place.
                    if (!_anchors.Contains(a.Value))
                        throw new ContentException(name, (int)c.Start.Line, (int)c.Start.Column, $"not valid YAML: the alias '*{a.Value}' has no anchor '&{a.Value}' before it");
                    FirstAlias ??= c.Start;
                    break;
            }
            return more;
        }
    }
}
