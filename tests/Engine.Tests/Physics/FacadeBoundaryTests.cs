/*
 * Keeps the physics library behind the engine's own types. Reflection walks the engine assembly,
 * skips what Hidden rules out, and uses IsLibrary to collect Jitter2 types in base types,
 * interfaces and non-private member signatures. The test passes only when that list is empty, and
 * a failure names the leaking members.
 */
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine.Tests.Physics;

public sealed class FacadeBoundaryTests
{
    private static bool IsLibrary(Type t)
    {
        // Arrays, by-ref and pointer types are peeled to their element first; generic arguments
        // are then searched recursively, so a List of a library type counts too.
        while (t.HasElementType)
            t = t.GetElementType()!;
        return t.Namespace?.StartsWith("Jitter2", StringComparison.Ordinal) == true
            || (t.IsGenericType && t.GetGenericArguments().Any(IsLibrary));
    }

    private static bool Hidden(Type t)
    {
        // Walks outwards because a public type nested in a private one is just as unreachable.
        for (var x = t; x is not null; x = x.DeclaringType)
            if (x.IsNestedPrivate || x.IsDefined(typeof(CompilerGeneratedAttribute)))
                return true;
        return false;
    }

    [Fact]
    public void LibraryTypesStayInPrivateMembersAndPrivateNestedTypes()
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        var leaks = new List<string>();
        foreach (var t in typeof(Runtime).Assembly.GetTypes().Where(t => !Hidden(t)))
        {
            foreach (var b in t.GetInterfaces().Append(t.BaseType ?? typeof(object)).Where(IsLibrary))
                leaks.Add($"{t.FullName} : {b.Name}");
            foreach (var m in t.GetMembers(all))
            {
                // A property counts as private only when each accessor is. Nested types fall to
                // the default case, since GetTypes lists them separately.
                var (isPrivate, types) = m switch
                {
                    MethodInfo mi => (mi.IsPrivate, mi.GetParameters().Select(p => p.ParameterType).Append(mi.ReturnType)),
                    ConstructorInfo ci => (ci.IsPrivate, ci.GetParameters().Select(p => p.ParameterType)),
                    FieldInfo f => (f.IsPrivate, [f.FieldType]),
                    PropertyInfo p => (p.GetAccessors(true).All(a => a.IsPrivate), [p.PropertyType]),
                    _ => (true, Enumerable.Empty<Type>()),
                };
                if (!isPrivate && !m.IsDefined(typeof(CompilerGeneratedAttribute)))
                    leaks.AddRange(types.Where(IsLibrary).Select(x => $"{t.FullName}.{m.Name}: {x.Name}"));
            }
        }
        Assert.Empty(leaks);
    }
}
