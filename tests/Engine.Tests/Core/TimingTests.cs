/*
 * Checks the clock rules behind fixed steps, delayed calls and routines. Counter notes each event
 * with the frame number it happened in, so expected values such as "Ping@4" state both order and
 * timing. The runtime starts in the constructor with an empty scene, so frame numbers begin at 0
 * and rise by one with each tick, which lasts 1/60 s unless a test gives another length. An
 * expected frame is thus the starting frame plus the delay in frames.
 */
using System.Collections;

namespace Engine.Tests.Core;

/// <summary>
/// Time and the current runtime are reached through static members, so these tests must not run
/// beside others that use them.
/// </summary>
[Collection("runtime")]
public sealed class TimingTests : IDisposable
{
    private readonly Harness _h = new();

    public TimingTests()
    {
        _h.AddScene("s", _ => { });
        _h.Start();
    }

    public void Dispose() => _h.Dispose();

    private sealed class Counter : Behaviour
    {
        public int Fixed;
        public readonly List<string> Calls = new();
        protected internal override void FixedUpdate() => Fixed++;
        /// <summary>
        /// Private and never called directly: Invoke finds it by its name.
        /// </summary>
        private void Ping() => Calls.Add($"Ping@{Time.FrameCount}");
        /// <summary>
        /// Yields whatever it is given, so one routine serves for null, timed waits, end-of-frame
        /// waits and handles of other routines.
        /// </summary>
        public IEnumerator Waiter(object? wait, string tag)
        {
            Calls.Add($"{tag}-begin@{Time.FrameCount}");
            yield return wait;
            Calls.Add($"{tag}-end@{Time.FrameCount}");
        }
    }

    /// <summary>
    /// A step is 0.02 s, so one second gives 50 steps at either frame rate. What is left over
    /// carries into the next frame: two capped frames of 1/3 s make 16 and then 17 steps, 33 in
    /// all.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 60, 50)]
    [InlineData(1f / 30f, 30, 50)]
    [InlineData(0.5f, 1, 16)]   // a frame is capped at 1/3 s: 16 steps, the rest of the half second is dropped
    [InlineData(0.5f, 2, 33)]
    public void FixedStepsPerFrame(float frameTime, int frames, int expectedSteps)
    {
        var c = new GameObject("c").AddComponent<Counter>();
        _h.Tick(frames, frameTime);
        Assert.Equal(expectedSteps, c.Fixed);
    }

    [Fact]
    public void TimeScaleZeroStopsFixedStepsDelayedCallsAndScaledWaitsButNotRealtimeWaits()
    {
        var c = new GameObject("c").AddComponent<Counter>();
        _h.Tick();
        c.Invoke("Ping", 0.1f);
        c.StartCoroutine(c.Waiter(new WaitForSeconds(0.1f), "scaled"));
        c.StartCoroutine(c.Waiter(new WaitForSecondsRealtime(0.1f), "real"));
        // Set after the three waits are scheduled, so they are already pending when scaled time
        // stops.
        Time.TimeScale = 0f;
        var before = c.Fixed;
        _h.Tick(30);
        Assert.Equal(before, c.Fixed);
        Assert.DoesNotContain(c.Calls, s => s.StartsWith("Ping") || s.StartsWith("scaled-end"));
        Assert.Contains(c.Calls, s => s.StartsWith("real-end"));
        Time.TimeScale = 1f;
        // Eight frames are about 0.133 s of scaled time, enough for the 0.1 s call and wait, which
        // were held back rather than lost.
        _h.Tick(8);
        Assert.Contains(c.Calls, s => s.StartsWith("Ping"));
        Assert.Contains(c.Calls, s => s.StartsWith("scaled-end"));
    }

    [Fact]
    public void DelayedCallFiresOnTheFirstFrameWhereTheDelayHasPassed()
    {
        var c = new GameObject("c").AddComponent<Counter>();
        _h.Tick();                   // frame 1
        c.Invoke("Ping", 0.05f);     // 3 frames of 1/60 s
        _h.Tick(5);
        // Scheduled in frame 1 with a delay of 3 frames, it fires in frame 4. The ticks run on to
        // frame 6 and show that it fires only once.
        Assert.Equal(["Ping@4"], c.Calls);
    }

    [Fact]
    public void DelayedCallsKeepFiringWhileDisabledAndEndWithDestruction()
    {
        var c = new GameObject("c").AddComponent<Counter>();
        c.Invoke("Ping", 0.01f);
        // Disabling leaves the pending call alone, so it still fires. Destroying the object drops
        // the second call, and the count stays at one.
        c.Enabled = false;
        _h.Tick(2);
        Assert.Single(c.Calls);
        c.Invoke("Ping", 0.05f);
        EngineObject.Destroy(c.GameObject);
        _h.Tick(5);
        Assert.Single(c.Calls);
    }

    [Fact]
    public void UnknownDelayedCallIsAnErrorLine()
    {
        var c = new GameObject("c").AddComponent<Counter>();
        c.Invoke("Nope", 0f);
        // The error is logged by Invoke itself, before any tick, because the name is looked up at
        // that moment.
        Assert.Contains(_h.Log, l => l.Level == LogLevel.Error && l.Message.Contains("Nope"));
    }

