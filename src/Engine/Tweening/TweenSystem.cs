namespace Engine.Tweening;

/// <summary>
/// Runs the tweens of one runtime after the frame updates, in creation order (so of two tweens on one value the later
/// one wins). Scaled frame time, or unscaled for tweens set to real time. Tweens outlive scene loads and keep running
/// on inactive targets; a destroyed target stops its tween quietly at the next update.
/// </summary>
public sealed class TweenSystem : IRuntimeSystem
{
    private readonly Runtime _rt;
    private readonly List<Tween> _tweens = new(64);
    private readonly Stack<TweenCore> _pool = new(ReservedCores);

    // Scenes start dozens of tweens at once and play adds more at new highs: the states are made with the system.
    private const int ReservedCores = 128;

    internal TweenSystem(Runtime rt)
    {
        _rt = rt;
        for (int i = 0; i < ReservedCores; i++)
            _pool.Push(new TweenCore());
    }

    /// <summary>The running runtime's tween system.</summary>
    public static TweenSystem Current => Runtime.Require().TweenSystem;

    /// <summary>Tweens alive and not inside a sequence.</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var t in _tweens)
                if (t.Alive && t.Parent is null)
                    n++;
            return n;
        }
    }

    /// <summary>A fresh state for a new tween, reused from one that is gone when there is one.</summary>
    internal TweenCore Rent() => _pool.TryPop(out var core) ? core : new TweenCore();

    internal T Add<T>(T tween) where T : Tween
    {
        tween.System = this;
        _tweens.Add(tween);
        return tween;
    }

    /// <inheritdoc />
    public void Run(float dt)
    {
        var unscaled = _rt.Clock.UnscaledDeltaTime;
        // Tweens made during this pass (by callbacks) wait for the next frame.
        int n = _tweens.Count;
        for (int i = 0; i < n; i++)
        {
            var t = _tweens[i];
            if (t.Alive && t.Parent is null)
                t.Advance(t.Unscaled ? unscaled : dt);
        }
        Compact();
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _tweens.Count; r++)
        {
            var t = _tweens[r];
            if (t.Alive && t.Parent is null)
                _tweens[w++] = t;
            else if (!t.Alive && t.Parent is null)
                t.Release(_pool);
        }
        if (w < _tweens.Count)
            _tweens.RemoveRange(w, _tweens.Count - w);
    }

    /// <summary>Kills every tween whose target is <paramref name="target"/>; returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        int n = 0, count = _tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (t.Alive && t.Parent is null && ReferenceEquals(t.Target, target))
            {
                t.Kill(complete);
                n++;
            }
        }
        return n;
    }

    /// <summary>Kills every tween; returns how many.</summary>
    public int KillAll(bool complete = false)
    {
        int n = 0, count = _tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (t.Alive && t.Parent is null)
            {
                t.Kill(complete);
                n++;
            }
        }
        return n;
    }

    /// <summary>Whether a live tween has <paramref name="target"/> as its target.</summary>
    public bool IsTweening(object target)
    {
        foreach (var t in _tweens)
            if (t.Alive && t.Parent is null && !t.Completed && ReferenceEquals(t.Target, target))
                return true;
        return false;
    }

    internal void Warn(string message) => _rt.Log.Warning(message);

    internal void LogException(Exception ex, EngineObject? context) => _rt.Log.Exception(ex, context);
}
