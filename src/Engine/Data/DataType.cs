using System.Numerics;
using System.Reflection;

namespace Engine.Data;

/// <summary>How a value of a type is written in content files and copied by Instantiate.</summary>
internal enum Shape
{
    Unsupported,
    Integer,
    Real,
    Bool,
    Text,
    Enum,
    Vector2,
    Vector3,
    Vector4,
    Quaternion,
    Color,
    List,
    Array,
    Event,
    Reference,
    Template,
    Asset,
    Nested,
}

/// <summary>
/// What the loader and the cloner know about a type, worked out once. Serialised members, the one rule both follow:
/// public instance fields that are neither readonly nor [NonSerialized]; non-public fields marked [SerializeField];
/// properties with a getter and a setter marked [SerializeField]; and <see cref="Behaviour.Enabled"/>. Base-class
/// members come first. A member of a shape that data cannot hold (a delegate, a dictionary) is listed as
/// unsupported: the loader refuses to set it and Instantiate leaves it at its initial value.
/// </summary>
internal sealed class DataType
{
    private static readonly Dictionary<Type, DataType> Cache = new();
    private volatile IReadOnlyList<SerializedMember>? _members;
    private Dictionary<string, SerializedMember>? _byName;

    private DataType(Type type)
    {
        Type = type;
        Shape = Classify(type, out var element, out var eventArg);
        ElementType = element;
        EventArgument = eventArg;
    }

    public Type Type { get; }
    public Shape Shape { get; }

    /// <summary>The item type of a list or an array.</summary>
    public Type? ElementType { get; }

    /// <summary>The argument type of a GameEvent&lt;T&gt;; null for a GameEvent.</summary>
    public Type? EventArgument { get; }

    public DataType Element => Of(ElementType!);

