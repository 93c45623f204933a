namespace Engine;

/// <summary>A text file from the resources folder: its name (the file name without extension) and its text.</summary>
public sealed class TextAsset(string name, string text)
{
    public string Name { get; } = name;
    public string Text { get; } = text;

    public override string ToString() => Text;
}

/// <summary>A loaded resource and its name (the file name without extension).</summary>
public readonly record struct NamedAsset<T>(string Name, T Asset);
