namespace Engine;

/// <summary>
/// The running runtime's layers, for code that names them (<see cref="Runtime.Layers"/> holds them); with no runtime
/// running, the built-in ones.
/// </summary>
public static class Layers
{
    // Never changed: only read when no runtime runs.
    private static readonly LayerTable BuiltIn = new();

    private static LayerTable Table => Runtime.Current?.Layers ?? BuiltIn;

    /// <summary>The layer's index, or -1.</summary>
    public static int NameToLayer(string name) => Table.NameToLayer(name);

    /// <summary>The layer's name, or "" when unnamed.</summary>
    public static string LayerToName(int layer) => Table.LayerToName(layer);

    /// <summary>A mask of the named layers; unknown names are an error.</summary>
    public static int GetMask(params string[] names)
    {
        var table = Table;
        int mask = 0;
        foreach (var n in names)
        {
            var i = table.NameToLayer(n);
            if (i < 0)
                throw new ArgumentException($"Unknown layer '{n}'.", nameof(names));
            mask |= 1 << i;
        }
        return mask;
    }

    /// <summary>Whether shapes on the two layers collide.</summary>
    public static bool Collide(int a, int b) => Table.Collide(a, b);

    /// <summary>The default ray-cast mask: every layer but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);

    public const int AllLayers = ~0;
}
