/*
 * Drives LoadSceneAsync frame by frame from a small running scene to a second one and checks when
 * objects are built, woken, found and destroyed. The constructor registers both scenes and lets
 * the first settle; Recorder components then log their callbacks to a static list, and
 * _builtOnFrames notes each run of the second scene's builder. With a request in frame N, the
 * build falls in N + 1 and the switch in N + 2, unless AllowSceneActivation holds it back. Tests
 * clear the log just before the frame whose exact events they compare.
 */
using Engine.Scenes;

namespace Engine.Tests.Core;

/// <summary>
/// A background load makes the new scene's objects in the frame after the request, asleep and out of sight, and wakes
/// them in one step on the frame after that: the frame and order of every awake, enable and start stay those of a
/// load made whole at the switch.
/// </summary>
[Collection("runtime")]
public sealed class BackgroundLoadTests : IDisposable
{
    private readonly Harness _h = new();
    private readonly List<int> _builtOnFrames = new();
    private readonly int _two;

    public BackgroundLoadTests()
    {
        // The list is static and outlives a test, so entries of an earlier one are dropped before
        // the first scene is made.
        Recorder.Events.Clear();
        _h.AddScene("one", _ =>
        {
            var a = Make("A");
            Make("A1", a.GameObject);
        });
        // The builder notes its frame, so a test can tell both when it ran and that it ran only
        // once. C is inactive, to show that the switch does not wake what the scene itself keeps
        // asleep.
        _two = _h.AddScene("two", _ =>
        {
            _builtOnFrames.Add(Frame);
            var b = Make("B");
            Make("B1", b.GameObject);
            Make("C").GameObject.SetActive(false);
        });
        _h.Start();
        // One frame lets scene one get its first callbacks; clearing afterwards leaves only later
        // events for the tests.
        _h.Tick();
        Recorder.Events.Clear();
    }

    public void Dispose() => _h.Dispose();

    private static int Frame => Runtime.Require().Clock.FrameCount;

    private static Recorder Make(string name, GameObject? parent = null)
    {
        var go = new GameObject(name);
        // The parent is set before the Recorder is added, so the component is already in its place
        // in the tree when it first gets a callback.
        if (parent is not null)
            go.Transform.SetParent(parent.Transform, false);
        return go.AddComponent<Recorder>();
    }

    /// <summary>
    /// Drops the fixed-step events, so the exact lists hold however many fixed steps a frame runs.
    /// </summary>
    private static List<string> WithoutFixed() => Recorder.Events.Where(e => !e.Contains("Fixed")).ToList();

