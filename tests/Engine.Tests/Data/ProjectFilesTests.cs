/*
 * Checks that project settings fill the tag and layer tables, and that the repository's own
 * content can be read. Tags and Layers are static, so the first test resets both in a finally
 * block, or its names would leak into later tests.
 */
using Engine.Data;

namespace Engine.Tests.Data;

[Collection("runtime")]
public sealed class ProjectFilesTests
{
    [Fact]
    public void ProjectSettingsNameTagsAndLayersAndSplitCollisions()
    {
        try
        {
            ProjectSettings.Parse("""
                tags: [Bullet, Gate]
                layers:
                  8: Collectable
                  9: Wall
                noCollision:
                  - [Collectable, Wall]
                  - [8, Default]
                """).Apply();

            Assert.True(Tags.IsDefined("Gate"));
            Assert.True(Tags.IsDefined("Player"));
            Assert.Equal(8, Layers.NameToLayer("Collectable"));
            Assert.Equal(2, Layers.NameToLayer("Ignore Raycast"));
            Assert.False(Layers.Collide(8, 9));
            // Pairs may mix numbers with names and hold in either order: [8, Default] also blocks
            // 0 against 8.
            Assert.False(Layers.Collide(0, 8));
            Assert.True(Layers.Collide(9, 0));
        }
        finally
        {
            Tags.Reset();
            Layers.Reset();
        }
    }

    [Fact]
    public void TheRepositorysBuildListRunsFromLogoThroughLoadingToGame()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        // Climbs from the test binaries to the folder holding the solution file; dir ends as null
        // if there is none.
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "LaserRunner.slnx")))
            dir = dir.Parent;
        Assert.NotNull(dir);
        var content = new ContentLibrary(Path.Combine(dir.FullName, "content"));

        Assert.Equal(["scenes/logo", "scenes/loading", "scenes/game"], content.ReadBuildList());
        ProjectSettings.Load(content.Root);
    }
}
