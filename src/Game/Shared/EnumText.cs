namespace Game;

/// <summary>
/// An enumeration member's own name, from a table made once per enumeration. The runtime's own table of names is held
/// weakly and made again after a collection, which cost 456 B in play at a gun's first shot of a level.
/// </summary>
internal static class EnumText<T> where T : struct, Enum
{
    private static readonly T[] Values = Enum.GetValues<T>();
    private static readonly string[] Names = Enum.GetNames<T>();

    /// <summary>The member's name; a value with no name prints its number.</summary>
    public static string Of(T value)
    {
        for (int i = 0; i < Values.Length; i++)
            if (EqualityComparer<T>.Default.Equals(Values[i], value))
                return Names[i];
        return value.ToString();
    }
}
