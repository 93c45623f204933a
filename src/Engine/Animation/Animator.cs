using System.Numerics;
using System.Reflection;

namespace Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object. Runs after the game's frame updates and the tweens, on
/// game time (frozen at time scale 0), while enabled on an active object. A trigger set with <see cref="SetTrigger"/>
/// stays set until the first transition that needs it fires at an animator update; a name the controller does not
/// know is ignored with a warning. Disabling returns it to the default state with no trigger set.
/// </summary>
public sealed class Animator : Behaviour
{
    /// <summary>The state machine played.</summary>
    public AnimatorController? controller;

    /// <summary>Multiplies the time the animator receives; 0 or less holds it still.</summary>
    public float speed = 1f;

    /// <summary>Runs on real time instead of game time.</summary>
    public bool unscaledTime;

    /// <summary>
    /// The targets of one clip on this object, with arrays parallel to the clip's tracks. A null
    /// target is a path that was not found. The From arrays hold the pose captured by Enter,
    /// rotations in FromRotation and positions or scales in FromValue.
    /// </summary>
    private sealed class Binding
    {
        public Transform?[] Targets = [];
        public Vector3[] FromValue = [];
        public Quaternion[] FromRotation = [];
    }

    private CompiledController? _c;
    /// <summary>
    /// The controller last compiled, set even when that failed; together with _broken it keeps the
    /// errors from being logged again at each update.
    /// </summary>
    private AnimatorController? _compiledFrom;
    private bool _broken;
    /// <summary>
    /// One flag per trigger, at the index given by the compiled TriggerIndex; replaced whenever
    /// another controller compiles.
    /// </summary>
    private bool[] _triggers = [];
    private int _state = -1;
    /// <summary>
    /// Seconds since the state was entered. It is not wrapped at the clip's end, so exit times
    /// above 1 and loop counting work.
    /// </summary>
    private double _time;
    /// <summary>
    /// True from Enter until the first step that moves time. It lets an event at exactly the
    /// starting time fire, which the half-open range (from, to] would miss.
    /// </summary>
    private bool _fresh;
    /// <summary>
    /// Raised by each Enter, so FireEvents can tell that a handler changed the state, even to the
    /// same state again.
    /// </summary>
    private int _stateVersion;
    private Dictionary<CompiledClip, Binding>? _bindings;
    /// <summary>
    /// Messages already given. Kind 0 is an unknown trigger, 1 an unknown state, 2 a track without
    /// target, 3 a missing controller.
    /// </summary>
    private HashSet<(int Kind, string Name)>? _warned;
    private Binding? _blend;
    private float _blendDuration, _blendElapsed;

    internal int SystemIndex = -1;

    /// <summary>The name of the current state, or "" before the first state is entered.</summary>
    public string CurrentStateName => _c is not null && _state >= 0 ? _c.States[_state].Name : "";

    /// <summary>Whether the current state has this name.</summary>
    public bool IsInState(string stateName) => CurrentStateName == stateName;

    /// <summary>Seconds played in the current state.</summary>
    public double StateTime => _state >= 0 ? _time : 0.0;

    /// <summary>Seconds played in the current state divided by its clip's length (past 1 once a clip has ended or looped).</summary>
    public double NormalizedTime
    {
        get
        {
            if (_c is null || _state < 0)
                return 0.0;
            var len = _c.States[_state].Clip?.Length ?? 0f;
            // Without a length the state counts as unplayed until its first step and as finished
            // after it. A transition with exit time 1 therefore fires on the second moving update,
            // not on the one that entered the state.
            return len > 0f ? _time / len : _fresh ? 0.0 : 1.0;
        }
    }

    /// <summary>Sets a trigger for the next update.</summary>
    public void SetTrigger(string name)
    {
        if (!Ready(warn: true))
            return;
        if (_c!.TriggerIndex.TryGetValue(name, out var i))
            _triggers[i] = true;
        else if (FirstTime(0, name))
            Warn($"Animator on '{GameObject.Name}': controller {Describe()} has no trigger '{name}'; it was ignored.");
    }

