/*
 * Advances IEnumerator routines held in one list, in the order they were started. Start runs a
 * routine at once through Step, which calls MoveNext until a yield has to wait and records the
 * kind of wait in the routine's state. Each of the three resume methods makes one pass over the
 * list: Resume picks the states whose wait belongs to that pass, Ready tests them and Step moves
 * them on. Ending or stopping a routine only sets Done; Compact removes it after the pass and puts
 * its state back in the reserve, where a new id separates it from old handles.
 */
using System.Collections;

namespace Engine.Timing;

/// <summary>Runs routines: the body runs at once up to its first yield, then resumes after the frame updates.</summary>
internal sealed class CoroutineRunner
{
    private readonly Runtime _rt;
    private readonly List<RoutineState> _running = new(ReservedStates);
    private readonly Stack<RoutineState> _free = new(ReservedStates);
    private readonly Stack<TimedCall> _freeCalls = new(ReservedStates);
    /// <summary>
    /// Incremented before use, so the first id is 1 and none of these early ids can match the 0
    /// that marks a free state.
    /// </summary>
    private int _lastId;

    // A level starts routines in bursts of a few dozen: their states are made with the runner.
    private const int ReservedStates = 64;

    public CoroutineRunner(Runtime runtime)
    {
        _rt = runtime;
        // The reserves are a head start, not a limit: a 65th routine running at once gets a new
        // state, which joins the reserve when it ends.
        for (int i = 0; i < ReservedStates; i++)
        {
            _free.Push(new RoutineState());
            _freeCalls.Push(new TimedCall());
        }
    }

    /// <summary>A kept routine that waits <paramref name="wait"/>, then calls <paramref name="then"/>; see <see cref="Routine.After"/>.</summary>
    public IEnumerator After(WaitForSeconds wait, Action then)
    {
        var call = _freeCalls.TryPop(out var free) ? free : new TimedCall();
        call.Begin(wait, then);
        return call;
    }

    // A kept routine goes back to its reserve once the runner is done with it; any other routine is left alone.
    private void Release(IEnumerator routine)
    {
        // End clears InUse, so a second release of the same call does nothing and it cannot sit in
        // the reserve twice.
        if (routine is TimedCall { InUse: true } call)
        {
            call.End();
            _freeCalls.Push(call);
        }
    }

    public Coroutine? Start(Behaviour owner, IEnumerator routine)
    {
        if (!owner.HasGameObject || !owner.GameObject.ActiveInHierarchy)
        {
            _rt.Log.Error($"Coroutine couldn't be started because the the game object '{owner.Name}' is inactive!", owner);
            // A refused routine never enters the running list, so Compact would not see it; a kept
            // call has to be given back here.
            Release(routine);
            return null;
        }
        var co = _free.TryPop(out var free) ? free : new RoutineState();
        co.Id = ++_lastId;
        co.Owner = owner;
        co.Top = routine;
        co.Done = false;
        // Listed before its first step, so a StopAll made by the routine's own body already finds
        // it.
        _running.Add(co);
        // The handle copies the id, so it has to be made after the id is assigned.
        var handle = new Coroutine(co);
        Step(co);
        return handle;
    }

    public void Stop(Coroutine handle)
    {
        // Live is null for a default handle or one whose state has moved on to another id, so a
        // stale handle cannot stop the state's next routine.
        if (handle.Live is { } co)
            co.Done = true;
    }

    public void StopAll(Behaviour owner)
    {
        // Only flags are set, which leaves the list unchanged and lets this run from inside a
        // routine during a pass.
        foreach (var co in _running)
            if (ReferenceEquals(co.Owner, owner))
                co.Done = true;
    }

    /// <summary>Resumes what waits on a frame, seconds or a condition.</summary>
    public void ResumeFrame() => Resume(RoutineState.WaitKind.EndOfFrame, invert: true);

    public void ResumeEndOfFrame() => Resume(RoutineState.WaitKind.EndOfFrame, invert: false);

    public void ResumeFixed() => Resume(RoutineState.WaitKind.FixedUpdate, invert: false);

    private void Resume(RoutineState.WaitKind phase, bool invert)
    {
        if (_running.Count == 0)
            return;
        // The count is taken once: with three routines running, a fourth started by one of them
        // lands at index 3, has already run to its first yield, and is not visited in this pass.
        var n = _running.Count;
        for (int i = 0; i < n; i++)
        {
            var co = _running[i];
            if (co.Done)
                continue;
            // With invert set, phase is not read: the frame pass takes every kind except the two
            // that have a pass of their own.
            if (invert ? co.Wait is RoutineState.WaitKind.EndOfFrame or RoutineState.WaitKind.FixedUpdate : co.Wait != phase)
                continue;
            if (Ready(co))
                Step(co);
        }
        // Removal waits until the loop is over, because shifting entries earlier would make the
        // index skip routines.
        Compact();
    }

