/*
 * Reads compiled assembly metadata and compares the product and Raylib assemblies that each
 * library references with an exact list, so one new dependency among them fails the test.
 */
using System.Reflection;

namespace Toolroom.Tests;

public sealed class ArchitectureTests
{
    /// <summary>
    /// Sorted by name, so expected lists must be alphabetical.
    /// </summary>
    private static string[] References(Assembly a) =>
        a.GetReferencedAssemblies().Select(r => r.Name ?? "").Where(n => n is "Engine" or "Engine.Raylib" or "Game" or "Toolroom" or "Vendors" or "LaserRunner" || n.StartsWith("Raylib", StringComparison.Ordinal)).Order().ToArray();

    [Fact]
    public void TheSdkKnowsTheEngineAndTheStandInsButNeverTheGame() =>
        Assert.Equal(["Engine", "Vendors"], References(SdkBoot.Assembly));

    [Fact]
    public void TheStandInsKnowOnlyTheEngine() =>
        Assert.Equal(["Engine"], References(Vendors.VendorsAssembly.Assembly));
}
