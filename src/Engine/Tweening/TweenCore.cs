namespace Engine.Tweening;

/// <summary>
/// The state and steps of one tween, pooled by its system and reused once the tween is gone. Callers hold a
/// <see cref="Tween"/> handle that carries the <see cref="Id"/> of the life it was made for; a new life takes a new
/// id, so a kept handle never reaches the tween that reuses its state.
/// </summary>
internal abstract class TweenCore
{
    /// <summary>The life this state serves now; 0 while it waits in the pool.</summary>
    internal int Id;

    internal TweenSystem System = null!;
    internal Action? OnStart, OnUpdate, OnStepComplete, OnComplete, OnKill;
    internal SequenceCore? Parent;
    internal object? Target;
    internal bool Alive = true;
    internal bool Playing = true;
    internal bool Started;
    internal bool Completed;
    internal bool DelayDone;
    internal bool Unscaled;
    internal bool Relative;
    internal float DelaySeconds;
    internal double DelayElapsed;
    internal double Position;
    internal int Loops = 1;
    internal LoopType Looping;
    internal int CompletedLoops;
    internal Ease EaseType;
    internal float Overshoot = EaseCurve.DefaultOvershoot;
    internal float Period;
    internal float TimeScale = 1f;

    /// <summary>Seconds of one loop, without the delay.</summary>
    internal abstract float Duration { get; }

    /// <summary>Back to the state of a new tween, dropping every reference it held.</summary>
    internal virtual void Reset(Ease defaultEase)
    {
        OnStart = OnUpdate = OnStepComplete = OnComplete = OnKill = null;
        Parent = null;
        Target = null;
        Alive = true;
        Playing = true;
        Started = Completed = DelayDone = Unscaled = Relative = false;
        DelaySeconds = 0f;
        DelayElapsed = 0;
        Position = 0;
        Loops = 1;
        Looping = LoopType.Restart;
        CompletedLoops = 0;
        EaseType = defaultEase;
        Overshoot = EaseCurve.DefaultOvershoot;
        Period = 0f;
        TimeScale = 1f;
    }

    /// <summary>Gives this state back to its system's pool of its kind.</summary>
    internal abstract void Return();

    internal void Kill(bool complete)
    {
        if (!Alive || Parent is not null)
            return;
        if (complete)
            Complete();
        if (!Alive)
            return;
        Alive = false;
        InvokeCallback(OnKill);
    }

    internal void Complete()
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
            Kill(false);
    }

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
            Kill(false);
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
            InvokeCallback(OnStart);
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
        InvokeCallback(OnUpdate);
        while (Alive && CompletedLoops < loopsDone)
        {
            CompletedLoops++;
            InvokeCallback(OnStepComplete);
        }
        if (complete && Alive && !Completed)
        {
            Completed = true;
            InvokeCallback(OnComplete);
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
        InvokeCallback(OnKill);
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
