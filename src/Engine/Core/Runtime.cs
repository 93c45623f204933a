using Engine.Animation;
using Engine.Data;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Storage;
using Engine.Timing;
using Engine.Tweening;
using Engine.UI;

namespace Engine;

/// <summary>
/// Owns the loop. The host calls <see cref="Tick"/> once per frame. The frame, in order (slots are <see cref="FrameSlot"/>):
/// <list type="number">
/// <item>Input is sampled; a pause or resume it reports is delivered with the pause notice.</item>
/// <item>A scene load asked for earlier happens; components not yet started start; destructions due are promoted.</item>
/// <item>Fixed steps, as many as the accumulated time allows; each: pending starts, fixed updates, slot Physics
/// (physics step, trigger callbacks), fixed-step routines.</item>
/// <item>Slot InterfaceEvents, slot MainThreadDispatch; pending starts, updates, delayed calls, routines; slots
/// Particles, Tweens, Animators; pending starts, late updates; deferred destruction.</item>
/// <item>Drawing (the host's), end-of-frame routines, deferred destruction, slot EndOfFrame, the pause notice, slot
/// StoreHandOver.</item>
/// </list>
/// </summary>
public sealed class Runtime : IDisposable
{
    private static Runtime? _current;
    private static readonly int SlotCount = Enum.GetValues<FrameSlot>().Length;

    // One array per slot, replaced (never changed) when a system is added: a pass walks the array it started with,
    // so a system added during a pass neither runs twice nor makes another skip.
    private readonly IRuntimeSystem[][] _slots;
    private readonly List<Action<Runtime>> _startupHooks = new();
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
        Dispatch = options.Dispatch ?? new DispatchQueue();
        Http = options.Http ?? new HttpService();
        WallClock = options.WallClock ?? new SystemWallClock();
        App = options.App ?? new SystemAppInfo(options.DataDirectory, testBuildOption: false, WallClock);
        Urls = options.Urls ?? new RecordingUrlOpener();
        AdvertisingId = options.AdvertisingId ?? new LocalAdvertisingId(options.DataDirectory, Dispatch, WallClock);

        _slots = new IRuntimeSystem[SlotCount][];
        for (int i = 0; i < SlotCount; i++)
            _slots[i] = [];
        PhysicsWorld = AddSystem(FrameSlot.Physics, new PhysicsWorld(this));
        UiSystem = AddSystem(FrameSlot.InterfaceEvents, new UiSystem());
        RenderWorld = AddSystem(FrameSlot.Particles, new RenderWorld());
        TweenSystem = AddSystem(FrameSlot.Tweens, new TweenSystem(this));
        AnimatorSystem = AddSystem(FrameSlot.Animators, new AnimatorSystem(this));
        AddSystem(FrameSlot.MainThreadDispatch, new DispatchPump(Dispatch, Log));
        AddSystem(FrameSlot.StoreHandOver, new StoreHandOver(Store));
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

    /// <summary>The content folder scene data is read from (set by <see cref="Startup.Load"/>), or null.</summary>
    public ContentLibrary? Content { get; private set; }

    /// <summary>This runtime's tags: the built-in ones, then the content's project settings'.</summary>
    public TagList Tags { get; private set; } = new();

    /// <summary>This runtime's layer names and collision pairs: the built-in ones, then the content's project settings'.</summary>
    public LayerTable Layers { get; private set; } = new();

    /// <summary>The physics world (slot <see cref="FrameSlot.Physics"/>).</summary>
    public PhysicsWorld PhysicsWorld { get; }

    /// <summary>The interface's event system (slot <see cref="FrameSlot.InterfaceEvents"/>).</summary>
    public UiSystem UiSystem { get; }

    /// <summary>What there is to draw; steps the particles (slot <see cref="FrameSlot.Particles"/>).</summary>
    public RenderWorld RenderWorld { get; }

    /// <summary>The tweens (slot <see cref="FrameSlot.Tweens"/>).</summary>
    public TweenSystem TweenSystem { get; }

    internal AnimatorSystem AnimatorSystem { get; }

    /// <summary>Work posted from any thread, run on the main thread once per frame.</summary>
    public IDispatchQueue Dispatch { get; }

    /// <summary>Background HTTP requests, polled by their callers.</summary>
    public IHttpService Http { get; }

    /// <summary>Application and device facts.</summary>
    public IAppInfo App { get; }

    /// <summary>Calendar time and UUIDs.</summary>
    public IWallClock WallClock { get; }

    /// <summary>Opens checked web addresses.</summary>
    public IUrlOpener Urls { get; }

    /// <summary>Answers the advertising identifier, later.</summary>
    public IAdvertisingIdService AdvertisingId { get; }
    internal Clock Clock { get; }
    internal InputState InputState { get; }
    internal CallbackLists Callbacks { get; }
    internal Invoker Invoker { get; }
    internal CoroutineRunner Coroutines { get; }
    internal Destroyer Destroyer { get; }

