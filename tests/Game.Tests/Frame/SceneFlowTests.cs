/*
 * Checks how one scene leads to the next: the settings stored on first launch, the choice of the
 * next level's scene, the timed run from logo to game, and restarting with or without a delay.
 * Tests register scenes on a Harness, where the order of AddScene gives the build index, then
 * start it and step frames by hand. What they read back is largely static: Prefs, Time and
 * SceneSystem.instance belong to the process, not to one test.
 */
using Engine;
using Engine.Tests;
using Game.Frame;
using static Game.Tests.Frame.FrameScenes;

namespace Game.Tests.Frame;

/// <summary>
/// xUnit runs the classes of one collection one after another, which these tests need because they
/// share static engine state.
/// </summary>
[Collection("runtime")]
public sealed class SceneFlowTests : HubReset
{
    [Fact]
    public void FirstLaunchStoresTheDefaultsOnceAndAgainOnlyAfterTheStoreIsWiped()
    {
        // Both harnesses below open this folder, so what the first one stores is there for the
        // second; the GUID keeps runs apart.
        var dir = Path.Combine(Path.GetTempPath(), "lr-tests", Guid.NewGuid().ToString("N"));
        try
        {
            using (var h = new Harness(dataDirectory: dir))
            {
                h.AddScene("plain", _ => Flow(SceneTypes.None));
                h.AddScene("other", _ => Flow(SceneTypes.None));
                h.Start();
                Assert.Equal(1, Prefs.GetInt("FirstTime"));
                Assert.Equal(1, Prefs.GetInt("GunCount"));
                Assert.Equal(60, Application.TargetFrameRate);
                Assert.Equal(0, Application.VSyncCount);

                h.Seconds(1f);
                Assert.Equal(0, h.Runtime.Scenes.ActiveScene.BuildIndex); // a scene of kind None stays

                // 3 differs from the default of 1, so if scene 1 wrote the defaults a second time
                // it would show.
                Prefs.SetInt("GunCount", 3); // as the finish trigger would
                h.Runtime.Scenes.LoadScene(1);
                h.Tick();
                Assert.Equal(1, h.Runtime.Scenes.ActiveScene.BuildIndex);
                Assert.Equal(3, Prefs.GetInt("GunCount"));
            }

            using (var h = new Harness(dataDirectory: dir))
            {
                h.AddScene("plain", _ => Flow(SceneTypes.None));
                // Read before Start, when no scene has run yet, so the 3 can only come from the
                // folder the first harness left.
                Assert.Equal(3, Prefs.GetInt("GunCount")); // the defaults reached the disk
                h.Start(firstFrame: true);
                Assert.Equal(3, Prefs.GetInt("GunCount"));

                // Wiping removes FirstTime as well as GunCount, and the next scene load then
                // writes both defaults again.
                Prefs.DeleteAll();
                h.Runtime.Scenes.LoadScene(0);
                h.Tick();
                Assert.Equal(1, Prefs.GetInt("GunCount"));
                Assert.Equal(1, Prefs.GetInt("FirstTime"));
            }
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The rows follow 2 + (level - 1) % (scenes - 2), since the game scenes begin at index 2. With
    /// 5 scenes, level 3 gives 4 and level 4 wraps round to 2; a single-scene game stays at 2
    /// whatever the level.
    /// </summary>
    [Theory]
    [InlineData(3, 1, false, 2)]
    [InlineData(3, 4, false, 2)]
    [InlineData(3, 17, false, 2)]
    [InlineData(5, 1, false, 2)]
    [InlineData(5, 2, false, 3)]
    [InlineData(5, 3, false, 4)]
    [InlineData(5, 4, false, 2)]
    [InlineData(5, 3, true, 2)]
    [InlineData(5, 9, true, 2)]
    public void SceneToLoadTakesTurnsOverTheGameScenesByLevel(int scenes, int currentLevel, bool single, int expected)
    {
        using var h = new Harness();
        SceneSystem? flow = null;
        h.AddScene("s0", _ =>
        {
            flow = Flow(SceneTypes.None, s => s.singleSceneGame = single);
            Add<PreferenceManager>("PreferenceManager");
        });
        for (int i = 1; i < scenes; i++)
            h.AddScene("s" + i, _ => { });
        h.Start();
        Prefs.SetInt("CurrentLevel", currentLevel);
        Assert.Equal(expected, flow!.SceneToLoad());
    }

    [Fact]
    public void SceneToLoadWithTooFewScenesOrNoPreferenceManagerNamesTheProblem()
    {
        using var h = new Harness();
        SceneSystem? flow = null;
        h.AddScene("only", _ => flow = Flow(SceneTypes.None));
        h.AddScene("second", _ => { });
        h.Start();
        var few = Assert.Throws<InvalidOperationException>(() => flow!.SceneToLoad());
        Assert.Contains("2 scenes", few.Message);

        // Both problems exist from the start, but the scene count is reported first. A third
        // scene, added while running, is enough to get past it to the missing manager.
        h.AddScene("third", _ => { });
        var none = Assert.Throws<InvalidOperationException>(() => flow!.SceneToLoad());
        Assert.Contains("PreferenceManager", none.Message);
    }

    [Fact]
    public void LaunchPassesTheLogoAndLoadingScenesOnGameTimeThenTheGameSceneStartsOnce()
    {
        using var h = new Harness();
        h.AddScene("logo", _ => Flow(SceneTypes.Logo));
        h.AddScene("loading", _ =>
        {
            Flow(SceneTypes.Loading);
            Add<PreferenceManager>("PreferenceManager");
        });
        h.AddScene("game", _ => GameFrame());

        // Maps a build index to the frame on which it was first seen active; TryAdd ignores the
        // later frames.
        var firstFrame = new Dictionary<int, int>();
        h.Start();
        for (int frame = 1; frame <= 120; frame++)
        {
            h.Tick();
            firstFrame.TryAdd(h.Runtime.Scenes.ActiveScene.BuildIndex, frame);
        }

        Assert.Equal([0, 1, 2], firstFrame.Keys.Order());
        // At 60 frames a second 0.3 s is 18 frames and 0.5 s is 30; the rest of each range allows
        // for the load.
        var logoFrames = firstFrame[1] - firstFrame[0];
        var loadingFrames = firstFrame[2] - firstFrame[1];
        Assert.InRange(logoFrames, 18, 21);    // 0.3 s, then the load of the next frame
        Assert.InRange(loadingFrames, 30, 34); // 0.5 s, then the background load
        Assert.Equal(["Event Debug Level Start Level_001"], h.Lines());
        Assert.Same(SceneSystem.instance, FindGameFlow());
        Assert.Equal(SceneTypes.Game, SceneSystem.instance!.sceneType);
    }

    [Fact]
    public void RestartReloadsTheGameSceneOnTheNextFrameAndEachSceneRegistersAgain()
    {
        using var h = new Harness();
        h.AddScene("logo", _ => { });
        h.AddScene("loading", _ => { });
        h.AddScene("game", _ => GameFrame());
        h.Start(2, firstFrame: true);
        var first = SceneSystem.instance!;
        var scene = h.Runtime.Scenes.ActiveScene;

        first.RestartGame();
        Assert.Same(scene, h.Runtime.Scenes.ActiveScene);
        h.Tick();
        Assert.NotSame(scene, h.Runtime.Scenes.ActiveScene);
        Assert.Equal(2, h.Runtime.Scenes.ActiveScene.BuildIndex);
        // The variable still holds a reference. The engine's == reports a destroyed object as
        // null, which Assert.Null, looking at the bare reference, would not.
        Assert.True(first == null);
        Assert.True(SceneSystem.instance != null);
        Assert.NotSame(first, SceneSystem.instance);
        Assert.Equal(2, h.Lines().Count(l => l == "Event Debug Level Start Level_001"));
    }

    [Fact]
    public void DelayedReloadWaitsHalfASecondOfGameTimeAndStandsStillAtTimeScaleZero()
    {
        using var h = new Harness();
        h.AddScene("logo", _ => { });
        h.AddScene("loading", _ => { });
        h.AddScene("game", _ => GameFrame(s => s.interstitialLoadingScene = true));
        h.Start(2, firstFrame: true);
        var scene = h.Runtime.Scenes.ActiveScene;

        Time.TimeScale = 0f;
        h.Tick();
        SceneSystem.instance!.RestartGame();
        // Frames worth four times the half-second wait pass, yet scaled time adds up to nothing.
        h.Seconds(2f);
        Assert.Same(scene, h.Runtime.Scenes.ActiveScene);

        Time.TimeScale = 1f;
        h.Seconds(0.4f);
        Assert.Same(scene, h.Runtime.Scenes.ActiveScene);
        // 0.65 s in total: past the wait, with frames to spare for the load itself.
        h.Seconds(0.25f);
        Assert.NotSame(scene, h.Runtime.Scenes.ActiveScene);
        Assert.Equal(2, h.Runtime.Scenes.ActiveScene.BuildIndex);
    }

    private static SceneSystem? FindGameFlow() => EngineObject.FindObjectOfType<SceneSystem>();
}
