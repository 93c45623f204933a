/*
 * Plays child tweens and callbacks from one list of timed entries. The adding methods pass Refuse
 * or Adopt first, then record an entry and stretch _length, which serves as the duration. Render
 * maps the loop's time to a timeline time and visits the entries in the order they were added, not
 * by time, moving children with GoTo and firing due callbacks. A higher loop index, or Rewind,
 * resets the entries so they can play again.
 */
namespace Engine.Tweening;

/// <summary>The state of a sequence: its timeline of tweens and callbacks, played as one tween.</summary>
internal sealed class SequenceCore : TweenCore
{
    private struct Entry
    {
        public double At;
        public TweenCore? Tween;
        public Action? Callback;
        public bool Fired;
    }

    private readonly List<Entry> _entries = new();
    private double _length;
    /// <summary>
    /// Where the last appended tween or interval starts, which is where Join places its tween;
    /// Insert and the callbacks leave it alone.
    /// </summary>
    private double _lastAppendAt;
    private int _loopShown;

    internal SequenceCore Init()
    {
        Reset(Ease.Linear);
        _entries.Clear();
        _length = _lastAppendAt = 0;
        _loopShown = 0;
        return this;
    }

    internal override void Return()
    {
        _entries.Clear();
        System.Sequences.Return(this);
    }

    internal override float Duration => (float)_length;

    internal override bool SupportsYoyo => false;

    /// <summary>Adds a tween at the end of the timeline.</summary>
    internal void Append(TweenCore? tween)
    {
        if (Adopt(tween))
        {
            // Must be taken before Place, which moves _length to the end of the new tween.
            _lastAppendAt = _length;
            Place(_length, tween);
        }
    }

    /// <summary>Adds a tween at the start of the tween or interval appended last.</summary>
    internal void Join(TweenCore? tween)
    {
        if (Adopt(tween))
            Place(_lastAppendAt, tween);
    }

    /// <summary>Adds a tween at <paramref name="atPosition"/> seconds.</summary>
    internal void Insert(float atPosition, TweenCore? tween)
    {
        if (Adopt(tween))
            Place(Math.Max(0f, atPosition), tween);
    }

    /// <summary>Adds an empty stretch at the end.</summary>
    internal void AppendInterval(float interval)
    {
        if (Refuse())
            return;
        _lastAppendAt = _length;
        _length += Math.Max(0f, interval);
    }

    /// <summary>Adds a callback at the end.</summary>
    internal void AppendCallback(Action callback) => InsertCallback((float)_length, callback);

    /// <summary>Adds a callback at <paramref name="atPosition"/> seconds.</summary>
    internal void InsertCallback(float atPosition, Action callback)
    {
        if (Refuse())
            return;
        var at = Math.Max(0f, atPosition);
        _entries.Add(new Entry { At = at, Callback = callback });
        // A callback placed past the end lengthens the timeline, so playback still reaches it.
        _length = Math.Max(_length, at);
    }

    private bool Refuse()
    {
        if (!Started && Alive)
            return false;
        System.Warn("A sequence cannot be changed once it has started; the addition was ignored.");
        return true;
    }

    private bool Adopt([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] TweenCore? tween)
    {
        if (Refuse())
            return false;
        if (tween is null || tween.Parent is not null || tween.Started || !tween.Alive || ReferenceEquals(tween, this))
        {
            System.Warn("Only a new tween that is not in a sequence yet can be added to a sequence; the addition was ignored.");
            return false;
        }
        // Having a parent is what makes a second attempt to add the same tween fail.
        tween.Parent = this;
        if (tween.Loops < 0)
            tween.Loops = 1;
        return true;
    }

    private void Place(double at, TweenCore tween)
    {
        _entries.Add(new Entry { At = at, Tween = tween });
        // Only a later end stretches the timeline: a tween of 2 s appended at 0 and one of 3 s
        // joined to it give 3, and the next Append starts there.
        _length = Math.Max(_length, at + tween.TotalLength);
    }

    internal override bool Startup() => true;

    internal override bool Render(double time, float duration, bool atEnd, bool atStart, int loopIndex)
    {
        if (loopIndex > _loopShown)
        {
            _loopShown = loopIndex;
            RewindEntries();
        }
        // The last frame uses _length itself, because the duration is its rounding to float and
        // could fall just short of an entry at the very end. Eases other than Linear bend the
        // whole timeline, and a back ease can take t below 0 or past the end.
        double t = atEnd ? _length
            : atStart ? 0.0
            : EaseType == Ease.Linear ? time
            : EaseCurve.Evaluate(EaseType, (float)time, duration, Overshoot, Period) * (double)duration;
        var entries = _entries;
        for (int i = 0; i < entries.Count && Alive; i++)
        {
            var e = entries[i];
            if (e.Tween is { } child)
            {
                if (child.Completed)
                    continue;
                // Time inside the child after its own delay: a child at 2 with a delay of 0.5 is
                // at 0.5 when t is 3. Below zero it is left untouched.
                var local = t - e.At - child.DelaySeconds;
                if (local < 0)
                    continue;
                child.DelayDone = true;
                child.GoTo(Math.Min(Math.Max(local, 0), child.TotalLength - child.DelaySeconds));
            }
            else if (!e.Fired && t >= e.At)
            {
                // Entry is a struct, so the flag has to be written back to the list; doing so
                // before the call keeps the callback from firing twice if it leads to another
                // render.
                e.Fired = true;
                entries[i] = e;
                InvokeCallback(e.Callback);
            }
        }
        return true;
    }

    private void RewindEntries()
    {
        // Goes backwards so that the entry added first is rewound last, and whatever its Rewind
        // writes is what stays when children share a property.
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            var e = _entries[i];
            if (e.Tween is { Started: true } child)
                child.Rewind();
            e.Fired = false;
            _entries[i] = e;
        }
    }

    internal override void Rewind()
    {
        Completed = false;
        CompletedLoops = 0;
        Position = 0;
        _loopShown = 0;
        RewindEntries();
    }
}
