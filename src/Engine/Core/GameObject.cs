using Engine.Scenes;

namespace Engine;

/// <summary>A scene object: a name, a tag, a layer, an activation switch, a transform and components.</summary>
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> ComponentList = new(4);
    private bool _activeSelf = true;

    /// <summary>Cached: this object and every ancestor are active. Kept up to date by activation and re-parenting.</summary>
    internal bool ActiveInHierarchyFlag;

    /// <summary>True while the loader or the cloner builds the object: no callbacks run until it is woken.</summary>
    internal bool Suspended;

    /// <summary>Creates an active root object in the active scene (its components wake as they are added).</summary>
    /// <remarks>While a scene or a template copy is being built, the object waits, inactive, until the build wakes it.</remarks>
    public GameObject(string name = "GameObject")
    {
        Name = name;
        Transform = new Transform { GameObject = this };
        ComponentList.Add(Transform);
        var scenes = Runtime.Require().Scenes;
        Suspended = scenes.BuildDepth > 0;
        Scene = scenes.CreationScene;
        Scene.AddRoot(this);
        ActiveInHierarchyFlag = !Suspended;
    }

    /// <summary>The object's transform, always its first component.</summary>
    public Transform Transform { get; }

    /// <summary>The scene the object belongs to (its root's scene).</summary>
    public Scene Scene { get; internal set; }

    /// <summary>The tag the game code tests with <see cref="CompareTag"/>.</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>Physics layer index, 0 to 31.</summary>
    public int Layer { get; set; }

    /// <summary>The object's own activation switch.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active and every ancestor active: only such objects get callbacks.</summary>
    public bool ActiveInHierarchy => ActiveInHierarchyFlag && !Suspended;

    /// <summary>The components in order (the transform first).</summary>
    public IReadOnlyList<Component> Components => ComponentList;

    /// <summary>Whether the tag equals <paramref name="tag"/>.</summary>
    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    /// <summary>Turns the object on or off; callbacks of the affected hierarchy run inside this call.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value)
            return;
        _activeSelf = value;
        if (Suspended)
            return;
        var parentActive = Transform.Parent is null || Transform.Parent.GameObject.ActiveInHierarchyFlag;
        Lifecycle.SetHierarchyActive(this, value && parentActive);
    }

    /// <summary>Adds a component; on an active object it wakes (and enables) before this returns.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Adds a component of the given type.</summary>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} cannot be added as a component.", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    internal Component AddComponent(Component component)
    {
        component.GameObject = this;
        ComponentList.Add(component);
        if (ActiveInHierarchy)
            Lifecycle.Wake(component);
        return component;
    }

    /// <summary>The first component of type <typeparamref name="T"/>, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in ComponentList)
            if (c is T t && !c.DestroyedFlag)
                return t;
        return null;
    }

    /// <summary>The first component of the given type, or null.</summary>
    public Component? GetComponent(Type type)
    {
        foreach (var c in ComponentList)
            if (type.IsInstanceOfType(c) && !c.DestroyedFlag)
                return c;
        return null;
    }

    /// <summary>Whether a component of type <typeparamref name="T"/> is here; returns it.</summary>
    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>Every component of type <typeparamref name="T"/> on this object.</summary>
    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in ComponentList)
            if (c is T t && !c.DestroyedFlag)
                list.Add(t);
        return list;
    }

    /// <summary>Depth-first search of this object and its descendants (active ones unless <paramref name="includeInactive"/>).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return null;
        var own = GetComponent<T>();
        if (own is not null)
            return own;
        foreach (var child in Transform.ChildList)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>Every component of type <typeparamref name="T"/> here and below, depth first.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return;
        foreach (var c in ComponentList)
            if (c is T t && !c.DestroyedFlag)
                list.Add(t);
        foreach (var child in Transform.ChildList)
            child.GameObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>This object's component of type <typeparamref name="T"/>, else the nearest ancestor's.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (!includeInactive && !t.GameObject.ActiveInHierarchy)
                continue;
            var c = t.GameObject.GetComponent<T>();
            if (c is not null)
                return c;
        }
        return null;
    }
}
