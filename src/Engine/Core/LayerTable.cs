namespace Engine;

/// <summary>
/// One runtime's physics layers (0 to 31) and which pairs collide. Defaults: the built-in names, every pair colliding;
/// the content's project settings add the game's own.
/// </summary>
public sealed class LayerTable
{
    private readonly string?[] _names = new string?[32];
    private readonly uint[] _collisionMask = new uint[32];

    /// <summary>A table with the built-in layers and every pair colliding.</summary>
    public LayerTable()
    {
        _names[0] = "Default";
        _names[1] = "TransparentFX";
        _names[2] = "Ignore Raycast";
        _names[4] = "Water";
        _names[5] = "UI";
        Array.Fill(_collisionMask, uint.MaxValue);
    }

    /// <summary>Names a layer.</summary>
    public void Define(int index, string name)
    {
        if ((uint)index >= 32)
            throw new ArgumentOutOfRangeException(nameof(index), $"Layer {index} for '{name}' is outside 0..31.");
        _names[index] = name;
    }

    /// <summary>The layer's index, or -1.</summary>
    public int NameToLayer(string name)
    {
        for (int i = 0; i < 32; i++)
            if (_names[i] == name)
                return i;
        return -1;
    }

    /// <summary>The layer's name, or "" when unnamed.</summary>
    public string LayerToName(int layer) => (uint)layer < 32 ? _names[layer] ?? "" : "";

    /// <summary>Whether shapes on the two layers collide.</summary>
    public bool Collide(int a, int b) => (_collisionMask[a & 31] & (1u << (b & 31))) != 0;

    /// <summary>The layers <paramref name="layer"/> collides with, a bit each.</summary>
    internal uint CollisionMask(int layer) => _collisionMask[layer & 31];

    /// <summary>Sets whether the two layers collide (both ways).</summary>
    public void SetCollision(int a, int b, bool collide)
    {
        if (collide)
        {
            _collisionMask[a] |= 1u << b;
            _collisionMask[b] |= 1u << a;
        }
        else
        {
            _collisionMask[a] &= ~(1u << b);
            _collisionMask[b] &= ~(1u << a);
        }
    }
}
