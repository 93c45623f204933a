using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine.Scenes;

/// <summary>
/// Compiles the code of the assemblies a scene load runs (the engine's, the physics library's, the component
/// classes') on a background thread, once per process. A process's first load of a scene otherwise stops for the JIT
/// in every awake, enable and start and in the physics and drawing they set off; compiled here while the first scenes
/// play, that frame runs code that is ready. Only compiles: no object is made and no class is initialised. Of an
/// assembly compiled ahead of time only the generic code over structs its fields use is compiled (which no image can
/// hold): the rest is ready already, and preparing it made the first load slower and the level no faster. The work is
/// shared by two threads where cores allow.
/// </summary>
public static class CodeWarmUp
{
    private static readonly Dictionary<Assembly, Task> Started = new();

    /// <summary>
    /// Starts compiling the assemblies not started before and returns at once; the task ends when all of
    /// <paramref name="assemblies"/> are compiled.
    /// </summary>
    public static Task Begin(IEnumerable<Assembly> assemblies)
    {
        var all = assemblies.Distinct().ToList();
        List<Assembly> fresh;
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (Started)
        {
            fresh = all.Where(a => !Started.ContainsKey(a)).ToList();
            foreach (var a in fresh)
                Started[a] = done.Task;
        }
        if (fresh.Count > 0)
        {
            // Below normal: the main thread's own frames come first when cores are short. Even telling which
            // assemblies are compiled ahead of time is left to it: the file reader it needs costs the caller
            // milliseconds the first time.
            new Thread(() =>
            {
                try
                {
                    Compile(fresh, fresh.Where(IsPrecompiled).ToHashSet());
                }
                catch (Exception)
                {
                    // A warm-up that fails only leaves the JIT to its usual first calls.
                }
                finally
                {
                    done.SetResult();
                }
            }) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "code warm-up" }.Start();
        }
        lock (Started)
            return Task.WhenAll(all.Select(a => Started[a]));
    }

    private const BindingFlags Declared =
        BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;

    // Measured on the first level of a fresh process: two threads played it faster than one, and four only made its
    // load longer.
    private static readonly int Threads = Math.Clamp(Environment.ProcessorCount / 4, 1, 2);

    // Start-up's first frames (window, shaders, first draw) load many types; the instantiations' own type loads and
    // compiles would hold them up. They wait for the third frame to begin, or this long where no frames run.
    private static readonly TimeSpan FirstFramesWait = TimeSpan.FromSeconds(1);

    private static void WaitForFirstFrames()
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (waited.Elapsed < FirstFramesWait && (Runtime.Current?.Clock.FrameCount ?? 0) < 3)
            Thread.Sleep(5);
    }

    private static void Compile(List<Assembly> assemblies, HashSet<Assembly> precompiled)
    {
        // What a scene's first frame runs in any build, beside the rest of the code not compiled ahead.
        var instantiations = new Thread(() =>
        {
            WaitForFirstFrames();
            try
            {
                Prepare([.. assemblies.Where(precompiled.Contains).SelectMany(InstantiationWarmUp.VectorCode), .. InstantiationWarmUp.Collect(assemblies)], Threads);
            }
            catch (Exception)
            {
                // Left to the JIT's first calls, as without this.
            }
        }) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "code warm-up" };
        instantiations.Start();
        // Methods marked for full optimisation have no ahead-of-time code and are compiled as soon as found, in any
        // build: they run every step from a scene's first frame, and their compile is the longest.
        var methods = new List<(RuntimeMethodHandle Method, RuntimeTypeHandle Owner)>();
        foreach (var assembly in assemblies)
        {
            var own = new List<(RuntimeMethodHandle Method, RuntimeTypeHandle Owner)>();
            foreach (var type in Data.ComponentTypes.LoadableTypes(assembly))
            {
                if (type.ContainsGenericParameters)
                    continue;
                foreach (var method in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)))
                {
                    if (method.IsAbstract || method.ContainsGenericParameters || (method.Attributes & MethodAttributes.PinvokeImpl) != 0)
                        continue;
                    if ((method.MethodImplementationFlags & MethodImplAttributes.AggressiveOptimization) != 0)
                        Prepare([(method.MethodHandle, type.TypeHandle)], 1);
                    else if (!precompiled.Contains(assembly))
                        own.Add((method.MethodHandle, type.TypeHandle));
                }
            }
            // The rest goes last assembly first. Start-up passes the engine first and the component assemblies last,
            // and by now it has run much of the engine, while a scene's load runs its components' code first: in
            // the plain build this order shortened the first game scene's load by a tenth or more.
            methods.InsertRange(0, own);
        }
        Prepare(methods, Threads);
        instantiations.Join();
    }

    private static void Prepare(List<(RuntimeMethodHandle Method, RuntimeTypeHandle Owner)> methods, int threads)
    {
        int next = -1;
        void Work()
        {
            for (int i = Interlocked.Increment(ref next); i < methods.Count; i = Interlocked.Increment(ref next))
            {
                try
                {
                    var (method, owner) = methods[i];
                    // Preparing skips a virtual method whose slot was never asked for; asking gives it one.
                    method.GetFunctionPointer();
                    var arguments = Type.GetTypeFromHandle(owner)!.GenericTypeArguments;
                    if (arguments.Length == 0)
                        RuntimeHelpers.PrepareMethod(method);
                    else
                        RuntimeHelpers.PrepareMethod(method, arguments.Select(a => a.TypeHandle).ToArray());
                }
                catch (Exception)
                {
                    // A method the JIT cannot prepare ahead is compiled at its first call, as without this.
                }
            }
        }
        var helpers = Enumerable.Range(1, threads - 1)
            .Select(_ => new Thread(Work) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "code warm-up" })
            .ToList();
        foreach (var t in helpers)
            t.Start();
        Work();
        foreach (var t in helpers)
            t.Join();
    }

    /// <summary>Whether the file of <paramref name="assembly"/> carries code compiled ahead of time (ReadyToRun).</summary>
    internal static bool IsPrecompiled(Assembly assembly)
    {
        if (assembly.IsDynamic || string.IsNullOrEmpty(assembly.Location))
            return false;
        try
        {
            using var file = File.OpenRead(assembly.Location);
            using var pe = new System.Reflection.PortableExecutable.PEReader(file);
            return pe.PEHeaders.CorHeader is { ManagedNativeHeaderDirectory.Size: > 0 };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or BadImageFormatException)
        {
            return false;
        }
    }
}
