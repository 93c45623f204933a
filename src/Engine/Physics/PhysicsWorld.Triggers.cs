using Jitter2.Collision;

namespace Engine.Physics;

/// <summary>
/// The trigger pass: after each step every trigger, in creation order, asks the tree for shapes near it and confirms
/// each with an exact overlap test. Pairs new since the last pass enter, pairs gone exit; a removed collider's pairs
/// are forgotten without an exit.
/// </summary>
public sealed partial class PhysicsWorld
{
    private Dictionary<long, Pair> _prev = new();
    private Dictionary<long, Pair> _curr = new();
    private readonly List<IDynamicTreeProxy> _candidates = new();
    private readonly List<long> _exitKeys = new();
    private readonly List<long> _enterKeys = new();
    private readonly List<long> _dropKeys = new();
    private readonly List<TriggerEvent> _events = new();
    private readonly List<Behaviour> _receivers = new();

    /// <summary>A reporting pair: <see cref="A"/> is a trigger; when both are, the one created first.</summary>
    private readonly record struct Pair(Collider A, Collider B);

    private readonly record struct TriggerEvent(
        Collider A, Rigidbody? HomeA, bool TriggerA, int EpochA,
        Collider B, Rigidbody? HomeB, bool TriggerB, int EpochB, bool Enter);

    private static long Key(Collider a, Collider b) => (a.Id << 32) | (b.Id & 0xFFFFFFFFL);

    private void TriggerPass()
    {
        _curr.Clear();
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            var s = (ColliderSlot)c.Handle!;
            if (!s.Trigger)
                continue;
            _candidates.Clear();
            Sim.DynamicTree.Query(_candidates, s.Shape.WorldBoundingBox);
            var sb = s.Body;
            for (int j = 0; j < _candidates.Count; j++)
            {
                if (!_byShape.TryGetValue(_candidates[j], out var o) || ReferenceEquals(o, s))
                    continue;
                if (o.Trigger && o.Owner.Id < c.Id)
                    continue; // found from the other trigger's side
                if ((s.Home is null && o.Home is null) || ReferenceEquals(sb, o.Body))
                    continue;
                if (!_runtime.Layers.Collide(s.Layer, o.Layer))
                    continue;
                var ob = o.Body;
                if (!NarrowPhase.Overlap(s.Shape, o.Shape, sb.Orientation, ob.Orientation, sb.Position, ob.Position))
                    continue;
                _curr[Key(c, o.Owner)] = new Pair(c, o.Owner);
            }
        }

        foreach (var kv in _prev)
            if (!_curr.ContainsKey(kv.Key))
                _exitKeys.Add(kv.Key);
        foreach (var kv in _curr)
            if (!_prev.ContainsKey(kv.Key))
                _enterKeys.Add(kv.Key);
        if (_exitKeys.Count > 0 || _enterKeys.Count > 0)
        {
            _exitKeys.Sort();
            _enterKeys.Sort();
            foreach (var k in _exitKeys)
                _events.Add(Event(_prev[k], enter: false));
            foreach (var k in _enterKeys)
                _events.Add(Event(_curr[k], enter: true));
            _exitKeys.Clear();
            _enterKeys.Clear();
        }
        (_prev, _curr) = (_curr, _prev);
        _curr.Clear();
        Dispatch();
    }

    private static TriggerEvent Event(Pair p, bool enter)
    {
        var a = p.A.Handle as ColliderSlot;
        var b = p.B.Handle as ColliderSlot;
        return new TriggerEvent(
            p.A, a?.Home, a?.Trigger ?? p.A.isTrigger, p.A.Epoch,
            p.B, b?.Home, b?.Trigger ?? p.B.isTrigger, p.B.Epoch, enter);
    }

    /// <summary>Calls go out only after the pass, so callbacks that enable, disable or move things are safe.</summary>
    private void Dispatch()
    {
        // Index loop: nothing in a callback can start another pass, but the list is only cleared at the end.
        for (int i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            if (e.A.Epoch != e.EpochA || e.B.Epoch != e.EpochB)
                continue; // one side was removed by an earlier callback
            Deliver(e.A, e.HomeA, e.TriggerA, e.B, e.Enter);
            Deliver(e.B, e.HomeB, e.TriggerB, e.A, e.Enter);
        }
        _events.Clear();
    }

    /// <summary>
    /// A trigger's own object and its body's object hear of <paramref name="other"/>; a solid collider is heard
    /// through its body's object, or its own when it has no body.
    /// </summary>
    private void Deliver(Collider self, Rigidbody? home, bool trigger, Collider other, bool enter)
    {
        var own = self.GameObject;
        if (trigger)
        {
            Call(own, other, enter);
            if (home is not null && !ReferenceEquals(home.GameObject, own))
                Call(home.GameObject, other, enter);
        }
        else
        {
            Call(home?.GameObject ?? own, other, enter);
        }
    }

    /// <summary>Every behaviour of the object that overrides the callback, enabled or not.</summary>
    private void Call(GameObject go, Collider other, bool enter)
    {
        if (go.DestroyedFlag)
            return;
        var start = _receivers.Count;
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.Awoken || b.DestroyedFlag)
                continue;
            var info = CallbackInfo.Of(b.GetType());
            if (enter ? info.OnTriggerEnter : info.OnTriggerExit)
                _receivers.Add(b);
        }
        for (int i = start; i < _receivers.Count; i++)
        {
            var b = _receivers[i];
            if (b.DestroyedFlag)
                continue;
            try
            {
                if (enter)
                    b.OnTriggerEnter(other);
                else
                    b.OnTriggerExit(other);
            }
            catch (Exception ex)
            {
                _runtime.Log.Exception(ex, b);
            }
        }
        _receivers.RemoveRange(start, _receivers.Count - start);
    }

    private void DropPairs(Collider c)
    {
        foreach (var kv in _prev)
            if (ReferenceEquals(kv.Value.A, c) || ReferenceEquals(kv.Value.B, c))
                _dropKeys.Add(kv.Key);
        foreach (var k in _dropKeys)
            _prev.Remove(k);
        _dropKeys.Clear();
    }
}
