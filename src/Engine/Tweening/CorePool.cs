/*
 * Keeps finished tween states on a stack so they can be reused; Rent takes the last one returned,
 * or builds one when none is left.
 */
namespace Engine.Tweening;

/// <summary>The free states of one kind of tween in one system.</summary>
internal sealed class CorePool<T> where T : TweenCore, new()
{
    private readonly TweenSystem _system;
    private readonly Stack<T> _free;

    internal CorePool(TweenSystem system, int reserve)
    {
        _system = system;
        _free = new Stack<T>(Math.Max(reserve, 8));
        for (int i = 0; i < reserve; i++)
            _free.Push(new T { System = system });
    }

    internal TweenSystem System => _system;

    /// <summary>
    /// A reused state still holds its old values, so it must go through its Init before use.
    /// </summary>
    internal T Rent() => _free.TryPop(out var core) ? core : new T { System = _system };

    internal void Return(T core) => _free.Push(core);
}
