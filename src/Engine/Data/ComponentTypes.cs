using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Data;

/// <summary>
/// The assemblies one runtime's scene data may name types from: component classes by simple or full name, and asset
/// classes by their <see cref="AssetKindAttribute"/> key. The Engine assembly is always registered.
/// </summary>
public sealed class ComponentTypes
{
    // What an assembly holds never changes, so its scan is shared by every registry that lists it, and made once.
    private static readonly ConcurrentDictionary<Assembly, Lazy<AssemblyScan>> Scans = new();
    private readonly List<Assembly> _registered = new();
    private readonly Dictionary<string, List<Type>> _bySimpleName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Type> _byFullName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Type> _assetKinds = new(StringComparer.Ordinal);

    /// <summary>A registry of the Engine assembly and <paramref name="assemblies"/>, in that order.</summary>
    /// <exception cref="InvalidOperationException">Two asset classes claim the same kind key.</exception>
    public ComponentTypes(params IEnumerable<Assembly> assemblies)
    {
        Register(typeof(Component).Assembly);
        foreach (var a in assemblies)
            Register(a);
    }

    /// <summary>Makes the component and asset classes of <paramref name="assembly"/> known; registering twice is harmless.</summary>
    /// <exception cref="InvalidOperationException">Two asset classes claim the same kind key.</exception>
    public void Register(Assembly assembly)
    {
        if (_registered.Contains(assembly))
            return;
        var scan = ScanOf(assembly);
        for (int i = 0; i < scan.Types.Length; i++)
        {
            var t = scan.Types[i];
            if (scan.Kinds[i] is { } kind && _assetKinds.TryGetValue(kind.Kind, out var other) && other != t)
                throw new InvalidOperationException(
                    $"Asset kind '{kind.Kind}' is claimed by both {other.FullName} and {t.FullName}.");
        }
        _registered.Add(assembly);
        for (int i = 0; i < scan.Types.Length; i++)
        {
            var t = scan.Types[i];
            if (scan.Kinds[i] is { } kind)
                _assetKinds[kind.Kind] = t;
            if (!scan.Components[i])
                continue;
            if (!_bySimpleName.TryGetValue(t.Name, out var list))
                _bySimpleName[t.Name] = list = new List<Type>(1);
            list.Add(t);
            _byFullName[t.FullName ?? t.Name] = t;
            _byFullName[(t.FullName ?? t.Name).Replace('+', '.')] = t;
        }
    }

    /// <summary>
    /// Scans <paramref name="assemblies"/> on the pool, one task each, for a registry made soon after: loading every
    /// type of an assembly is most of a registry's cost, and the assemblies can be loaded side by side.
    /// </summary>
    internal static void BeginScans(IEnumerable<Assembly> assemblies)
    {
        foreach (var a in assemblies)
            Task.Run(() => ScanOf(a));
    }

    private static AssemblyScan ScanOf(Assembly assembly) =>
        Scans.GetOrAdd(assembly, a => new Lazy<AssemblyScan>(() => Scan(a), LazyThreadSafetyMode.ExecutionAndPublication)).Value;

    private static AssemblyScan Scan(Assembly assembly)
    {
        var types = LoadableTypes(assembly);
        var kinds = new AssetKindAttribute?[types.Length];
        var components = new bool[types.Length];
        for (int i = 0; i < types.Length; i++)
        {
            kinds[i] = types[i].GetCustomAttribute<AssetKindAttribute>(inherit: false);
            components[i] = IsComponentClass(types[i]);
        }
        return new AssemblyScan(types, kinds, components);
    }

    // A class, not a tuple: generic code over reference types is compiled ahead of time, over value types it is not.
    private sealed record AssemblyScan(Type[] Types, AssetKindAttribute?[] Kinds, bool[] Components);

    /// <summary>The registered assemblies, in order.</summary>
    public IReadOnlyList<Assembly> Assemblies => _registered;

    /// <summary>The types of <paramref name="assembly"/> that load; those that fail to are left out.</summary>
    internal static Type[] LoadableTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException ex)
        {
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
    internal Type? Find(string name, out string? problem)
    {
        problem = null;
        if (_byFullName.TryGetValue(name, out var full))
            return full;
        if (_bySimpleName.TryGetValue(name, out var list))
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
        var near = Suggest.Closest(name, _bySimpleName.Keys);
        problem = $"unknown component '{name}'" + (near is null ? "" : $" (did you mean '{near}'?)") +
            "; components are classes deriving from Component in the registered assemblies";
        return null;
    }

    /// <summary>The asset class of a kind key ("material"), or null.</summary>
    internal Type? AssetKind(string kind) => _assetKinds.GetValueOrDefault(kind);

    /// <summary>The known kind keys, sorted.</summary>
    internal string[] AssetKindNames() => _assetKinds.Keys.Order(StringComparer.Ordinal).ToArray();

    /// <summary>Every registered component and asset class, once each.</summary>
    internal Type[] Classes() => _byFullName.Values.Concat(_assetKinds.Values).Distinct().ToArray();

    /// <summary>
    /// Works out the serialised members of <paramref name="classes"/> ahead of the first compile that asks (facts
    /// shared by every library, the same whoever finds them first). A class whose members cannot be worked out is
    /// left for that compile to meet.
    /// </summary>
    internal static void PrepareMembers(IEnumerable<Type> classes)
    {
        foreach (var t in classes)
        {
            try
            {
                _ = DataType.Of(t).Members;
            }
            catch (Exception)
            {
            }
        }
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
