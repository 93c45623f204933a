using YamlDotNet.RepresentationModel;

namespace Engine.Data;

/// <summary>
/// The project file (config/project.yaml): <c>tags:</c> a list, <c>layers:</c> index to name, and
/// <c>noCollision:</c> a list of layer pairs that do not collide. Applied to a runtime's <see cref="TagList"/> and <see cref="LayerTable"/>.
/// </summary>
public sealed class ProjectSettings
{
    /// <summary>The file's place in the content folder.</summary>
    public const string FileName = "config/project.yaml";

    public List<string> TagNames { get; } = new();
    public SortedDictionary<int, string> LayerNames { get; } = new();
    public List<(int A, int B)> NoCollision { get; } = new();

    /// <summary>Reads the project file of a content folder; a missing file gives the defaults.</summary>
    public static ProjectSettings Load(string contentRoot) => Load(contentRoot, null);

    internal static ProjectSettings Load(string contentRoot, YamlPrefetch? prefetch)
    {
        var full = Path.Combine(contentRoot, FileName);
        // A folder in the file's place is read, so the error says so rather than the defaults passing silently.
        if (!File.Exists(full) && !Directory.Exists(full))
            return new ProjectSettings();
        return Parse(prefetch is null ? YamlFile.Read(full, FileName) : prefetch.Read(full, FileName));
    }

    /// <summary>Parses project settings text; <paramref name="name"/> names the file in errors.</summary>
    public static ProjectSettings Parse(string text, string name = FileName) => Parse(YamlFile.Parse(text, name));

    private static ProjectSettings Parse(YamlFile f)
    {
        var s = new ProjectSettings();
        // An empty document is valid and leaves all three collections empty.
        if (f.Root is null || YamlFile.IsNull(f.Root))
            return s;
        var top = f.Mapping(f.Root, "project settings");
        f.OnlyKeys(top, "project settings", "tags", "layers", "noCollision");

        if (YamlFile.Get(top, "tags") is { } tags && !YamlFile.IsNull(tags))
            foreach (var t in f.Sequence(tags, "the tag names").Children)
            {
                var tag = f.Text(t, "a tag name");
                if (s.TagNames.Contains(tag))
                    throw f.Error(t, $"tag '{tag}' is listed twice");
                s.TagNames.Add(tag);
            }

        if (YamlFile.Get(top, "layers") is { } layers && !YamlFile.IsNull(layers))
            foreach (var (k, v) in f.Mapping(layers, "layers by index (8: Collectable)").Children)
            {
                var i = f.Integer(k, "a layer index");
                // The cast turns a negative index into a large number, -1 into 4294967295, so one
                // comparison rejects both ends of the range.
                if ((uint)i >= 32)
                    throw f.Error(k, $"layer {i} is outside 0 to 31");
                var name = f.Text(v, "a layer name");
                // LayerOf turns a name back into one index, so a name may belong to only one
                // layer.
                if (s.LayerNames.ContainsValue(name))
                    throw f.Error(v, $"layer name '{name}' is used twice");
                s.LayerNames[i] = name;
            }

        // Pairs are read after the layers, wherever they stand in the file, because LayerOf looks
        // names up in LayerNames.
        if (YamlFile.Get(top, "noCollision") is { } pairs && !YamlFile.IsNull(pairs))
            foreach (var p in f.Sequence(pairs, "layer pairs that do not collide").Children)
            {
                if (p is not YamlSequenceNode { Children.Count: 2 } pair)
                    throw f.Error(p, $"expected a pair of layers [A, B], got {YamlFile.Describe(p)}");
                s.NoCollision.Add((s.LayerOf(pair.Children[0], f), s.LayerOf(pair.Children[1], f)));
            }
        return s;
    }

    private static readonly LayerTable BuiltInLayers = new();

    private int LayerOf(YamlNode node, YamlFile f)
    {
        var text = f.Text(node, "a layer name or index");
        if (int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var i))
            return (uint)i < 32 ? i : throw f.Error(node, $"layer {i} is outside 0 to 31");
        foreach (var (index, name) in LayerNames)
            if (name == text)
                return index;
        var builtIn = BuiltInLayers.NameToLayer(text);
        if (builtIn >= 0 && !LayerNames.ContainsKey(builtIn))
            return builtIn;
        throw f.Error(node, $"unknown layer '{text}'; name it under layers: first");
    }

    /// <summary>Adds these tags, layer names and collision pairs to a runtime's (fresh) tables.</summary>
    public void Apply(TagList tags, LayerTable layers)
    {
        foreach (var t in TagNames)
            tags.Define(t);
        foreach (var (i, name) in LayerNames)
            layers.Define(i, name);
        foreach (var (a, b) in NoCollision)
            layers.SetCollision(a, b, false);
    }
}
