using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// The trigger pass: after each step a trigger asks the tree for shapes near it and confirms each with an exact overlap
/// test. Pairs new since the last pass enter, pairs gone exit; a removed collider's pairs are forgotten without an exit.
/// A pair can only change when one of its sides moves, changes shape or comes into the simulation, so a trigger with
/// no such collider near it, and no such partner, keeps its pairs from the last pass without asking the tree.
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly List<ColliderSlot> _moved = new();
    private readonly List<JBoundingBox> _movedBoxes = new();
    private readonly uint[] _layerRows = new uint[32];
    private uint _layersUsed;
    private JBoundingBox _movedAll; // around every changed collider's box: most triggers lie outside it

    /// <summary>Every trigger asks the tree on every pass (the reference the skipping pass must agree with).</summary>
    internal bool FullTriggerPass { get; set; }

    /// <summary>Triggers that asked the tree in the last pass.</summary>
    internal int LastTriggerQueries { get; private set; }

    // Sized for a busy level from the start: growing to a new high in play allocates.
    private const int PairRoom = 256;
    private readonly Dictionary<long, Pair> _prev = new(PairRoom); // the overlaps known after the last pass
    private readonly Dictionary<long, Pair> _curr = new(PairRoom); // this pass's finds of the triggers that asked
    private readonly List<IDynamicTreeProxy> _candidates = new(PairRoom);
    // One pass can begin or end every known pair (a crowd sweeping through, a burst): its changes have the same room.
    private readonly List<long> _exitKeys = new(PairRoom);
    private readonly List<long> _enterKeys = new(PairRoom);
    private readonly List<long> _dropKeys = new(PairRoom / 4);
    private readonly List<TriggerEvent> _events = new(PairRoom);
    private readonly List<Behaviour> _receivers = new();

    /// <summary>A reporting pair: <see cref="A"/> is a trigger; when both are, the one created first.</summary>
    private readonly record struct Pair(Collider A, Collider B);

    private readonly record struct TriggerEvent(
        Collider A, Rigidbody? HomeA, bool TriggerA, int EpochA,
        Collider B, Rigidbody? HomeB, bool TriggerB, int EpochB, bool Enter);

    private static long Key(Collider a, Collider b) => (a.Id << 32) | (b.Id & 0xFFFFFFFFL);

    // Optimised at its first call, as the step's other loops (see SyncColliders).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void TriggerPass()
    {
        _curr.Clear();
        var all = ScanChanges() || FullTriggerPass;
        // A partner that moved, or left the simulation without being removed, makes its trigger ask again.
        foreach (var kv in _prev)
        {
            if (kv.Value.A.Handle is not ColliderSlot a || !ReferenceEquals(a.World, this))
                continue;
            if (kv.Value.B.Handle is not ColliderSlot b || !ReferenceEquals(b.World, this) || Changed(b))
                a.AskAt = _steps;
        }
        var queries = 0;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            var s = (ColliderSlot)c.Handle!;
            if (!s.Trigger)
                continue;
            if (!all && s.AskAt != _steps && !Changed(s) && !NearMoved(s))
                continue;
            s.AskAt = _steps;
            queries++;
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
                var key = Key(c, o.Owner);
                _curr[key] = new Pair(c, o.Owner);
                if (!_prev.ContainsKey(key))
                    _enterKeys.Add(key);
            }
        }
        LastTriggerQueries = queries;
        // The pairs of every trigger that did not ask stand as they were; only those of the others can end.
        foreach (var kv in _prev)
        {
            if (kv.Value.A.Handle is ColliderSlot { Trigger: true } a && ReferenceEquals(a.World, this) && a.AskAt != _steps)
                continue;
            if (!_curr.ContainsKey(kv.Key))
                _exitKeys.Add(kv.Key);
        }
        if (_exitKeys.Count > 0 || _enterKeys.Count > 0)
        {
            _exitKeys.Sort();
            _enterKeys.Sort();
            foreach (var k in _exitKeys)
                _events.Add(Event(_prev[k], enter: false));
            foreach (var k in _enterKeys)
                _events.Add(Event(_curr[k], enter: true));
            foreach (var k in _exitKeys)
                _prev.Remove(k);
            foreach (var k in _enterKeys)
                _prev[k] = _curr[k];
            _exitKeys.Clear();
            _enterKeys.Clear();
        }
        _curr.Clear();
        Dispatch();
    }

    /// <summary>Moved, refitted or attached in this step or the one before (the tree's boxes may follow a step late).</summary>
    private bool Changed(ColliderSlot s) =>
        s.ChangedAt >= _steps - 1 || (s.Home?.Handle is BodySlot bs && bs.MovedAt >= _steps - 1);

    /// <summary>
    /// Notes which colliders changed and their boxes now; true when the collision matrix of the layers in use differs
    /// from the last pass, which makes every trigger ask.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool ScanChanges()
    {
        _moved.Clear();
        _movedBoxes.Clear();
        // Static shapes move only where the transforms are followed (which marks them); bodies are compared here.
        for (int i = 0; i < _bodies.Count; i++)
        {
            var bs = (BodySlot)_bodies[i].Handle!;
            var body = bs.Body;
            if (!Same(body.Position, bs.SeenPosition) || !Same(body.Orientation, bs.SeenOrientation))
            {
                bs.SeenPosition = body.Position;
                bs.SeenOrientation = body.Orientation;
                bs.MovedAt = _steps;
            }
        }
        uint used = 0;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var s = (ColliderSlot)_colliders[i].Handle!;
            used |= 1u << (s.Layer & 31);
            if (Changed(s))
            {
                // After the step the library's box is of the pose now (checked against a fresh fit in the game).
                var box = s.Shape.WorldBoundingBox;
                _movedAll = _moved.Count == 0 ? box : new JBoundingBox(JVector.Min(_movedAll.Min, box.Min), JVector.Max(_movedAll.Max, box.Max));
                _moved.Add(s);
                _movedBoxes.Add(box);
            }
        }
        // A layer new to the simulation comes with colliders that count as changed: only still ones need the matrix.
        var both = used & _layersUsed;
        _layersUsed = used;
        var differs = false;
        for (var rows = used; rows != 0; rows &= rows - 1)
        {
            var a = System.Numerics.BitOperations.TrailingZeroCount(rows);
            var row = _runtime.Layers.CollisionMask(a) & used;
            if ((both & (1u << a)) != 0 && ((row ^ _layerRows[a]) & both) != 0)
                differs = true;
            _layerRows[a] = row;
        }
        return differs;
    }

    /// <summary>Whether a changed collider that this trigger's own search would pair with is near it now.</summary>
    private bool NearMoved(ColliderSlot t)
    {
        var box = t.Shape.WorldBoundingBox;
        if (_moved.Count == 0 || !Touch(_movedAll, box))
            return false;
        for (int i = 0; i < _moved.Count; i++)
        {
            var o = _moved[i];
            if (ReferenceEquals(o, t) || (o.Trigger && o.Owner.Id < t.Owner.Id))
                continue;
            if ((t.Home is null && o.Home is null) || ReferenceEquals(t.Body, o.Body) || !_runtime.Layers.Collide(t.Layer, o.Layer))
                continue;
            if (Touch(_movedBoxes[i], box))
                return true;
        }
        return false;
    }

    private static bool Touch(in JBoundingBox m, in JBoundingBox box) =>
        m.Min.X <= box.Max.X && m.Max.X >= box.Min.X && m.Min.Y <= box.Max.Y && m.Max.Y >= box.Min.Y
        && m.Min.Z <= box.Max.Z && m.Max.Z >= box.Min.Z;

    private static bool Same(in JVector a, in JVector b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z;

    private static bool Same(in JQuaternion a, in JQuaternion b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z && a.W == b.W;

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
