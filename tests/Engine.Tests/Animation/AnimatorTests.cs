/*
 * Runs controllers built in code on a harness-driven engine and checks state names, poses, event
 * calls, logs and allocated bytes. FighterController describes an Idle and Punch graph, and
 * MakeFighter puts it on an object tree whose names fit the clip paths; Counter and Drummer serve
 * the event and allocation tests. Tick counts stand for clip time at 1/60 s a frame, so changing a
 * duration or event time moves the expected numbers. Allocation tests first run a warm-up, then
 * read the byte counter around the measured ticks.
 */
using System.Numerics;
using Engine.Animation;

namespace Engine.Tests.Animation;

/// <summary>
/// Tests of one xUnit collection do not run in parallel. Time.TimeScale is static, so a test
/// running at the same moment could change the clip time seen here.
/// </summary>
[Collection("runtime")]
public sealed class AnimatorTests : IDisposable
{
    private readonly Harness _h = new();

    public AnimatorTests()
    {
        _h.AddScene("s", _ => { });
        _h.Start();
    }

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Clip events find these methods by name, so a rename must also change the matching
    /// AnimationEvent.method string. The recorded frame number pins the moment of a call.
    /// </summary>
    private sealed class Fighter : Behaviour
    {
        public readonly List<string> Calls = new();
        public void HitEnemy(int kind) => Calls.Add($"HitEnemy({kind})@{Time.FrameCount}");
        public void Step() => Calls.Add("Step");
        /// <summary>
        /// Being private, it also checks that events reach methods that are not public.
        /// </summary>
        private void WindUp() => Calls.Add($"WindUp@{Time.FrameCount}");
    }

    private static AnimationClip Clip(string name, float duration, bool loop = false) =>
        new() { name = name, duration = duration, loop = loop };

    /// <summary>Idle (looping, a "Step" event at 0.1 s) and Punch (0.5 s: the arm moves forward, "WindUp" at 0, "HitEnemy(2)" at 0.2 s).</summary>
    private static AnimatorController FighterController()
    {
        var idle = Clip("idle", 0.5f, loop: true);
        idle.events.Add(new AnimationEvent { time = 0.1f, method = "Step" });
        var punch = Clip("punch", 0.5f);
        // The path is resolved by child names below the animator's object. Values are interpolated
        // between keys, so 0.25 s into the clip gives Z = 0.5.
        punch.tracks.Add(new AnimationTrack
        {
            path = "Body/Arm",
            property = AnimatedProperty.Position,
            keys = [new Keyframe { time = 0f, value = Vector3.Zero }, new Keyframe { time = 0.5f, value = new Vector3(0, 0, 1) }],
        });
        // An empty path means the animator's own object. The value is in Euler degrees: half way
        // through, Y is 30.
        punch.tracks.Add(new AnimationTrack
        {
            path = "",
            property = AnimatedProperty.Rotation,
            keys = [new Keyframe { time = 0f, value = Vector3.Zero }, new Keyframe { time = 0.5f, value = new Vector3(0, 60, 0) }],
        });
        // Listed before the event at time 0, yet expected after it: calls follow event time, not
        // list order.
        punch.events.Add(new AnimationEvent { time = 0.2f, method = "HitEnemy", intParameter = 2 });
        punch.events.Add(new AnimationEvent { time = 0f, method = "WindUp" });
        // An exitTime of 1 is one clip length, here 0.5 s, not one second. Any is accepted as a
        // source although it is not among the states.
        return new AnimatorController
        {
            name = "fighter",
            defaultState = "Idle",
            states = [new AnimatorState { name = "Idle", clip = "idle" }, new AnimatorState { name = "Punch", clip = "punch" }],
            transitions =
            [
                new AnimatorTransition { from = "Idle", to = "Punch", trigger = "Fight" },
                new AnimatorTransition { from = "Punch", to = "Idle", hasExitTime = true, exitTime = 1f },
                new AnimatorTransition { from = "Any", to = "Idle", trigger = "Idle" },
            ],
            clips = [idle, punch],
        };
    }

