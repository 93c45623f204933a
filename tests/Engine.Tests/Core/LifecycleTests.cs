/*
 * Checks when lifecycle callbacks run: waking, enabling, starting, updating, destruction, scene
 * loads, pause and quit. Scene builders create Recorder components, which append "Name.Callback"
 * to the static list Recorder.Events, and the tests tick the harness a chosen number of frames and
 * compare the list. AddScene must come before Start, which builds the first scene. Frames of 0.001
 * s are used where fixed steps would clutter the list; elsewhere the "Fixed" entries are filtered
 * out.
 */
namespace Engine.Tests.Core;

/// <summary>
/// Sharing one collection keeps these classes from running in parallel, which the static event list
/// and the static current runtime depend on.
/// </summary>
[Collection("runtime")]
public sealed class LifecycleTests : IDisposable
{
    private readonly Harness _h = new();

    public LifecycleTests() => Recorder.Events.Clear();

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// The component is added last, because adding it to an active object runs Awake and OnEnable
    /// inside the call. Parent and active state must therefore be settled first, or an object meant
    /// to be inactive would already have woken.
    /// </summary>
    private static Recorder Make(string name, GameObject? parent = null, bool active = true)
    {
        var go = new GameObject(name);
        if (parent is not null)
            go.Transform.SetParent(parent.Transform, false);
        if (!active)
            go.SetActive(false);
        return go.AddComponent<Recorder>();
    }

    [Fact]
    public void SceneLoadWakesEverythingBeforeAnyStartAndUpdatesNextPhase()
    {
        // Objects made inside a scene builder do not wake there; waking waits until the builder
        // has returned. C is inactive and so never shows up in the expected lists.
        _h.AddScene("s", _ =>
        {
            var a = Make("A");
            Make("B", a.GameObject);
            Make("C", active: false);
        });
        _h.Start();
        Assert.Equal(["A.Awake", "A.OnEnable", "B.Awake", "B.OnEnable"], Recorder.Events);
        Recorder.Events.Clear();
        // Two frames of 0.02 s give one fixed step each. Both Starts come before the first
        // FixedUpdate, and the second frame repeats the pattern without them.
        _h.Tick(2, 0.02f);
        Assert.Equal(
            ["A.Start", "B.Start", "A.FixedUpdate", "B.FixedUpdate", "A.Update", "B.Update", "A.LateUpdate", "B.LateUpdate",
             "A.FixedUpdate", "B.FixedUpdate", "A.Update", "B.Update", "A.LateUpdate", "B.LateUpdate"],
            Recorder.Events);
    }

    [Fact]
    public void ObjectCreatedInUpdateWakesInsideTheCallStartsThisFrameUpdatesNext()
    {
        _h.AddScene("s", _ =>
        {
            var spawner = Make("S");
            spawner.OnUpdate = r =>
            {
                // Frame 1 is the warm-up tick whose events are cleared, so the spawn falls in the
                // first recorded frame.
                if (Time.FrameCount == 2)
                {
                    Recorder.Events.Add("before");
                    Make("N");
                    Recorder.Events.Add("after");
                }
            };
        });
        _h.Start();
        _h.Tick();
        Recorder.Events.Clear();
        // Together with the warm-up frame these two add up to less than one fixed step of 0.02 s,
        // so no FixedUpdate appears. N gets Start and LateUpdate in the frame that made it, but
        // its first Update only in the next.
        _h.Tick(2, 0.001f);
        Assert.Equal(
            ["S.Update", "before", "N.Awake", "N.OnEnable", "after", "N.Start", "S.LateUpdate", "N.LateUpdate",
             "S.Update", "N.Update", "S.LateUpdate", "N.LateUpdate"],
            Recorder.Events);
    }

    [Fact]
    public void AwakeRunsOnFirstActivationEvenWhenDisabledAndOnlyOnce()
    {
        _h.AddScene("s", _ => { });
        _h.Start();
        var r = Make("X", active: false);
        // Disabling before the first activation separates the two callbacks: activation then gives
        // Awake alone, and OnEnable waits until Enabled is set. The later off and on cycle repeats
        // OnDisable and OnEnable but not Awake.
        r.Enabled = false;
        Assert.Empty(Recorder.Events);
        r.GameObject.SetActive(true);
        Assert.Equal(["X.Awake"], Recorder.Events);
        r.Enabled = true;
        r.GameObject.SetActive(false);
        r.GameObject.SetActive(true);
        Assert.Equal(["X.Awake", "X.OnEnable", "X.OnDisable", "X.OnEnable"], Recorder.Events);
    }

