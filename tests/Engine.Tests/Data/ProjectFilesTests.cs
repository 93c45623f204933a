/*
 * Checks project settings parsed from text and applied to a tag list and a layer table, then reads
 * the repository's own content folder to pin its scene order.
 */
using Engine.Data;

namespace Engine.Tests.Data;

[Collection("runtime")]
public sealed class ProjectFilesTests
{
    [Fact]
    public void ProjectSettingsNameTagsAndLayersAndSplitCollisions()
    {
        var tags = new TagList();
        var layers = new LayerTable();
        ProjectSettings.Parse("""
            tags: [Bullet, Gate]
            layers:
              8: Collectable
              9: Wall
            noCollision:
              - [Collectable, Wall]
              - [8, Default]
            """).Apply(tags, layers);

        Assert.True(tags.IsDefined("Gate"));
        // "Player" and "Ignore Raycast" are not in the text: applying settings must leave the
        // built-in entries in place.
        Assert.True(tags.IsDefined("Player"));
        Assert.Equal(8, layers.NameToLayer("Collectable"));
        Assert.Equal(2, layers.NameToLayer("Ignore Raycast"));
        Assert.False(layers.Collide(8, 9));
        // Listed as [8, Default], asked as (0, 8): numbers and names mix, and order does not
        // matter.
        Assert.False(layers.Collide(0, 8));
        Assert.True(layers.Collide(9, 0));
    }

    [Fact]
    public void TheRepositorysBuildListRunsFromLogoThroughLoadingToGame()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        // Climbs from the test binaries' folder; past the drive's root, dir becomes null and the
        // assert fails.
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "LaserRunner.slnx")))
            dir = dir.Parent;
        Assert.NotNull(dir);
        var content = new ContentLibrary(Path.Combine(dir.FullName, "content"));

        Assert.Equal(["scenes/logo", "scenes/loading", "scenes/game"], content.ReadBuildList());
        // Passes by not throwing.
        ProjectSettings.Load(content.Root);
    }
}