    /// <summary>
    /// The names Body and Arm and their nesting must match the punch track's path. The arm's Z
    /// serves as a progress gauge: it is twice the seconds spent in the punch.
    /// </summary>
    private static (Animator Anim, Fighter Fighter, Transform Arm) MakeFighter()
    {
        var go = new GameObject("fighter");
        var body = new GameObject("Body");
        body.Transform.SetParent(go.Transform, false);
        var arm = new GameObject("Arm");
        arm.Transform.SetParent(body.Transform, false);
        var fighter = go.AddComponent<Fighter>();
        var anim = go.AddComponent<Animator>();
        anim.controller = FighterController();
        return (anim, fighter, arm.Transform);
    }

    /// <summary>
    /// The original sleeps, so its copies do too. The first copy is woken to use up one-time costs;
    /// the second wakes only inside the measured span, so whatever it needs must be ready from its
    /// instantiation.
    /// </summary>
    [Fact]
    public void ACopyMadeAsleepPlaysAndBlendsOnItsFirstWakeWithoutAllocating()
    {
        var (anim, _, _) = MakeFighter();
        foreach (var clip in anim.controller!.clips)
            clip.events.Clear();                           // calling a receiver allocates; only the states are measured
        // Index 0 is the Idle to Punch transition, so this relies on the order in
        // FighterController.
        anim.controller.transitions[0].duration = 0.1f;   // the punch blends in from the idle pose
        anim.GameObject.SetActive(false);
        var warm = EngineObject.Instantiate(anim.GameObject);
        warm.SetActive(true);                              // the system's own lists grow once, here
        _h.Tick(2);
        warm.SetActive(false);
        var copy = EngineObject.Instantiate(anim.GameObject);
        var copyAnim = copy.GetComponent<Animator>()!;
        var arm = copy.Transform.Find("Body/Arm")!;
        _h.Tick();

        // This counter covers the calling thread only, so it sees the work that the ticks do on
        // this thread.
        var before = GC.GetAllocatedBytesForCurrentThread();
        copy.SetActive(true);
        _h.Tick();
        copyAnim.SetTrigger("Fight");
        _h.Tick(10);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        Assert.Equal("Punch", copyAnim.CurrentStateName);
        // Ten frames of punch are about 0.167 s, which puts Z near 0.33 with the 0.1 s blend
        // already over.
        Assert.InRange(arm.LocalPosition.Z, 0.05f, 0.5f);
    }

    /// <summary>
    /// Keeps plain integers, where Fighter builds strings, so that receiving an event adds no bytes
    /// to the measurement.
    /// </summary>
    private sealed class Counter : Behaviour
    {
        public int Hits, Last;
        public void HitEnemy(int kind)
        {
            Hits++;
            Last = kind;
        }
    }

    [Fact]
    public void AnEventWithAnArgumentFiredLoopAfterLoopAllocatesNothingAndPassesItsCurrentValue()
    {
        var beat = Clip("beat", 0.1f, loop: true);
        var hit = new AnimationEvent { time = 0.05f, method = "HitEnemy", intParameter = 3 };
        beat.events.Add(hit);
        var go = new GameObject("drummer");
        var counter = go.AddComponent<Counter>();
        go.AddComponent<Animator>().controller = new AnimatorController
        {
            name = "drum",
            defaultState = "Beat",
            states = [new AnimatorState { name = "Beat", clip = "beat" }],
            clips = [beat],
        };
        _h.Tick(20);                                       // the first calls find the method and make the arguments

        var hits = counter.Hits;
        var before = GC.GetAllocatedBytesForCurrentThread();
        _h.Tick(60);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
        Assert.Equal(hits + 10, counter.Hits);             // one call a 0.1 s loop
        Assert.Equal(3, counter.Last);

        hit.intParameter = 7;                              // a value changed in play reaches the next call
        // Six ticks are one whole loop, so one event falls within them wherever in the loop they
        // begin.
        _h.Tick(6);
        Assert.Equal(7, counter.Last);
    }

