using System.Reflection;

namespace Engine;

/// <summary>Finds methods by name on a component's own type (any visibility, up the base types), once per type and name.</summary>
internal static class MethodCache
{
    private static readonly Dictionary<(Type, string), MethodInfo?> Parameterless = new();
    private static readonly Dictionary<(Type, string), MethodInfo[]> ByName = new();
    private static readonly Dictionary<MethodInfo, Type?> FirstParameter = new();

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
            }
            return ms;
        }
    }

    /// <summary>
    /// The type of the one parameter of a method that <see cref="FindAll"/> found, or null when it takes none. Read
    /// once a method: these methods are called all through play, and asking reflection makes a new array each time.
    /// </summary>
    public static Type? ParameterOf(MethodInfo method)
    {
        lock (FirstParameter)
        {
            if (!FirstParameter.TryGetValue(method, out var type))
            {
                var ps = method.GetParameters();
                type = ps.Length == 0 ? null : ps[0].ParameterType;
                FirstParameter[method] = type;
            }
            return type;
        }
    }

    /// <summary>Calls <paramref name="name"/> with no argument or with <paramref name="argument"/>, whichever the method takes.</summary>
    public static bool TryCall(object target, string name, object? argument)
    {
        foreach (var m in FindAll(target.GetType(), name))
        {
            var parameter = ParameterOf(m);
            if (parameter is null && argument is null)
            {
                m.Invoke(target, null);
                return true;
            }
            if (parameter is not null && (argument is null ? !parameter.IsValueType : parameter.IsInstanceOfType(argument)))
            {
                m.Invoke(target, [argument]);
                return true;
            }
        }
        foreach (var m in FindAll(target.GetType(), name))
            if (ParameterOf(m) is null)
            {
                m.Invoke(target, null);
                return true;
            }
        return false;
    }
}
