using Engine.Data;

namespace Game.Frame;

/// <summary>What the scene flow needs of the build list, checked at start-up so a gap stops the game before its first frame.</summary>
public static class BuildCheck
{
    /// <summary>Logo, loading, and at least one game scene.</summary>
    public const int MinimumScenes = 3;

    /// <summary>
    /// Once any scene of the build has a <see cref="SceneSystem"/>, the build must hold the scenes it walks through and
    /// each of them a <see cref="SceneSystem"/> (without one, nothing moves the game on). A build with none, such as a
    /// single scene to look at, is not the game's flow and is left alone.
    /// </summary>
    /// <exception cref="ContentException">The build list or a scene falls short, placed at the list or the scene.</exception>
    public static void Verify(ContentLibrary library, IReadOnlyList<YamlScene> scenes)
    {
        if (!scenes.Any(s => s.HasComponent(typeof(SceneSystem))))
            return;
        if (scenes.Count < MinimumScenes)
            library.ReadBuildList(minimumScenes: MinimumScenes, needs: "a logo, a loading and at least one game scene");
        foreach (var scene in scenes)
            if (!scene.HasComponent(typeof(SceneSystem)))
                throw scene.Fault("the scene has no SceneSystem component; every scene of the game needs one to move on");
    }
}
