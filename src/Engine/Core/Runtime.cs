using Engine.Scenes;
using Engine.Storage;
using Engine.Timing;

namespace Engine;

/// <summary>Settings of one runtime.</summary>
public sealed class RuntimeOptions
{
    /// <summary>Folder for the preferences store and other data; created if missing.</summary>
    public required string DataDirectory { get; init; }

    /// <summary>Seed of the shared random source.</summary>
    public int Seed { get; init; } = 12345;

    /// <summary>Where log lines go (standard output in the game, nowhere in tests).</summary>
    public TextWriter? LogSink { get; init; }

    /// <summary>Keep log lines in memory (tests).</summary>
    public bool CaptureLog { get; init; }

    /// <summary>The input source; none by default.</summary>
    public IInputSource? Input { get; init; }

    /// <summary>Where the content (scenes, templates, materials) lives, for loaders that need it.</summary>
    public string? ContentRoot { get; init; }

    /// <summary>Added before each commit of the preferences store: a slow disk, for benchmarks and tests.</summary>
    public TimeSpan StoreCommitDelay { get; init; }
}

/// <summary>A part of the platform that runs at fixed points of the frame (physics, tweens, animation, drawing state).</summary>
public interface IRuntimeSystem
{
    /// <summary>Runs in every fixed step after the fixed updates (physics steps here).</summary>
    void FixedStep(float dt) { }

    /// <summary>Runs after the fixed steps, before the frame updates (interface events here).</summary>
    void BeforeUpdate() { }

    /// <summary>Runs after the frame updates, delayed calls and routines (tweens and animators here).</summary>
    void AfterUpdate(float dt) { }

    /// <summary>Runs at the very end of the frame.</summary>
    void EndOfFrame() { }

    /// <summary>Order among systems in each phase, lower first.</summary>
    int Order => 0;
}

/// <summary>
/// Owns the loop. The host calls <see cref="Tick"/> once per frame; the phases, in order:
/// 1 input, 2 scene loads asked for earlier, 3 pending starts, 4 fixed steps (fixed updates, systems' fixed step:
/// physics and triggers), 5 systems' before-update (interface events), updates, delayed calls and routines, systems (tweens, animators), late updates,
/// deferred destruction, 6 drawing (host), end-of-frame routines, systems' end of frame, store flush.
/// </summary>
public sealed class Runtime : IDisposable
{
    private static Runtime? _current;
    private readonly List<IRuntimeSystem> _systems = new();

    // The frame loops walk this snapshot, so a system added during a pass neither runs twice nor skips another.
    private IRuntimeSystem[] _systemArray = [];
    private readonly List<string> _openedUrls = new();
    private bool _pauseState;
    private bool? _pendingPause;
    private bool _disposed;
    private bool _shutDown;

    public Runtime(RuntimeOptions options)
    {
        if (_current is not null)
            throw new InvalidOperationException("Another runtime is still running; dispose it first.");
        Options = options;
        Directory.CreateDirectory(options.DataDirectory);
        Log = new Logger { Sink = options.LogSink, Capture = options.CaptureLog };
        Random = new RandomSource(options.Seed);
        Clock = new Clock();
        InputState = new InputState { Source = options.Input ?? new NoInput() };
        Callbacks = new CallbackLists();
        Invoker = new Invoker(this);
        Coroutines = new CoroutineRunner(this);
        Destroyer = new Destroyer(this);
        _current = this;
        Scenes = new SceneManager(this);
        Store = new PreferencesStore(Path.Combine(options.DataDirectory, "preferences.db"), msg => Log.Error(msg), options.StoreCommitDelay);
    }

    /// <summary>The running runtime, or null.</summary>
    public static Runtime? Current => _current;

    /// <summary>The running runtime; throws when there is none.</summary>
    public static Runtime Require() => _current ?? throw new InvalidOperationException("No runtime is running.");

    public RuntimeOptions Options { get; }
    public Logger Log { get; }
    public RandomSource Random { get; }
    public SceneManager Scenes { get; }
    public PreferencesStore Store { get; }
    internal Clock Clock { get; }
    internal InputState InputState { get; }
    internal CallbackLists Callbacks { get; }
    internal Invoker Invoker { get; }
    internal CoroutineRunner Coroutines { get; }
    internal Destroyer Destroyer { get; }

    public int TargetFrameRate { get; set; } = -1;
    public int VSyncCount { get; set; } = 1;
    public bool QuitRequested { get; private set; }

    /// <summary>The input source sampled at every frame start.</summary>
    public IInputSource InputSource
    {
        get => InputState.Source;
        set => InputState.Source = value;
    }

    /// <summary>Web addresses asked to be opened, in order (the host may act on them).</summary>
    public IReadOnlyList<string> OpenedUrls => _openedUrls;

    /// <summary>Raised when a web address is to be opened.</summary>
    public event Action<string>? UrlOpened;

    internal void OpenUrl(string url)
    {
        _openedUrls.Add(url);
        UrlOpened?.Invoke(url);
    }