    [Fact]
    public void RoutineRunsSynchronouslyToItsFirstYieldAndStopsOnDeactivationNotOnDisable()
    {
        var c = new GameObject("c").AddComponent<Counter>();
        _h.Tick();
        c.StartCoroutine(c.Waiter(null, "a"));
        Assert.Equal(["a-begin@1"], c.Calls);
        // A disabled behaviour keeps its routines, and can even start "b" below; deactivating its
        // object is what ends them.
        c.Enabled = false;
        _h.Tick();
        Assert.Contains("a-end@2", c.Calls);

        c.StartCoroutine(c.Waiter(null, "b"));
        c.GameObject.SetActive(false);
        _h.Tick(2);
        Assert.DoesNotContain(c.Calls, s => s.StartsWith("b-end"));
        // On an inactive object the start is refused with null and an error line, so callers must
        // allow for a missing handle.
        Assert.Null(c.StartCoroutine(c.Waiter(null, "c")));
        Assert.Contains(_h.Log, l => l.Level == LogLevel.Error && l.Message.Contains("inactive"));
    }

    [Fact]
    public void WaitForEndOfFrameResumesInTheSameFrameAfterDrawing()
    {
        var c = new GameObject("c").AddComponent<Counter>();
        var drawn = new List<int>();
        c.StartCoroutine(c.Waiter(WaitForEndOfFrame.Instance, "e"));
        // Ticks the runtime directly because the draw callback is needed. The routine began before
        // the first tick, hence frame 0, and resumes in frame 1 after "draw".
        Runtime.Require().Tick(Harness.Frame, () => c.Calls.Add("draw"));
        Assert.Equal(["e-begin@0", "draw", "e-end@1"], c.Calls);
    }

    [Fact]
    public void ScaledWaitResumesOnTheFirstFrameAfterTheTimeHasPassed()
    {
        var c = new GameObject("c").AddComponent<Counter>();
        _h.Tick();
        c.StartCoroutine(c.Waiter(new WaitForSeconds(0.1f), "w"));
        _h.Tick(10);
        // A wait of 0.1 s is 6 frames of 1/60 s, so a routine begun in frame 1 resumes in frame 7.
        Assert.Equal(["w-begin@1", "w-end@7"], c.Calls);
    }

    [Fact]
    public void AKeptWaitYieldedAgainWithNewSecondsWaitsEachRoutineItsOwnSeconds()
    {
        var c = new GameObject("c").AddComponent<Counter>();
        _h.Tick();
        var wait = new WaitForSeconds(0.1f);
        c.StartCoroutine(c.Waiter(wait, "a"));
        // The seconds are read when the wait is yielded, so changing them later leaves routines
        // already waiting as they are: "a" keeps 6 frames and "b" gets 3. The 10 s set last
        // reaches neither.
        wait.Seconds = 0.05f;
        c.StartCoroutine(c.Waiter(wait, "b"));
        wait.Seconds = 10f;
        _h.Tick(10);
        Assert.Equal(["a-begin@1", "b-begin@1", "b-end@4", "a-end@7"], c.Calls);
    }

    [Fact]
    public void RoutineHandlesStopAndAreWaitedOnAndAKeptOneOfAFinishedRoutineTouchesNothing()
    {
        var c = new GameObject("c").AddComponent<Counter>();
        _h.Tick();
        var stopped = c.StartCoroutine(c.Waiter(null, "s"))!.Value;
        c.StopCoroutine(stopped);
        var first = c.StartCoroutine(c.Waiter(null, "a"))!.Value;
        // Waits on another routine's handle and resumes in the same frame in which that routine
        // ends, as "a-end@2" and "w-end@2" show.
        var waiter = c.StartCoroutine(c.Waiter(first, "w"))!.Value;
        _h.Tick();
        Assert.True(stopped.IsDone && first.IsDone && waiter.IsDone);

        var second = c.StartCoroutine(c.Waiter(null, "b"))!.Value;
        // The state object freed by the finished waiter is used again for this start, so two
        // handles share it. The old handle must still report done and the new one not, which means
        // a handle cannot be judged by its state reference alone.
        Assert.Same(waiter.State, second.State);
        Assert.True(waiter.IsDone);
        Assert.False(second.IsDone);
        // Would stop the new routine, or hold the next one, if the kept handle still reached the state.
        c.StopCoroutine(waiter);
        c.StartCoroutine(c.Waiter(waiter, "x"));
        _h.Tick();

        // Waiting on a finished handle does not cost a frame: "x" begins and ends in frame 2,
        // while "b" runs on to frame 3 untouched by the stop through the old handle.
        Assert.Equal(["s-begin@1", "a-begin@1", "w-begin@1", "a-end@2", "w-end@2", "b-begin@2", "x-begin@2", "x-end@2", "b-end@3"], c.Calls);
        Assert.True(second.IsDone);
    }
}