    /// <summary>Drops the finished routines, keeping the order of the others, and frees their states.</summary>
    private void Compact()
    {
        // Survivors slide down over the gaps: for A, done B, C, C is written to slot 1, w ends at
        // 2 and the last slot is cut off.
        int w = 0;
        for (int r = 0; r < _running.Count; r++)
        {
            var co = _running[r];
            if (!co.Done)
            {
                _running[w++] = co;
                continue;
            }
            // Handles of the ended routine hold a nonzero id, so from here they read as done.
            co.Id = 0;
            co.Owner = null!;
            Release(co.Top);
            co.Top = null!;
            if (co.Below is { } below)
            {
                // A routine stopped inside a nested wait still has its outer routines here; they
                // are released too, and the emptied stack stays for the next user.
                while (below.Count > 0)
                    Release(below.Pop());
            }
            co.WaitObject = null;
            co.Wait = default;
            _free.Push(co);
        }
        if (w < _running.Count)
            _running.RemoveRange(w, _running.Count - w);
    }

    private bool Ready(RoutineState co)
    {
        var c = _rt.Clock;
        switch (co.Wait)
        {
            case RoutineState.WaitKind.NextFrame:
                // A routine that yielded in frame 10 is ready in frame 11 at the earliest, even if
                // the frame pass comes after the yield in frame 10.
                return c.FrameCount > co.YieldFrame;
            case RoutineState.WaitKind.Seconds:
                // The small tolerance keeps rounding in the summed clock from costing an extra
                // frame.
                return c.FrameCount > co.YieldFrame && c.Time + 1e-9 >= co.ResumeAt;
            case RoutineState.WaitKind.RealSeconds:
                return c.FrameCount > co.YieldFrame && c.RealtimeSinceStartup + 1e-9 >= co.ResumeAt;
            case RoutineState.WaitKind.EndOfFrame:
            case RoutineState.WaitKind.FixedUpdate:
                // Resume has already matched the kind to its pass, so there is nothing more to
                // test.
                return true;
            case RoutineState.WaitKind.Until:
                return ((Func<bool>)co.WaitObject!)();
            case RoutineState.WaitKind.While:
                return !((Func<bool>)co.WaitObject!)();
            case RoutineState.WaitKind.Awaitable:
                return ((IAwaitable)co.WaitObject!).IsDone;
            default:
                return true;
        }
    }

    private void Step(RoutineState co)
    {
        while (!co.Done)
        {
            // Tested before every MoveNext, so no further code of the routine runs once its owner
            // is destroyed.
            if (co.Owner.DestroyedFlag)
            {
                co.Done = true;
                return;
            }
            var top = co.Top;
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                // An exception ends the whole chain: outer routines waiting in Below are not
                // resumed and cannot catch it, while other routines carry on.
                _rt.Log.Exception(ex, co.Owner);
                co.Done = true;
                return;
            }
            if (!moved)
            {
                if (co.Below is { Count: > 0 } below)
                {
                    Release(top);
                    co.Top = below.Pop();
                    // The outer routine goes on in the same call, so the end of a nested one costs
                    // no frame.
                    continue;
                }
                co.Done = true;
                return;
            }
            var y = top.Current;
            co.YieldFrame = _rt.Clock.FrameCount;
            co.WaitObject = null;
            switch (y)
            {
                case null:
                    co.Wait = RoutineState.WaitKind.NextFrame;
                    return;
                case WaitForSeconds w:
                    co.Wait = RoutineState.WaitKind.Seconds;
                    // Yielding 2 seconds at time 5 gives 7; zero seconds still waits for the next
                    // frame because of the frame test in Ready.
                    co.ResumeAt = _rt.Clock.Time + w.Seconds;
                    return;
                case WaitForSecondsRealtime w:
                    co.Wait = RoutineState.WaitKind.RealSeconds;
                    co.ResumeAt = _rt.Clock.RealtimeSinceStartup + w.Seconds;
                    return;
                case WaitForEndOfFrame:
                    co.Wait = RoutineState.WaitKind.EndOfFrame;
                    return;
                case WaitForFixedUpdate:
                    co.Wait = RoutineState.WaitKind.FixedUpdate;
                    return;
                case WaitUntil u:
                    co.Wait = RoutineState.WaitKind.Until;
                    co.WaitObject = u.Condition;
                    // A condition that already holds lets the routine run on at once, without
                    // giving up the frame.
                    if (u.Condition())
                        continue;
                    return;
                case WaitWhile w:
                    co.Wait = RoutineState.WaitKind.While;
                    co.WaitObject = w.Condition;
                    if (!w.Condition())
                        continue;
                    return;
                // The nested routine starts immediately, and the current one waits on the stack
                // until it ends.
                case IEnumerator nested:
                    (co.Below ??= new()).Push(top);
                    co.Top = nested;
                    continue;
                case IAwaitable a:
                    // The handle of a finished routine reads as done, so yielding it does not
                    // wait.
                    if (a.IsDone)
                        continue;
                    co.Wait = RoutineState.WaitKind.Awaitable;
                    co.WaitObject = a;
                    return;
                // Any other yielded value, such as a number, waits one frame just as null does.
                default:
                    co.Wait = RoutineState.WaitKind.NextFrame;
                    return;
            }
        }
    }

    /// <summary>
    /// Includes routines that are done but not yet removed by a pass.
    /// </summary>
    public int Count => _running.Count;

    public void Clear() => _running.Clear();
}
