using System.Reflection;

namespace Engine;

/// <summary>Finds methods by name on a component's own type (any visibility, up the base types), once per type and name.</summary>
internal static class MethodCache
{
    private static readonly Dictionary<(Type, string), MethodInfo?> Parameterless = new();
    private static readonly Dictionary<(Type, string), MethodInfo[]> ByName = new();
    private static readonly Dictionary<MethodInfo, Facts> Methods = new();

    // What a found method's calls need: its one parameter's type (null for none) and a delegate that calls it.
    private readonly record struct Facts(Type? Parameter, Action<object, object?>? Caller);

    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    public static MethodInfo? FindParameterless(Type type, string name)
    {
        lock (Parameterless)
        {
            if (!Parameterless.TryGetValue((type, name), out var m))
            {
                for (var t = type; t is not null && m is null; t = t.BaseType)
                    m = t.GetMethod(name, Flags | BindingFlags.DeclaredOnly, Type.EmptyTypes);
                Parameterless[(type, name)] = m;
                if (m is not null)
                    Learn(m);
            }
            return m;
        }
    }

    public static MethodInfo[] FindAll(Type type, string name)
    {
        lock (ByName)
        {
            if (!ByName.TryGetValue((type, name), out var ms))
            {
                var list = new List<MethodInfo>();
                for (var t = type; t is not null; t = t.BaseType)
                    foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
                        if (m.Name == name && m.GetParameters().Length <= 1)
                            list.Add(m);
                ms = list.ToArray();
                ByName[(type, name)] = ms;
                foreach (var m in ms)
                    Learn(m);
            }
            return ms;
        }
    }

    // A method is found when scene data is read or a call is first scheduled: its facts are made then, rather than at
    // its first call in play.
    private static Facts Learn(MethodInfo m)
    {
        lock (Methods)
        {
            if (!Methods.TryGetValue(m, out var facts))
            {
                var ps = m.GetParameters();
                facts = new Facts(ps.Length == 0 ? null : ps[0].ParameterType, MakeCaller(m, ps));
                Methods[m] = facts;
            }
            return facts;
        }
    }

    /// <summary>
    /// The type of the one parameter of a method that <see cref="FindAll"/> found, or null when it takes none. Read
    /// once a method: these methods are called all through play, and asking reflection makes a new array each time.
    /// </summary>
    public static Type? ParameterOf(MethodInfo method) => Learn(method).Parameter;

    /// <summary>Calls <paramref name="name"/> with no argument or with <paramref name="argument"/>, whichever the method takes.</summary>
    public static bool TryCall(object target, string name, object? argument)
    {
        foreach (var m in FindAll(target.GetType(), name))
        {
            var parameter = ParameterOf(m);
            if (parameter is null && argument is null)
            {
                Call(m, target, null);
                return true;
            }
            if (parameter is not null && (argument is null ? !parameter.IsValueType : parameter.IsInstanceOfType(argument)))
            {
                Call(m, target, argument);
                return true;
            }
        }
        foreach (var m in FindAll(target.GetType(), name))
            if (ParameterOf(m) is null)
            {
                Call(m, target, null);
                return true;
            }
        return false;
    }

    /// <summary>
    /// Calls a found method with <paramref name="argument"/> when it takes one. What the method throws comes out
    /// wrapped in a <see cref="TargetInvocationException"/>, as from reflection's own invoke.
    /// </summary>
    public static void Call(MethodInfo m, object target, object? argument)
    {
        var facts = Learn(m);
        if (facts.Caller is not { } caller)
        {
            m.Invoke(target, facts.Parameter is null ? null : [argument]);
            return;
        }
        try
        {
            caller(target, argument);
        }
        catch (Exception ex)
        {
            throw new TargetInvocationException(ex);
        }
    }

    /// <summary>
    /// A delegate that calls <paramref name="m"/> on a target of its type, with the argument when it takes one; null
    /// when the method cannot be bound so (reflection then calls it). Reflection's own invoke allocates at a method's
    /// first two calls (its invoker, then a compiled stub, about 1.6 KB), and bound calls, animation events and delayed
    /// calls first run in play.
    /// </summary>
    private static Action<object, object?>? MakeCaller(MethodInfo m, ParameterInfo[] ps)
    {
        if (m.IsGenericMethodDefinition || m.DeclaringType is not { IsValueType: false, ContainsGenericParameters: false } owner)
            return null;
        if (ps.Length > 1 || (ps.Length == 1 && !Plain(ps[0].ParameterType)) || (m.ReturnType != typeof(void) && !Plain(m.ReturnType)))
            return null;
        var result = m.ReturnType == typeof(void) ? null : m.ReturnType;
        Type[] types = (ps.Length, result) switch
        {
            (0, null) => [owner],
            (0, _) => [owner, result],
            (_, null) => [owner, ps[0].ParameterType],
            _ => [owner, ps[0].ParameterType, result],
        };
        var make = typeof(MethodCache).GetMethod((ps.Length, result) switch
        {
            (0, null) => nameof(NoArgument),
            (0, _) => nameof(NoArgumentWithResult),
            (_, null) => nameof(OneArgument),
            _ => nameof(OneArgumentWithResult),
        }, BindingFlags.Static | BindingFlags.NonPublic)!;
        try
        {
            return (Action<object, object?>)make.MakeGenericMethod(types).Invoke(null, [m])!;
        }
        catch (Exception ex) when (ex is ArgumentException or TargetInvocationException)
        {
            return null;
        }
    }

    private static bool Plain(Type t) => !t.IsByRef && !t.IsPointer && !t.IsByRefLike && !t.ContainsGenericParameters;

    private static Action<object, object?> NoArgument<T>(MethodInfo m) where T : class
    {
        var call = m.CreateDelegate<Action<T>>();
        return (target, _) => call((T)target);
    }

    private static Action<object, object?> NoArgumentWithResult<T, TResult>(MethodInfo m) where T : class
    {
        var call = m.CreateDelegate<Func<T, TResult>>();
        return (target, _) => call((T)target);
    }

    private static Action<object, object?> OneArgument<T, TArgument>(MethodInfo m) where T : class
    {
        var call = m.CreateDelegate<Action<T, TArgument>>();
        return (target, argument) => call((T)target, (TArgument)argument!);
    }

    private static Action<object, object?> OneArgumentWithResult<T, TArgument, TResult>(MethodInfo m) where T : class
    {
        var call = m.CreateDelegate<Func<T, TArgument, TResult>>();
        return (target, argument) => call((T)target, (TArgument)argument!);
    }
}
