/*
 * Tests which level template the level manager creates from the stored weapon category and level
 * counter, and what it writes back. Categories makes temporary templates whose names tell category
 * and index, Build places the manager in scene 2 next to the scene flow and preferences, and
 * CreatedLevels reads the names of the copies from the active scene. Preferences are therefore set
 * before the start, since the choice is made as the scene comes up.
 */
using System.Numerics;
using Engine;
using Engine.Data;
using Engine.Tests;
using Game.Frame;
using static Game.Tests.Frame.FrameScenes;

namespace Game.Tests.Frame;

[Collection("runtime")]
public sealed class LevelManagerTests : HubReset
{
    private readonly Harness _h = new();
    private readonly TempContent _content;

    /// <summary>
    /// The harness field is initialised before this body runs, so its runtime is ready for the
    /// content folder.
    /// </summary>
    public LevelManagerTests() => _content = new TempContent(_h.Runtime);

    public override void Dispose()
    {
        _h.Dispose();
        _content.Dispose();
        base.Dispose();
    }

    /// <summary>Three categories of level templates "c{category}-{index}", with the given counts.</summary>
    private List<Levels> Categories(params int[] counts) =>
        counts.Select((n, c) => new Levels
        {
            levelPrefab = Enumerable.Range(0, n)
                .Select(i => _content.Template($"levels/c{c + 1}-{i}", $"name: c{c + 1}-{i}\nposition: [2, 0, {i}]\nrotation: [0, 90, 0]\n"))
                .ToList(),
        }).ToList();

    /// <summary>logo, loading, game: the game scene with its scene flow and a level manager.</summary>
    private void Build(List<Levels> levels)
    {
        _h.AddScene("logo", _ => { });
        _h.AddScene("loading", _ => { });
        _h.AddScene("game", _ =>
        {
            Flow(SceneTypes.Game);
            Add<PreferenceManager>("PreferenceManager");
            Add<LevelManager>("LevelManager", l => l.levels = levels);
        });
    }

    /// <summary>
    /// Copies made from a template carry the suffix "(Clone)", which tells them apart from the
    /// managers; the result is empty when no level was created.
    /// </summary>
    private string[] CreatedLevels() =>
        _h.Runtime.Scenes.ActiveScene.RootObjects.Where(o => o.Name.EndsWith("(Clone)", StringComparison.Ordinal)).Select(o => o.Name).ToArray();

    [Fact]
    public void AFreshInstallPlaysTheFirstTemplateOfTheFirstCategoryAtItsStoredPose()
    {
        Build(Categories(3, 2, 2));
        _h.Start(2, firstFrame: true);

        Assert.Equal(["c1-0(Clone)"], CreatedLevels());
        var level = _h.Runtime.Scenes.ActiveScene.RootObjects.Single(o => o.Name == "c1-0(Clone)").Transform;
        Assert.Null(level.Parent);
        Assert.Equal(new Vector3(2, 0, 0), level.Position);
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.CreateFromYawPitchRoll(MathF.PI / 2, 0, 0), level.Rotation)) > 0.9999f);
        Assert.Equal(1, Prefs.GetInt("GeneralLevel"));
        Assert.Equal(0, Prefs.GetInt("LevelCounter"));
        // Reading a missing key gives 0 as well, so only this check shows that the counter was not
        // written.
        Assert.False(Prefs.HasKey("LevelCounter"));
    }

    [Theory]
    [InlineData(1, 3, 0, "c1-0", 0)]
    [InlineData(1, 3, 1, "c1-1", 1)]
    [InlineData(1, 3, 2, "c1-2", 0)] // the last template: stored 0 at once
    [InlineData(1, 3, 3, "c1-0", 0)] // past the end
    [InlineData(1, 3, 5, "c1-0", 0)]
    [InlineData(2, 1, 0, "c2-0", 0)] // a single template plays every time
    [InlineData(2, 1, 1, "c2-0", 0)]
    [InlineData(3, 4, 2, "c3-2", 2)]
    public void TheStoredCategoryAndCounterPickTheTemplate(int category, int count, int counter, string created, int counterAfter)
    {
        var counts = new[] { 3, 3, 3 };
        // Categories count from 1, the array from 0. Only the tested category gets the row's
        // count; the others keep 3.
        counts[category - 1] = count;
        Build(Categories(counts));
        // Marks the install as already used, so that the values stored below stand and are not
        // replaced by first-launch defaults.
        Prefs.SetInt("FirstTime", 1);
        Prefs.SetInt("GunCount", category);
        Prefs.SetInt("LevelCounter", counter);
        Prefs.SetInt("GeneralLevel", 7);
        _h.Start(2, firstFrame: true);

        Assert.Equal([created + "(Clone)"], CreatedLevels());
        Assert.Equal(counterAfter, Prefs.GetInt("LevelCounter"));
        Assert.Equal(7, Prefs.GetInt("GeneralLevel"));
    }

    [Fact]
    public void ReloadsAsTheButtonsDoPlayTheTemplatesInTurnSkippingTheFirstAfterTheLast()
    {
        Build(Categories(4, 2, 2));
        _h.Start(2, firstFrame: true);
        var played = new List<string>(CreatedLevels());
        // The general level starts at 1 and rises by one per reload, so it equals the loop
        // variable after each pass.
        for (int level = 2; level <= 7; level++)
        {
            // The next and restart buttons: the reload first, then the counters; the new scene reads both.
            SceneSystem.instance!.RestartGame();
            Prefs.SetInt("LevelCounter", Prefs.GetInt("LevelCounter") + 1);
            Prefs.SetInt("GeneralLevel", Prefs.GetInt("GeneralLevel") + 1);
            // The requested reload happens in this tick, after the counters have changed; that is
            // why the new scene sees the raised values.
            _h.Tick();
            played.AddRange(CreatedLevels());
            Assert.Equal(level, Prefs.GetInt("GeneralLevel"));
        }
        // With four templates the counter goes 0, 1, 2, 3. Playing c1-3 stores 0 at once, the
        // button then raises it to 1, and so the next round begins at c1-1 and c1-0 is not played
        // again.
        Assert.Equal(["c1-0", "c1-1", "c1-2", "c1-3", "c1-1", "c1-2", "c1-3"], played.Select(n => n[..^"(Clone)".Length]));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    public void ACategoryWithoutTemplatesNamesItselfAndCreatesNothing(int category)
    {
        // Three categories exist, so 0 and 4 lie just outside either end of the range 1 to 3.
        Build(Categories(2, 2, 2));
        Prefs.SetInt("FirstTime", 1);
        Prefs.SetInt("GunCount", category);
        _h.Start(2, firstFrame: true);

        Assert.Empty(CreatedLevels());
        // One error line and no more, and it has to name the stored category number.
        var error = Assert.Single(_h.Lines(LogLevel.Error));
        Assert.Contains($"weapon category {category}", error);
    }
}
