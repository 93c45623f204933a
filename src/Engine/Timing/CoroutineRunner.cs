using System.Collections;

namespace Engine.Timing;

/// <summary>Runs routines: the body runs at once up to its first yield, then resumes after the frame updates.</summary>
internal sealed class CoroutineRunner(Runtime rt)
{
    private readonly List<Coroutine> _running = new();

    public Coroutine? Start(Behaviour owner, IEnumerator routine)
    {
        if (!owner.HasGameObject || !owner.GameObject.ActiveInHierarchy)
        {
            rt.Log.Error($"Coroutine couldn't be started because the the game object '{owner.Name}' is inactive!", owner);
            return null;
        }
        var co = new Coroutine(owner, routine);
        _running.Add(co);
        Step(co);
        return co;
    }

    public void Stop(Coroutine co)
    {
        co.IsDone = true;
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var co in _running)
            if (ReferenceEquals(co.Owner, owner))
                co.IsDone = true;
    }

    /// <summary>Resumes what waits on a frame, seconds or a condition.</summary>
    public void ResumeFrame() => Resume(Coroutine.WaitKind.EndOfFrame, invert: true);

    public void ResumeEndOfFrame() => Resume(Coroutine.WaitKind.EndOfFrame, invert: false);

    public void ResumeFixed() => Resume(Coroutine.WaitKind.FixedUpdate, invert: false);

    private void Resume(Coroutine.WaitKind phase, bool invert)
    {
        if (_running.Count == 0)
            return;
        var n = _running.Count;
        for (int i = 0; i < n; i++)
        {
            var co = _running[i];
            if (co.IsDone)
                continue;
            if (invert ? co.Wait is Coroutine.WaitKind.EndOfFrame or Coroutine.WaitKind.FixedUpdate : co.Wait != phase)
                continue;
            if (Ready(co))
                Step(co);
        }
        _running.RemoveAll(static c => c.IsDone);
    }

    private bool Ready(Coroutine co)
    {
        var c = rt.Clock;
        switch (co.Wait)
        {
            case Coroutine.WaitKind.NextFrame:
                return c.FrameCount > co.YieldFrame;
            case Coroutine.WaitKind.Seconds:
                return c.FrameCount > co.YieldFrame && c.Time + 1e-9 >= co.ResumeAt;
            case Coroutine.WaitKind.RealSeconds:
                return c.FrameCount > co.YieldFrame && c.RealtimeSinceStartup + 1e-9 >= co.ResumeAt;
            case Coroutine.WaitKind.EndOfFrame:
            case Coroutine.WaitKind.FixedUpdate:
                return true;
            case Coroutine.WaitKind.Until:
                return ((Func<bool>)co.WaitObject!)();
            case Coroutine.WaitKind.While:
                return !((Func<bool>)co.WaitObject!)();
            case Coroutine.WaitKind.Awaitable:
                return ((IAwaitable)co.WaitObject!).IsDone;
            default:
                return true;
        }
    }

    private void Step(Coroutine co)
    {
        while (!co.IsDone)
        {
            if (co.Owner.DestroyedFlag)
            {
                co.IsDone = true;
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
                rt.Log.Exception(ex, co.Owner);
                co.IsDone = true;
                return;
            }
            if (!moved)
            {
                if (co.Below is { Count: > 0 } below)
                {
                    co.Top = below.Pop();
                    continue;
                }
                co.IsDone = true;
                return;
            }
            var y = top.Current;
            co.YieldFrame = rt.Clock.FrameCount;
            co.WaitObject = null;
            switch (y)
            {
                case null:
                    co.Wait = Coroutine.WaitKind.NextFrame;
                    return;
                case WaitForSeconds w:
                    co.Wait = Coroutine.WaitKind.Seconds;
                    co.ResumeAt = rt.Clock.Time + w.Seconds;
                    return;
                case WaitForSecondsRealtime w:
                    co.Wait = Coroutine.WaitKind.RealSeconds;
                    co.ResumeAt = rt.Clock.RealtimeSinceStartup + w.Seconds;
                    return;
                case WaitForEndOfFrame:
                    co.Wait = Coroutine.WaitKind.EndOfFrame;
                    return;
                case WaitForFixedUpdate:
                    co.Wait = Coroutine.WaitKind.FixedUpdate;
                    return;
                case WaitUntil u:
                    co.Wait = Coroutine.WaitKind.Until;
                    co.WaitObject = u.Condition;
                    if (u.Condition())
                        continue;
                    return;
                case WaitWhile w:
                    co.Wait = Coroutine.WaitKind.While;
                    co.WaitObject = w.Condition;
                    if (!w.Condition())
                        continue;
                    return;
                case IEnumerator nested:
                    (co.Below ??= new()).Push(top);
                    co.Top = nested;
                    continue;
                case IAwaitable a:
                    if (a.IsDone)
                        continue;
                    co.Wait = Coroutine.WaitKind.Awaitable;
                    co.WaitObject = a;
                    return;
                default:
                    co.Wait = Coroutine.WaitKind.NextFrame;
                    return;
            }
        }
    }

    public int Count => _running.Count;

    public void Clear() => _running.Clear();
}
