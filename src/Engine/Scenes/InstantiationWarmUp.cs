using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Scenes;

/// <summary>
/// Finds the generic code over value types that the given assemblies keep in their fields (a list of draw items, a
/// dictionary of contact pairs, the physics library's stacks and spans of its own structs) with the standard helpers
/// that code calls for each of those structs (spans, sorting, equality, array resizing). An image compiled ahead of
/// time cannot hold an instantiation of another assembly's generic type over its own struct, so each of these was
/// compiled on its first call: on a scene's first frame, a few hundred of them at once.
/// </summary>
internal static class InstantiationWarmUp
{
    private const BindingFlags All =
        BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;

    private static readonly Assembly CoreLib = typeof(List<>).Assembly;

    // Standard generic types whose code the collections run for each of their structs.
    private static readonly Type?[] Helpers =
    [
        typeof(EqualityComparer<>), typeof(Comparer<>),
        CoreLib.GetType("System.Collections.Generic.ArraySortHelper`1"),
        CoreLib.GetType("System.Collections.Generic.GenericArraySortHelper`1"),
        CoreLib.GetType("System.Collections.Generic.GenericEqualityComparer`1"),
        CoreLib.GetType("System.Collections.Generic.GenericComparer`1"),
    ];

    // Standard generic methods of one type argument that those types call for each struct.
    private static readonly (Type Owner, string Name)[] HelperMethods =
    [
        (typeof(CollectionsMarshal), nameof(CollectionsMarshal.AsSpan)),
        (typeof(MemoryMarshal), nameof(MemoryMarshal.GetArrayDataReference)),
        (typeof(MemoryMarshal), nameof(MemoryMarshal.GetReference)),
        (typeof(Array), nameof(Array.Resize)),
        (typeof(Array), nameof(Array.Empty)),
        (typeof(Array), nameof(Array.Sort)),
        (typeof(MemoryExtensions), nameof(MemoryExtensions.Sort)),
        (typeof(Buffer), "Memmove"),
    ];

    /// <summary>The methods to prepare, each with the closed type it belongs to.</summary>
    public static List<(RuntimeMethodHandle Method, RuntimeTypeHandle Owner)> Collect(IEnumerable<Assembly> assemblies)
    {
        var found = new HashSet<Type>();
        var scanned = assemblies.ToHashSet();
        foreach (var assembly in scanned)
            foreach (var type in Data.ComponentTypes.LoadableTypes(assembly))
            {
                if (type.ContainsGenericParameters)
                    continue;
                try
                {
                    foreach (var field in type.GetFields(All))
                        AddUsed(field.FieldType, found, scanned);
                    foreach (var method in type.GetMethods(All))
                    {
                        AddUsed(method.ReturnType, found, scanned);
                        foreach (var parameter in method.GetParameters())
                            AddUsed(parameter.ParameterType, found, scanned);
                    }
                }
                catch (Exception ex) when (ex is TypeLoadException or FileNotFoundException or FileLoadException)
                {
                    // A type whose fields cannot load keeps its code compiled at first call.
                }
            }

        // The collections themselves first (with their enumerators), then the helpers they call for each struct.
        var methods = new List<(RuntimeMethodHandle, RuntimeTypeHandle)>();
        var done = new HashSet<Type>();
        foreach (var type in found)
        {
            AddWithNested(type, methods, done);
            // A dictionary hands out its entries as pairs.
            if (type.Namespace == "System.Collections.Generic" && type.GenericTypeArguments.Length == 2)
                AddWithNested(typeof(KeyValuePair<,>).MakeGenericType(type.GenericTypeArguments), methods, done);
        }
        // Spans for every struct argument; sorting, equality and resizing for the standard collections' elements.
        foreach (var argument in StructArguments(found, _ => true))
            foreach (var span in new[] { typeof(Span<>), typeof(ReadOnlySpan<>) })
                AddWithNested(span.MakeGenericType(argument), methods, done);
        foreach (var argument in StructArguments(found, t => t.Namespace == "System.Collections.Generic"))
        {
            foreach (var (owner, name) in HelperMethods)
                foreach (var method in owner.GetMethods(All).Where(m => m.Name == name && m.IsGenericMethodDefinition && m.GetGenericArguments().Length == 1))
                {
                    try
                    {
                        methods.Add((method.MakeGenericMethod(argument).MethodHandle, owner.TypeHandle));
                    }
                    catch (ArgumentException)
                    {
                        // The argument does not meet this overload's constraints.
                    }
                }
            foreach (var helper in Helpers)
                if (helper is not null && TryMake(helper, [argument]) is { } made)
                    AddWithNested(made, methods, done);
        }
        return methods;
    }

