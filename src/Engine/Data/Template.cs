namespace Engine.Data;

/// <summary>
/// A template file, read and checked once: copies come from the parsed tree, never from the file again. Made with
/// <see cref="EngineObject.Instantiate(Template)"/>, or placed in scene data with <c>template: templates/name</c>.
/// </summary>
public sealed class Template
{
    private ObjectPlan? _root;

    internal Template(string path, string file)
    {
        Path = path;
        File = file;
    }

    /// <summary>The path it was loaded by, relative to the content folder and without extension ("templates/bullet-glock").</summary>
    public string Path { get; }

    /// <summary>The file, as named in messages.</summary>
    public string File { get; }

    /// <summary>The root object's name.</summary>
    public string Name => Root.Name ?? Root.Outline.Name;

    /// <summary>Whether the file has been read and checked (false only while it is being read).</summary>
    public bool IsReady => _root is not null;

    internal ObjectPlan Root
    {
        get => _root ?? throw new InvalidOperationException($"Template '{Path}' is still being read (does it contain itself?).");
        set => _root = value;
    }

    public override string ToString() => $"Template {Path}";
}