    // A drummer whose looping beat calls HitEnemy(kind) at 0.05 s, made asleep (inactive) as a pool's original.
    private static (GameObject Original, Counter Counter) Drummer(int kind)
    {
        // The kind goes into the names and the argument, so two drummers share the receiving
        // method but no clip, event or controller.
        var beat = Clip("beat" + kind, 0.1f, loop: true);
        beat.events.Add(new AnimationEvent { time = 0.05f, method = "HitEnemy", intParameter = kind });
        var go = new GameObject("drummer" + kind);
        // Switched off before the components are added, so they are not woken here.
        go.SetActive(false);
        var counter = go.AddComponent<Counter>();
        go.AddComponent<Animator>().controller = new AnimatorController
        {
            name = "drum" + kind,
            defaultState = "Beat",
            states = [new AnimatorState { name = "Beat", clip = "beat" + kind }],
            clips = [beat],
        };
        return (go, counter);
    }

    [Fact]
    public void CopiesMadeAsleepWakeAndCallTheirFirstEventsWithoutAllocating()
    {
        // Another event of the same receiver first: the method lookups and the runtime's paths are settled there.
        var (warmOriginal, _) = Drummer(3);
        var warm = EngineObject.Instantiate(warmOriginal);
        warm.SetActive(true);
        _h.Tick(20);
        warm.SetActive(false);
        // A second original, whose clip and event the warm-up has not seen. The copies are also
        // made before the measurement, which leaves only waking and playing inside it.
        var (original, _) = Drummer(5);
        var copies = Enumerable.Range(0, 40).Select(_ => EngineObject.Instantiate(original)).ToArray();
        _h.Tick();

        var before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var c in copies)
            c.SetActive(true);
        // Six ticks are 0.1 s, so the event at 0.05 s is due once in each copy: Hits 1, Last 5.
        _h.Tick(6);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        // No growth of the animator list, and the event's argument was made with the copies.
        Assert.Equal(0, bytes);
        Assert.All(copies, c => Assert.Equal((1, 5), (c.GetComponent<Counter>()!.Hits, c.GetComponent<Counter>()!.Last)));
    }

    /// <summary>
    /// The punch begins and advances in the same frame, so at frame n its time is (n - 1) / 60 s:
    /// 0.2 s at frame 13, where HitEnemy is due, and 0.25 s at frame 16, where the pose is checked.
    /// </summary>
    [Fact]
    public void TriggerSwitchesStateAtTheNextUpdateAndTheClipSamplesAndCallsItsEventOnce()
    {
        var (anim, fighter, arm) = MakeFighter();
        _h.Tick();
        Assert.Equal("Idle", anim.CurrentStateName);

        anim.SetTrigger("Fight");
        Assert.Equal("Idle", anim.CurrentStateName);
        _h.Tick();                                         // frame 2: the punch begins
        Assert.Equal("Punch", anim.CurrentStateName);
        _h.Tick(14);                                       // 0.25 s into the clip: half way
        Assert.Equal(0.5f, arm.LocalPosition.Z, 3);
        Assert.Equal(30f, anim.Transform.LocalEulerAngles.Y, 2);
        Assert.Equal(["WindUp@2", "HitEnemy(2)@13"], fighter.Calls.Where(c => c != "Step"));

        _h.Tick(16);                                       // the clip ends; its exit time returns to Idle
        Assert.Equal(1f, arm.LocalPosition.Z);
        _h.Tick();
        Assert.Equal("Idle", anim.CurrentStateName);
        // A further second in Idle shows that the transition used the trigger up; otherwise a
        // second punch would call HitEnemy again.
        _h.Tick(60);
        Assert.Single(fighter.Calls, c => c.StartsWith("HitEnemy"));
    }

    [Fact]
    public void UnknownTriggerIsIgnoredAndAKnownOneWaitsForATransitionThatUsesIt()
    {
        var (anim, fighter, _) = MakeFighter();
        _h.Tick();
        anim.SetTrigger("Nope");
        _h.Tick(5);
        Assert.Equal("Idle", anim.CurrentStateName);
        Assert.Contains(_h.Log, l => l.Level == LogLevel.Warning && l.Message.Contains("'Nope'") && l.Message.Contains("'fighter'"));

        anim.SetTrigger("Fight");
        _h.Tick();
        anim.SetTrigger("Fight");                           // no transition from Punch uses it: it stays set
        // 45 ticks cover the rest of the first punch (about 30), the passage through Idle and the
        // 12 or so up to the second HitEnemy.
        _h.Tick(45);
        Assert.Equal("Punch", anim.CurrentStateName);       // back to Idle, then straight into a second punch
        Assert.Equal(2, fighter.Calls.Count(c => c.StartsWith("HitEnemy")));

        anim.SetTrigger("Fight");
        anim.ResetTrigger("Fight");
        // Long enough to end the second punch, but a third one, had the reset not worked, would
        // still be playing.
        _h.Tick(40);
        Assert.Equal("Idle", anim.CurrentStateName);
    }

    /// <summary>
    /// Both rows add up to 1.5 s. In the second, the step from 0.9 s to 1.2 s crosses the event at
    /// 1.1 s, which must still be called.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 90)]
    [InlineData(0.3f, 5)]                                   // long frames jump over the event time
    public void LoopingClipCallsItsEventOncePerLoopAndTimeScaleZeroFreezesIt(float frameTime, int frames)
    {
        var (anim, fighter, _) = MakeFighter();
        _h.Tick(frames, frameTime);                          // 1.5 s: events at 0.1, 0.6 and 1.1
        Assert.Equal(3, fighter.Calls.Count(c => c == "Step"));

        var time = anim.StateTime;
        Time.TimeScale = 0f;
        // Set while time stands still, the trigger must neither act nor get lost: it starts the
        // punch once the scale is back at 1.
        anim.SetTrigger("Fight");
        _h.Tick(30);
        Assert.Equal(time, anim.StateTime);
        Assert.Equal("Idle", anim.CurrentStateName);
        Time.TimeScale = 1f;
        _h.Tick(2);
        Assert.Equal("Punch", anim.CurrentStateName);
    }

    [Fact]
    public void DisabledAnimatorStandsStillAndStartsOverFromTheDefaultState()
    {
        var (anim, _, arm) = MakeFighter();
        _h.Tick();
        anim.SetTrigger("Fight");
        // Six ticks bring the arm to about Z = 0.2, so the animator is stopped in mid-movement.
        _h.Tick(6);
        anim.Enabled = false;
        var z = arm.LocalPosition.Z;
        _h.Tick(20);
        Assert.Equal(z, arm.LocalPosition.Z);
        // No tick follows before the check, so the return to the default state cannot wait for an
        // update.
        anim.Enabled = true;
        Assert.Equal("Idle", anim.CurrentStateName);
    }

    [Fact]
    public void BrokenControllerIsReportedByNameAndLeavesTheAnimatorInert()
    {
        var c = FighterController();
        // Four mistakes, one error each: a missing clip, a missing target, a missing source, and a
        // transition with neither trigger nor exit time.
        c.states.Add(new AnimatorState { name = "Kick", clip = "kick" });
        c.transitions.Add(new AnimatorTransition { from = "Idle", to = "Jump", trigger = "Up" });
        c.transitions.Add(new AnimatorTransition { from = "Sleep", to = "Idle", hasExitTime = true });
        c.transitions.Add(new AnimatorTransition { from = "Idle", to = "Punch" });

        var errors = c.Validate();
        Assert.Equal(4, errors.Count);
        Assert.All(errors, e => Assert.Contains("'fighter'", e));
        Assert.Contains(errors, e => e.Contains("'Kick'") && e.Contains("'kick'"));
        Assert.Contains(errors, e => e.Contains("'Jump'"));
        Assert.Contains(errors, e => e.Contains("'Sleep'"));
        Assert.Contains(errors, e => e.Contains("never fire"));
        Assert.Empty(FighterController().Validate());

        var go = new GameObject("broken");
        var anim = go.AddComponent<Animator>();
        anim.controller = c;
        anim.SetTrigger("Fight");
        _h.Tick(5);
        Assert.Equal("", anim.CurrentStateName);
        // Still four after five ticks: the errors are logged once, not every frame.
        Assert.Equal(4, _h.Log.Count(l => l.Level == LogLevel.Error));
    }
}