    /// <summary>
    /// The methods of the types of <paramref name="assembly"/> that hold or take vector registers. An image compiled
    /// ahead of time for the common processor has their code refused on a machine with wider vectors, so they too are
    /// compiled at first call, with the vector helpers they call.
    /// </summary>
    public static List<(RuntimeMethodHandle Method, RuntimeTypeHandle Owner)> VectorCode(Assembly assembly)
    {
        var memo = new Dictionary<Type, bool>();
        var methods = new List<(RuntimeMethodHandle, RuntimeTypeHandle)>();
        var elements = new HashSet<Type>();
        foreach (var type in Data.ComponentTypes.LoadableTypes(assembly))
        {
            if (type.ContainsGenericParameters)
                continue;
            try
            {
                var own = type.GetMethods(All).Cast<MethodBase>().Concat(type.GetConstructors(All)).ToList();
                bool vectors = HoldsVectors(type, memo, elements)
                    || own.Any(m => m.GetParameters().Any(p => Element(p.ParameterType).IsValueType && HoldsVectors(p.ParameterType, memo, elements)));
                if (!vectors)
                    continue;
                foreach (var method in own)
                    if (!method.IsAbstract && !method.ContainsGenericParameters && (method.Attributes & MethodAttributes.PinvokeImpl) == 0)
                        methods.Add((method.MethodHandle, type.TypeHandle));
            }
            catch (Exception ex) when (ex is TypeLoadException or FileNotFoundException or FileLoadException)
            {
                // Left to its first call.
            }
        }
        // The generic vector helpers, as first-tier code calls them rather than folding them in.
        foreach (var element in elements)
            foreach (var method in typeof(System.Runtime.Intrinsics.Vector128).GetMethods(BindingFlags.Public | BindingFlags.Static))
                if (method.IsGenericMethodDefinition && method.GetGenericArguments().Length == 1)
                {
                    try
                    {
                        methods.Add((method.MakeGenericMethod(element).MethodHandle, typeof(System.Runtime.Intrinsics.Vector128).TypeHandle));
                    }
                    catch (ArgumentException)
                    {
                        // Not a vector element type for this helper.
                    }
                }
        return methods;
    }

    private static bool HoldsVectors(Type type, Dictionary<Type, bool> memo, HashSet<Type> elements)
    {
        type = Element(type);
        if (IsVector(type, elements))
            return true;
        if (type.Assembly == typeof(object).Assembly || type.ContainsGenericParameters)
            return false;
        if (memo.TryGetValue(type, out var known))
            return known;
        memo[type] = false;
        // Kept in its structs (or arrays of them) or handed out by its methods.
        bool result = type.GetFields(All).Any(f => Element(f.FieldType).IsValueType && HoldsVectors(f.FieldType, memo, elements))
            | type.GetMethods(All).Any(m => IsVector(Element(m.ReturnType), elements) | m.GetParameters().Any(p => IsVector(Element(p.ParameterType), elements)));
        memo[type] = result;
        return result;
    }

    private static Type Element(Type type)
    {
        while (type.HasElementType)
            type = type.GetElementType()!;
        return type;
    }

    private static bool IsVector(Type type, HashSet<Type> elements)
    {
        if (!type.IsConstructedGenericType || type.Namespace != "System.Runtime.Intrinsics")
            return false;
        elements.Add(type.GenericTypeArguments[0]);
        return true;
    }

    private static List<Type> StructArguments(IEnumerable<Type> types, Func<Type, bool> owner) =>
        types.Where(t => owner(t.GetGenericTypeDefinition())).SelectMany(t => t.GenericTypeArguments)
            .Where(a => a.IsValueType && !a.ContainsGenericParameters).Distinct().ToList();

    private static void AddWithNested(Type type, List<(RuntimeMethodHandle, RuntimeTypeHandle)> methods, HashSet<Type> done)
    {
        if (!done.Add(type))
            return;
        // A span's own methods the collections call; its other members (which throw or format) are left out.
        bool span = type.GetGenericTypeDefinition() == typeof(Span<>) || type.GetGenericTypeDefinition() == typeof(ReadOnlySpan<>);
        foreach (var method in type.GetMethods(All).Cast<MethodBase>().Concat(type.GetConstructors(All)))
            if (!method.IsAbstract && !method.ContainsGenericParameters && (method.Attributes & MethodAttributes.PinvokeImpl) == 0
                && (!span || SpanMembers.Contains(method.Name)))
                methods.Add((method.MethodHandle, type.TypeHandle));
        if (span)
            return;
        // Nested generic types of a collection (its enumerator) share its arguments.
        foreach (var nested in type.GetGenericTypeDefinition().GetNestedTypes(All))
            if (nested.IsGenericTypeDefinition && nested.GetGenericArguments().Length == type.GenericTypeArguments.Length
                && TryMake(nested, type.GenericTypeArguments) is { } made)
                AddWithNested(made, methods, done);
    }

    private static readonly HashSet<string> SpanMembers =
        [".ctor", "Slice", "op_Implicit", "GetPinnableReference", "Clear", "get_Item", "get_Length", "CopyTo", "Fill", "ToArray"];

    // A closed generic type with a struct among its arguments (arrays and arguments looked into).
    // Types of a library the scanned code only passes through (the parser's, say) are not on a scene's frames.
    private static bool Scanned(Type type, HashSet<Assembly> scanned)
    {
        var assembly = type.IsConstructedGenericType ? type.GetGenericTypeDefinition().Assembly : type.Assembly;
        return assembly == CoreLib || scanned.Contains(assembly) || assembly.GetName().Name?.StartsWith("System.", StringComparison.Ordinal) == true;
    }

    private static void AddUsed(Type type, HashSet<Type> found, HashSet<Assembly> scanned)
    {
        while (type.HasElementType)  // arrays and by-reference parameters
            type = type.GetElementType()!;
        if (!type.IsConstructedGenericType || type.ContainsGenericParameters || !found.Add(type))
            return;
        if (!type.GenericTypeArguments.Any(a => a.IsValueType) || !Scanned(type, scanned) || !type.GenericTypeArguments.All(a => Scanned(a, scanned)))
            found.Remove(type);
        foreach (var argument in type.GenericTypeArguments)
            AddUsed(argument, found, scanned);
    }

    private static Type? TryMake(Type definition, Type[] arguments)
    {
        try
        {
            return definition.MakeGenericType(arguments);
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

}
