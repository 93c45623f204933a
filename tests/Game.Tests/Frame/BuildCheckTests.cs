/*
 * Writes a small content folder for each row, prepares its scenes and runs BuildCheck.Verify on
 * them. A row describes the build list as name=kind entries and gives the start of the expected
 * error, or an empty string when the check must pass. Write creates the subfolders, and the two
 * constants supply most scene texts.
 */
using Engine.Data;
using Engine.Tests;
using Game.Frame;

namespace Game.Tests.Frame;

/// <summary>The start-up check of the build list against what the scene flow walks through.</summary>
[Collection("runtime")]
public sealed class BuildCheckTests : HubReset
{
    private const string Flow = "objects:\n  - name: Flow\n    components:\n      - SceneSystem: { sceneType: Logo }\n";
    private const string Plain = "objects:\n  - name: Thing\n";

    /// <summary>The scene files in build order ("name=text", text "flow", "plain", "empty", "instance"), and the error's start or "" for none.</summary>
    [Theory]
    [InlineData("a=plain", "")]
    [InlineData("a=flow|b=flow|c=flow", "")]
    [InlineData("a=flow|b=flow|c=instance", "")]
    [InlineData("a=flow", "build.yaml:1:9: the game needs 3 scenes in build order")]
    [InlineData("a=flow|b=flow", "build.yaml:1:9: the game needs 3 scenes in build order (a logo, a loading and at least one game scene); the build list has 2")]
    [InlineData("a=flow|b=plain|c=flow", "scenes/b.yaml:2:5: the scene has no SceneSystem component")]
    [InlineData("a=flow|b=flow|c=empty", "scenes/c.yaml:1:1: the scene has no SceneSystem component")]
    public void TheBuildMustHoldTheFlowsScenes(string build, string error)
    {
        using var h = new Harness();
        using var content = new TempContent(h.Runtime);
        var names = new List<string>();
        foreach (var entry in build.Split('|'))
        {
            var (name, kind) = (entry.Split('=')[0], entry.Split('=')[1]);
            names.Add("scenes/" + name);
            File.WriteAllText(Path.Combine(Write(content.Root, "scenes"), name + ".yaml"), kind switch
            {
                "flow" => Flow,
                "plain" => Plain,
                "instance" => "objects:\n  - template: templates/flow\n",
                _ => "objects: []\n",
            });
        }
        // Written for all rows, though only the "instance" kind refers to it; there the
        // SceneSystem comes from the template rather than the scene file.
        File.WriteAllText(Path.Combine(Write(content.Root, "templates"), "flow.yaml"), "name: Flow\ncomponents:\n  - SceneSystem: { sceneType: Game }\n");
        // The list stays on one line so that its opening bracket falls at column 9, as the
        // expected 1:9 errors require.
        File.WriteAllText(Path.Combine(content.Root, "build.yaml"), $"scenes: [{string.Join(", ", names)}]\n");

        var library = new ContentLibrary(content.Root, new ComponentTypes(GameAssembly.Assembly));
        var scenes = library.ReadBuildList().Select(p => new YamlScene(p, library)).ToList();
        // Verify receives scenes that have already been prepared.
        scenes.ForEach(s => s.Prepare());

        if (error == "")
        {
            // Passing means only that this call does not throw.
            BuildCheck.Verify(library, scenes);
            return;
        }
        var ex = Assert.Throws<ContentException>(() => BuildCheck.Verify(library, scenes));
        // Comparing the start lets a row give a shortened message, as the one-scene row does.
        Assert.StartsWith(error, ex.Message, StringComparison.Ordinal);
    }

    private static string Write(string root, string folder)
    {
        var dir = Path.Combine(root, folder);
        Directory.CreateDirectory(dir);
        return dir;
    }
}