    /// <summary>Adds a system; systems run in <see cref="IRuntimeSystem.Order"/>, then in the order added.</summary>
    public T AddSystem<T>(T system) where T : IRuntimeSystem
    {
        _systems.Add(system);
        var sorted = _systems.OrderBy(s => s.Order).ToList();
        _systems.Clear();
        _systems.AddRange(sorted);
        _systemArray = _systems.ToArray();
        return system;
    }

    /// <summary>The system of type <typeparamref name="T"/>, created by <paramref name="create"/> the first time.</summary>
    public T GetOrAddSystem<T>(Func<T> create) where T : class, IRuntimeSystem
    {
        foreach (var s in _systems)
            if (s is T t)
                return t;
        return AddSystem(create());
    }

    /// <summary>The system of type <typeparamref name="T"/>, or null.</summary>
    public T? GetSystem<T>() where T : class, IRuntimeSystem
    {
        foreach (var s in _systems)
            if (s is T t)
                return t;
        return null;
    }

    /// <summary>Loads a build-list scene at once (the start-up load).</summary>
    public void Start(int firstScene = 0) => Scenes.LoadFirst(firstScene);

    /// <summary>Runs one frame of <paramref name="frameTime"/> real seconds; <paramref name="draw"/> is the host's drawing.</summary>
    public void Tick(float frameTime, Action? draw = null)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var c = Clock;
        c.BeginFrame(frameTime);
        InputState.BeginFrame(c.FrameCount);

        Scenes.ProcessRequests();
        Callbacks.RunPendingStarts(this);
        Destroyer.PromoteDue();

        while (c.FixedStepDue())
        {
            c.FixedTime += c.FixedDeltaTime;
            c.InFixedStep = true;
            Callbacks.RunPendingStarts(this);
            Callbacks.Run(CallbackLists.Kind.FixedUpdate, this);
            var fixedSystems = _systemArray;
            for (int i = 0; i < fixedSystems.Length; i++)
                fixedSystems[i].FixedStep(c.FixedDeltaTime);
            Coroutines.ResumeFixed();
            c.InFixedStep = false;
        }

        var systems = _systemArray;
        for (int i = 0; i < systems.Length; i++)
            systems[i].BeforeUpdate();
        Callbacks.RunPendingStarts(this);
        Callbacks.Run(CallbackLists.Kind.Update, this);
        Invoker.RunDue();
        Coroutines.ResumeFrame();
        systems = _systemArray;
        for (int i = 0; i < systems.Length; i++)
            systems[i].AfterUpdate(c.DeltaTime);
        Callbacks.RunPendingStarts(this);
        Callbacks.Run(CallbackLists.Kind.LateUpdate, this);
        Destroyer.Flush();

        draw?.Invoke();

        Coroutines.ResumeEndOfFrame();
        Destroyer.Flush();
        systems = _systemArray;
        for (int i = 0; i < systems.Length; i++)
            systems[i].EndOfFrame();
        DeliverPause();
        Store.Flush();
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="frameTime"/> each.</summary>
    public void Run(int frames, float frameTime = 1f / 60f)
    {
        for (int i = 0; i < frames && !QuitRequested; i++)
            Tick(frameTime);
    }

    /// <summary>Tells the game it was hidden (true) or shown again (false); delivered at the end of the frame.</summary>
    public void SetApplicationPaused(bool paused) => _pendingPause = paused;

    private void DeliverPause()
    {
        if (_pendingPause is not { } p || p == _pauseState)
        {
            _pendingPause = null;
            return;
        }
        _pendingPause = null;
        _pauseState = p;
        SendPause(p);
    }

    // Kept apart from DeliverPause: the closure would otherwise be allocated on every frame.
    private void SendPause(bool paused)
    {
        foreach (var b in AllBehaviours())
            if (CallbackInfo.Of(b.GetType()).OnApplicationPause)
                Safe(b, x => x.OnApplicationPause(paused));
    }

    private List<Behaviour> AllBehaviours()
    {
        var list = new List<Behaviour>();
        foreach (var go in Scenes.EnumerateAllObjects())
            if (go.ActiveInHierarchy)
                foreach (var comp in go.ComponentList)
                    if (comp is Behaviour b && b.Awoken && !b.DestroyedFlag)
                        list.Add(b);
        return list;
    }

    internal void RequestQuit() => QuitRequested = true;

    /// <summary>Quit: quit callbacks on every object, then every scene unloads and the store is saved.</summary>
    public void Shutdown()
    {
        if (_shutDown)
            return;
        _shutDown = true;
        foreach (var b in AllBehaviours())
            if (CallbackInfo.Of(b.GetType()).OnApplicationQuit)
                Safe(b, static x => x.OnApplicationQuit());
        Scenes.UnloadAll();
        Store.Save();
    }

    /// <summary>Calls a callback, logging (not throwing) what it throws.</summary>
    internal void Safe<T>(T target, Action<T> call) where T : Behaviour
    {
        try
        {
            call(target);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, target);
        }
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        try
        {
            Shutdown();
        }
        finally
        {
            foreach (var s in _systems)
                (s as IDisposable)?.Dispose();
            Store.Dispose();
            Callbacks.Clear();
            Invoker.Clear();
            Coroutines.Clear();
            Destroyer.Clear();
            _disposed = true;
            if (ReferenceEquals(_current, this))
                _current = null;
        }
    }
}
