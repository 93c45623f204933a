namespace Engine.Data;

/// <summary>The tags scene data may give objects: the built-in ones plus those of the project settings.</summary>
public static class Tags
{
    private static readonly string[] BuiltIn = ["Untagged", "Respawn", "Finish", "EditorOnly", "MainCamera", "Player", "GameController"];
    private static readonly List<string> Known = new();

    static Tags() => Reset();

    /// <summary>Back to the built-in tags.</summary>
    public static void Reset()
    {
        lock (Known)
        {
            Known.Clear();
            Known.AddRange(BuiltIn);
        }
    }

    /// <summary>Adds a tag (once).</summary>
    public static void Define(string tag)
    {
        if (string.IsNullOrWhiteSpace(tag))
            throw new ArgumentException("A tag needs a name.", nameof(tag));
        lock (Known)
            if (!Known.Contains(tag))
                Known.Add(tag);
    }

    /// <summary>Whether the tag is defined.</summary>
    public static bool IsDefined(string tag)
    {
        lock (Known)
            return Known.Contains(tag);
    }

    /// <summary>Every defined tag, in order.</summary>
    public static IReadOnlyList<string> All
    {
        get
        {
            lock (Known)
                return Known.ToArray();
        }
    }
}
