/*
 * Guards the engine's layering by inspecting its compiled assembly with reflection, so no runtime
 * or harness is started. One test checks the names of referenced assemblies; the other walks the
 * public types and collects members whose signature exposes a physics library type.
 */
using System.Reflection;

namespace Engine.Tests;

public sealed class ArchitectureTests
{
    private static readonly Assembly EngineAssembly = typeof(Runtime).Assembly;

    [Fact]
    public void EngineKnowsNothingOfTheWindowOrTheGame()
    {
        var refs = EngineAssembly.GetReferencedAssemblies().Select(a => a.Name ?? "").ToList();
        Assert.DoesNotContain(refs, n => n.StartsWith("Raylib", StringComparison.Ordinal));
        Assert.DoesNotContain(refs, n => n is "Game" or "Toolroom" or "Vendors" or "Engine.Raylib" or "LaserRunner");
    }

    [Fact]
    public void NoPhysicsLibraryTypeAppearsInTheEngineApi()
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        var leaks = new List<string>();
        // IsPublic is true for top-level types only, so nested public types need the second check.
        foreach (var t in EngineAssembly.GetTypes().Where(t => t.IsPublic || t.IsNestedPublic))
        {
            foreach (var m in t.GetMembers(all))
            {
                // Keeps what outside code or a subclass can reach. Property setters and event
                // accessors also appear as methods, so their parameter types are checked through
                // the MethodBase case although the property case looks at the getter alone.
                bool visible = m switch
                {
                    MethodBase mb => mb.IsPublic || mb.IsFamily || mb.IsFamilyOrAssembly,
                    FieldInfo f => f.IsPublic || f.IsFamily || f.IsFamilyOrAssembly,
                    PropertyInfo p => p.GetMethod is { } g && (g.IsPublic || g.IsFamily),
                    _ => false,
                };
                if (!visible)
                    continue;
                var types = m switch
                {
                    MethodInfo mi => mi.GetParameters().Select(p => p.ParameterType).Append(mi.ReturnType),
                    ConstructorInfo ci => ci.GetParameters().Select(p => p.ParameterType),
                    FieldInfo f => [f.FieldType],
                    PropertyInfo p => [p.PropertyType],
                    _ => [],
                };
                // Leaks are collected rather than asserted one at a time, so a failure lists them
                // together.
                foreach (var ty in types)
                    if (ty.Namespace?.StartsWith("Jitter2", StringComparison.Ordinal) == true)
                        leaks.Add($"{t.Name}.{m.Name}: {ty.FullName}");
            }
        }
        Assert.Empty(leaks);
    }
}
