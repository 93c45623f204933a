/*
 * Measures what delayed calls, routine starts and mass activation allocate, and checks that kept
 * routines behave like iterator ones. The allocation tests read the current thread's allocated
 * bytes before and after the operation and expect a difference of zero. Whatever may allocate,
 * such as objects, iterators, delegates and first-time lookups, is therefore done before the first
 * reading, and asserts come after the last one. The scene is empty and already started, so objects
 * created in a test wake at once.
 */
using System.Collections;

namespace Engine.Tests.Core;

/// <summary>Delayed calls and routine starts in a fresh runtime, as a level makes them in bursts: what each costs.</summary>
[Collection("runtime")]
public sealed class SteadyTimingTests : IDisposable
{
    private readonly Harness _h = new();

    public SteadyTimingTests()
    {
        _h.AddScene("s", _ => { });
        _h.Start();
    }

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Overrides all four callbacks so that activating a copy has to enter it in the list of each.
    /// </summary>
    private sealed class Ticker : Behaviour
    {
        public int Updates, Starts;
        protected internal override void Start() => Starts++;
        protected internal override void Update() => Updates++;
        protected internal override void FixedUpdate() { }
        protected internal override void LateUpdate() { }
    }

    private sealed class Piece : Behaviour
    {
        public int Pings, Pongs, Steps;
        /// <summary>
        /// Stays at -1 until Mark runs, so a call that never came differs from any frame number.
        /// </summary>
        public int CalledAt = -1;
        private void Ping() => Pings++;
        private void Pong() => Pongs++;   // called by one test only: its first calls are this process's first

        public void Mark() => CalledAt = Time.FrameCount;

        public IEnumerator WaitThenMark(WaitForSeconds wait)
        {
            yield return wait;
            Mark();
        }

        /// <summary>
        /// The first step runs inside StartCoroutine and the second in the next frame, so Steps
        /// reaches 2 only if the routine was resumed.
        /// </summary>
        public IEnumerator Twice()
        {
            Steps++;
            yield return null;
            Steps++;
        }
    }

    [Fact]
    public void ADelayedCallsFirstRunsAllocateNothingOnceScheduled()
    {
        var piece = new GameObject("p").AddComponent<Piece>();
        _h.Tick(2);
        long bytes = 0;
        // Reflection's own invoke allocates at a method's first and second calls.
        for (int i = 0; i < 2; i++)
        {
            // Scheduling stays outside the measured span; only the tick that runs the call is
            // counted.
            piece.Invoke("Pong", 0f);
            var before = GC.GetAllocatedBytesForCurrentThread();
            _h.Tick();
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }

        Assert.Equal(0, bytes);
        Assert.Equal(2, piece.Pongs);
    }

    [Fact]
    public void AHundredDelayedCallsAtOnceAllocateNothing()
    {
        var pieces = Enumerable.Range(0, 100).Select(i => new GameObject("p" + i).AddComponent<Piece>()).ToArray();
        // The first calls by a name look its method up and settle the runtime's path to it, once for good.
        pieces[0].Invoke("Ping", 0f);
        _h.Tick();
        pieces[0].Invoke("Ping", 0f);
        _h.Tick();

        var before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var p in pieces)
            p.Invoke("Ping", 0.05f);
        // Read before the ticks, so the figure covers scheduling alone. The delay of 0.05 s is 3
        // frames of 1/60 s, and the 5 ticks that follow are enough to run the calls.
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        _h.Tick(5);

