using System.Collections;
using System.Numerics;

namespace Engine.Data;

/// <summary>
/// A checked value from a content file, ready to be written any number of times. Writing patches: a record keeps
/// the fields the data does not mention, a list item is changed in place; lists, texts and numbers are replaced.
/// </summary>
internal abstract class ValuePlan
{
    /// <summary>The value to store, given the one the field holds now.</summary>
    public abstract object? Apply(object? current, BuildScope? scope);
}

/// <summary>An immutable value: a number, a text, a vector, an asset, a template, null.</summary>
internal sealed class ConstantPlan(object? value) : ValuePlan
{
    public static readonly ConstantPlan Null = new(null);

    public object? Value => value;

    public override object? Apply(object? current, BuildScope? scope) => value;
}

/// <summary>A new list or array of the given items.</summary>
internal sealed class ListPlan(DataType type, ValuePlan[] items) : ValuePlan
{
    public int Count => items.Length;

    public override object? Apply(object? current, BuildScope? scope)
    {
        var element = type.Element;
        IList list = type.Shape == Shape.Array
            ? Array.CreateInstance(element.Type, items.Length)
            : (IList)Activator.CreateInstance(type.Type, items.Length)!;
        for (int i = 0; i < items.Length; i++)
        {
            var v = items[i].Apply(NewItem(element), scope);
            if (type.Shape == Shape.Array)
                list[i] = v;
            else
                list.Add(v);
        }
        return list;
    }

    // Struct items start from their default, so a partial record still yields a whole value.
    private static object? NewItem(DataType element) => element.Type.IsValueType ? Activator.CreateInstance(element.Type) : null;
}

/// <summary>
/// Fields of a record (class or struct) set on the existing value, or on a new one when there is none or
/// <paramref name="fresh"/> asks for one.
/// </summary>
internal sealed class RecordPlan(Type type, Assignment[] assignments, bool fresh = false) : ValuePlan
{
    public override object? Apply(object? current, BuildScope? scope)
    {
        var target = fresh || current is null ? Activator.CreateInstance(type)! : current;
        foreach (var a in assignments)
            a.ApplyTo(target, scope);
        return target;
    }
}

/// <summary>One item of an existing list or array, changed in place (template overrides).</summary>
internal sealed class ItemPlan(int index, ValuePlan inner, SourceSpot at) : ValuePlan
{
    public override object? Apply(object? current, BuildScope? scope)
    {
        if (current is not IList list || index >= list.Count)
            throw at.Error($"item [{index}] does not exist: the list has {(current as IList)?.Count ?? 0} items");
        list[index] = inner.Apply(list[index], scope);
        return list;
    }
}

/// <summary>A scene object or one of its components, found by its place in the built tree.</summary>
internal sealed class ReferencePlan(int[] path, Type want) : ValuePlan
{
    public override object? Apply(object? current, BuildScope? scope)
    {
        if (scope is null)
            return null;
        return Select(scope.Resolve(path), want);
    }

    public static object? Select(GameObject go, Type want)
    {
        if (want == typeof(GameObject))
            return go;
        if (want == typeof(Transform))
            return go.Transform;
        return go.GetComponent(want);
    }
}

/// <summary>Calls bound in data; they replace the event's persistent calls, code-added listeners stay.</summary>
internal sealed class EventPlan(Type eventType, CallPlan[] calls) : ValuePlan
{
    public override object? Apply(object? current, BuildScope? scope)
    {
        var ev = current ?? Activator.CreateInstance(eventType)!;
        var list = Events.Persistent(ev);
        list.Clear();
        foreach (var c in calls)
            list.Add(new PersistentCall
            {
                Target = scope?.Resolve(c.Target),
                Method = c.Method,
                Argument = c.Argument,
            });
        return ev;
    }
}

internal readonly record struct CallPlan(int[] Target, string Method, object? Argument);

/// <summary>A serialised member and the value written to it.</summary>
internal readonly record struct Assignment(SerializedMember Member, ValuePlan Value)
{
    public void ApplyTo(object target, BuildScope? scope) => Member.Set(target, Value.Apply(Member.Get(target), scope));
}

/// <summary>The objects a file's paths are counted from while it is built: a scene's roots, or a template's one root.</summary>
internal sealed class BuildScope
{
    public readonly List<GameObject> Roots = new();

    public GameObject Resolve(int[] path)
    {
        var go = Roots[path[0]];
        for (int i = 1; i < path.Length; i++)
            go = go.Transform.ChildList[path[i]].GameObject;
        return go;
    }
}

/// <summary>The persistent-call list of a GameEvent or GameEvent&lt;T&gt;.</summary>
internal static class Events
{
    private static readonly Dictionary<Type, System.Reflection.FieldInfo> Fields = new();

    public static List<PersistentCall> Persistent(object ev)
    {
        if (ev is GameEvent g)
            return g.Persistent;
        System.Reflection.FieldInfo? f;
        lock (Fields)
        {
            if (!Fields.TryGetValue(ev.GetType(), out f))
                Fields[ev.GetType()] = f = ev.GetType().GetField(nameof(GameEvent.Persistent))!;
        }
        return (List<PersistentCall>)f.GetValue(ev)!;
    }
}

/// <summary>One object of a scene or template file, checked; a template instance when <see cref="Template"/> is set.</summary>
internal sealed class ObjectPlan
{
    public SourceSpot At;

    /// <summary>The object's name; for an instance, null keeps the template's.</summary>
    public string? Name;

    public string? Tag;
    public int? Layer;
    public bool? Active;
    public Vector3? Position;
    public Quaternion? Rotation;
    public Vector3? Scale;
    public readonly List<ComponentPlan> Components = new();
    public readonly List<ObjectPlan> Children = new();
    public Template? Template;
    public readonly List<OverridePlan> Overrides = new();

    /// <summary>The shape of the built tree (names, components, children), for paths and checks.</summary>
    public Outline Outline = null!;
}

internal sealed class ComponentPlan(Type type, SourceSpot at)
{
    public Type Type { get; } = type;
    public SourceSpot At { get; } = at;
    public readonly List<Assignment> Assignments = new();
}

/// <summary>A value set on a component inside a template instance: the component by its place, then the member.</summary>
internal sealed record OverridePlan(int[] NodePath, int ComponentIndex, Assignment Assignment);

/// <summary>
/// The tree a plan builds, as names, component types and children. Every component keeps the assignments that will be
/// written to it, in order, so an override can be checked against the value it changes.
/// </summary>
internal sealed class Outline(string name)
{
    public string Name = name;
    public readonly List<OutlineComponent> Components = new();
    public readonly List<Outline> Children = new();

    public Outline DeepCopy()
    {
        var o = new Outline(Name);
        foreach (var c in Components)
            o.Components.Add(new OutlineComponent(c.Type, new List<Assignment>(c.Assignments)));
        foreach (var c in Children)
            o.Children.Add(c.DeepCopy());
        return o;
    }

    public string ComponentNames() =>
        Components.Count == 0 ? "only a Transform" : "Transform, " + string.Join(", ", Components.Select(c => c.Type.Name));
}

internal sealed record OutlineComponent(Type Type, List<Assignment> Assignments);