    [Fact]
    public void ObjectsAreMadeAsleepTheFrameAfterTheRequestAndWakeInOneStepTheFrameAfterThat()
    {
        var requested = Frame;
        var op = Runtime.Require().Scenes.LoadSceneAsync(_two);
        _h.Tick();

        Assert.Equal([requested + 1], _builtOnFrames);
        // Progress rests at 0.9 while the scene is built but not switched to, and reaches 1 only
        // with the switch.
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        // Made, but neither woken nor found: the old scene runs on alone.
        Assert.Equal(["A.Update", "A1.Update", "A.LateUpdate", "A1.LateUpdate"], WithoutFixed());
        Assert.Equal("one", Runtime.Require().Scenes.ActiveScene.Name);
        Assert.Equal(["A", "A1"], EngineObject.FindObjectsOfType<Recorder>().Select(r => r.Name).Order());

        Recorder.Events.Clear();
        _h.Tick();
        Assert.Equal(requested + 2, Frame);
        // The old scene is taken down completely before the new one wakes. Each object then gets
        // Awake and OnEnable together, and all starts come before the first update. C has no entry
        // because it is inactive.
        Assert.Equal(
            ["A1.OnDisable", "A.OnDisable", "A.OnDestroy", "A1.OnDestroy",
             "B.Awake", "B.OnEnable", "B1.Awake", "B1.OnEnable",
             "B.Start", "B1.Start", "B.Update", "B1.Update", "B.LateUpdate", "B1.LateUpdate"],
            WithoutFixed());
        Assert.Equal([requested + 1], _builtOnFrames);
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        var scene = Runtime.Require().Scenes.ActiveScene;
        Assert.Equal(("two", 1, true), (scene.Name, scene.BuildIndex, scene.IsLoaded));
        Assert.Equal(["B", "C"], scene.RootObjects.Select(r => r.Name));
        Assert.False(scene.RootObjects[1].ActiveInHierarchy);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    public void AParkedLoadIsMadeOnceAndWakesTheFrameAfterActivationIsAllowed(int parkedFrames)
    {
        var op = Runtime.Require().Scenes.LoadSceneAsync(_two);
        op.AllowSceneActivation = false;
        // One frame builds the scene and the others keep it parked; the number of parked frames
        // must change nothing.
        _h.Tick(1 + parkedFrames);
        Assert.Single(_builtOnFrames);
        Assert.DoesNotContain(Recorder.Events, e => e.StartsWith('B'));
        Assert.Equal((0.9f, false), (op.Progress, op.IsDone));

        op.AllowSceneActivation = true;
        var allowed = Frame;
        var wokeOn = -1;
        Recorder.Events.Clear();
        // Completed is raised during the frame of the switch, so the handler reads that frame's
        // number: one after activation was allowed.
        op.Completed += _ => wokeOn = Frame;
        _h.Tick();
        Assert.Equal(allowed + 1, wokeOn);
        Assert.Equal(["B.Awake", "B.OnEnable", "B1.Awake", "B1.OnEnable", "B.Start", "B1.Start"],
            WithoutFixed().Where(e => e.StartsWith('B') && !e.Contains("Update")));
        Assert.Single(_builtOnFrames);
    }

    [Fact]
    public void TheStagedSceneIsSeenAsleepFromItsStagingUntilItsSwitch()
    {
        var scenes = Runtime.Require().Scenes;
        Assert.Null(scenes.StagedScene);
        var op = scenes.LoadSceneAsync(_two);
        op.AllowSceneActivation = false;
        Assert.Null(scenes.StagedScene); // asked for, not made yet
        _h.Tick();
        var staged = scenes.StagedScene;
        Assert.Equal(("two", false), (staged?.Name, staged?.IsLoaded));
        Assert.Equal(["B", "C"], staged!.RootObjects.Select(r => r.Name));

        _h.Tick(3);
        // The same Scene object goes from staged to active, so a reference taken while it is
        // staged stays good after the switch.
        Assert.Same(staged, scenes.StagedScene);
        Assert.Equal("one", scenes.ActiveScene.Name);

        op.AllowSceneActivation = true;
        _h.Tick();
        Assert.True(op.IsDone);
        Assert.Same(staged, scenes.ActiveScene);
        Assert.Null(scenes.StagedScene);
    }

    /// <summary>
    /// B and C never woke, so they get no OnDisable or OnDestroy either; A did wake and must still
    /// get its OnDestroy.
    /// </summary>
    [Fact]
    public void ObjectsOfALoadThatNeverSwitchesGoWithoutCallbacksAtShutdown()
    {
        var op = Runtime.Require().Scenes.LoadSceneAsync(_two);
        op.AllowSceneActivation = false;
        _h.Tick(2);
        _h.Runtime.Shutdown();
        Assert.Single(_builtOnFrames);
        Assert.DoesNotContain(Recorder.Events, e => e.StartsWith('B') || e.StartsWith('C'));
        Assert.Contains("A.OnDestroy", Recorder.Events);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void ThePhysicsWorldIsMadeWithTheObjectsOnlyWhenTheSceneHasPhysics(bool collider, int worldsBeforeTheSwitch)
    {
        var physical = _h.AddScene("physical", _ =>
        {
            var box = new GameObject("Box");
            if (collider)
                box.AddComponent<Engine.Physics.BoxCollider>();
        });
        Runtime.Require().Scenes.LoadSceneAsync(physical);
        _h.Tick();
        // The body count is reduced to yes or no, since only the existence of a world matters
        // here. The collider itself is not counted until its object wakes at the switch.
        Assert.Equal(worldsBeforeTheSwitch, _h.Runtime.PhysicsWorld.LibraryBodyCount > 0 ? 1 : 0);
        Assert.Equal(0, _h.Runtime.PhysicsWorld.ColliderCount);
        _h.Tick();
        Assert.Equal(collider ? 1 : 0, _h.Runtime.PhysicsWorld.ColliderCount);
    }

    /// <summary>
    /// The exception comes out of the Tick that builds the scene, not out of LoadSceneAsync. The
    /// next Tick passes, so the failed request is not tried again, and the object made before the
    /// throw is not found.
    /// </summary>
    [Fact]
    public void ABuildThatFailsStopsItsFrameOnceAndLeavesTheCurrentSceneRunning()
    {
        var broken = _h.AddScene("broken", _ =>
        {
            Make("Half");
            throw new InvalidOperationException("cannot build");
        });
        Runtime.Require().Scenes.LoadSceneAsync(broken);
        var ex = Assert.Throws<InvalidOperationException>(() => _h.Tick());
        Assert.Equal("cannot build", ex.Message);

        Recorder.Events.Clear();
        _h.Tick();
        Assert.Equal("one", Runtime.Require().Scenes.ActiveScene.Name);
        Assert.Equal(["A.Update", "A1.Update", "A.LateUpdate", "A1.LateUpdate"], WithoutFixed());
        Assert.Equal(["A", "A1"], EngineObject.FindObjectsOfType<Recorder>().Select(r => r.Name).Order());
    }
}
