namespace Toolroom;

/// <summary>Overrides a configured flag: follow the configuration, or force it on or off.</summary>
public enum BooleanOverride
{
    NoOverride = 0,
    True = 1,
    False = 2,
}
