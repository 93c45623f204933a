/*
 * Reads the metadata tables of the compiled game assembly to hold its dependencies to a fixed set.
 * It goes from coarse to fine: the assemblies referenced, then the types taken from "Toolroom",
 * then the members used on those types. A new dependency in the game's code therefore fails here
 * even if nothing ever calls it.
 */
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Game.Tests;

/// <summary>The compiled game: no window library, and of the publisher SDK only the hub it calls.</summary>
public sealed class ArchitectureTests
{
    [Fact]
    public void TheGameNamesNoWindowTypeAndOfTheSdkOnlyItsHub()
    {
        using var stream = File.OpenRead(GameAssembly.Assembly.Location);
        using var pe = new PEReader(stream);
        var md = pe.GetMetadataReader();
        var scopes = md.AssemblyReferences.Select(h => md.GetString(md.GetAssemblyReference(h).Name)).ToList();
        Assert.DoesNotContain(scopes, n => n.StartsWith("Raylib", StringComparison.Ordinal) || n is "Engine.Raylib" or "Vendors");

        var fromSdk = new List<string>();
        foreach (var h in md.TypeReferences)
        {
            var t = md.GetTypeReference(h);
            // A nested type has its enclosing type as scope, so the cast below holds only for this
            // kind.
            if (t.ResolutionScope.Kind != HandleKind.AssemblyReference)
                continue;
            var scope = md.GetString(md.GetAssemblyReference((AssemblyReferenceHandle)t.ResolutionScope).Name);
            if (scope == "Toolroom")
                fromSdk.Add($"{scope}: {md.GetString(t.Namespace)}.{md.GetString(t.Name)}");
        }
        Assert.All(fromSdk, t => Assert.EndsWith(".OVManager", t, StringComparison.Ordinal));

        // Of the hub, only its instance and the two calls.
        var used = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var h in md.MemberReferences)
        {
            var m = md.GetMemberReference(h);
            // Parents can also be generic instances or other kinds of handle, which the cast below
            // would reject.
            if (m.Parent.Kind != HandleKind.TypeReference)
                continue;
            var t = md.GetTypeReference((TypeReferenceHandle)m.Parent);
            if (t.ResolutionScope.Kind == HandleKind.AssemblyReference
                && md.GetString(md.GetAssemblyReference((AssemblyReferenceHandle)t.ResolutionScope).Name) == "Toolroom")
                used.Add(md.GetString(m.Name));
        }
        // Ordinal order puts capitals before "instance". The match is exact, so a call that
        // disappears fails as well.
        Assert.Equal(["OnGameFinished", "OnGameStarted", "instance"], used);
    }
}
