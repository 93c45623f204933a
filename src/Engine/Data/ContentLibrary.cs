using System.Reflection;
using System.Runtime.CompilerServices;
using YamlDotNet.RepresentationModel;

namespace Engine.Data;

/// <summary>
/// The content folder of one runtime: reads scene, template and asset files on first use and keeps them, so each
/// file is parsed once per runtime. Paths are relative to the folder, with '/' and without extension.
/// </summary>
public sealed class ContentLibrary
{
    private readonly Dictionary<string, Template> _templates = new(StringComparer.Ordinal);
    private readonly Dictionary<(Type, string), object> _assets = new();
    private readonly Dictionary<string, SceneData> _scenes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, TextAsset> _texts = new(StringComparer.Ordinal);

    /// <summary>
    /// A library over <paramref name="root"/> whose data may name the component classes of <paramref name="types"/>
    /// and the tags and layers given (by default: the Engine's classes, the built-in tags and layers).
    /// </summary>
    public ContentLibrary(string root, ComponentTypes? types = null, TagList? tags = null, LayerTable? layers = null)
    {
        Root = Path.GetFullPath(root);
        Types = types ?? new ComponentTypes();
        Tags = tags ?? new TagList();
        Layers = layers ?? new LayerTable();
    }

    /// <summary>The content folder.</summary>
    public string Root { get; }

    /// <summary>The component and asset classes the data may name.</summary>
    public ComponentTypes Types { get; }

    /// <summary>The tags the data may give objects.</summary>
    public TagList Tags { get; }

    /// <summary>The layers the data may put objects on.</summary>
    public LayerTable Layers { get; }

    /// <summary>The running runtime's library; throws when it has none.</summary>
    public static ContentLibrary Current =>
        Runtime.Require().Content ?? throw new InvalidOperationException("The runtime has no content (see Startup.Load).");

    /// <summary>A template by path ("templates/bullet-glock"), read and checked on first use.</summary>
    /// <exception cref="ContentException">The file is broken.</exception>
    /// <exception cref="FileNotFoundException">There is no such file.</exception>
    public Template LoadTemplate(string path) =>
        TryLoadTemplate(path, mustBeReady: true) ?? throw new FileNotFoundException($"No template '{path}' (looked for {Describe(FilesFor(path, YamlExtensions))}).");

    /// <summary>An asset of class <typeparamref name="T"/> by name within its kind's folder ("gate-green").</summary>
    public T LoadAsset<T>(string name) where T : class => (T)LoadAsset(typeof(T), name);

    /// <inheritdoc cref="LoadAsset{T}(string)"/>
    public object LoadAsset(Type type, string name)
    {
        var kind = KindOf(type) ?? throw new ArgumentException($"{type.Name} is not an asset class (no [AssetKind]).", nameof(type));
        return TryLoadAssetFile(type, $"{kind.Folder}/{name}")
            ?? throw new FileNotFoundException($"No {kind.Kind} '{name}' (looked for {Describe(FilesFor($"{kind.Folder}/{name}", ExtensionsOf(type)))}).");
    }

    /// <summary>Reads and checks a scene file ("scenes/game"); kept after the first time.</summary>
    internal SceneData LoadScene(string path)
    {
        path = Normalize(path);
        if (_scenes.TryGetValue(path, out var data))
            return data;
        var full = FindFile(path, YamlExtensions)
            ?? throw new FileNotFoundException($"No scene '{path}' (looked for {Describe(FilesFor(path, YamlExtensions))}).");
        var file = ReadYaml(full, RelativeName(full));
        data = new SceneData(file.Name, ObjectCompiler.Scene(file, this));
        _scenes[path] = data;
        return data;
    }

    internal static readonly string[] YamlExtensions = ["yaml", "yml"];

    /// <summary>Parses begun ahead of their first use (see <see cref="Startup.Load"/>), or null.</summary>
    internal YamlPrefetch? Prefetch { get; set; }

    private YamlFile ReadYaml(string full, string name)
    {
        return Prefetch is null ? YamlFile.Read(full, name) : Prefetch.Read(full, name);
    }

    /// <summary>The largest file an asset class reads itself (an image), far above any real one.</summary>
    public const long MaxAssetFileBytes = 64 << 20;

    /// <summary>Why a path named in data would leave the content folder, or null when it stays inside.</summary>
    internal static string? Escape(string path)
    {
        if (path.Length > 0 && (path[0] is '/' or '\\' || Path.IsPathRooted(path) || path.Length > 1 && path[1] == ':'))
            return $"'{path}' is an absolute path; content paths are relative to the content folder, like templates/name";
        foreach (var segment in path.Split('/', '\\'))
            if (segment == "..")
                return $"'{path}' climbs out of the content folder with '..'; content paths stay inside it, like templates/name";
        return null;
    }

    private static void RequireInside(string path)
    {
        if (Escape(path) is { } problem)
            throw new ArgumentException(problem, nameof(path));
    }

