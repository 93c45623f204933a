using Engine;
using Engine.Scenes;

namespace Desktop;

/// <summary>Fills the runtime's build list from the content folder.</summary>
public static class ContentBoot
{
    public static void Load(Runtime runtime, CommandLine cl)
    {
        runtime.Scenes.AddToBuild(new CodeScene("Empty", _ => { }));
    }
}
