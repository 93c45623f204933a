using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// A call bound in scene data: a method by name on a target object (or one of its components), with an optional argument.
/// </summary>
public sealed class PersistentCall
{
    /// <summary>The object called; the method is looked up on its components in order.</summary>
    public GameObject? Target;

    /// <summary>The method's name.</summary>
    public string Method = "";

    /// <summary>A fixed argument (int, float, string or bool), or null for a parameterless call.</summary>
    public object? Argument;

    internal void Invoke(object? dynamicArgument)
    {
        if (Target is null || Target == null)
            return;
        var arg = Argument ?? dynamicArgument;
        foreach (var c in Target.ComponentList)
            if (c is Behaviour && MethodCache.TryCall(c, Method, arg))
                return;
        Runtime.Require().Log.Error($"No method '{Method}' on '{Target.Name}' for a bound call.", Target);
    }
}

/// <summary>
/// An event with calls bound in scene data (persistent) and listeners added by code. Clearing removes only the
/// code-added listeners. Persistent calls run first.
/// </summary>
public class GameEvent
{
    private readonly List<Action> _listeners = new();

    /// <summary>Calls bound in scene data.</summary>
    public List<PersistentCall> Persistent = new();

    public void AddListener(Action listener) => _listeners.Add(listener);

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    /// <summary>Removes every code-added listener; scene-data calls stay.</summary>
    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Number of code-added listeners.</summary>
    public int ListenerCount => _listeners.Count;

    public void Invoke()
    {
        var calls = new ItemsNow<PersistentCall>(Persistent);
        for (int i = 0; i < calls.Count; i++)
            calls[i].Invoke(null);
        var listeners = new ItemsNow<Action>(_listeners);
        for (int i = 0; i < listeners.Count; i++)
            listeners[i]();
    }
}

/// <summary>An event with one argument (a dropdown's index, an input field's text).</summary>
public class GameEvent<T>
{
    private readonly List<Action<T>> _listeners = new();

    /// <summary>Calls bound in scene data; those without a fixed argument receive the event's.</summary>
    public List<PersistentCall> Persistent = new();

    public void AddListener(Action<T> listener) => _listeners.Add(listener);

    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public int ListenerCount => _listeners.Count;

    public void Invoke(T value)
    {
        var calls = new ItemsNow<PersistentCall>(Persistent);
        for (int i = 0; i < calls.Count; i++)
            calls[i].Invoke(value);
        var listeners = new ItemsNow<Action<T>>(_listeners);
        for (int i = 0; i < listeners.Count; i++)
            listeners[i](value);
    }
}

/// <summary>
/// A list's items as they are when an event is raised, so calls that change the list do not change this raise. A few
/// are held on the stack (events are raised all through play); more are copied to an array.
/// </summary>
internal ref struct ItemsNow<T>
{
    private const int Few = 8;
    private FewItems _few;
    private readonly T[]? _many;

    public readonly int Count;

    public ItemsNow(List<T> list)
    {
        Count = list.Count;
        if (Count <= Few)
            list.CopyTo(_few);
        else
            _many = list.ToArray();
    }

    public readonly T this[int i] => _many is null ? _few[i] : _many[i];

    [InlineArray(Few)]
    private struct FewItems
    {
        private T _first;
    }
}
