using System.Reflection;
using System.Globalization;
using System.Numerics;
using Engine.Data;

namespace Engine.Animation;

/// <summary>
/// An animation state machine as content data: states playing clips, transitions fired by named triggers or by the
/// end of a clip, and the clips themselves. Plain public fields, filled by name from a file under "animations".
/// An animator checks and indexes it on first use; changes made after that are not seen.
/// </summary>
[AssetKind("animator", "animations")]
public sealed class AnimatorController : ICheckedAsset
{
    /// <summary>The name used in messages (the loader may set it from the file name).</summary>
    public string name = "";

    /// <summary>The state entered first; empty means the first state.</summary>
    public string defaultState = "";

    /// <summary>The states, by unique name.</summary>
    public List<AnimatorState> states = new();

    /// <summary>Checked in order, transitions from "Any" before those of the current state.</summary>
    public List<AnimatorTransition> transitions = new();

    /// <summary>The clips the states play, by unique name.</summary>
    public List<AnimationClip> clips = new();

    /// <summary>Trigger names accepted besides those that transitions use.</summary>
    public List<string> triggers = new();

    /// <summary>The source state of transitions that can fire from every state.</summary>
    public const string AnyState = "Any";

    private CompiledController? _compiled;

    /// <summary>What is wrong with the data, each message naming the controller and the item; empty when it is usable.</summary>
    public List<string> Validate()
    {
        var errors = new List<string>();
        var who = string.IsNullOrEmpty(name) ? "Animator controller" : $"Animator controller '{name}'";
        var stateNames = new HashSet<string>(StringComparer.Ordinal);
        var clipNames = new HashSet<string>(StringComparer.Ordinal);

        for (int i = 0; i < clips.Count; i++)
        {
            var c = clips[i];
            if (c is null)
            {
                errors.Add($"{who}: clip {i} is empty.");
                continue;
            }
            var cw = $"{who}: clip '{c.name}'";
            if (string.IsNullOrEmpty(c.name))
                errors.Add($"{who}: clip {i} has no name.");
            else if (!clipNames.Add(c.name))
                errors.Add($"{cw} is defined twice.");
            if (c.duration < 0f || float.IsNaN(c.duration))
                errors.Add($"{cw} has a negative duration ({Num(c.duration)}).");
            for (int k = 0; k < c.tracks.Count; k++)
            {
                var tr = c.tracks[k];
                if (tr is null || tr.keys.Count == 0)
                {
                    errors.Add($"{cw}: track {k}{(tr is null ? "" : $" ('{tr.path}' {tr.property})")} has no keys.");
                    continue;
                }
                for (int j = 1; j < tr.keys.Count; j++)
                    if (tr.keys[j].time < tr.keys[j - 1].time)
                    {
                        errors.Add($"{cw}: track {k} ('{tr.path}' {tr.property}) has key {j} at {Num(tr.keys[j].time)} s before the key ahead of it.");
                        break;
                    }
            }
            for (int k = 0; k < c.events.Count; k++)
            {
                var ev = c.events[k];
                if (ev is null || string.IsNullOrEmpty(ev.method))
                    errors.Add($"{cw}: event {k} has no method name.");
                else if (ev.time < 0f)
                    errors.Add($"{cw}: event {k} ('{ev.method}') is at a negative time ({Num(ev.time)}).");
                else if (c.duration > 0f && ev.time > c.duration)
                    errors.Add($"{cw}: event {k} ('{ev.method}') at {Num(ev.time)} s lies beyond the clip's end ({Num(c.duration)} s).");
            }
        }

        if (states.Count == 0)
            errors.Add($"{who} has no states.");
        for (int i = 0; i < states.Count; i++)
        {
            var s = states[i];
            if (s is null || string.IsNullOrEmpty(s.name))
            {
                errors.Add($"{who}: state {i} has no name.");
                continue;
            }
            if (s.name == AnyState)
                errors.Add($"{who}: state {i} may not be called '{AnyState}'.");
            if (!stateNames.Add(s.name))
                errors.Add($"{who}: state '{s.name}' is defined twice.");
            if (!string.IsNullOrEmpty(s.clip) && !clipNames.Contains(s.clip))
                errors.Add($"{who}: state '{s.name}' plays unknown clip '{s.clip}'.");
        }
        if (!string.IsNullOrEmpty(defaultState) && !stateNames.Contains(defaultState))
            errors.Add($"{who}: default state '{defaultState}' does not exist.");

        for (int i = 0; i < transitions.Count; i++)
        {
            var t = transitions[i];
            if (t is null)
            {
                errors.Add($"{who}: transition {i} is empty.");
                continue;
            }
            var tw = $"{who}: transition {i} ({t.from} -> {t.to})";
            if (t.from != AnyState && !stateNames.Contains(t.from))
                errors.Add($"{tw} starts from unknown state '{t.from}'.");
            if (!stateNames.Contains(t.to))
                errors.Add($"{tw} goes to unknown state '{t.to}'.");
            if (string.IsNullOrEmpty(t.trigger) && !t.hasExitTime)
                errors.Add($"{tw} has neither a trigger nor an exit time, so it can never fire.");
            if (t.from == AnyState && string.IsNullOrEmpty(t.trigger))
                errors.Add($"{tw} from '{AnyState}' needs a trigger.");
            if (t.duration < 0f)
                errors.Add($"{tw} has a negative blend duration ({Num(t.duration)}).");
        }
        return errors;
    }

