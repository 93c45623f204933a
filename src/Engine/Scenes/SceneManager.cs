namespace Engine.Scenes;

/// <summary>The build list and the scene loads. Loads asked for during a frame happen at the start of a later frame.</summary>
public sealed class SceneManager
{
    private readonly Runtime _rt;
    private readonly List<SceneDefinition> _build = new();
    private readonly List<object> _requests = new();
    private readonly List<Action> _beforeFirstLoad = new();
    private bool _firstLoadDone;
    private Scene _active;
    private readonly Scene _persistent = new("DontDestroyOnLoad", -1, persistent: true);
    private readonly Stack<Scene> _creation = new();

    internal SceneManager(Runtime rt)
    {
        _rt = rt;
        _active = new Scene("Untitled", -1);
    }

    /// <summary>The scene new objects go to.</summary>
    public Scene ActiveScene => _active;

    /// <summary>Number of scenes in the build list.</summary>
    public int SceneCountInBuildSettings => _build.Count;

    /// <summary>The build list entries, by index.</summary>
    public IReadOnlyList<SceneDefinition> BuildList => _build;

    /// <summary>Appends a scene to the build list; returns its index.</summary>
    public int AddToBuild(SceneDefinition scene)
    {
        _build.Add(scene);
        return _build.Count - 1;
    }

    /// <summary>
    /// The scene a background load has made and holds asleep until its switch; null when none waits. A window reads
    /// it to put on the graphics card ahead of the switch what the scene will draw.
    /// </summary>
    public Scene? StagedScene
    {
        get
        {
            foreach (var r in _requests)
                if (r is AsyncOperation { Staged: { } staged })
                    return staged.Scene;
            return null;
        }
    }

    /// <summary>Runs once, after the first scene's objects are built and before any of them wakes.</summary>
    public void AddStartupHook(Action hook) => _beforeFirstLoad.Add(hook);

    internal int BuildDepth;

    internal Scene CreationScene => _creation.Count > 0 ? _creation.Peek() : _active;

    /// <summary>Objects created inside <paramref name="build"/> are held asleep in <paramref name="scene"/>; returns the new roots.</summary>
    internal List<GameObject> BuildSuspended(Scene scene, Action build)
    {
        var before = scene.Roots.Count;
        _creation.Push(scene);
        BuildDepth++;
        try
        {
            build();
        }
        catch
        {
            BuildDepth--;
            _creation.Pop();
            // A broken build leaves nothing half-made behind.
            var made = scene.Roots.GetRange(before, scene.Roots.Count - before);
            foreach (var go in made)
                _rt.Destroyer.DestroyTree(go);
            throw;
        }
        BuildDepth--;
        _creation.Pop();
        return scene.Roots.GetRange(before, scene.Roots.Count - before);
    }

    /// <summary>Wakes freshly built roots in order: all awake and enable calls before any start.</summary>
    internal void WakeRoots(List<GameObject> roots)
    {
        foreach (var go in roots)
            Lifecycle.Unsuspend(go, parentActive: true);
        foreach (var go in roots)
            Lifecycle.WakeTree(go);
    }

    /// <summary>Asks for the scene at <paramref name="buildIndex"/>; it replaces the current scene at the start of the next frame.</summary>
    public void LoadScene(int buildIndex)
    {
        CheckIndex(buildIndex);
        _requests.Add(buildIndex);
    }

    /// <summary>
    /// Loads in the background; see <see cref="AsyncOperation"/>. The young heap is collected now, on the frame that
    /// asks: otherwise its next collection, moving everything kept since start-up into the old heap, falls on the
    /// switch frame, whose new objects fill it.
    /// </summary>
    public AsyncOperation LoadSceneAsync(int buildIndex)
    {
        CheckIndex(buildIndex);
        var op = new AsyncOperation(buildIndex);
        _requests.Add(op);
        GC.Collect(1);
        return op;
    }

