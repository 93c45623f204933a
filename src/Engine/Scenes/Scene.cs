namespace Engine.Scenes;

/// <summary>A loaded scene: its root objects in order.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> Roots = new();

    internal Scene(string name, int buildIndex, bool persistent = false)
    {
        Name = name;
        BuildIndex = buildIndex;
        IsPersistent = persistent;
    }

    /// <summary>The scene's name in the build list.</summary>
    public string Name { get; }

    /// <summary>Index in the build list; -1 for the runtime's own scenes.</summary>
    public int BuildIndex { get; }

    /// <summary>The scene of objects that survive scene loads.</summary>
    public bool IsPersistent { get; }

    /// <summary>Whether it is still loaded.</summary>
    public bool IsLoaded { get; internal set; } = true;

    /// <summary>The root objects, in order.</summary>
    public IReadOnlyList<GameObject> RootObjects => Roots;

    internal void AddRoot(GameObject go) => Roots.Add(go);

    internal void RemoveRoot(GameObject go) => Roots.Remove(go);

    internal int RootIndex(GameObject go) => Roots.IndexOf(go);

    internal static void SetSceneRecursive(GameObject go, Scene scene)
    {
        go.Scene = scene;
        foreach (var c in go.Transform.ChildList)
            SetSceneRecursive(c.GameObject, scene);
    }

    public override string ToString() => $"{Name} (#{BuildIndex})";
}

/// <summary>One entry of the build list: knows how to build its scene's objects.</summary>
public abstract class SceneDefinition
{
    /// <summary>The scene's name.</summary>
    public abstract string Name { get; }

    /// <summary>Reads and checks the scene's data ahead of building (may throw with a clear message).</summary>
    public virtual void Prepare() { }

    /// <summary>Creates the scene's objects; they wake after this returns.</summary>
    public abstract void Build(Scene scene);
}

/// <summary>A scene built by code: for tests and tools.</summary>
public sealed class CodeScene(string name, Action<Scene> build) : SceneDefinition
{
    public override string Name => name;

    public override void Build(Scene scene) => build(scene);
}

/// <summary>A background scene load: progress rises to 0.9 while loading, then 1 once activated.</summary>
public sealed class AsyncOperation : IAwaitable
{
    internal AsyncOperation(int buildIndex) => BuildIndex = buildIndex;

    internal int BuildIndex { get; }
    internal bool Prepared;

    /// <summary>The scene and its roots, made asleep ahead of activation.</summary>
    internal (Scene Scene, List<GameObject> Roots)? Staged;

    /// <summary>0 to 0.9 while loading, 1 when done.</summary>
    public float Progress { get; internal set; }

    /// <summary>Whether the scene has been activated.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>When false the load parks at 0.9 until it is set to true.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    /// <summary>Raised once the scene has been activated.</summary>
    public event Action<AsyncOperation>? Completed;

    internal void RaiseCompleted() => Completed?.Invoke(this);
}
