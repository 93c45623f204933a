/*
 * Flattens an AnimatorController into arrays whose transitions refer to states and triggers by
 * number. The constructor works in dependency order: clips, then states, then triggers, and
 * transitions last because they look up both states and triggers. A state, clip or default state
 * name that cannot be found throws KeyNotFoundException here, not during playback. CompiledClip
 * does the same one-time preparation for each clip.
 */
namespace Engine.Animation;

/// <summary>A controller turned into indexes once, so that a frame needs no name look-ups.</summary>
internal sealed class CompiledController
{
    internal sealed class State(string name, CompiledClip? clip, float speed)
    {
        public readonly string Name = name;
        public readonly CompiledClip? Clip = clip;
        public readonly float Speed = speed;
        /// <summary>
        /// Filled at the end of the controller's constructor, since a transition can point to a
        /// state that comes later in the list.
        /// </summary>
        public Transition[] Out = [];
    }

    /// <summary>
    /// To is an index into States; Trigger is a value from TriggerIndex, or -1 when the transition
    /// names no trigger.
    /// </summary>
    internal readonly record struct Transition(int To, int Trigger, bool HasExitTime, float ExitTime, float Blend);

    public readonly string Name;
    public readonly State[] States;
    public readonly Transition[] FromAny;
    public readonly Dictionary<string, int> StateIndex = new(StringComparer.Ordinal);
    public readonly Dictionary<string, int> TriggerIndex = new(StringComparer.Ordinal);
    public readonly int DefaultState;

    public CompiledController(AnimatorController c)
    {
        Name = c.name;
        var clips = new Dictionary<string, CompiledClip>(StringComparer.Ordinal);
        // Of two clips with the same name, the later one wins.
        foreach (var clip in c.clips)
            clips[clip.name] = new CompiledClip(clip);

        States = new State[c.states.Count];
        for (int i = 0; i < States.Length; i++)
        {
            var s = c.states[i];
            States[i] = new State(s.name, string.IsNullOrEmpty(s.clip) ? null : clips[s.clip], s.speed);
            StateIndex[s.name] = i;
        }
        DefaultState = string.IsNullOrEmpty(c.defaultState) ? 0 : StateIndex[c.defaultState];

        // Numbers are handed out densely from 0, and a repeated name uses none: "a", "b", "a"
        // gives a = 0 and b = 1.
        foreach (var t in c.triggers)
            if (!string.IsNullOrEmpty(t))
                TriggerIndex.TryAdd(t, TriggerIndex.Count);
        // Triggers named only by a transition get a number too, so the look-up below cannot miss.
        foreach (var t in c.transitions)
            if (!string.IsNullOrEmpty(t.trigger))
                TriggerIndex.TryAdd(t.trigger, TriggerIndex.Count);

        var any = new List<Transition>();
        var outs = new List<Transition>[States.Length];
        for (int i = 0; i < outs.Length; i++)
            outs[i] = new List<Transition>();
        foreach (var t in c.transitions)
        {
            var ct = new Transition(StateIndex[t.to], string.IsNullOrEmpty(t.trigger) ? -1 : TriggerIndex[t.trigger],
                t.hasExitTime, t.exitTime, t.duration);
            // Any-state transitions are kept apart instead of being copied to each state; both
            // kinds keep the controller's order.
            if (t.from == AnimatorController.AnyState)
                any.Add(ct);
            else
                outs[StateIndex[t.from]].Add(ct);
        }
        FromAny = any.ToArray();
        for (int i = 0; i < States.Length; i++)
            States[i].Out = outs[i].ToArray();
    }
}

/// <summary>A clip with its length fixed and its events in time order.</summary>
internal sealed class CompiledClip
{
    public readonly AnimationClip Source;
    public readonly float Length;
    public readonly bool Loop;
    public readonly AnimationTrack[] Tracks;
    public readonly AnimationEvent[] Events;

    public CompiledClip(AnimationClip clip)
    {
        Source = clip;
        Length = clip.Length;
        Loop = clip.loop;
        Tracks = clip.tracks.ToArray();
        // A stable sort keeps events at the same time in file order.
        Events = clip.events.OrderBy(e => e.time).ToArray();
    }
}
