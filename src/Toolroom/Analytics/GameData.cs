namespace Toolroom;

/// <summary>One game of a session, from its start to its end.</summary>
public sealed class GameData
{
    public int level { get; set; }

    /// <summary>A JSON text carried as a string.</summary>
    public string? data { get; set; } = "{}";

    public string? status { get; set; } = "START";

    /// <summary>Milliseconds of game time; 0 while open.</summary>
    public int playtime { get; set; }
}
