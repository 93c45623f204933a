namespace Engine.Tweening;

/// <summary>How a tween with more than one loop starts each new loop.</summary>
public enum LoopType
{
    /// <summary>Every loop runs from the start value to the end value.</summary>
    Restart,

    /// <summary>Every second loop runs back from the end value to the start value.</summary>
    Yoyo,
}

/// <summary>
/// A running animation of values over time. Created playing by the shortcuts and <see cref="Tweens"/>, advanced
/// once per frame after the game updates, killed when it completes. Per update: start values are read (first time
/// only), then OnStart (once), the value is applied, OnUpdate, OnStepComplete per finished loop, OnComplete (once).
/// Exceptions thrown by callbacks are logged and do not stop the tween.
/// </summary>
public abstract class Tween
{
    // Writes through a released handle land nowhere: a frozen state ignores them.
    internal TweenCore Core;

    internal TweenSystem System { get => Core.System; set { if (!Core.Frozen) Core.System = value; } }
    internal Sequence? Parent { get => Core.Parent; set { if (!Core.Frozen) Core.Parent = value; } }
    internal bool Alive { get => Core.Alive; set { if (!Core.Frozen) Core.Alive = value; } }
    internal bool Playing { get => Core.Playing; set { if (!Core.Frozen) Core.Playing = value; } }
    internal bool Started { get => Core.Started; set { if (!Core.Frozen) Core.Started = value; } }
    internal bool Completed { get => Core.Completed; set { if (!Core.Frozen) Core.Completed = value; } }
    internal bool DelayDone { get => Core.DelayDone; set { if (!Core.Frozen) Core.DelayDone = value; } }
    internal bool Unscaled { get => Core.Unscaled; set { if (!Core.Frozen) Core.Unscaled = value; } }
    internal bool Relative { get => Core.Relative; set { if (!Core.Frozen) Core.Relative = value; } }
    internal float DelaySeconds { get => Core.DelaySeconds; set { if (!Core.Frozen) Core.DelaySeconds = value; } }
    internal double DelayElapsed { get => Core.DelayElapsed; set { if (!Core.Frozen) Core.DelayElapsed = value; } }
    internal double Position { get => Core.Position; set { if (!Core.Frozen) Core.Position = value; } }
    internal int Loops { get => Core.Loops; set { if (!Core.Frozen) Core.Loops = value; } }
    internal LoopType Looping { get => Core.Looping; set { if (!Core.Frozen) Core.Looping = value; } }
    internal int CompletedLoops { get => Core.CompletedLoops; set { if (!Core.Frozen) Core.CompletedLoops = value; } }
    internal Ease EaseType { get => Core.EaseType; set { if (!Core.Frozen) Core.EaseType = value; } }
    internal float Overshoot { get => Core.Overshoot; set { if (!Core.Frozen) Core.Overshoot = value; } }
    internal float Period { get => Core.Period; set { if (!Core.Frozen) Core.Period = value; } }

    internal Tween(Ease defaultEase)
    {
        Core = TweenSystem.Current.Rent();
        Core.EaseType = defaultEase;
    }

    /// <summary>What the tween animates (the transform for the shortcuts); used by <see cref="Tweens.Kill"/>.</summary>
    public object? Target { get => Core.Target; internal set { if (!Core.Frozen) Core.Target = value; } }

    /// <summary>Multiplies the time this tween receives each frame.</summary>
    public float TimeScale { get => Core.TimeScale; set { if (!Core.Frozen) Core.TimeScale = value; } }

    /// <summary>Seconds of one loop, without the delay.</summary>
    public abstract float Duration { get; }

    /// <summary>The delay before the first loop, in seconds.</summary>
    public float Delay => DelaySeconds;

    /// <summary>Whether the tween has not been killed (completion kills it).</summary>
    public bool IsActive() => Alive;

    /// <summary>Whether the tween is alive and not paused (also true while its delay runs).</summary>
    public bool IsPlaying() => Alive && Playing && !Completed;

    /// <summary>Whether every loop has run.</summary>
    public bool IsComplete() => Completed;

    /// <summary>Stops the tween. With <paramref name="complete"/> it first jumps to its end (OnComplete runs).</summary>
    public void Kill(bool complete = false)
    {
        if (!Alive || Parent is not null)
            return;
        if (complete)
            Complete();
        if (!Alive)
            return;
        Alive = false;
        InvokeCallback(Core.OnKill);
    }

    /// <summary>Jumps to the end of the last loop at once, with its callbacks; infinite loops end their current loop.</summary>
    public void Complete()
    {
        if (!Alive || Completed || Parent is not null)
            return;
        DelayDone = true;
        var d = Duration;
        var loops = Loops < 0 ? CompletedLoops + 1 : Loops;
        if (Loops < 0)
            Loops = loops;
        GoTo(Math.Max(Position, (double)d * loops));
        if (Completed && Alive)
            Kill();
    }

    /// <summary>Pauses the tween where it is.</summary>
    public void Pause() => Playing = false;

