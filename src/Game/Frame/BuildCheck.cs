using Engine.Data;

namespace Game.Frame;

/// <summary>What the scene flow needs of the build list, checked at start-up so a gap stops the game before its first frame.</summary>
public static class BuildCheck
{
    /// <summary>Logo, loading, and at least one game scene.</summary>
    public const int MinimumScenes = 3;

    /// <summary>The build list, refused when it holds fewer scenes than the flow walks through.</summary>
    public static IReadOnlyList<string> ReadBuildList(ContentLibrary library) =>
        library.ReadBuildList(minimumScenes: MinimumScenes, needs: "a logo, a loading and at least one game scene");

    /// <summary>Refuses a scene without a <see cref="SceneSystem"/>: nothing would ever move the game on from it.</summary>
    public static void Check(YamlScene scene)
    {
        if (!scene.HasComponent(typeof(SceneSystem)))
            throw scene.Fault("the scene has no SceneSystem component; every scene of the game needs one to move on");
    }
}
