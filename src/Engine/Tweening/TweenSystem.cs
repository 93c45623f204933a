using System.Numerics;

namespace Engine.Tweening;

/// <summary>
/// Runs the tweens of one runtime after the frame updates, in creation order (so of two tweens on one value the later
/// one wins). Scaled frame time, or unscaled for tweens set to real time. Tweens outlive scene loads and keep running
/// on inactive targets; a destroyed target stops its tween quietly at the next update.
/// </summary>
public sealed class TweenSystem : IRuntimeSystem
{
    private readonly Runtime _rt;
    private readonly List<TweenCore> _tweens = new(ReservedCores);

    // One bit per tween ever made, set when it completed: all a kept handle can ask once its state is reused.
    private ulong[] _completed = new ulong[512];
    private int _lastId;

    // Scenes start dozens of tweens at once and play adds more at new highs: the transform states are made with
    // the system. Value tweens are rarer but come in play too (a knock-back, two when hits overlap): a pair of each
    // value kind is made with the system as well; sequences are made on first use.
    private const int ReservedCores = 128;
    private const int ReservedValueCores = 2;

    internal readonly CorePool<TransformTweener> Transforms;
    internal readonly CorePool<ValueTweener<float, FloatMath>> Floats;
    internal readonly CorePool<ValueTweener<double, DoubleMath>> Doubles;
    internal readonly CorePool<ValueTweener<Vector3, Vector3Math>> Vectors;
    internal readonly CorePool<ValueTweener<Color, ColorMath>> Colors;
    internal readonly CorePool<SequenceCore> Sequences;

    internal TweenSystem(Runtime rt)
    {
        _rt = rt;
        Transforms = new(this, ReservedCores);
        Floats = new(this, ReservedValueCores);
        Doubles = new(this, ReservedValueCores);
        Vectors = new(this, ReservedValueCores);
        Colors = new(this, ReservedValueCores);
        Sequences = new(this, 0);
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

    /// <summary>Starts a new life of <paramref name="core"/> (fresh from a pool) among the running tweens.</summary>
    internal T Add<T>(T core) where T : TweenCore
    {
        core.Id = ++_lastId;
        _tweens.Add(core);
        return core;
    }

    /// <summary>Whether the tween of life <paramref name="id"/> completed (its state may serve another tween now).</summary>
    internal bool HasCompleted(int id) => id > 0 && (id >> 6) < _completed.Length && (_completed[id >> 6] & (1UL << (id & 63))) != 0;

    /// <summary>The tween is gone for good: its outcome is noted and its state goes back to the pool.</summary>
    private void Release(TweenCore core)
    {
        var id = core.Id;
        if (core.Completed)
        {
            if ((id >> 6) >= _completed.Length)
                Array.Resize(ref _completed, Math.Max(_completed.Length * 2, (id >> 6) + 1));
            _completed[id >> 6] |= 1UL << (id & 63);
        }
        core.Id = 0;
        core.Reset(default);
        core.Return();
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
                Release(t);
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