    /// <summary>
    /// Gives the state back to the pool once the tween is gone for good; the handle then reads as finished
    /// (complete if it completed) and ignores every use.
    /// </summary>
    internal void Release(Stack<TweenCore> pool)
    {
        var core = Core;
        if (core.Frozen)
            return;
        Core = core.Completed ? TweenCore.Finished : TweenCore.Killed;
        core.Reset();
        pool.Push(core);
    }

    /// <summary>Resumes a paused tween.</summary>
    public void Play() => Playing = true;

    internal void SetOnStart(Action? a) { if (!Core.Frozen) Core.OnStart = a; }
    internal void SetOnUpdate(Action? a) { if (!Core.Frozen) Core.OnUpdate = a; }
    internal void SetOnStepComplete(Action? a) { if (!Core.Frozen) Core.OnStepComplete = a; }
    internal void SetOnComplete(Action? a) { if (!Core.Frozen) Core.OnComplete = a; }
    internal void SetOnKill(Action? a) { if (!Core.Frozen) Core.OnKill = a; }

    /// <summary>Reads the start values; false when the target is gone.</summary>
    internal abstract bool Startup();

    /// <summary>Shows the state at <paramref name="time"/> seconds into the current loop; false when the target is gone.</summary>
    internal abstract bool Render(double time, float duration, bool atEnd, bool atStart, int loopIndex);

    /// <summary>Back to the start values after a sequence restarts (start values stay as read).</summary>
    internal virtual void Rewind()
    {
        Completed = false;
        CompletedLoops = 0;
        Position = 0;
        Render(0, Duration, false, true, 0);
    }

    internal virtual bool SupportsYoyo => true;

    /// <summary>The frame step: the delay absorbs time first and passes on what is left over.</summary>
    internal void Advance(double dt)
    {
        if (!Playing)
            return;
        dt *= TimeScale;
        if (dt <= 0)
            return;
        if (!DelayDone)
        {
            DelayElapsed += dt;
            if (DelayElapsed < DelaySeconds)
                return;
            dt = DelayElapsed - DelaySeconds;
            DelayDone = true;
        }
        GoTo(Position + dt);
        if (Completed && Alive)
            Kill();
    }

    /// <summary>Puts the tween at <paramref name="position"/> seconds after its delay (all loops counted).</summary>
    internal void GoTo(double position)
    {
        if (!Started)
        {
            Started = true;
            if (!SafeStartup())
            {
                Fail();
                return;
            }
            InvokeCallback(Core.OnStart);
            if (!Alive)
                return;
        }
        Position = position;
        float d = Duration;
        bool complete;
        int loopsDone, loopIndex;
        double inLoop;
        if (d <= 0f)
        {
            complete = true;
            loopsDone = Loops < 0 ? 1 : Loops;
            loopIndex = Math.Max(0, loopsDone - 1);
            inLoop = 0;
        }
        else
        {
            var n = Math.Floor(position / d);
            if (Loops >= 0 && n >= Loops)
            {
                complete = true;
                loopsDone = Loops;
                loopIndex = Loops - 1;
                inLoop = d;
            }
            else
            {
                complete = false;
                loopsDone = (int)Math.Min(n, int.MaxValue - 1);
                loopIndex = loopsDone;
                inLoop = position - n * d;
            }
        }

        bool backwards = Looping == LoopType.Yoyo && SupportsYoyo && (loopIndex & 1) == 1;
        double time = backwards ? d - inLoop : inLoop;
        bool ok = complete
            ? Render(backwards ? 0 : d, d, atEnd: !backwards, atStart: backwards, loopIndex)
            : Render(time, d, false, false, loopIndex);
        if (!ok)
        {
            Fail();
            return;
        }
        InvokeCallback(Core.OnUpdate);
        while (Alive && CompletedLoops < loopsDone)
        {
            CompletedLoops++;
            InvokeCallback(Core.OnStepComplete);
        }
        if (complete && Alive && !Completed)
        {
            Completed = true;
            InvokeCallback(Core.OnComplete);
        }
    }

    private bool SafeStartup()
    {
        try
        {
            return Startup();
        }
        catch (Exception ex)
        {
            System.Warn($"A tween could not read its start value and was killed: {ex.GetType().Name}: {ex.Message}");
            return false;
        }
    }

    /// <summary>The target went away: the tween ends without completing.</summary>
    private void Fail()
    {
        if (!Alive)
            return;
        if (Parent is not null)
        {
            // A nested tween cannot be removed alone; it just stops rendering.
            Completed = true;
            return;
        }
        Alive = false;
        InvokeCallback(Core.OnKill);
    }

    internal void InvokeCallback(Action? callback)
    {
        if (callback is null)
            return;
        try
        {
            callback();
        }
        catch (Exception ex)
        {
            System.LogException(ex, Target as EngineObject);
        }
    }

    /// <summary>Length of all loops plus the delay, as a sequence places it (infinite loops count once).</summary>
    internal double TotalLength => DelaySeconds + (double)Duration * Math.Max(1, Loops);
}
