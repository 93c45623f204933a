using Engine.Scenes;

namespace Engine.Tests.Core;

public sealed class CodeWarmUpTests
{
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

    [Fact]
    public void TellsCodeCompiledAheadOfTimeFromIntermediateCode()
    {
        // The shared framework ships compiled ahead of time; a test build does not.
        Assert.True(CodeWarmUp.IsPrecompiled(typeof(object).Assembly));
        Assert.False(CodeWarmUp.IsPrecompiled(typeof(CodeWarmUpTests).Assembly));
        var dynamic = System.Reflection.Emit.AssemblyBuilder.DefineDynamicAssembly(
            new System.Reflection.AssemblyName("warm-up-dynamic"), System.Reflection.Emit.AssemblyBuilderAccess.Run);
        Assert.False(CodeWarmUp.IsPrecompiled(dynamic));
    }
}
