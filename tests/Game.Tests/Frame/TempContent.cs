using Engine;
using Engine.Data;

namespace Game.Tests.Frame;

/// <summary>A throwaway content folder of tiny template files, attached to the running runtime.</summary>
internal sealed class TempContent : IDisposable
{
    private readonly ContentLibrary _library;

    public TempContent(Runtime runtime)
    {
        Root = Path.Combine(Path.GetTempPath(), "lr-content", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        _library = Startup.Load(runtime, new StartupOptions
        {
            ContentRoot = Root,
            ComponentAssemblies = [GameAssembly.Assembly, typeof(TempContent).Assembly],
            BuildList = null,
        }).Content;
    }

    public string Root { get; }

    /// <summary>Writes a template file and loads it.</summary>
    public Template Template(string path, string yaml)
    {
        var file = Path.Combine(Root, path + ".yaml");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, yaml);
        return _library.LoadTemplate(path);
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}

/// <summary>Counts its enable notices (a pooled object that resets itself when enabled).</summary>
public sealed class EnableCounter : Behaviour
{
    public int enables;

    protected override void OnEnable() => enables++;
}