    private static string Num(float v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>The checked, indexed form; null (with <paramref name="errors"/>) when the data is broken.</summary>
    internal CompiledController? Compile(out List<string> errors)
    {
        if (_compiled is not null)
        {
            errors = [];
            return _compiled;
        }
        errors = Validate();
        if (errors.Count > 0)
            return null;
        return _compiled = new CompiledController(this);
    }
}

/// <summary>A state: a clip played at a speed.</summary>
public sealed class AnimatorState
{
    public string name = "";

    /// <summary>The clip's name; empty for a state that animates nothing.</summary>
    public string clip = "";

    /// <summary>Multiplies the animator's speed in this state.</summary>
    public float speed = 1f;
}

/// <summary>
/// A change of state: fires when its trigger is set (the trigger is then used up) and, with an exit time, once the
/// state's clip has played that fraction of its length (1: its end). With both, both must hold.
/// </summary>
public sealed class AnimatorTransition
{
    /// <summary>The source state, or "Any".</summary>
    public string from = "";

    public string to = "";

    /// <summary>The trigger's name; empty for a transition on exit time only.</summary>
    public string trigger = "";

    public bool hasExitTime;

    /// <summary>Fraction of the clip's length that must have played.</summary>
    public float exitTime = 1f;

    /// <summary>Seconds over which the new clip blends in from the pose at the moment of the change.</summary>
    public float duration;
}

/// <summary>What a track animates.</summary>
public enum AnimatedProperty
{
    /// <summary>Local position.</summary>
    Position,

    /// <summary>Local rotation as Euler angles in degrees, interpolated per angle.</summary>
    Rotation,

    /// <summary>Local scale.</summary>
    Scale,
}

/// <summary>A clip: keyed local transforms of objects under the animator's object, and timed calls.</summary>
public sealed class AnimationClip
{
    public string name = "";

    /// <summary>Seconds; 0 means the time of the last key or event.</summary>
    public float duration;

    /// <summary>Starts over at the end instead of holding the last pose.</summary>
    public bool loop;

    public List<AnimationTrack> tracks = new();

    public List<AnimationEvent> events = new();

    /// <summary>The length actually played.</summary>
    public float Length
    {
        get
        {
            if (duration > 0f)
                return duration;
            float end = 0f;
            foreach (var t in tracks)
                if (t is not null && t.keys.Count > 0)
                    end = MathF.Max(end, t.keys[^1].time);
            foreach (var e in events)
                if (e is not null)
                    end = MathF.Max(end, e.time);
            return end;
        }
    }
}

/// <summary>Keys of one property of one object.</summary>
public sealed class AnimationTrack
{
    /// <summary>Slash-separated child names below the animator's object ("Body/Arm"); empty for the object itself.</summary>
    public string path = "";

    public AnimatedProperty property;

    /// <summary>In time order; values between keys are interpolated linearly, held before the first and after the last.</summary>
    public List<Keyframe> keys = new();
}

/// <summary>A value at a time.</summary>
public sealed class Keyframe
{
    public float time;
    public Vector3 value;
}

/// <summary>
/// A call made when the clip's time passes <see cref="time"/>: the method of that name on the behaviours of the
/// animator's object, given the argument its parameter asks for (int, float or string), or none.
/// </summary>
public sealed class AnimationEvent
{
    public float time;
    public string method = "";
    public int intParameter;
    public float floatParameter;
    public string stringParameter = "";

    // The argument array of the last call and the method it was made for: an event fired again reuses it.
    internal object?[]? Args;
    internal MethodInfo? ArgsFor;
}
