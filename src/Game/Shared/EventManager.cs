using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// The game's static event hub. Each event's handlers form an immutable array that every change replaces by
/// compare-and-swap, so a raise always runs one complete list: the one installed when the raise began.
/// </summary>
public static class EventManager
{
    private static Action[] _onSceneStart = [];
    private static Action[] _onGameStart = [];
    private static Action[] _onWin = [];
    private static Action[] _onLose = [];
    private static Action[] _onSceneEnd = [];

    public static event Action OnSceneStart
    {
        add => Add(ref _onSceneStart, value);
        remove => Remove(ref _onSceneStart, value);
    }

    public static event Action OnGameStart
    {
        add => Add(ref _onGameStart, value);
        remove => Remove(ref _onGameStart, value);
    }

    public static event Action OnWin
    {
        add => Add(ref _onWin, value);
        remove => Remove(ref _onWin, value);
    }

    public static event Action OnLose
    {
        add => Add(ref _onLose, value);
        remove => Remove(ref _onLose, value);
    }

    public static event Action OnSceneEnd
    {
        add => Add(ref _onSceneEnd, value);
        remove => Remove(ref _onSceneEnd, value);
    }

    public static void SceneStartEvent() => Raise(ref _onSceneStart);

    public static void GameStartEvent() => Raise(ref _onGameStart);

    public static void WinEvent() => Raise(ref _onWin);

    public static void LoseEvent() => Raise(ref _onLose);

    public static void SceneEndEvent() => Raise(ref _onSceneEnd);

    /// <summary>Puts the transform at the world origin with the identity as its local rotation.</summary>
    public static void ResetTransform(Transform trans)
    {
        trans.Position = Vector3.Zero;
        trans.LocalRotation = Quaternion.Identity;
    }

    /// <summary>Empties every list (tests only: in the game each subscriber removes itself).</summary>
    internal static void Clear()
    {
        Volatile.Write(ref _onSceneStart, []);
        Volatile.Write(ref _onGameStart, []);
        Volatile.Write(ref _onWin, []);
        Volatile.Write(ref _onLose, []);
        Volatile.Write(ref _onSceneEnd, []);
    }

    private static void Add(ref Action[] list, Action? handler)
    {
        if (handler is null)
            return;
        while (true)
        {
            var current = Volatile.Read(ref list);
            var next = new Action[current.Length + 1];
            current.CopyTo(next, 0);
            next[^1] = handler;
            if (ReferenceEquals(Interlocked.CompareExchange(ref list, next, current), current))
                return;
        }
    }

    private static void Remove(ref Action[] list, Action? handler)
    {
        if (handler is null)
            return;
        while (true)
        {
            var current = Volatile.Read(ref list);
            // Delegate equality is "same target and same method", so a freshly made handler finds its entry.
            var at = Array.LastIndexOf(current, handler);
            if (at < 0)
                return;
            var next = new Action[current.Length - 1];
            Array.Copy(current, 0, next, 0, at);
            Array.Copy(current, at + 1, next, at, current.Length - at - 1);
            if (ReferenceEquals(Interlocked.CompareExchange(ref list, next, current), current))
                return;
        }
    }

    private static void Raise(ref Action[] list)
    {
        var snapshot = Volatile.Read(ref list);
        foreach (var handler in snapshot)
            handler();
    }
}
