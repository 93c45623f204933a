using System.Reflection;
using Engine;
using Engine.Data;

namespace Desktop;

/// <summary>
/// Start-up content: the component assemblies, the project settings, and the build list. Every listed scene is read
/// and checked here, so a broken file stops the program before the first frame with the file, line and problem.
/// </summary>
public static class ContentBoot
{
    public static void Load(Runtime runtime, CommandLine cl)
    {
        ComponentTypes.Register(typeof(Runtime).Assembly);
        ComponentTypes.Register(Game.GameAssembly.Assembly);
        // Any other referenced layer with components (the SDK, the vendors) is picked up without a list to keep.
        var engine = typeof(Runtime).Assembly.GetName().Name;
        foreach (var name in typeof(ContentBoot).Assembly.GetReferencedAssemblies())
        {
            Assembly asm;
            try
            {
                asm = Assembly.Load(name);
            }
            catch (Exception ex) when (ex is FileNotFoundException or FileLoadException or BadImageFormatException)
            {
                continue;
            }
            if (asm.GetReferencedAssemblies().Any(r => r.Name == engine))
                ComponentTypes.Register(asm);
        }

        var library = ContentLibrary.Attach(runtime, cl.ContentRoot);
        ProjectSettings.Load(library.Root).Apply();
        var scenes = new List<YamlScene>();
        foreach (var path in library.ReadBuildList())
        {
            var scene = new YamlScene(path, library);
            scene.Prepare();
            scenes.Add(scene);
            runtime.Scenes.AddToBuild(scene);
        }
        Game.Frame.BuildCheck.Verify(library, scenes);
    }
}
