/*
 * Builds GameObject trees in two passes. Object walks a plan recursively, creating objects and
 * components and setting names, tags and transforms at once, while each serialised value goes into
 * a pending list; Write then applies that list from front to back. Scene and Template each make
 * one list and run both passes. Instance opens a new BuildScope for each template copy, so one
 * list can mix values from several scopes.
 */
namespace Engine.Data;

/// <summary>
/// Creates objects from checked plans. Values are written once the whole tree exists, so every path resolves; the
/// caller wraps this in a suspended build, so nothing wakes until the tree is complete.
/// </summary>
internal static class PlanBuilder
{
    /// <summary>
    /// The scope travels with the value because paths inside a template count from that copy's
    /// root, while overrides on the copy count from the tree that places it.
    /// </summary>
    private readonly record struct Pending(object Target, Assignment Assignment, BuildScope Scope);

    /// <summary>The roots of a scene, in order.</summary>
    public static List<GameObject> Scene(IReadOnlyList<ObjectPlan> roots)
    {
        var scope = new BuildScope();
        var pending = new List<Pending>();
        foreach (var plan in roots)
            scope.Roots.Add(Object(plan, null, scope, pending));
        Write(pending);
        return scope.Roots;
    }

    /// <summary>One copy of a template, as a root object.</summary>
    public static GameObject Template(Template template)
    {
        var pending = new List<Pending>();
        var go = Instance(template, null, pending);
        Write(pending);
        return go;
    }

    private static void Write(List<Pending> pending)
    {
        foreach (var p in pending)
            p.Assignment.ApplyTo(p.Target, p.Scope);
    }

    private static GameObject Instance(Template template, Transform? parent, List<Pending> pending)
    {
        var scope = new BuildScope();
        var go = Object(template.Root, parent, scope, pending);
        scope.Roots.Add(go);
        return go;
    }

    private static GameObject Object(ObjectPlan plan, Transform? parent, BuildScope scope, List<Pending> pending)
    {
        GameObject go;
        if (plan.Template is { } template)
        {
            // The template's own values are queued during this call, ahead of the overrides below,
            // so an override is applied later and wins.
            go = Instance(template, parent, pending);
            if (plan.Name is not null)
                go.Name = plan.Name;
        }
        else
        {
            go = new GameObject(plan.Name ?? "GameObject");
            if (parent is not null)
                go.Transform.SetParent(parent, worldPositionStays: false);
            foreach (var cp in plan.Components)
            {
                var c = (Component)Activator.CreateInstance(cp.Type, nonPublic: true)!;
                go.AddComponent(c);
                foreach (var a in cp.Assignments)
                    pending.Add(new Pending(c, a, scope));
            }
        }

        if (plan.Tag is not null) go.Tag = plan.Tag;
        if (plan.Layer is { } layer) go.Layer = layer;
        if (plan.Active is { } active) go.SetActive(active);
        var t = go.Transform;
        if (plan.Position is { } p) t.LocalPosition = p;
        if (plan.Rotation is { } r) t.LocalRotation = r;
        if (plan.Scale is { } s) t.LocalScale = s;

        foreach (var o in plan.Overrides)
        {
            var node = go;
            foreach (var i in o.NodePath)
                node = node.Transform.ChildList[i].GameObject;
            // Slot 0 of ComponentList is the Transform, which outlines do not count, so component
            // index 0 in an override means ComponentList[1].
            pending.Add(new Pending(node.ComponentList[o.ComponentIndex + 1], o.Assignment, scope));
        }
        foreach (var child in plan.Children)
            Object(child, t, scope, pending);
        return go;
    }
}
