/*
 * Destruction runs in two stages: Request marks an object and queues it, and Flush later tears it
 * down through DestroyNow, which can also be called directly. Delayed requests wait in a separate
 * timed list until PromoteDue feeds them back into Request, so PromoteDue has to run before Flush
 * for an expired delay to take effect in that Flush. DestroyPending means asked for, while
 * DestroyedFlag means done and is what makes an object compare equal to null.
 */
namespace Engine;

/// <summary>Deferred destruction: asked for at any time, carried out at the end of the frame (or after a delay).</summary>
internal sealed class Destroyer(Runtime rt)
{
    private readonly List<EngineObject> _pending = new();
    private readonly List<(EngineObject Target, double Due)> _timed = new();
    private readonly List<EngineObject> _batch = new();

    public void Request(EngineObject target, float delay)
    {
        if (delay > 0f)
        {
            // DestroyPending stays false while the delay runs, so an immediate request made
            // meanwhile still goes through.
            _timed.Add((target, rt.Clock.Time + delay));
            return;
        }
        if (target.DestroyPending)
            return;
        target.DestroyPending = true;
        _pending.Add(target);
    }

    /// <summary>Moves delayed destructions that are due into the pending list.</summary>
    public void PromoteDue()
    {
        if (_timed.Count == 0)
            return;
        var now = rt.Clock.Time;
        // Walks backwards so RemoveAt shifts only entries already visited. Entries due together
        // are therefore queued in reverse: A then B added, B then A destroyed.
        for (int i = _timed.Count - 1; i >= 0; i--)
        {
            if (_timed[i].Due <= now + 1e-9)
            {
                var t = _timed[i].Target;
                _timed.RemoveAt(i);
                Request(t, 0f);
            }
        }
    }

    public void Flush()
    {
        // OnDisable and OnDestroy may request more destructions. Those land in _pending, not in
        // the batch being enumerated, and the loop repeats until none are left.
        while (_pending.Count > 0)
        {
            _batch.AddRange(_pending);
            _pending.Clear();
            foreach (var t in _batch)
                DestroyNow(t);
            _batch.Clear();
        }
    }

    public void DestroyNow(EngineObject target)
    {
        // A queued child may already have gone with its parent's tree earlier in the batch.
        if (target.DestroyedFlag)
            return;
        target.DestroyPending = true;
        switch (target)
        {
            case GameObject go:
                DestroyTree(go);
                break;
            case Transform t:
                rt.Log.Error($"Cannot destroy the Transform of '{t.Name}'; destroy the game object instead.");
                // The transform lives on, so the mark is taken back; component searches skip
                // marked components.
                target.DestroyPending = false;
                break;
            case Component c:
                DestroyComponent(c);
                break;
        }
    }

    private void DestroyComponent(Component c)
    {
        if (c is Behaviour b)
        {
            rt.Coroutines.StopAll(b);
            rt.Invoker.Cancel(b, null);
        }
        Lifecycle.Disable(c);
        rt.RenderWorld.Forget(c);
        if (c.Awoken && c is Behaviour bb && CallbackInfo.Of(bb.GetType()).OnDestroy)
            rt.Safe(bb, static x => x.OnDestroy());
        if (c.HasGameObject)
            c.GameObject.ComponentList.Remove(c);
        c.DestroyedFlag = true;
    }

    /// <summary>All disables first (children first), then all destroys (parents first), then the tree is gone.</summary>
    internal void DestroyTree(GameObject go)
    {
        if (go.DestroyedFlag)
            return;
        var all = new List<GameObject>();
        Collect(go, all);
        // Collect lists parents before children, so A with children B and C is disabled as C, B,
        // A.
        for (int i = all.Count - 1; i >= 0; i--)
        {
            var o = all[i];
            o.DestroyPending = true;
            foreach (var c in o.ComponentList)
            {
                c.DestroyPending = true;
                if (c is Behaviour b)
                {
                    rt.Coroutines.StopAll(b);
                    rt.Invoker.Cancel(b, null);
                }
                Lifecycle.Disable(c);
                rt.RenderWorld.Forget(c);
            }
            o.ActiveInHierarchyFlag = false;
        }
        foreach (var o in all)
            foreach (var c in o.ComponentList)
                if (c.Awoken && c is Behaviour b && CallbackInfo.Of(b.GetType()).OnDestroy)
                    rt.Safe(b, static x => x.OnDestroy());

        // Only the top object is unlinked; links inside the tree stay.
        if (go.Transform.Parent is null)
            go.Scene.RemoveRoot(go);
        else
            go.Transform.DetachForDestroy();
        // Flags are set last so that during OnDestroy the whole tree still compares non-null.
        foreach (var o in all)
        {
            foreach (var c in o.ComponentList)
                c.DestroyedFlag = true;
            o.DestroyedFlag = true;
        }
    }

    private static void Collect(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        foreach (var child in go.Transform.ChildList)
            Collect(child.GameObject, into);
    }

    public void Clear()
    {
        _pending.Clear();
        _timed.Clear();
    }
}
