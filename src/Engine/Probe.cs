/*
 * Writes timing marks to standard error; JIT figures are running totals, so subtract two marks to
 * compare.
 */
namespace Engine;
public static class Probe
{
    /// <summary>
    /// Starts when this class is initialised, not at process start.
    /// </summary>
    public static readonly System.Diagnostics.Stopwatch Sw = System.Diagnostics.Stopwatch.StartNew();
    public static void P(string n) => Console.Error.WriteLine($"PROBE {n} {Sw.Elapsed.TotalMilliseconds:0.0} jit {System.Runtime.JitInfo.GetCompiledMethodCount()} {System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds:0}ms");
}
