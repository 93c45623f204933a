namespace Engine.Animation;

/// <summary>Steps the enabled animators after the tweens, in the order they were enabled.</summary>
internal sealed class AnimatorSystem : IRuntimeSystem
{
    private readonly Runtime _rt;
    // Room for the animators a level enables in play (each gun's on its first shot), so the list does not grow then.
    private readonly List<Animator?> _animators = new(256);
    private bool _holes;

    internal AnimatorSystem(Runtime rt) => _rt = rt;

    public static AnimatorSystem Current => Runtime.Require().AnimatorSystem;

    public void Register(Animator a)
    {
        if (a.SystemIndex >= 0)
            return;
        a.SystemIndex = _animators.Count;
        _animators.Add(a);
    }

    public void Unregister(Animator a)
    {
        // The slot must still hold this very animator, so a repeated call or a stale index cannot
        // blank another's entry.
        if (a.SystemIndex < 0 || a.SystemIndex >= _animators.Count || !ReferenceEquals(_animators[a.SystemIndex], a))
            return;
        _animators[a.SystemIndex] = null;
        a.SystemIndex = -1;
        _holes = true;
    }

    public void Run(float dt)
    {
        var unscaled = _rt.Clock.UnscaledDeltaTime;
        int n = _animators.Count;
        for (int i = 0; i < n; i++)
        {
            var a = _animators[i];
            if (a is null)
                continue;
            try
            {
                a.Step(dt, unscaled);
            }
            catch (Exception ex)
            {
                _rt.Log.Exception(ex, a);
            }
        }
        if (!_holes)
            return;
        _holes = false;
        int w = 0;
        for (int r = 0; r < _animators.Count; r++)
        {
            var a = _animators[r];
            if (a is null)
                continue;
            a.SystemIndex = w;
            _animators[w++] = a;
        }
        _animators.RemoveRange(w, _animators.Count - w);
    }
}
