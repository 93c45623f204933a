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

    public override void Build(Scene scene) => PlanBuilder.Scene(Library.LoadScene(Path).Roots);
}
