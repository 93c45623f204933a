/*
 * Runs the shipped content from a fresh launch for 120 ticks and checks what the start-up flow
 * leaves behind. Scene kinds are sampled after each tick to prove the order logo, loading, game.
 * The checks after the loop read managers, pools and the camera rig through their static
 * instances, so they depend on the loop having reached the game scene.
 */
using Engine;
using Engine.Animation;
using Engine.Data;
using Engine.Tests;
using Game.Frame;

namespace Game.Tests.Frame;

/// <summary>The shipped content folder, read by the real loader, from start-up into the game scene.</summary>
[Collection("runtime")]
public sealed class GameContentTests : HubReset
{
    [Fact]
    public void AFreshLaunchPassesLogoAndLoadingIntoTheGameSceneWithItsLevelPoolsAndCameraRig()
    {
        using var h = new Harness();
        var loaded = ShippedContent.Load(h, scenes: true);
        Assert.Equal(["scenes/logo", "scenes/loading", "scenes/game"], loaded.Scenes.Select(s => s.Path));

        h.Start();
        var kinds = new List<SceneTypes>();
        for (int i = 0; i < 120; i++)
        {
            h.Tick();
            var kind = SceneSystem.instance!.sceneType;
            // A kind is recorded only when it differs from the last one, so 120 samples shrink to
            // the sequence of scenes, and a return to an earlier scene would add a fourth entry.
            if (kinds.Count == 0 || kinds[^1] != kind)
                kinds.Add(kind);
        }

        Assert.Equal([SceneTypes.Logo, SceneTypes.Loading, SceneTypes.Game], kinds);
        Assert.Empty(h.Log.Where(e => e.Level != LogLevel.Info).Select(e => e.Message));
        Assert.Equal(["Event Debug Level Start Level_001"], h.Log.Select(e => e.Message).Where(m => m.StartsWith("Event Debug", StringComparison.Ordinal)));
        Assert.Equal(1, Prefs.GetInt("FirstTime"));
        Assert.Equal(1, Prefs.GetInt("GunCount"));
        Assert.Equal(1, Prefs.GetInt("GeneralLevel"));

        var roots = h.Runtime.Scenes.ActiveScene.RootObjects.Select(o => o.Name).ToList();
        Assert.Contains("Pistols-1(Clone)", roots);
        Assert.True(GameManager.instance != null && SDKManager.instance != null && PreferenceManager.instance != null);

        var pooler = ObjectPooler.Instance!;
        Assert.Equal(["Hit", "BlueHit", "Glock", "Tec9", "Revolver", "NutCracker"], pooler.poolDictionary.Keys);
        foreach (var tag in Enum.GetNames<GunTypePistol>())
            Assert.NotNull(pooler.SpawnFromPool(tag, default, System.Numerics.Quaternion.Identity));

        var cam = CameraManager.instance!;
        var camera = cam.Transform.Find("Main Camera")!;
        Assert.Equal("MainCamera", camera.GameObject.Tag);
        Assert.NotNull(camera.GetComponent<Engine.Rendering.Camera>());
        foreach (var view in new[] { "GunCam", "PlatformCam", "FinishCam" })
        {
            // Taken before the switch, so each view has to move the camera away from where the
            // previous view left it.
            var before = camera.LocalPosition;
            cam.SetCam(view);
            h.Seconds(1.5f);
            Assert.Equal(view, cam._camAnim!.CurrentStateName);
            Assert.NotEqual(before, camera.LocalPosition);
        }
        // Repeats the log check to cover the pool spawns and camera switches made since the first
        // one.
        Assert.Empty(h.Log.Where(e => e.Level != LogLevel.Info).Select(e => e.Message));
    }
}
