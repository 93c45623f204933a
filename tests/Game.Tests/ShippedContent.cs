using Engine;
using Engine.Tests;

namespace Game.Tests;

/// <summary>The shipped content folder loaded into a harness's runtime by the game's own start-up.</summary>
public static class ShippedContent
{
    /// <summary>The content folder beside the solution file, found by walking up from the test's binaries.</summary>
    public static string Root { get; } = FindRoot();

    /// <summary>
    /// Loads the shipped content (the build list's scenes too, when <paramref name="scenes"/>); with
    /// <paramref name="sdk"/>, the publisher SDK's components and its hub's bootstrap as the game host has them.
    /// </summary>
    public static StartupResult Load(Harness h, bool scenes = false, bool sdk = false) => Load(h, Root, scenes, sdk);

    /// <summary>Loads a content folder laid out like the shipped one (a copy of a part of it) with the game's components.</summary>
    public static StartupResult Load(Harness h, string root, bool scenes = false, bool sdk = false) =>
        Startup.Load(h.Runtime, new StartupOptions
        {
            ContentRoot = root,
            ComponentAssemblies = sdk ? [GameAssembly.Assembly, .. Toolroom.SdkBoot.Assemblies] : [GameAssembly.Assembly],
            StartupHooks = sdk ? [Toolroom.SdkBoot.Bootstrap] : [],
            BuildList = scenes ? "build.yaml" : null,
        });

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "LaserRunner.slnx")))
                return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException($"no LaserRunner.slnx above {AppContext.BaseDirectory}");
    }
}