    public static DataType Of(Type type)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(type, out var d))
                Cache[type] = d = new DataType(type);
            return d;
        }
    }

    /// <summary>The name written in messages ("List&lt;Pool&gt;").</summary>
    public static string Describe(Type t)
    {
        if (t == typeof(int)) return "int";
        if (t == typeof(float)) return "float";
        if (t == typeof(bool)) return "bool";
        if (t == typeof(string)) return "string";
        if (t == typeof(long)) return "long";
        if (t == typeof(double)) return "double";
        if (t.IsArray) return Describe(t.GetElementType()!) + "[]";
        if (Nullable.GetUnderlyingType(t) is { } u) return Describe(u) + "?";
        if (!t.IsGenericType) return t.Name;
        var name = t.Name[..t.Name.IndexOf('`')];
        return $"{name}<{string.Join(", ", t.GetGenericArguments().Select(Describe))}>";
    }

    /// <summary>Serialised members in order: base-class members first.</summary>
    public IReadOnlyList<SerializedMember> Members
    {
        get
        {
            if (_members is not null)
                return _members;
            // Worked out outside the lock: the start-up's member pass runs on another thread while the first scene
            // compiles, and holding the one lock for each class's reflection kept the compile waiting for the whole
            // pass. Two threads may work out the same class; the first list stored is the one everybody uses.
            var list = CollectMembers(Type);
            var byName = new Dictionary<string, SerializedMember>(StringComparer.Ordinal);
            foreach (var m in list)
                byName[m.Name] = m;
            lock (Cache)
            {
                if (_members is null)
                {
                    _byName = byName;
                    _members = list;
                }
                return _members;
            }
        }
    }

    public SerializedMember? Member(string name)
    {
        _ = Members;
        return _byName!.GetValueOrDefault(name);
    }

    private static Shape Classify(Type t, out Type? element, out Type? eventArg)
    {
        element = null;
        eventArg = null;
        if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(sbyte) ||
            t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort))
            return Shape.Integer;
        if (t == typeof(float) || t == typeof(double))
            return Shape.Real;
        if (t == typeof(bool)) return Shape.Bool;
        if (t == typeof(string)) return Shape.Text;
        if (t.IsEnum) return Shape.Enum;
        if (t == typeof(Vector2)) return Shape.Vector2;
        if (t == typeof(Vector3)) return Shape.Vector3;
        if (t == typeof(Vector4)) return Shape.Vector4;
        if (t == typeof(Quaternion)) return Shape.Quaternion;
        if (t == typeof(Color)) return Shape.Color;
        if (t.IsArray)
        {
            element = t.GetElementType()!;
            return t.GetArrayRank() == 1 && Of(element).Shape != Shape.Unsupported ? Shape.Array : Shape.Unsupported;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            element = t.GetGenericArguments()[0];
            return Of(element).Shape != Shape.Unsupported ? Shape.List : Shape.Unsupported;
        }
        if (typeof(GameEvent).IsAssignableFrom(t))
            return HasParameterlessConstructor(t) ? Shape.Event : Shape.Unsupported;
        for (var b = t; b is not null; b = b.BaseType)
            if (b.IsGenericType && b.GetGenericTypeDefinition() == typeof(GameEvent<>))
            {
                eventArg = b.GetGenericArguments()[0];
                return HasParameterlessConstructor(t) ? Shape.Event : Shape.Unsupported;
            }
        if (t == typeof(GameObject) || typeof(Component).IsAssignableFrom(t))
            return Shape.Reference;
        if (t == typeof(Template)) return Shape.Template;
        if (t.GetCustomAttribute<AssetKindAttribute>(inherit: false) is not null)
            return Shape.Asset;
        if (IsRecord(t))
            return Shape.Nested;
        return Shape.Unsupported;
    }

    private static bool HasParameterlessConstructor(Type t) => !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) is not null;

    /// <summary>A plain record of the game's own (a class with a public parameterless constructor, or a struct).</summary>
    private static bool IsRecord(Type t)
    {
        if (t.IsPrimitive || t.IsPointer || t.IsByRef || t.IsInterface || t.IsAbstract || t.IsGenericType || t == typeof(object))
            return false;
        if (typeof(Delegate).IsAssignableFrom(t) || typeof(EngineObject).IsAssignableFrom(t))
            return false;
        if (t.Assembly == typeof(object).Assembly || (t.Namespace?.StartsWith("System", StringComparison.Ordinal) ?? false))
            return false;
        return t.IsValueType || t.GetConstructor(Type.EmptyTypes) is not null;
    }

    private static List<SerializedMember> CollectMembers(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(object) && t != typeof(EngineObject); t = t.BaseType)
            chain.Add(t);
        chain.Reverse();
        var result = new List<SerializedMember>();
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var t in chain)
        {
            if (t == typeof(Behaviour))
                Add(result, new SerializedMember(t.GetProperty(nameof(Behaviour.Enabled))!, nameof(Behaviour.Enabled)));
            foreach (var f in t.GetFields(flags))
            {
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute), false))
                    continue;
                var marked = f.IsDefined(typeof(SerializeFieldAttribute), inherit: true);
                if (!f.IsPublic && !marked)
                    continue;
                var name = f.Name;
                if (name.StartsWith('<') && name.IndexOf('>') is > 1 and var end)
                    name = name[1..end];
                Add(result, new SerializedMember(f, name));
            }
            foreach (var p in t.GetProperties(flags))
            {
                if (p.GetIndexParameters().Length > 0 || !p.IsDefined(typeof(SerializeFieldAttribute), inherit: true))
                    continue;
                if (p.GetMethod is null || p.SetMethod is null)
                    throw new InvalidOperationException($"{t.FullName}.{p.Name} is marked [SerializeField] but has no getter and setter.");
                Add(result, new SerializedMember(p, p.Name));
            }
        }
        return result;
    }

    // A member hiding a base member of the same name replaces it in place.
    private static void Add(List<SerializedMember> list, SerializedMember m)
    {
        var i = list.FindIndex(x => x.Name == m.Name);
        if (i >= 0)
            list[i] = m;
        else
            list.Add(m);
    }
}

/// <summary>One serialised field or property, read and written through reflection (load and copy time only).</summary>
internal sealed class SerializedMember
{
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    public SerializedMember(FieldInfo field, string name)
    {
        _field = field;
        Name = name;
        Type = field.FieldType;
        IsRequired = field.IsDefined(typeof(RequiredAttribute), inherit: true);
        Range = field.GetCustomAttribute<AllowedRangeAttribute>(inherit: true);
    }

    public SerializedMember(PropertyInfo property, string name)
    {
        _property = property;
        Name = name;
        Type = property.PropertyType;
        IsRequired = property.IsDefined(typeof(RequiredAttribute), inherit: true);
        Range = property.GetCustomAttribute<AllowedRangeAttribute>(inherit: true);
    }

    /// <summary>The values data may give it (<see cref="AllowedRangeAttribute"/>), or null for any.</summary>
    public AllowedRangeAttribute? Range { get; }

    public string Name { get; }
    public Type Type { get; }

    /// <summary>Marked <see cref="RequiredAttribute"/>: a file declaring the component must set it, and not to nothing.</summary>
    public bool IsRequired { get; }
    public DataType Data => DataType.Of(Type);

    public object? Get(object target) => _field is not null ? _field.GetValue(target) : _property!.GetValue(target);

    public void Set(object target, object? value)
    {
        if (_field is not null)
            _field.SetValue(target, value);
        else
            _property!.SetValue(target, value);
    }

    public override string ToString() => Name;
}
