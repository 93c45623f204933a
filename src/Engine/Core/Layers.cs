namespace Engine;

/// <summary>
/// Named physics layers (0 to 31) and which pairs collide. Defaults: 0 "Default", 2 "Ignore Raycast"; the content's
/// project settings add the game's own.
/// </summary>
public static class Layers
{
    private static readonly string?[] Names = new string?[32];
    private static readonly uint[] CollisionMask = new uint[32];

    static Layers() => Reset();

    /// <summary>Back to the defaults: the two built-in layers, every pair colliding.</summary>
    public static void Reset()
    {
        Array.Clear(Names);
        Names[0] = "Default";
        Names[1] = "TransparentFX";
        Names[2] = "Ignore Raycast";
        Names[4] = "Water";
        Names[5] = "UI";
        Array.Fill(CollisionMask, uint.MaxValue);
    }

    /// <summary>Names a layer.</summary>
    public static void Define(int index, string name)
    {
        if ((uint)index >= 32)
            throw new ArgumentOutOfRangeException(nameof(index), $"Layer {index} for '{name}' is outside 0..31.");
        Names[index] = name;
    }

    /// <summary>The layer's index, or -1.</summary>
    public static int NameToLayer(string name)
    {
        for (int i = 0; i < 32; i++)
            if (Names[i] == name)
                return i;
        return -1;
    }

    /// <summary>The layer's name, or "" when unnamed.</summary>
    public static string LayerToName(int layer) => (uint)layer < 32 ? Names[layer] ?? "" : "";

    /// <summary>A mask of the named layers; unknown names are an error.</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            var i = NameToLayer(n);
            if (i < 0)
                throw new ArgumentException($"Unknown layer '{n}'.", nameof(names));
            mask |= 1 << i;
        }
        return mask;
    }

    /// <summary>Whether shapes on the two layers collide.</summary>
    public static bool Collide(int a, int b) => (CollisionMask[a & 31] & (1u << (b & 31))) != 0;

    /// <summary>Sets whether the two layers collide (both ways).</summary>
    public static void SetCollision(int a, int b, bool collide)
    {
        if (collide)
        {
            CollisionMask[a] |= 1u << b;
            CollisionMask[b] |= 1u << a;
        }
        else
        {
            CollisionMask[a] &= ~(1u << b);
            CollisionMask[b] &= ~(1u << a);
        }
    }

    /// <summary>The default ray-cast mask: every layer but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);

    public const int AllLayers = ~0;
}
