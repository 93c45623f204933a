/*
 * Guards the dependency rules between the projects in three ways. The theory reads each project
 * file and compares its direct references with the Layers table; the two facts use reflection on
 * the loaded Engine assembly, one for the assemblies it refers to and one for the types its
 * visible members expose. RepositoryRoot connects the running test to the source tree, so the
 * theory needs the tests to run from somewhere below the repository.
 */
using System.Reflection;
using System.Xml.Linq;

namespace Engine.Tests;

/// <summary>
/// The layering, read from the project files (a layer whose project does not exist yet passes) and, for the Engine,
/// from its compiled references and public types.
/// </summary>
public sealed class ArchitectureTests
{
    private static readonly Assembly EngineAssembly = typeof(Runtime).Assembly;

    // Project under src/, the projects it may reference, and packages it must not.
    public static TheoryData<string, string[], string[]> Layers => new()
    {
        { "Engine", [], ["Raylib-cs"] },
        { "Engine.Raylib", ["Engine"], [] },
        { "Game", ["Engine", "Toolroom"], ["Raylib-cs"] },
        { "Toolroom", ["Engine", "Vendors"], ["Raylib-cs"] },
        { "Vendors", ["Engine"], ["Raylib-cs"] },
    };

    [Theory]
    [MemberData(nameof(Layers))]
    public void EachLayerReferencesOnlyTheLayersBelowIt(string project, string[] allowed, string[] forbiddenPackages)
    {
        var file = Path.Combine(RepositoryRoot(), "src", project, project + ".csproj");
        if (!File.Exists(file))
            return; // the layer is not built yet
        var doc = XDocument.Load(file);
        // A reference is reduced to its file name, so a path ending in Engine.csproj becomes
        // Engine. One without an Include becomes an empty name, which no allowed list holds, and
        // fails.
        var projects = doc.Descendants("ProjectReference")
            .Select(e => Path.GetFileNameWithoutExtension((string?)e.Attribute("Include") ?? ""))
            .ToList();
        var packages = doc.Descendants("PackageReference").Select(e => (string?)e.Attribute("Include") ?? "").ToList();
        Assert.All(projects, p => Assert.Contains(p, allowed));
        Assert.All(forbiddenPackages, p => Assert.DoesNotContain(p, packages));
    }

    [Fact]
    public void TheCompiledEngineKnowsNothingOfTheWindowOrTheLayersAbove()
    {
        // The C# compiler records only the assemblies that code really uses, so this shows actual
        // use, where the project file shows permission.
        var refs = EngineAssembly.GetReferencedAssemblies().Select(a => a.Name ?? "").ToList();
        Assert.DoesNotContain(refs, n => n.StartsWith("Raylib", StringComparison.Ordinal));
        Assert.DoesNotContain(refs, n => n is "Game" or "Toolroom" or "Vendors" or "Engine.Raylib" or "LaserRunner");
    }

    [Fact]
    public void NoPhysicsLibraryTypeAppearsInTheEngineApi()
    {
        // DeclaredOnly leaves inherited members to the type that declares them, so a leak is
        // listed there and not again for each subclass.
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        var leaks = new List<string>();
        foreach (var t in EngineAssembly.GetTypes().Where(t => t.IsPublic || t.IsNestedPublic))
        {
            foreach (var m in t.GetMembers(all))
            {
                // Visible means reachable from another assembly: public, protected or protected
                // internal. Non-public members are fetched as well because the protected ones are
                // among them.
                bool visible = m switch
                {
                    MethodBase mb => mb.IsPublic || mb.IsFamily || mb.IsFamilyOrAssembly,
                    FieldInfo f => f.IsPublic || f.IsFamily || f.IsFamilyOrAssembly,
                    PropertyInfo p => p.GetMethod is { } g && (g.IsPublic || g.IsFamily),
                    _ => false,
                };
                if (!visible)
                    continue;
                // A method counts with its parameters and its return type, so a library type fails
                // the test in either place.
                var types = m switch
                {
                    MethodInfo mi => mi.GetParameters().Select(p => p.ParameterType).Append(mi.ReturnType),
                    ConstructorInfo ci => ci.GetParameters().Select(p => p.ParameterType),
                    FieldInfo f => [f.FieldType],
                    PropertyInfo p => [p.PropertyType],
                    _ => [],
                };
                // Namespace is null for a type outside any namespace; the comparison with true
                // then counts it as no leak.
                foreach (var ty in types)
                    if (ty.Namespace?.StartsWith("Jitter2", StringComparison.Ordinal) == true)
                        leaks.Add($"{t.Name}.{m.Name}: {ty.FullName}");
            }
        }
        Assert.Empty(leaks);
    }

    private static string RepositoryRoot()
    {
        // Climbs from the test's output folder to the first folder that holds the solution file,
        // and throws at the top of the drive if there is none.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "LaserRunner.slnx")))
                return dir.FullName;
        throw new DirectoryNotFoundException($"no LaserRunner.slnx above {AppContext.BaseDirectory}");
    }
}