    internal static AssetKindAttribute? KindOf(Type type) => type.GetCustomAttribute<AssetKindAttribute>(inherit: false);

    internal static string[] ExtensionsOf(Type type) =>
        KindOf(type) is { FileExtensions.Length: > 0 } k ? k.FileExtensions : YamlExtensions;

    /// <summary>A template named in data as an instance to build: it must be complete, so a file containing itself is an error.</summary>
    internal Template TemplateForInstance(string path, SourceSpot at)
    {
        if (Escape(path) is { } problem)
            throw at.Error(problem);
        try
        {
            return TryLoadTemplate(path, mustBeReady: true) ?? throw at.Error($"no template '{path}' (looked for {Describe(FilesFor(path, YamlExtensions))})");
        }
        catch (InvalidOperationException ex)
        {
            throw at.Error(ex.Message);
        }
    }

    /// <summary>A template named in a field: it may still be being read (a bullet that fires bullets).</summary>
    internal Template TemplateForReference(string path, SourceSpot at) =>
        Escape(path) is { } problem ? throw at.Error(problem)
        : TryLoadTemplate(path, mustBeReady: false) ?? throw at.Error($"no template '{path}' (looked for {Describe(FilesFor(path, YamlExtensions))})");

    internal object AssetForReference(Type type, string name, SourceSpot at)
    {
        var kind = KindOf(type)!;
        if (Escape(name) is { } problem)
            throw at.Error(problem);
        var path = $"{kind.Folder}/{name}";
        try
        {
            return TryLoadAssetFile(type, path)
                ?? throw at.Error($"no {kind.Kind} '{name}' (looked for {Describe(FilesFor(path, ExtensionsOf(type)))})");
        }
        catch (Exception ex) when (ex is not ContentException)
        {
            throw at.Error($"cannot read {kind.Kind} '{name}': {ex.Message}", ex);
        }
    }

    /// <summary>A template, or null when no file exists.</summary>
    internal Template? TryLoadTemplate(string path, bool mustBeReady)
    {
        path = Normalize(path);
        if (_templates.TryGetValue(path, out var known))
        {
            if (mustBeReady && !known.IsReady)
                throw new InvalidOperationException($"template '{path}' contains itself");
            return known;
        }
        var full = FindFile(path, YamlExtensions);
        if (full is null)
            return null;
        var file = ReadYaml(full, RelativeName(full));
        var template = new Template(path, file.Name);
        _templates[path] = template;
        try
        {
            template.Root = ObjectCompiler.Template(file, this, System.IO.Path.GetFileName(path));
        }
        catch
        {
            _templates.Remove(path);
            throw;
        }
        return template;
    }

    /// <summary>An asset file of the given class at a content path (without extension), or null when there is none.</summary>
    internal object? TryLoadAssetFile(Type type, string path)
    {
        path = Normalize(path);
        if (_assets.TryGetValue((type, path), out var known))
            return known;
        var extensions = ExtensionsOf(type);
        var full = FindFile(path, extensions);
        if (full is null)
            return null;
        object asset;
        if (extensions != YamlExtensions)
        {
            var ctor = type.GetConstructor([typeof(string)])
                ?? throw new InvalidOperationException($"{type.Name} reads its own files but has no public constructor taking the file's path.");
            try
            {
                RegularFile.Require(full, MaxAssetFileBytes);
            }
            catch (IOException ex)
            {
                throw new ContentException(RelativeName(full), 1, 1, $"cannot read this {KindOf(type)!.Kind}: {ex.Message}", ex);
            }
            try
            {
                asset = ctor.Invoke([full]);
            }
            catch (TargetInvocationException ex) when (ex.InnerException is not null)
            {
                throw new ContentException(RelativeName(full), 1, 1, $"cannot read this {KindOf(type)!.Kind}: {ex.InnerException.Message}", ex.InnerException);
            }
        }
        else
        {
            var file = ReadYaml(full, RelativeName(full));
            asset = Activator.CreateInstance(type, nonPublic: true)!;
            if (file.Root is not null && !YamlFile.IsNull(file.Root))
            {
                var map = file.Mapping(file.Root, $"a {KindOf(type)!.Kind} (its fields)");
                ValueCompiler.Record(map, DataType.Of(type), new ValueContext(file, this)).Apply(asset, null);
            }
            NameAfterFile(asset, System.IO.Path.GetFileName(path));
            if (asset is ICheckedAsset checkedAsset && checkedAsset.Validate() is { Count: > 0 } faults)
                throw FaultAt(file, faults);
        }
        _assets[(type, path)] = asset;
        return asset;
    }

    /// <summary>A text file as a text asset, read once.</summary>
    internal TextAsset LoadText(string full)
    {
        if (!_texts.TryGetValue(full, out var t))
            _texts[full] = t = new TextAsset(Path.GetFileNameWithoutExtension(full), RegularFile.ReadAllText(full, YamlFile.MaxFileBytes));
        return t;
    }

