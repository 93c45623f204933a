using Engine.Scenes;

namespace Engine.Data;

/// <summary>A build-list scene read from a YAML scene file; checked in <see cref="Prepare"/>, so a broken file builds nothing.</summary>
public sealed class YamlScene : SceneDefinition
{
    private readonly ContentLibrary? _library;

    /// <summary>The scene at <paramref name="path"/> ("scenes/game"), read through <paramref name="library"/> or the runtime's.</summary>
    public YamlScene(string path, ContentLibrary? library = null)
    {
        Path = ContentLibrary.Normalize(path);
        _library = library;
    }

    /// <summary>The scene file's content path.</summary>
    public string Path { get; }

    /// <summary>The file's name without folder and extension ("game").</summary>
    public override string Name => System.IO.Path.GetFileName(Path);

    private ContentLibrary Library => _library ?? ContentLibrary.Current;

    /// <summary>Reads and checks the file (once per library); throws <see cref="ContentException"/> when it is broken.</summary>
    public override void Prepare() => Library.LoadScene(Path);

    /// <summary>Whether an object of the file, or of a template it places, has a component of <paramref name="componentType"/> (or derived).</summary>
    public bool HasComponent(Type componentType)
    {
        var seen = new HashSet<Template>();
        bool Walk(ObjectPlan plan)
        {
            if (plan.Components.Any(c => componentType.IsAssignableFrom(c.Type)))
                return true;
            if (plan.Template is { IsReady: true } t && seen.Add(t) && Walk(t.Root))
                return true;
            return plan.Children.Any(Walk);
        }
        return Library.LoadScene(Path).Roots.Any(Walk);
    }

    /// <summary>A fault of the scene as a whole, placed at its first object (or the file's start when it has none).</summary>
    public ContentException Fault(string problem)
    {
        var data = Library.LoadScene(Path);
        return data.Roots.Count > 0 ? data.Roots[0].At.Error(problem) : new ContentException(data.File, 1, 1, problem);
    }

    public override void Build(Scene scene) => PlanBuilder.Scene(Library.LoadScene(Path).Roots);
}
