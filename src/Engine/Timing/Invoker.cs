/*
 * Calls parameterless methods of behaviours by name after a delay, once or repeatedly. Schedule
 * looks the method up and adds a record with its due time on the scaled clock; RunDue walks the
 * records in the order they were scheduled and calls those that are due. Cancelling only marks a
 * record, so it can be done from inside a called method; the sweep at the end of RunDue removes
 * marked records and keeps them for reuse.
 */
using System.Reflection;

namespace Engine.Timing;

/// <summary>Delayed calls by method name on scaled time. They fire while the behaviour is disabled and end with it.</summary>
internal sealed class Invoker
{
    private sealed class Entry
    {
        public Behaviour Target = null!;
        public string Name = "";
        public MethodInfo Method = null!;
        public double Due;
        /// <summary>
        /// Scaled seconds between calls; zero or less means the call is made once.
        /// </summary>
        public float Repeat;
        public bool Cancelled;
    }

    // A level schedules a call or two per piece it breaks, dozens at once: the records are made with the runtime.
    private const int Reserved = 128;

    private readonly Runtime _rt;
    private readonly List<Entry> _entries = new(Reserved);
    private readonly Stack<Entry> _free = new(Reserved);

    public Invoker(Runtime rt)
    {
        _rt = rt;
        for (int i = 0; i < Reserved; i++)
            _free.Push(new Entry());
    }

    public void Schedule(Behaviour target, string methodName, float delay, float repeat)
    {
        var m = MethodCache.FindParameterless(target.GetType(), methodName);
        if (m is null)
        {
            _rt.Log.Error($"Trying to Invoke method: {target.GetType().Name}.{methodName} couldn't be called.", target);
            return;
        }
        var e = _free.Count > 0 ? _free.Pop() : new Entry();
        e.Target = target;
        e.Name = methodName;
        e.Method = m;
        // A negative delay counts as zero, which makes the call due at the current time.
        e.Due = _rt.Clock.Time + Math.Max(0f, delay);
        e.Repeat = repeat;
        e.Cancelled = false;
        _entries.Add(e);
    }

    public void Cancel(Behaviour target, string? methodName)
    {
        foreach (var e in _entries)
            if (ReferenceEquals(e.Target, target) && (methodName is null || e.Name == methodName))
                e.Cancelled = true;
    }

    public bool IsPending(Behaviour target, string? methodName)
    {
        foreach (var e in _entries)
            if (!e.Cancelled && ReferenceEquals(e.Target, target) && (methodName is null || e.Name == methodName))
                return true;
        return false;
    }

    /// <summary>Runs the calls that are due; calls scheduled while running wait for the next pass.</summary>
    public void RunDue()
    {
        if (_entries.Count == 0)
            return;
        // While time is stopped nothing fires, not even a call that is already due.
        if (_rt.Clock.TimeScale == 0f)
            return;
        var now = _rt.Clock.Time + 1e-9;
        var n = _entries.Count;
        for (int i = 0; i < n; i++)
        {
            var e = _entries[i];
            if (e.Cancelled || e.Due > now)
                continue;
            if (e.Target.DestroyedFlag)
            {
                e.Cancelled = true;
                continue;
            }
            // Settled before the call, so the method may cancel its own repeat, and a single call
            // no longer counts as pending while it runs. The next time builds on the last due
            // time, not on now: due at 1.0 with a repeat of 0.5 and the clock at 2.2, it fires
            // once, moves to 1.5 and catches up one call per pass.
            if (e.Repeat > 0f)
                e.Due += e.Repeat;
            else
                e.Cancelled = true;
            try
            {
                MethodCache.Call(e.Method, e.Target, null);
            }
            catch (TargetInvocationException ex)
            {
                // Reflection wraps what the method threw, so the inner exception is logged; a
                // repeating call stays scheduled.
                _rt.Log.Exception(ex.InnerException ?? ex, e.Target);
            }
        }
        // Going backwards, RemoveAt shifts only records already looked at.
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            if (_entries[i].Cancelled)
            {
                var e = _entries[i];
                _entries.RemoveAt(i);
                // A record in reserve must not keep its behaviour alive.
                e.Target = null!;
                _free.Push(e);
            }
        }
    }

    /// <summary>
    /// Counts cancelled records too, until RunDue sweeps them.
    /// </summary>
    public int Count => _entries.Count;

    public void Clear() => _entries.Clear();
}