        Assert.Equal(0, bytes);
        // The first piece is left out because its two warm-up calls have already raised its count.
        Assert.All(pieces.Skip(1), p => Assert.Equal(1, p.Pings));
    }

    [Fact]
    public void ARoutineStartAllocatesNothing()
    {
        var pieces = Enumerable.Range(0, 50).Select(i => new GameObject("p" + i).AddComponent<Piece>()).ToArray();
        _h.Tick();
        // Calling an iterator method allocates its object, and ToArray forces those calls now
        // rather than inside the measured loop.
        var routines = pieces.Select(p => p.Twice()).ToArray();

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < pieces.Length; i++)
            pieces[i].StartCoroutine(routines[i]);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        _h.Tick(2);

        // The handles are values and the states come from the runner's reserve; the routines were made above.
        Assert.Equal(0, bytes);
        Assert.All(pieces, p => Assert.Equal(2, p.Steps));
    }

    /// <summary>
    /// What happens to both routines after three frames of waiting.
    /// </summary>
    public enum Fate { Runs, Stopped, Deactivated, Destroyed }

    [Theory]
    [InlineData(0f, Fate.Runs)]
    [InlineData(0.1f, Fate.Runs)]
    [InlineData(0.5f, Fate.Runs)]
    [InlineData(0.5f, Fate.Stopped)]
    [InlineData(0.5f, Fate.Deactivated)]
    [InlineData(0.5f, Fate.Destroyed)]
    public void AKeptTimedRoutineCallsInTheFrameTheIteratorWould(float seconds, Fate fate)
    {
        // The iterator version serves as the reference: both pieces start the same wait in the
        // same frame, meet the same fate and must end with the same frame number and the same done
        // state.
        var iterator = new GameObject("iterator").AddComponent<Piece>();
        var kept = new GameObject("kept").AddComponent<Piece>();
        _h.Tick();
        var a = iterator.StartCoroutine(iterator.WaitThenMark(new WaitForSeconds(seconds)));
        var b = kept.StartCoroutine(Routine.After(new WaitForSeconds(seconds), kept.Mark));
        // Three frames are 0.05 s, so the 0.5 s waits are still pending when the fate is applied.
        _h.Tick(3);
        foreach (var (p, handle) in new[] { (iterator, a), (kept, b) })
        {
            if (fate == Fate.Stopped)
                p.StopCoroutine(handle);
            else if (fate == Fate.Deactivated)
                p.GameObject.SetActive(false);
            else if (fate == Fate.Destroyed)
                EngineObject.Destroy(p.GameObject);
        }
        // Sixty frames make one second, beyond the longest wait, so a value still at -1 means the
        // call was really cancelled and not merely late.
        _h.Tick(60);

        if (fate == Fate.Runs)
            Assert.True(iterator.CalledAt > 0);
        else
            Assert.Equal(-1, iterator.CalledAt);
        Assert.Equal(iterator.CalledAt, kept.CalledAt);
        Assert.Equal(a!.Value.IsDone, b!.Value.IsDone);
    }

    [Fact]
    public void KeptTimedRoutinesAreUsedAgainSoStartingThemAllocatesNothing()
    {
        var pieces = Enumerable.Range(0, 80).Select(i => new GameObject("p" + i).AddComponent<Piece>()).ToArray();
        var wait = new WaitForSeconds(0.05f);
        // Turning a method into an Action allocates a delegate, so the delegates are made once
        // here and reused in the measured loops.
        var marks = pieces.Select(p => (Action)p.Mark).ToArray();
        _h.Tick();

        long bytes = 0;
        // More starts in all than the runner keeps: each round's routines end and go back before the next round.
        for (int round = 0; round < 3; round++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < pieces.Length; i += 2)
                pieces[i].StartCoroutine(Routine.After(wait, marks[i]));
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            // Ten frames are about 0.17 s, well past the 0.05 s wait, so the 40 routines of this
            // round finish and can be reused by the next.
            _h.Tick(10);
        }
        // Stopped ones go back too.
        for (int round = 0; round < 3; round++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            // Starts and stops in one expression, so the wait never ends. Odd pieces are used here
            // and even ones above, which lets the final asserts tell stopped routines from
            // finished ones.
            for (int i = 1; i < pieces.Length; i += 2)
                pieces[i].StopCoroutine(pieces[i].StartCoroutine(Routine.After(wait, marks[i])));
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            _h.Tick();
        }

        Assert.Equal(0, bytes);
        Assert.All(pieces.Where((_, i) => i % 2 == 0), p => Assert.True(p.CalledAt > 0));
        Assert.All(pieces.Where((_, i) => i % 2 == 1), p => Assert.Equal(-1, p.CalledAt));
    }

    [Fact]
    public void ABurstOfTwoHundredBehavioursWokenAtOnceGrowsNoCallbackList()
    {
        // As a pool fills: each copy wakes once and goes back at once, so the lists never hold many of them.
        var copies = Enumerable.Range(0, 200).Select(i =>
        {
            // The copy wakes when the component is added and is switched off before any frame, so
            // its Start is still owed when the burst activates it.
            var go = new GameObject("b" + i);
            var t = go.AddComponent<Ticker>();
            go.SetActive(false);
            return (go, t);
        }).ToArray();
        _h.Tick();

        var before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var (go, _) in copies)
            go.SetActive(true);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        _h.Tick();

        Assert.Equal(0, bytes);
        // Activated between frames, each copy gets its Start and its first Update in the one tick
        // that follows.
        Assert.All(copies, c => Assert.Equal((1, 1), (c.t.Starts, c.t.Updates)));
    }
}