    // The fault is placed at the last name it quotes that the file holds (the unknown state, say), else the file's top.
    private static ContentException FaultAt(YamlFile file, List<string> faults)
    {
        var message = faults.Count == 1 ? faults[0] : $"{faults[0]} (and {faults.Count - 1} more fault(s))";
        var quoted = System.Text.RegularExpressions.Regex.Matches(faults[0], "'([^']*)'").Select(m => m.Groups[1].Value).Reverse();
        foreach (var name in quoted)
            if (file.Root is not null && FindScalar(file.Root, name) is { } node)
                return file.Error(node, message);
        return new ContentException(file.Name, 1, 1, message);
    }

    private static YamlNode? FindScalar(YamlNode node, string value)
    {
        var stack = new Stack<YamlNode>();
        stack.Push(node);
        YamlNode? best = null;
        while (stack.Count > 0)
        {
            var n = stack.Pop();
            switch (n)
            {
                case YamlScalarNode s when s.Value == value:
                    // The last one in the file: a bad reference comes after the name it misspells.
                    if (best is null || s.Start.Index > best.Start.Index)
                        best = s;
                    break;
                case YamlSequenceNode seq:
                    foreach (var c in seq.Children) stack.Push(c);
                    break;
                case YamlMappingNode map:
                    foreach (var kv in map.Children) { stack.Push(kv.Key); stack.Push(kv.Value); }
                    break;
            }
        }
        return best;
    }

    /// <summary>Gives an asset with an empty "name" or "Name" text member its file's name.</summary>
    private static void NameAfterFile(object asset, string name)
    {
        var data = DataType.Of(asset.GetType());
        var m = data.Member("name") ?? data.Member("Name");
        if (m is not null && m.Type == typeof(string) && string.IsNullOrEmpty((string?)m.Get(asset)))
            m.Set(asset, name);
    }

    internal static string Normalize(string path)
    {
        RequireInside(path);
        path = path.Replace('\\', '/').Trim('/');
        foreach (var ext in YamlExtensions)
            if (path.EndsWith("." + ext, StringComparison.OrdinalIgnoreCase))
                return path[..^(ext.Length + 1)];
        return path;
    }

    internal string? FindFile(string path, string[] extensions)
    {
        foreach (var full in FilesFor(path, extensions))
            if (File.Exists(full))
                return full;
        return null;
    }

    private IEnumerable<string> FilesFor(string path, string[] extensions)
    {
        RequireInside(path);
        return extensions.Select(e => Path.Combine(Root, $"{path}.{e}"));
    }

    private static string Describe(IEnumerable<string> files) => string.Join(" or ", files);

    /// <summary>A file's name relative to the content folder, as errors show it.</summary>
    internal string RelativeName(string full) => Path.GetRelativePath(Root, full).Replace('\\', '/');

    /// <summary>The build list file (build.yaml): <c>scenes:</c>, content paths of scene files in build order.</summary>
    /// <param name="fileName">The file, relative to the content folder.</param>
    /// <param name="minimumScenes">How many scenes the game needs; fewer is an error naming the list.</param>
    /// <param name="needs">What those scenes are, for that error ("logo, loading, game").</param>
    public IReadOnlyList<string> ReadBuildList(string fileName = "build.yaml", int minimumScenes = 1, string? needs = null)
    {
        var full = Path.Combine(Root, fileName);
        // A folder or a special file in its place is read, so the error says what it is rather than "missing".
        if (!File.Exists(full) && !Directory.Exists(full))
            throw new FileNotFoundException($"No build list: {full} is missing.");
        var f = ReadYaml(full, fileName);
        if (f.Root is null)
            throw new ContentException(fileName, 1, 1, "expected scenes: [scenes/first, ...], the file is empty");
        var top = f.Mapping(f.Root, "the build list (scenes: [...])");
        f.OnlyKeys(top, "the build list", "scenes");
        var seq = f.Sequence(YamlFile.Get(top, "scenes") ?? throw f.Error(top, "expected scenes: [scenes/first, ...]"), "the scenes in build order");
        var list = new List<string>();
        foreach (var item in seq.Children)
        {
            var text = f.Text(item, "a scene path like scenes/game");
            if (Escape(text) is { } problem)
                throw f.Error(item, problem);
            var path = Normalize(text);
            if (FindFile(path, YamlExtensions) is null)
                throw f.Error(item, $"no scene file '{path}' (looked for {Describe(FilesFor(path, YamlExtensions))})");
            list.Add(path);
        }
        if (list.Count == 0)
            throw f.Error(seq, "the build list has no scenes");
        if (list.Count < minimumScenes)
            throw f.Error(seq, $"the game needs {minimumScenes} scenes in build order{(needs is null ? "" : $" ({needs})")}; the build list has {list.Count}");
        return list;
    }
}

/// <summary>A checked scene file.</summary>
internal sealed class SceneData(string file, List<ObjectPlan> roots)
{
    public string File { get; } = file;
    public List<ObjectPlan> Roots { get; } = roots;
}
