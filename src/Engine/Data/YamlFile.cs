/*
 * Loads YAML text into a node tree and reads typed values from its nodes, turning bad YAML and
 * wrong values into a ContentException with file name, line and column. Read fetches the text and
 * hands it to Parse, which builds the instance. Callers start at Root and pass nodes to the
 * checking methods with a phrase for what was expected, which goes into the message. Those methods
 * take only Name from the instance, so call them on the file the node came from.
 */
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

    public static YamlFile Read(string fullPath, string name)
    {
        string text;
        try
        {
            text = File.ReadAllText(fullPath);
        }
        catch (IOException ex)
        {
            throw new ContentException(name, 1, 1, $"cannot read the file: {ex.Message}", ex);
        }
        return Parse(text, name);
    }

    public static YamlFile Parse(string text, string name)
    {
        var parser = new TrackingParser(new Parser(new StringReader(text)));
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
            // Cuts only when text stands before the location: -1 means none was found, and cutting
            // at 0 would leave an empty message.
            if (cut > 0)
                msg = msg[..cut].TrimEnd();
            throw new ContentException(name, (int)ex.Start.Line, (int)ex.Start.Column, $"not valid YAML: {msg}", ex);
        }
        catch (InvalidOperationException ex)
        {
            // This exception type has no position of its own, so the end of the last event read is
            // the nearest known place.
            throw new ContentException(name, (int)parser.Last.Line, (int)parser.Last.Column, "not valid YAML: unexpected text (an unclosed bracket or quote?)", ex);
        }
        if (stream.Documents.Count > 1)
            throw At(name, stream.Documents[1].RootNode, "expected one YAML document, found several");
        return new YamlFile(name, stream.Documents.Count == 0 ? null : stream.Documents[0].RootNode);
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

    /// <summary>Keeps the last event's place, for parser failures that come without one.</summary>
    private sealed class TrackingParser(IParser inner) : IParser
    {
        public Mark Last = Mark.Empty;

        public ParsingEvent? Current => inner.Current;

        public bool MoveNext()
        {
            // When this call throws, Last stays at the end of the previous event, which is the
            // place Parse needs.
            var more = inner.MoveNext();
            if (inner.Current is { } c)
                Last = c.End;
            return more;
        }
    }
}
