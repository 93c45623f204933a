/*
 * Keeps process-wide lookup tables that turn names found in scene data into component and asset
 * types. Register reflects over an assembly once and fills the tables; Find, AssetKind and
 * AssetKindNames then only read them, so an assembly's types resolve only after it is registered.
 * One lock covers both sides, since the tables are shared static state. When a component name is
 * unknown, Find asks Suggest for the nearest known simple name by edit distance and puts it in its
 * problem text.
 */
using System.Reflection;

namespace Engine.Data;

/// <summary>
/// The assemblies scene data may name types from: component classes by simple or full name, and asset classes by
/// their <see cref="AssetKindAttribute"/> key. The Engine assembly is always registered.
/// </summary>
public static class ComponentTypes
{
    private static readonly object Gate = new();
    private static readonly List<Assembly> Registered = new();
    /// <summary>
    /// Holds a list per name because classes in different namespaces may share one; Find reports
    /// more than one entry as ambiguous.
    /// </summary>
    private static readonly Dictionary<string, List<Type>> BySimpleName = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Type> ByFullName = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Type> AssetKinds = new(StringComparer.Ordinal);

    /// <summary>
    /// Static field initialisers run before this body, so the lock and tables already exist when
    /// Register uses them.
    /// </summary>
    static ComponentTypes() => Register(typeof(Component).Assembly);

    /// <summary>Makes the component and asset classes of <paramref name="assembly"/> known; registering twice is harmless.</summary>
    /// <exception cref="InvalidOperationException">Two asset classes claim the same kind key.</exception>
    public static void Register(Assembly assembly)
    {
        lock (Gate)
        {
            if (Registered.Contains(assembly))
                return;
            var types = LoadableTypes(assembly);
            // This pass only checks: a clash with a kind registered earlier throws before any
            // table changes, so the assembly is not left half registered.
            foreach (var t in types)
            {
                var kind = t.GetCustomAttribute<AssetKindAttribute>(inherit: false);
                if (kind is not null && AssetKinds.TryGetValue(kind.Kind, out var other) && other != t)
                    throw new InvalidOperationException(
                        $"Asset kind '{kind.Kind}' is claimed by both {other.FullName} and {t.FullName}.");
            }
            Registered.Add(assembly);
            foreach (var t in types)
            {
                if (t.GetCustomAttribute<AssetKindAttribute>(inherit: false) is { } kind)
                    AssetKinds[kind.Kind] = t;
                if (!IsComponentClass(t))
                    continue;
                if (!BySimpleName.TryGetValue(t.Name, out var list))
                    BySimpleName[t.Name] = list = new List<Type>(1);
                list.Add(t);
                ByFullName[t.FullName ?? t.Name] = t;
                // Reflection writes a nested class as "Game.Outer+Inner"; this second key lets
                // data say "Game.Outer.Inner".
                ByFullName[(t.FullName ?? t.Name).Replace('+', '.')] = t;
            }
        }
    }

    /// <summary>The registered assemblies, in order.</summary>
    public static IReadOnlyList<Assembly> Assemblies
    {
        get
        {
            // Copies under the lock, so callers can enumerate while another thread registers.
            lock (Gate)
                return Registered.ToArray();
        }
    }

    private static Type[] LoadableTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException ex)
        {
            // The exception's array has null for each type that failed to load; the rest stay
            // usable.
            return ex.Types.Where(t => t is not null).ToArray()!;
        }
    }

    /// <summary>
    /// Abstract and open generic classes cannot be instantiated; Transform is left out so that Find
    /// reaches its own message for it.
    /// </summary>
    private static bool IsComponentClass(Type t) =>
        t.IsClass && !t.IsAbstract && !t.ContainsGenericParameters && typeof(Component).IsAssignableFrom(t) && t != typeof(Transform);

    /// <summary>A component type by simple or full name; null with <paramref name="problem"/> when unknown or ambiguous.</summary>
    internal static Type? Find(string name, out string? problem)
    {
        problem = null;
        lock (Gate)
        {
            // Full names go first, so a class without a namespace is found by its bare name even
            // when others share that name.
            if (ByFullName.TryGetValue(name, out var full))
                return full;
            if (BySimpleName.TryGetValue(name, out var list))
            {
                if (list.Count == 1)
                    return list[0];
                problem = $"component name '{name}' is ambiguous; write the full name: " +
                    string.Join(", ", list.Select(t => t.FullName).Order(StringComparer.Ordinal));
                return null;
            }
            if (name is "Transform" or "Engine.Transform")
            {
                problem = "every object has its own Transform; set it with position:, rotation: and scale:";
                return null;
            }
            var near = Suggest.Closest(name, BySimpleName.Keys);
            problem = $"unknown component '{name}'" + (near is null ? "" : $" (did you mean '{near}'?)") +
                "; components are classes deriving from Component in the registered assemblies";
            return null;
        }
    }

    /// <summary>The asset class of a kind key ("material"), or null.</summary>
    internal static Type? AssetKind(string kind)
    {
        lock (Gate)
            return AssetKinds.GetValueOrDefault(kind);
    }

    /// <summary>The known kind keys, sorted.</summary>
    internal static string[] AssetKindNames()
    {
        // ToArray runs the lazy sort before the lock is released.
        lock (Gate)
            return AssetKinds.Keys.Order(StringComparer.Ordinal).ToArray();
    }
}

/// <summary>"Did you mean" hints for misspelt names.</summary>
internal static class Suggest
{
    public static string? Closest(string name, IEnumerable<string> candidates)
    {
        string? best = null;
        // Allows one edit per three letters, kept within 1 to 3: a 4-letter name gets 1, a
        // 7-letter name 2.
        var bestDistance = Math.Max(1, Math.Min(3, name.Length / 3));
        foreach (var c in candidates)
        {
            var d = Distance(name, c);
            // The strict comparison keeps the earlier candidate on a tie.
            if (d <= bestDistance && (best is null || d < Distance(name, best)))
            {
                best = c;
                bestDistance = d;
            }
        }
        return best;
    }

    private static int Distance(string a, string b)
    {
        if (string.Equals(a, b, StringComparison.OrdinalIgnoreCase))
            return 0;
        // Edits counted with a swap of neighbours as one ("nmae" is one from "name").
        var d = new int[a.Length + 1, b.Length + 1];
        // Against an empty prefix, the cost is one edit per letter.
        for (int i = 0; i <= a.Length; i++)
            d[i, 0] = i;
        for (int j = 0; j <= b.Length; j++)
            d[0, j] = j;
        for (int i = 1; i <= a.Length; i++)
            for (int j = 1; j <= b.Length; j++)
            {
                var cost = char.ToLowerInvariant(a[i - 1]) == char.ToLowerInvariant(b[j - 1]) ? 0 : 1;
                d[i, j] = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + cost);
                // For "nmae" and "name", i = 3 and j = 3 match crosswise, giving d[1, 1] + 1 = 1
                // instead of 2.
                if (i > 1 && j > 1 && char.ToLowerInvariant(a[i - 1]) == char.ToLowerInvariant(b[j - 2]) &&
                    char.ToLowerInvariant(a[i - 2]) == char.ToLowerInvariant(b[j - 1]))
                    d[i, j] = Math.Min(d[i, j], d[i - 2, j - 2] + 1);
            }
        return d[a.Length, b.Length];
    }
}
