/*
 * Checks the code that gets methods compiled before they are needed: that it runs no class
 * initialiser, picks the right generic and vector methods, and can tell precompiled assemblies
 * from others. The small nested types are the specimens: this test assembly is handed to the
 * warm-up, which has to find them or leave them alone. Changing their fields or signatures
 * therefore changes what the tests prove.
 */
using System.Reflection;
using System.Runtime.Intrinsics;
using Engine.Scenes;

namespace Engine.Tests.Core;

public sealed class CodeWarmUpTests
{
    /// <summary>
    /// Holds the count outside Guarded, because reading a static field of Guarded could itself run
    /// the initialiser being watched.
    /// </summary>
    private static class Witness
    {
        public static int Initialised;
    }

    private sealed class Guarded
    {
        public static readonly int Value = Init();

        private static int Init() => ++Witness.Initialised;

        public int Read() => Value;
    }

    /// <summary>
    /// The assembly is given twice in one call and again in a second, so repeated requests must
    /// also complete. A count of 0 means that compiling Read did not run Init; the 1 afterwards
    /// shows that the first real use does. No other test may use Guarded, or the 0 would not hold.
    /// </summary>
    [Fact]
    public async Task CompilesEveryAssemblyOnceWithoutInitialisingAnyClass()
    {
        var assembly = typeof(CodeWarmUpTests).Assembly;
        var first = CodeWarmUp.Begin([assembly, assembly]);
        var again = CodeWarmUp.Begin([assembly]);
        await Task.WhenAll(first, again).WaitAsync(TimeSpan.FromMinutes(2));
        Assert.True(first.IsCompletedSuccessfully);
        Assert.Equal(0, Witness.Initialised);
        Assert.Equal(1, new Guarded().Read());
    }

    private readonly record struct Kept(int Value);

    /// <summary>
    /// Stack and Queue appear only in the signature of Handed, the others only as fields, so both
    /// sources are covered. Names holds a class type as the counterexample.
    /// </summary>
    private sealed class KeepsStructs
    {
        public readonly List<Kept> Items = [];
        public readonly Dictionary<long, Kept> ById = [];
        public readonly List<string> Names = [];

        public static Stack<Kept> Handed(Queue<Kept> given) => new(given);
    }

    /// <summary>
    /// Keeps only a float and qualifies through the vector that Min returns.
    /// </summary>
    private readonly record struct Box(float Low)
    {
        public Vector128<float> Min() => Vector128.Create(Low);
    }

    /// <summary>
    /// Mentions no vector itself: it is found because it keeps a Box.
    /// </summary>
    private readonly record struct HoldsBox(Box Bounds)
    {
        public float Area() => Bounds.Low;
    }

    /// <summary>
    /// A method of a generic type can be resolved only together with its owner, hence the pairs of
    /// handles. Overloads fall together under one name.
    /// </summary>
    private static HashSet<string> Names(IEnumerable<(RuntimeMethodHandle Method, RuntimeTypeHandle Owner)> methods) =>
        methods.Select(m => MethodBase.GetMethodFromHandle(m.Method, m.Owner)!).Select(m => $"{m.DeclaringType}.{m.Name}").ToHashSet();

    [Fact]
    public void FindsTheGenericCodeOverStructsThatFieldsAndSignaturesUse()
    {
        var names = Names(InstantiationWarmUp.Collect([typeof(CodeWarmUpTests).Assembly]));
        var kept = typeof(Kept).FullName;
        // The enumerator, KeyValuePair and Span are not written in KeepsStructs, so the search
        // must go on from the types it finds there.
        foreach (var expected in new[]
                 {
                     $"System.Collections.Generic.List`1[{kept}].Add",
                     $"System.Collections.Generic.List`1[{kept}].Clear",
                     $"System.Collections.Generic.List`1+Enumerator[{kept}].MoveNext",
                     $"System.Collections.Generic.Dictionary`2[System.Int64,{kept}].TryGetValue",
                     $"System.Collections.Generic.KeyValuePair`2[System.Int64,{kept}].get_Value",
                     $"System.Collections.Generic.Stack`1[{kept}].Push",
                     $"System.Collections.Generic.Queue`1[{kept}].Dequeue",
                     $"System.Span`1[{kept}].Slice",
                 })
            Assert.Contains(expected, names);
        // Code over classes is shared and ready; it is not compiled again.
        Assert.DoesNotContain("System.Collections.Generic.List`1[System.String].Add", names);
    }

    [Fact]
    public void FindsTheTypesThatKeepOrHandOutVectors()
    {
        var names = Names(InstantiationWarmUp.VectorCode(typeof(CodeWarmUpTests).Assembly));
        Assert.Contains($"{typeof(Box).FullName}.Min", names);
        Assert.Contains($"{typeof(HoldsBox).FullName}.Area", names);
        Assert.DoesNotContain(names, n => n.StartsWith(typeof(KeepsStructs).FullName!, StringComparison.Ordinal));
    }

    [Fact]
    public void TellsCodeCompiledAheadOfTimeFromIntermediateCode()
    {
        // The shared framework ships compiled ahead of time; a test build does not.
        Assert.True(CodeWarmUp.IsPrecompiled(typeof(object).Assembly));
        Assert.False(CodeWarmUp.IsPrecompiled(typeof(CodeWarmUpTests).Assembly));
        // A dynamic assembly exists only in memory, with no file to examine, and must give false
        // rather than an exception.
        var dynamic = System.Reflection.Emit.AssemblyBuilder.DefineDynamicAssembly(
            new System.Reflection.AssemblyName("warm-up-dynamic"), System.Reflection.Emit.AssemblyBuilderAccess.Run);
        Assert.False(CodeWarmUp.IsPrecompiled(dynamic));
    }
}