    public int TargetFrameRate { get; set; } = -1;
    public int VSyncCount { get; set; } = 1;
    public bool QuitRequested { get; private set; }

    /// <summary>Whether <see cref="Start"/> has run (and with it the start-up hooks).</summary>
    public bool Started { get; private set; }

    /// <summary>Whether a host has drawn a frame of this runtime (a window); false headless and in tests.</summary>
    public bool DrawsFrames { get; private set; }

    /// <summary>The input source sampled at every frame start.</summary>
    public IInputSource InputSource
    {
        get => InputState.Source;
        set => InputState.Source = value;
    }

    /// <summary>Opens an absolute http or https address; anything else, or a failure, leaves an error line.</summary>
    internal void OpenUrl(string url)
    {
        if (UrlRules.Check(url, out var problem) is not { } uri)
        {
            Log.Error($"OpenURL: refused: {problem}");
            return;
        }
        if (Urls.Open(uri) is { } error)
            Log.Error($"OpenURL: could not open '{url}': {error}");
    }

    /// <summary>
    /// Adds a system to a slot: after the slot's others, or before them when <paramref name="first"/>. Added during
    /// a pass of its slot, it runs from the next pass on.
    /// </summary>
    public T AddSystem<T>(FrameSlot slot, T system, bool first = false) where T : IRuntimeSystem
    {
        ArgumentNullException.ThrowIfNull(system);
        var old = _slots[(int)slot];
        var grown = new IRuntimeSystem[old.Length + 1];
        old.CopyTo(grown, first ? 1 : 0);
        grown[first ? 0 : old.Length] = system;
        _slots[(int)slot] = grown;
        return system;
    }

    /// <summary>The systems of a slot, in the order they run.</summary>
    public IReadOnlyList<IRuntimeSystem> SystemsIn(FrameSlot slot) => _slots[(int)slot];

    /// <summary>Makes <paramref name="content"/> this runtime's, its tags and layers with it.</summary>
    internal void UseContent(ContentLibrary content)
    {
        Content = content;
        Tags = content.Tags;
        Layers = content.Layers;
    }

    /// <summary>Registers a call made once, by <see cref="Start"/>, before the first scene loads (an SDK's bootstrap).</summary>
    public void AddStartupHook(Action<Runtime> hook)
    {
        ArgumentNullException.ThrowIfNull(hook);
        if (Started)
            throw new InvalidOperationException("The runtime has started; start-up hooks must be added before Start.");
        _startupHooks.Add(hook);
    }

    private void RunSlot(FrameSlot slot, float dt)
    {
        var systems = _slots[(int)slot];
        for (int i = 0; i < systems.Length; i++)
            systems[i].Run(dt);
    }

    /// <summary>Loads a build-list scene at once (the start-up load).</summary>
    public void Start(int firstScene = 0)
    {
        if (!Started)
        {
            Started = true;
            foreach (var hook in _startupHooks)
                hook(this);
        }
        Scenes.LoadFirst(firstScene);
    }

    /// <summary>Runs one frame of <paramref name="frameTime"/> real seconds; <paramref name="draw"/> is the host's drawing.</summary>
    public void Tick(float frameTime, Action? draw = null)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var c = Clock;
        c.BeginFrame(frameTime);
        InputState.BeginFrame(c.FrameCount);
        if (InputState.Frame.ApplicationPaused is { } paused)
            SetApplicationPaused(paused);

        Scenes.ProcessRequests();
        Callbacks.RunPendingStarts(this);
        Destroyer.PromoteDue();

        while (c.FixedStepDue())
        {
            c.FixedTime += c.FixedDeltaTime;
            c.InFixedStep = true;
            Callbacks.RunPendingStarts(this);
            Callbacks.Run(CallbackLists.Kind.FixedUpdate, this);
            RunSlot(FrameSlot.Physics, c.FixedDeltaTime);
            Coroutines.ResumeFixed();
            c.InFixedStep = false;
        }

        RunSlot(FrameSlot.InterfaceEvents, c.DeltaTime);
        RunSlot(FrameSlot.MainThreadDispatch, c.DeltaTime);
        Callbacks.RunPendingStarts(this);
        Callbacks.Run(CallbackLists.Kind.Update, this);
        Invoker.RunDue();
        Coroutines.ResumeFrame();
        RunSlot(FrameSlot.Particles, c.DeltaTime);
        RunSlot(FrameSlot.Tweens, c.DeltaTime);
        RunSlot(FrameSlot.Animators, c.DeltaTime);
        Callbacks.RunPendingStarts(this);
        Callbacks.Run(CallbackLists.Kind.LateUpdate, this);
        Destroyer.Flush();

        if (draw is not null)
        {
            DrawsFrames = true;
            draw();
        }

        Coroutines.ResumeEndOfFrame();
        Destroyer.Flush();
        RunSlot(FrameSlot.EndOfFrame, c.DeltaTime);
        DeliverPause();
        RunSlot(FrameSlot.StoreHandOver, c.DeltaTime);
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
            foreach (var slot in _slots)
                foreach (var s in slot)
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
