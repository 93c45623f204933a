using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine.Scenes;

/// <summary>
/// Compiles the code of the assemblies a scene load runs (the engine's, the physics library's, the component
/// classes') on a background thread, once per process. A process's first load of a scene otherwise stops for the JIT
/// in every awake, enable and start and in the physics and drawing they set off; compiled here while the first scenes
/// play, that frame runs code that is ready. Only compiles: no object is made and no class is initialised.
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
            // Below normal: the main thread's own frames come first when cores are short.
            new Thread(() =>
            {
                try
                {
                    Compile(fresh);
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

    private static void Compile(List<Assembly> assemblies)
    {
        foreach (var assembly in assemblies)
        {
            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException ex)
            {
                types = ex.Types.Where(t => t is not null).ToArray()!;
            }
            foreach (var type in types)
            {
                if (type.ContainsGenericParameters)
                    continue;
                foreach (var method in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)))
                {
                    if (method.IsAbstract || method.ContainsGenericParameters || (method.Attributes & MethodAttributes.PinvokeImpl) != 0)
                        continue;
                    try
                    {
                        RuntimeHelpers.PrepareMethod(method.MethodHandle);
                    }
                    catch (Exception)
                    {
                        // A method the JIT cannot prepare ahead is compiled at its first call, as without this.
                    }
                }
            }
        }
    }
}
