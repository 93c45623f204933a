namespace Engine.Data;

/// <summary>The tags one runtime's scene data may give objects: the built-in ones plus those of the project settings.</summary>
public sealed class TagList
{
    private static readonly string[] BuiltIn = ["Untagged", "Respawn", "Finish", "EditorOnly", "MainCamera", "Player", "GameController"];
    private readonly List<string> _known = new(BuiltIn);

    /// <summary>Adds a tag (once).</summary>
    public void Define(string tag)
    {
        if (string.IsNullOrWhiteSpace(tag))
            throw new ArgumentException("A tag needs a name.", nameof(tag));
        if (!_known.Contains(tag))
            _known.Add(tag);
    }

    /// <summary>Whether the tag is defined.</summary>
    public bool IsDefined(string tag) => _known.Contains(tag);

    /// <summary>Every defined tag, in order.</summary>
    public IReadOnlyList<string> All => _known;
}
