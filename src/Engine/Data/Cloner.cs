using System.Collections;

namespace Engine.Data;

/// <summary>
/// Copies a live object tree as the loader would build it: every serialised member (the <see cref="DataType"/> rule)
/// of every component, on fresh components whose other fields keep their initial values. References into the copied
/// tree are pointed at the copies; others are kept. Runs inside a suspended build.
/// </summary>
internal static class Cloner
{
    private const int MaxDepth = 10;

    /// <summary>The copy's root; <paramref name="map"/> receives every original object and component with its copy.</summary>
    public static GameObject Copy(GameObject original, Dictionary<EngineObject, EngineObject> map)
    {
        var pairs = new List<(Component From, Component To)>();
        var root = CopyTree(original, null, map, pairs);
        foreach (var (from, to) in pairs)
            foreach (var m in DataType.Of(from.GetType()).Members)
                if (m.Data.Shape != Shape.Unsupported)
                    m.Set(to, Value(m.Get(from), m.Data, map, 0));
        return root;
    }

    private static GameObject CopyTree(GameObject o, Transform? parent, Dictionary<EngineObject, EngineObject> map, List<(Component, Component)> pairs)
    {
        var copy = new GameObject(o.Name) { Tag = o.Tag, Layer = o.Layer };
        var t = copy.Transform;
        if (parent is not null)
            t.SetParent(parent, worldPositionStays: false);
        t.LocalPosition = o.Transform.LocalPosition;
        t.LocalRotation = o.Transform.LocalRotation;
        t.LocalScale = o.Transform.LocalScale;
        copy.SetActive(o.ActiveSelf);
        map[o] = copy;
        map[o.Transform] = t;
        var comps = o.ComponentList;
        for (int i = 1; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.DestroyedFlag)
                continue;
            var cc = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            copy.AddComponent(cc);
            map[c] = cc;
            pairs.Add((c, cc));
        }
        foreach (var child in o.Transform.ChildList)
            if (!child.DestroyedFlag)
                CopyTree(child.GameObject, t, map, pairs);
        return copy;
    }

    private static object? Value(object? v, DataType type, Dictionary<EngineObject, EngineObject> map, int depth)
    {
        if (v is null)
            return null;
        switch (type.Shape)
        {
            case Shape.Reference:
                return v is EngineObject e && map.TryGetValue(e, out var c) ? c : v;
            case Shape.List:
                {
                    var from = (IList)v;
                    var to = (IList)Activator.CreateInstance(type.Type, from.Count)!;
                    foreach (var item in from)
                        to.Add(Value(item, type.Element, map, depth));
                    return to;
                }
            case Shape.Array:
                {
                    var from = (Array)v;
                    var to = Array.CreateInstance(type.Element.Type, from.Length);
                    for (int i = 0; i < from.Length; i++)
                        to.SetValue(Value(from.GetValue(i), type.Element, map, depth), i);
                    return to;
                }
            case Shape.Event:
                {
                    // Code-added listeners belong to the original; the bound calls are data and are copied.
                    var ev = Activator.CreateInstance(type.Type)!;
                    var calls = Events.Persistent(ev);
                    foreach (var p in Events.Persistent(v))
                        calls.Add(new PersistentCall
                        {
                            Target = p.Target is not null && map.TryGetValue(p.Target, out var t) ? (GameObject)t : p.Target,
                            Method = p.Method,
                            Argument = p.Argument,
                        });
                    return ev;
                }
            case Shape.Nested:
                {
                    if (depth >= MaxDepth)
                        return type.Type.IsValueType ? Activator.CreateInstance(type.Type) : null;
                    var to = Activator.CreateInstance(type.Type)!;
                    foreach (var m in type.Members)
                        if (m.Data.Shape != Shape.Unsupported)
                            m.Set(to, Value(m.Get(v), m.Data, map, depth + 1));
                    return to;
                }
            default:
                // Numbers, texts, vectors, colours, enums are values; assets and templates are shared.
                return v;
        }
    }
}
