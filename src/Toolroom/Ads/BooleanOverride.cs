namespace Toolroom;

/// <summary>Overrides a configured flag: follow the configuration, or force it on or off.</summary>
public enum BooleanOverride
{
    NoOverride = 0,
    True = 1,
    False = 2,
}

internal static class BooleanOverrides
{
    /// <summary>The flag as <paramref name="o"/> forces it, else <paramref name="configured"/>.</summary>
    public static bool Apply(this BooleanOverride o, bool configured) => o switch
    {
        BooleanOverride.True => true,
        BooleanOverride.False => false,
        _ => configured,
    };
}