    private void CheckIndex(int buildIndex)
    {
        if ((uint)buildIndex >= (uint)_build.Count)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), $"Scene {buildIndex} is not in the build list ({_build.Count} scenes).");
    }

    /// <summary>Loads the first scene of the build list at once (start-up).</summary>
    internal void LoadFirst(int buildIndex = 0)
    {
        CheckIndex(buildIndex);
        SwitchTo(buildIndex);
    }

    /// <summary>Frame start: carries out the loads asked for before this frame.</summary>
    internal void ProcessRequests()
    {
        if (_requests.Count == 0)
            return;
        var snapshot = _requests.ToArray();
        foreach (var r in snapshot)
        {
            if (r is int index)
            {
                _requests.Remove(r);
                SwitchTo(index);
            }
            else if (r is AsyncOperation op)
            {
                if (!op.Prepared)
                {
                    try
                    {
                        Stage(op);
                    }
                    catch
                    {
                        // As a load made at the switch: the failure stops this frame once and the request is gone.
                        _requests.Remove(op);
                        throw;
                    }
                    break; // activation happens at a later frame; later requests wait behind it
                }
                if (!op.AllowSceneActivation)
                    break;
                _requests.Remove(op);
                Activate(op);
                op.Progress = 1f;
                op.IsDone = true;
                op.RaiseCompleted();
            }
        }
    }

    private void SwitchTo(int buildIndex)
    {
        var def = _build[buildIndex];
        def.Prepare();
        Unload(_active);
        var scene = new Scene(def.Name, buildIndex);
        _active = scene;
        var roots = BuildSuspended(scene, () => def.Build(scene));
        ReserveRoots(scene);
        if (!_firstLoadDone)
        {
            _firstLoadDone = true;
            foreach (var hook in _beforeFirstLoad)
                hook();
        }
        WakeRoots(roots);
    }

    /// <summary>
    /// A background load's frame of work before activation: the scene's objects are made now, asleep in a scene that
    /// is not yet active, so the activation frame only unloads the old scene and wakes them.
    /// </summary>
    private void Stage(AsyncOperation op)
    {
        var def = _build[op.BuildIndex];
        def.Prepare();
        var scene = new Scene(def.Name, op.BuildIndex) { IsLoaded = false };
        var roots = BuildSuspended(scene, () => def.Build(scene));
        ReserveRoots(scene);
        op.Staged = (scene, roots);
        // What the systems will need at the first wake is made in this frame too, as for copies made asleep; the
        // physics library's world, the largest of it, only when the scene has physics.
        var physics = false;
        foreach (var root in roots)
            physics |= EngineObject.Prepare(root);
        if (physics)
            _rt.PhysicsWorld.MakeReady();
        op.Prepared = true;
        op.Progress = 0.9f;
    }

    /// <summary>
    /// Pieces detached in play become roots of their scene: the root list gets room for every object the scene was
    /// built with (8 bytes each), so it does not grow then.
    /// </summary>
    private static void ReserveRoots(Scene scene)
    {
        int n = 0;
        foreach (var root in scene.Roots)
            n += CountTree(root.Transform);
        scene.Roots.EnsureCapacity(n);
    }

    private static int CountTree(Transform t)
    {
        int n = 1;
        foreach (var c in t.ChildList)
            n += CountTree(c);
        return n;
    }

    /// <summary>The switch of a background load: as <see cref="SwitchTo"/>, with the objects made in <see cref="Stage"/>.</summary>
    private void Activate(AsyncOperation op)
    {
        var (scene, roots) = op.Staged ?? throw new InvalidOperationException("A background load was activated before its objects were made.");
        op.Staged = null;
        Unload(_active);
        scene.IsLoaded = true;
        _active = scene;
        WakeRoots(roots);
    }

    /// <summary>Unloads a scene: every object gets its disable, then its destroy callbacks.</summary>
    internal void Unload(Scene scene)
    {
        foreach (var root in scene.Roots.ToArray())
            _rt.Destroyer.DestroyTree(root);
        scene.Roots.Clear();
        scene.IsLoaded = false;
    }

    internal void MoveToPersistent(GameObject root)
    {
        if (root.Scene.IsPersistent)
            return;
        root.Scene.RemoveRoot(root);
        _persistent.AddRoot(root);
        Scene.SetSceneRecursive(root, _persistent);
    }

    /// <summary>The scene of objects that survive loads.</summary>
    public Scene PersistentScene => _persistent;

    /// <summary>Every object of the loaded scenes, parents before children, the active scene first.</summary>
    public IEnumerable<GameObject> EnumerateAllObjects()
    {
        foreach (var root in _active.Roots.ToArray())
            foreach (var go in Walk(root))
                yield return go;
        foreach (var root in _persistent.Roots.ToArray())
            foreach (var go in Walk(root))
                yield return go;
    }

    private static IEnumerable<GameObject> Walk(GameObject go)
    {
        if (go.DestroyedFlag)
            yield break;
        yield return go;
        foreach (var child in go.Transform.ChildList.ToArray())
            foreach (var d in Walk(child.GameObject))
                yield return d;
    }

    internal void UnloadAll()
    {
        Unload(_active);
        Unload(_persistent);
        // Objects made for a load that never switched never woke: they go without callbacks.
        foreach (var r in _requests)
            if (r is AsyncOperation { Staged: { } staged } op)
            {
                op.Staged = null;
                Unload(staged.Scene);
            }
        _requests.Clear();
    }
}
