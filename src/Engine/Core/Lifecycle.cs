using System.Buffers;

namespace Engine;

/// <summary>
/// The activation rules in one place: awake once on first activation (even when disabled), enable on every
/// inactive-to-active or disabled-to-enabled change, disable on the reverse, start queued for the runtime.
/// </summary>
internal static class Lifecycle
{
    /// <summary>Brings a component on an active object to life: awake (once), then enable when enabled.</summary>
    public static void Wake(Component c)
    {
        if (!c.Awoken)
        {
            c.Awoken = true;
            if (c is Behaviour b && CallbackInfo.Of(b.GetType()).Awake)
                Runtime.Require().Safe(b, static x => x.Awake());
        }
        if (c.EnabledFlag && !c.Live && !c.DestroyPending && !c.DestroyedFlag && c.GameObject.ActiveInHierarchy)
            Enable(c);
    }

    public static void Enable(Component c)
    {
        if (c.Live)
            return;
        c.Live = true;
        if (c is not Behaviour b)
            return;
        var rt = Runtime.Require();
        var info = CallbackInfo.Of(b.GetType());
        rt.Callbacks.Register(b, info);
        if (info.OnEnable)
            rt.Safe(b, static x => x.OnEnable());
        if (!b.Started && info.Start)
            rt.Callbacks.QueueStart(b);
        else if (!b.Started)
            b.Started = true;
    }

    public static void Disable(Component c)
    {
        if (!c.Live)
            return;
        c.Live = false;
        if (c is not Behaviour b)
            return;
        var rt = Runtime.Require();
        var info = CallbackInfo.Of(b.GetType());
        rt.Callbacks.Unregister(b, info);
        if (info.OnDisable)
            rt.Safe(b, static x => x.OnDisable());
    }

    /// <summary>Sets the hierarchy-active state of <paramref name="go"/> and its subtree, with the callbacks that follow.</summary>
    public static void SetHierarchyActive(GameObject go, bool active)
    {
        if (go.ActiveInHierarchyFlag == active)
            return;
        if (active)
        {
            MarkActive(go);
            WakeTree(go);
        }
        else
        {
            DisableTree(go);
        }
    }

    private static void MarkActive(GameObject go)
    {
        go.ActiveInHierarchyFlag = true;
        foreach (var child in go.Transform.ChildList)
            if (child.GameObject.ActiveSelf && !child.GameObject.DestroyedFlag)
                MarkActive(child.GameObject);
    }

    /// <summary>Wakes every active object of a subtree in pre-order; callbacks may change the tree, so it is walked on copies.</summary>
    public static void WakeTree(GameObject go)
    {
        if (!go.ActiveInHierarchy || go.DestroyedFlag)
            return;
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (!go.ActiveInHierarchy)
                return;
            Wake(comps[i]);
        }
        var children = go.Transform.ChildList;
        if (children.Count == 0)
            return;
        var copy = Copy(children, out var n);
        try
        {
            for (int i = 0; i < n; i++)
            {
                var child = copy[i];
                if (child.GameObject.ActiveSelf && child.Parent?.GameObject == go)
                    WakeTree(child.GameObject);
            }
        }
        finally
        {
            Return(copy, n);
        }
    }

    private static void DisableTree(GameObject go)
    {
        go.ActiveInHierarchyFlag = false;
        var rt = Runtime.Require();
        var comps = Copy(go.ComponentList, out var n);
        try
        {
            for (int i = 0; i < n; i++)
            {
                var c = comps[i];
                if (c is Behaviour b)
                    rt.Coroutines.StopAll(b);
                Disable(c);
            }
        }
        finally
        {
            Return(comps, n);
        }
        var children = Copy(go.Transform.ChildList, out n);
        try
        {
            for (int i = 0; i < n; i++)
                if (children[i].GameObject.ActiveInHierarchyFlag)
                    DisableTree(children[i].GameObject);
        }
        finally
        {
            Return(children, n);
        }
    }

    // Pooled objects go on and off all the time: the copies the walks read are rented rather than allocated.
    private static T[] Copy<T>(List<T> list, out int count)
    {
        count = list.Count;
        var copy = ArrayPool<T>.Shared.Rent(count);
        list.CopyTo(copy);
        return copy;
    }

    private static void Return<T>(T[] copy, int count)
    {
        Array.Clear(copy, 0, count);
        ArrayPool<T>.Shared.Return(copy);
    }

    /// <summary>Clears the build suspension of a freshly built tree and computes its activation flags.</summary>
    public static void Unsuspend(GameObject go, bool parentActive)
    {
        go.Suspended = false;
        go.ActiveInHierarchyFlag = parentActive && go.ActiveSelf;
        foreach (var child in go.Transform.ChildList)
            Unsuspend(child.GameObject, go.ActiveInHierarchyFlag);
    }
}
