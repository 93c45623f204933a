namespace Engine;

/// <summary>
/// Base of everything that lives in a scene. A destroyed object compares equal to <c>null</c>
/// with <c>==</c> (but not with <c>is null</c>), so a static instance whose scene went away reads as empty.
/// </summary>
public abstract partial class EngineObject
{
    private string _name = "";

    /// <summary>Set once the deferred destruction has happened.</summary>
    internal bool DestroyedFlag;

    /// <summary>Set when Destroy was asked for; the object still compares non-null until the end of the frame.</summary>
    internal bool DestroyPending;

    /// <summary>The object's name.</summary>
    public virtual string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>False once the object has been destroyed.</summary>
    public bool IsAlive => !DestroyedFlag;

    /// <summary>True when <paramref name="o"/> is a live object.</summary>
    public static bool Exists(EngineObject? o) => o is not null && !o.DestroyedFlag;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNull = a is null || a.DestroyedFlag;
        bool bNull = b is null || b.DestroyedFlag;
        if (aNull || bNull)
            return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public override bool Equals(object? obj) => obj is EngineObject o ? this == o : obj is null && DestroyedFlag;

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    public override string ToString() => $"{Name} ({GetType().Name})";

    /// <summary>Destroys a game object (with its children) or a component at the end of the frame.</summary>
    public static void Destroy(EngineObject? target, float delay = 0f)
    {
        if (target is null || target.DestroyedFlag)
            return;
        Runtime.Require().Destroyer.Request(target, delay);
    }

    /// <summary>Destroys at once, with the callbacks Destroy would run. For tools and tests.</summary>
    public static void DestroyImmediate(EngineObject? target)
    {
        if (target is null || target.DestroyedFlag)
            return;
        Runtime.Require().Destroyer.DestroyNow(target);
    }

    /// <summary>Keeps a root object (and its hierarchy) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject target)
    {
        var go = target switch
        {
            GameObject g => g,
            Component c => c.GameObject,
            _ => throw new ArgumentException("Only game objects and components can survive scene loads.", nameof(target)),
        };
        Runtime.Require().Scenes.MoveToPersistent(go.Transform.Root.GameObject);
    }

    /// <summary>The first live component of type <typeparamref name="T"/> in any loaded scene.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        var scenes = Runtime.Require().Scenes;
        return FindIn<T>(scenes.ActiveScene.Roots, includeInactive, null) ?? FindIn<T>(scenes.PersistentScene.Roots, includeInactive, null);
    }

    /// <summary>Every live component of type <typeparamref name="T"/> in the loaded scenes, in hierarchy order.</summary>
    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        FindObjectsOfType(list, includeInactive);
        return list;
    }

    /// <summary>Like <see cref="FindObjectsOfType{T}(bool)"/>, into a list the caller reuses (cleared first).</summary>
    internal static void FindObjectsOfType<T>(List<T> into, bool includeInactive = false) where T : class
    {
        into.Clear();
        var scenes = Runtime.Require().Scenes;
        FindIn(scenes.ActiveScene.Roots, includeInactive, into);
        FindIn(scenes.PersistentScene.Roots, includeInactive, into);
    }

    // The walk of SceneManager.EnumerateAllObjects without its iterators and copies (these searches change nothing):
    // parents before children, a destroyed object's subtree skipped. Collects into all, or returns the first match.
    private static T? FindIn<T>(List<GameObject> roots, bool includeInactive, List<T>? all) where T : class
    {
        for (int i = 0; i < roots.Count; i++)
            if (FindIn(roots[i], includeInactive, all) is { } t)
                return t;
        return null;
    }

    private static T? FindIn<T>(GameObject go, bool includeInactive, List<T>? all) where T : class
    {
        if (go.DestroyedFlag)
            return null;
        if (includeInactive || go.ActiveInHierarchy)
        {
            var comps = go.ComponentList;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T t && !comps[i].DestroyPending)
                {
                    if (all is null)
                        return t;
                    all.Add(t);
                }
        }
        var children = go.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
            if (FindIn(children[i].GameObject, includeInactive, all) is { } t)
                return t;
        return null;
    }
}