    /// <summary>Clears a trigger that has not been used yet.</summary>
    public void ResetTrigger(string name)
    {
        if (Ready() && _c!.TriggerIndex.TryGetValue(name, out var i))
            _triggers[i] = false;
    }

    /// <summary>Switches to a state at once, at <paramref name="normalizedTime"/> of its clip, without a blend.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        if (!Ready(warn: true))
            return;
        if (!_c!.StateIndex.TryGetValue(stateName, out var i))
        {
            if (FirstTime(1, stateName))
                Warn($"Animator on '{GameObject.Name}': controller {Describe()} has no state '{stateName}'; Play was ignored.");
            return;
        }
        Enter(i, 0f);
        // Must follow Enter, which zeroes the time. For a 2 s clip, 0.5 starts at 1 s; negative
        // values count as 0. The pose itself changes at the next Step.
        _time = Math.Max(0f, normalizedTime) * (double)(_c.States[i].Clip?.Length ?? 0f);
    }

    protected internal override void OnEnable()
    {
        AnimatorSystem.Current.Register(this);
        if (Ready() && _state < 0)
            Enter(_c!.DefaultState, 0f);
    }

    protected internal override void OnDisable()
    {
        Runtime.Current?.AnimatorSystem.Unregister(this);
        _state = -1;
        _blend = null;
        Array.Clear(_triggers);
    }

    /// <summary>Compiles the controller when it is new or changed; false when there is none or it is broken.</summary>
    private bool Ready(bool warn = false)
    {
        if (controller is null)
        {
            if (_c is not null)
            {
                _c = null;
                _compiledFrom = null;
                _state = -1;
            }
            if (warn && FirstTime(3, ""))
                Warn($"Animator on '{(HasGameObject ? GameObject.Name : "?")}' has no controller.");
            return false;
        }
        // Compared by reference: assigning another controller recompiles, while edits inside the
        // same object go unnoticed.
        if (ReferenceEquals(controller, _compiledFrom))
            return !_broken;
        _compiledFrom = controller;
        _c = controller.Compile(out var errors);
        _broken = _c is null;
        _state = -1;
        _blend = null;
        // Bindings are keyed by the old controller's clips, and the state index refers to its
        // states, so both are dropped.
        _bindings?.Clear();
        if (_broken)
        {
            var log = Runtime.Require().Log;
            foreach (var e in errors)
                log.Error(e, this);
            return false;
        }
        _triggers = new bool[_c!.TriggerIndex.Count];
        return true;
    }

    /// <summary>
    /// Called with both time steps; unscaledTime picks one.
    /// </summary>
    internal void Step(float scaledDt, float unscaledDt)
    {
        if (!Ready())
            return;
        if (_state < 0)
            Enter(_c!.DefaultState, 0f);
        var dt = (unscaledTime ? unscaledDt : scaledDt) * speed;
        // Returns before transitions are tried, so a paused animator keeps its triggers set until
        // time moves again.
        if (dt <= 0f)
            return;

        // Tested against the time reached by the previous step. At most one transition is taken
        // per update, and the new state already receives this update's time.
        TryTransition();
        var state = _c!.States[_state];
        var step = dt * state.Speed;
        if (step <= 0f)
            return;
        var from = _time;
        var fresh = _fresh;
        _fresh = false;
        _time += step;
        // Blends run on dt, not step, so the state's own speed does not stretch or shorten them.
        if (_blend is not null)
            _blendElapsed += dt;

        if (state.Clip is { } clip)
        {
            // The pose is written before the events, so handlers see the transforms of the new
            // time. They may also call Play, so nothing after FireEvents relies on the state.
            Sample(clip);
            FireEvents(clip, from, _time, fresh);
        }
    }

    private void TryTransition()
    {
        var st = _c!.States[_state];
        if (TryList(_c.FromAny))
            return;
        // Reached only when no "Any" transition fired, so st is still the current state.
        TryList(st.Out);
    }

    private bool TryList(CompiledController.Transition[] list)
    {
        for (int i = 0; i < list.Length; i++)
        {
            var t = list[i];
            if (t.Trigger >= 0 && !_triggers[t.Trigger])
                continue;
            if (t.HasExitTime && NormalizedTime < t.ExitTime)
                continue;
            // Only the trigger of the transition taken is used up; other set triggers wait for a
            // later update.
            if (t.Trigger >= 0)
                _triggers[t.Trigger] = false;
            Enter(t.To, t.Blend);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Blend is in seconds; 0, or a clip without tracks, switches without blending. Only the
    /// targets of the new clip are captured, so transforms it does not animate keep their last
    /// values.
    /// </summary>
    private void Enter(int state, float blend)
    {
        _state = state;
        _time = 0;
        _fresh = true;
        _stateVersion++;
        _blend = null;
        var clip = _c!.States[state].Clip;
        if (blend > 0f && clip is not null && clip.Tracks.Length > 0)
        {
            var b = Bind(clip);
            for (int k = 0; k < b.Targets.Length; k++)
            {
                var t = b.Targets[k];
                if (t is null || t.DestroyedFlag)
                    continue;
                // Reads the live transforms, so a change in the middle of an earlier blend starts
                // from the half-blended pose without a jump.
                switch (clip.Tracks[k].property)
                {
                    case AnimatedProperty.Position: b.FromValue[k] = t.LocalPosition; break;
                    case AnimatedProperty.Scale: b.FromValue[k] = t.LocalScale; break;
                    default: b.FromRotation[k] = t.LocalRotation; break;
                }
            }
            _blend = b;
            _blendDuration = blend;
            _blendElapsed = 0f;
        }
    }

    /// <summary>
    /// A pooled copy is made asleep and first enabled in play: the compiled controller, the trigger flags, the
    /// bindings of its clips and the argument arrays of their events for this object's receivers are made now. A
    /// broken controller or a track whose object is missing is left for its first use, which reports it as before.
    /// </summary>
    internal void Prepare()
    {
        if (controller is null || (!ReferenceEquals(controller, _compiledFrom) && controller.Compile(out _) is null) || !Ready())
            return;
        foreach (var state in _c!.States)
        {
            if (state.Clip is { } withEvents)
                PrepareArguments(withEvents);
            if (state.Clip is not { } clip || clip.Tracks.Length == 0 || (_bindings?.ContainsKey(clip) ?? false))
                continue;
            var n = clip.Tracks.Length;
            var targets = new Transform?[n];
            for (int k = 0; k < n; k++)
            {
                var path = clip.Tracks[k].path ?? "";
                targets[k] = path.Length == 0 ? Transform : Transform.Find(path);
                if (targets[k] is null)
                    goto next;
            }
            _bindings ??= new Dictionary<CompiledClip, Binding>();
            _bindings[clip] = new Binding { Targets = targets, FromValue = new Vector3[n], FromRotation = new Quaternion[n] };
        next:;
        }
    }

    // As the first call of each event would keep them (see TryArguments).
    private void PrepareArguments(CompiledClip clip)
    {
        var comps = GameObject.ComponentList;
        foreach (var e in clip.Events)
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Behaviour b && !b.DestroyedFlag)
                    foreach (var m in MethodCache.FindAll(b.GetType(), e.method))
                        if (TryArguments(m, e, out _))
                            break;
    }

    /// <summary>
    /// Looks the paths up once per clip and keeps the result, misses included, until the controller
    /// changes. Children added or renamed later are not searched for again.
    /// </summary>
    private Binding Bind(CompiledClip clip)
    {
        _bindings ??= new Dictionary<CompiledClip, Binding>();
        if (_bindings.TryGetValue(clip, out var b))
            return b;
        var n = clip.Tracks.Length;
        b = new Binding { Targets = new Transform?[n], FromValue = new Vector3[n], FromRotation = new Quaternion[n] };
        for (int k = 0; k < n; k++)
        {
            var path = clip.Tracks[k].path ?? "";
            var t = path.Length == 0 ? Transform : Transform.Find(path);
            if (t is null && FirstTime(2, clip.Source.name + "/" + path))
                Warn($"Animator on '{GameObject.Name}': clip '{clip.Source.name}' of controller {Describe()} animates '{path}', which is not below the object; that track is skipped.");
            b.Targets[k] = t;
        }
        _bindings[clip] = b;
        return b;
    }

    private void Sample(CompiledClip clip)
    {
        if (clip.Tracks.Length == 0)
            return;
        var b = Bind(clip);
        var len = clip.Length;
        // For a 2 s clip at time 5, looping samples at 1 s and not looping holds at 2 s.
        float t = len <= 0f ? 0f : clip.Loop ? (float)(_time % len) : (float)Math.Min(_time, len);
        float w = 1f;
        // The captured pose belongs to one clip's binding and is used only while that clip is
        // sampled.
        bool blending = ReferenceEquals(_blend, b);
        if (blending)
        {
            // Enter sets _blend only for a duration above 0, so the division is defined. A 0.5 s
            // blend after 0.2 s gives 0.4 of the new clip.
            w = Math.Clamp(_blendElapsed / _blendDuration, 0f, 1f);
            if (w >= 1f)
            {
                _blend = null;
                blending = false;
            }
        }
        for (int k = 0; k < clip.Tracks.Length; k++)
        {
            var target = b.Targets[k];
            if (target is null || target.DestroyedFlag)
                continue;
            var track = clip.Tracks[k];
            var v = Evaluate(track.keys, t);
            switch (track.property)
            {
                case AnimatedProperty.Position:
                    target.LocalPosition = blending ? Vector3.Lerp(b.FromValue[k], v, w) : v;
                    break;
                case AnimatedProperty.Scale:
                    target.LocalScale = blending ? Vector3.Lerp(b.FromValue[k], v, w) : v;
                    break;
                default:
                    // Keys are interpolated as Euler angles first and only then converted; the
                    // blend from the captured rotation is a slerp.
                    var q = MathX.FromEuler(v);
                    target.LocalRotation = blending ? Quaternion.Slerp(b.FromRotation[k], q, w) : q;
                    break;
            }
        }
    }

    /// <summary>
    /// Needs at least one key, in time order, which the controller's Validate checks before
    /// anything compiles.
    /// </summary>
    private static Vector3 Evaluate(List<Keyframe> keys, float t)
    {
        var n = keys.Count;
        if (t <= keys[0].time)
            return keys[0].value;
        if (t >= keys[n - 1].time)
            return keys[n - 1].value;
        int lo = 0, hi = n - 1;
        // Keeps keys[lo].time <= t < keys[hi].time. With keys at 0, 1, 2, 3 and t = 1.5, lo
        // becomes 1, then hi becomes 2, and the result lies halfway between them. Of keys sharing
        // a time, the last one is the start at that time.
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].time <= t)
                lo = mid;
            else
                hi = mid;
        }
        var a = keys[lo];
        var c = keys[hi];
        var span = c.time - a.time;
        return span <= 0f ? c.value : Vector3.Lerp(a.value, c.value, (t - a.time) / span);
    }

    /// <summary>Calls the events whose time lies in (from, to], or [from, to] on the first step of a state.</summary>
    private void FireEvents(CompiledClip clip, double from, double to, bool includeFrom)
    {
        var events = clip.Events;
        if (events.Length == 0)
            return;
        var version = _stateVersion;
        double len = clip.Length;
        if (!clip.Loop || len <= 0)
        {
            for (int i = 0; i < events.Length; i++)
            {
                double at = events[i].time;
                // Time runs on past the end of a clip that does not loop, but from is then beyond
                // len, so an event at the very end fires once.
                if ((at > from || includeFrom && at >= from) && at <= to && at <= len)
                {
                    Fire(clip, events[i]);
                    if (version != _stateVersion || !Live)
                        return;
                }
            }
            return;
        }
        // A long frame may cross several loops: each loop's events fire once, in order.
        long first = (long)Math.Floor(from / len), last = (long)Math.Floor(to / len);
        // Limits a huge step to the last 65 loops; events of earlier loops are dropped. From loop
        // 0 to loop 100, only loops 36 to 100 are visited.
        first = Math.Max(first, last - 64);
        for (long cycle = first; cycle <= last; cycle++)
        {
            var start = cycle * len;
            for (int i = 0; i < events.Length; i++)
            {
                // Event time on the unwrapped clock. With a 1 s loop stepping from 0.9 to 2.2, an
                // event at 0.5 is tried at 0.5, 1.5 and 2.5 and fires once, at 1.5.
                var at = start + events[i].time;
                if ((at > from || includeFrom && at >= from) && at <= to)
                {
                    Fire(clip, events[i]);
                    // A handler that switched state ends the old clip's remaining events.
                    // OnDisable leaves the version alone, so Live is tested as well.
                    if (version != _stateVersion || !Live)
                        return;
                }
            }
        }
    }

    private void Fire(CompiledClip clip, AnimationEvent e)
    {
        bool received = false;
        var comps = GameObject.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || b.DestroyedFlag)
                continue;
            foreach (var m in MethodCache.FindAll(b.GetType(), e.method))
            {
                if (!TryArguments(m, e, out var args))
                    continue;
                received = true;
                try
                {
                    MethodCache.Call(m, b, args?[0]);
                }
                catch (TargetInvocationException ex)
                {
                    Runtime.Require().Log.Exception(ex.InnerException ?? ex, b);
                }
                break;
            }
        }
        if (!received)
            Runtime.Require().Log.Error(
                $"Animation event '{e.method}' of clip '{clip.Source.name}' on '{GameObject.Name}' has no receiver.", this);
    }

    // Events fire all through play: an event's argument array is kept with it while its value stays the same, so a
    // call makes no array or boxed value.
    private static bool TryArguments(MethodInfo m, AnimationEvent e, out object?[]? args)
    {
        var type = MethodCache.ParameterOf(m);
        args = null;
        if (type is null)
            return true;
        if (ReferenceEquals(e.ArgsFor, m) && e.Args is [var kept] && Holds(kept, type, e))
        {
            args = e.Args;
            return true;
        }
        if (type == typeof(int))
            args = [e.intParameter];
        else if (type == typeof(float))
            args = [e.floatParameter];
        else if (type == typeof(string))
            args = [e.stringParameter];
        else if (type == typeof(AnimationEvent))
            args = [e];
        else
            return false;
        e.Args = args;
        e.ArgsFor = m;
        return true;
    }

    // Whether a kept argument is still the event's value (its fields may be changed between calls).
    private static bool Holds(object? kept, Type type, AnimationEvent e) =>
        type == typeof(int) ? kept is int i && i == e.intParameter
        : type == typeof(float) ? kept is float f && BitConverter.SingleToInt32Bits(f) == BitConverter.SingleToInt32Bits(e.floatParameter)
        : type == typeof(string) ? ReferenceEquals(kept, e.stringParameter)
        : ReferenceEquals(kept, e);

    private string Describe() => string.IsNullOrEmpty(controller?.name) ? "(unnamed)" : $"'{controller!.name}'";

    /// <summary>
    /// True the first time a kind and name are seen by this animator, so a call repeated each frame
    /// warns once. The set is not cleared when the controller changes.
    /// </summary>
    private bool FirstTime(int kind, string name)
    {
        _warned ??= new HashSet<(int, string)>();
        return _warned.Add((kind, name));
    }

    private void Warn(string message) => Runtime.Require().Log.Warning(message, this);
}