    [Fact]
    public void ChildOfInactiveParentWakesWhenTheParentActivates()
    {
        _h.AddScene("s", _ => { });
        _h.Start();
        var parent = new GameObject("P");
        // The parent is switched off before the child exists, so the child's own flag stays true
        // while its effective state is false. Activating the parent is then the child's first
        // activation.
        parent.SetActive(false);
        var child = Make("C", parent);
        Assert.False(child.GameObject.ActiveInHierarchy);
        Assert.True(child.GameObject.ActiveSelf);
        parent.SetActive(true);
        Assert.Equal(["C.Awake", "C.OnEnable"], Recorder.Events);
    }

    [Fact]
    public void DestroyTakesEffectAtTheEndOfTheFrameAndThenComparesNull()
    {
        Recorder? victim = null;
        _h.AddScene("s", _ =>
        {
            victim = Make("V");
            var killer = Make("K");
            killer.OnUpdate = _ =>
            {
                if (Time.FrameCount == 2)
                {
                    EngineObject.Destroy(victim!.GameObject);
                    // Recorded straight after Destroy to show that the object still compares as
                    // alive; the victim even gets its LateUpdate before OnDisable and OnDestroy
                    // close the frame.
                    Recorder.Events.Add(victim == null ? "null" : "still-there");
                }
            };
        });
        _h.Start();
        _h.Tick();
        Recorder.Events.Clear();
        _h.Tick();
        // Two frames of 1/60 s pass the 0.02 s mark, so this frame contains a fixed step that the
        // filter removes.
        Assert.Equal(["V.Update", "K.Update", "still-there", "V.LateUpdate", "K.LateUpdate", "V.OnDisable", "V.OnDestroy"],
            Recorder.Events.Where(e => !e.Contains("Fixed")));
        Assert.True(victim == null);
        // The == operator reports a destroyed object as null, while "is null" tests the bare
        // reference, which still points at the managed object. Code that uses "is null" or "?."
        // will not notice destruction.
        Assert.False(victim is null);
        Assert.False(victim!.IsAlive);
    }

    [Fact]
    public void SceneLoadHappensNextFrameAndUnloadDisablesChildrenFirstThenDestroysParentsFirst()
    {
        int second = 0;
        _h.AddScene("one", _ =>
        {
            var a = Make("A");
            Make("A1", a.GameObject);
        });
        second = _h.AddScene("two", _ => Make("B"));
        _h.Start();
        _h.Tick();
        Recorder.Events.Clear();
        // Only requests the load: nothing is recorded until the next tick, which tears down the
        // old scene and then wakes, starts and updates the new one within the same frame.
        Runtime.Require().Scenes.LoadScene(second);
        Assert.Empty(Recorder.Events);
        _h.Tick();
        // Disabling goes from child to parent and finishes for the whole tree before destruction
        // begins, which goes from parent to child.
        Assert.Equal(
            ["A1.OnDisable", "A.OnDisable", "A.OnDestroy", "A1.OnDestroy", "B.Awake", "B.OnEnable", "B.Start", "B.Update", "B.LateUpdate"],
            Recorder.Events.Where(e => !e.Contains("Fixed")).ToList());
        Assert.Equal("two", Runtime.Require().Scenes.ActiveScene.Name);
    }

    [Fact]
    public void PersistentObjectSurvivesLoads()
    {
        GameObject? keep = null;
        _h.AddScene("one", _ => { keep = new GameObject("Keep"); });
        var two = _h.AddScene("two", _ => { });
        _h.Start();
        // Moves the object into the persistent scene, so unloading "one" does not reach it.
        EngineObject.DontDestroyOnLoad(keep!);
        Runtime.Require().Scenes.LoadScene(two);
        _h.Tick();
        Assert.True(keep != null);
        Assert.Same(Runtime.Require().Scenes.PersistentScene, keep!.Scene);
    }

    [Fact]
    public void BackgroundLoadReportsProgressThenActivates()
    {
        _h.AddScene("one", _ => { });
        var two = _h.AddScene("two", _ => { });
        _h.Start();
        var op = Runtime.Require().Scenes.LoadSceneAsync(two);
        // While activation is withheld the load stops at 0.9 and the old scene stays active,
        // however many frames pass. Allowing it lets the next tick finish the load and bring
        // progress to 1.
        op.AllowSceneActivation = false;
        Assert.Equal(0f, op.Progress);
        _h.Tick(3);
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.Equal("one", Runtime.Require().Scenes.ActiveScene.Name);
        op.AllowSceneActivation = true;
        _h.Tick();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("two", Runtime.Require().Scenes.ActiveScene.Name);
    }

    [Fact]
    public void DisablingAnotherBehaviourDuringUpdateSkipsItThisFrame()
    {
        Recorder? second = null;
        _h.AddScene("s", _ =>
        {
            var first = Make("A");
            second = Make("B");
            // A was created first and updates first, so B is switched off before its turn in the
            // same pass. The pass has to check the state at call time rather than rely on who was
            // enabled when it began.
            first.OnUpdate = _ => second!.Enabled = false;
        });
        _h.Start();
        _h.Tick(1, 0.001f);
        Assert.DoesNotContain("B.Update", Recorder.Events);
        Assert.Contains("B.OnDisable", Recorder.Events);
    }

    [Fact]
    public void AnExceptionInOneCallbackIsLoggedAndTheOthersStillRun()
    {
        _h.AddScene("s", _ =>
        {
            // The throw happens in the first of two updates, so B.Update in the list proves that
            // the pass went on; the exception text reaches the log at error level.
            Make("A").OnUpdate = _ => throw new InvalidOperationException("boom");
            Make("B");
        });
        _h.Start();
        _h.Tick(1, 0.001f);
        Assert.Contains("B.Update", Recorder.Events);
        Assert.Contains(_h.Log, l => l.Level == LogLevel.Error && l.Message.Contains("boom"));
    }

    private sealed class AppWatcher : Recorder
    {
        /// <summary>
        /// Records the argument as well, so pause and resume can be told apart in the list.
        /// </summary>
        protected internal override void OnApplicationPause(bool paused) => Events.Add($"{Name}.Pause({paused})");
        protected internal override void OnApplicationQuit() => Events.Add($"{Name}.Quit");
    }

    [Fact]
    public void StartupHookRunsAfterTheFirstSceneIsBuiltAndBeforeAnyAwake()
    {
        _h.AddScene("s", _ => { Recorder.Events.Add("built"); Make("A"); });
        // Registered before Start, because hooks run during it: after the builder has returned and
        // before the new objects wake.
        Runtime.Require().Scenes.AddStartupHook(() => Recorder.Events.Add("hook"));
        _h.Start();
        Assert.Equal(["built", "hook", "A.Awake", "A.OnEnable"], Recorder.Events);
    }

    [Fact]
    public void PauseArrivesAtTheEndOfTheFrameAndQuitPrecedesTheTeardown()
    {
        _h.AddScene("s", _ => new GameObject("W").AddComponent<AppWatcher>());
        _h.Start();
        _h.Tick();
        Recorder.Events.Clear();
        // Only notes the request; the callback comes as the last recorded event of the next frame,
        // after its updates.
        _h.Runtime.SetApplicationPaused(true);
        Assert.Empty(Recorder.Events);
        _h.Tick(1, 0.001f);
        Assert.Equal("W.Pause(True)", Recorder.Events[^1]);
        Recorder.Events.Clear();
        _h.Runtime.Shutdown();
        Assert.Equal(["W.Quit", "W.OnDisable", "W.OnDestroy"], Recorder.Events);
    }

    [Fact]
    public void AScriptDeliversPauseAndResumeAtTheEndOfTheirFramesAndARepeatedOneOnlyOnce()
    {
        // Each script line gives a frame number and a command. The pause at frame 4 changes
        // nothing, since the application is already paused, so only frames 3 and 6 deliver a
        // callback. Frames keep ticking while paused, or the resume could not be reached.
        _h.Runtime.InputSource = ScriptedInput.Parse("3 pause\n4 pause\n6 resume\n", "pause.txt", new(540, 960));
        _h.AddScene("s", _ => new GameObject("W").AddComponent<AppWatcher>());
        _h.Start();
        var seen = new List<(int Frame, string Event)>();
        for (int frame = 1; frame <= 7; frame++)
        {
            // Clearing before each tick lets the loop pair what it finds with the frame that
            // produced it.
            Recorder.Events.Clear();
            _h.Tick();
            seen.AddRange(Recorder.Events.Where(e => e.Contains("Pause")).Select(e => (frame, e)));
            if (frame == 3)
                Assert.Equal("W.Pause(True)", Recorder.Events[^1]);
        }
        Assert.Equal([(3, "W.Pause(True)"), (6, "W.Pause(False)")], seen);
    }
}
