namespace Engine.Data;

/// <summary>
/// Marks a class as a content asset: files under <see cref="Folder"/> (YAML) load into it by field name, and scene
/// data refers to one as <c>{ Kind: name }</c>, e.g. <c>{ material: gate-green }</c>.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class AssetKindAttribute(string kind, string folder) : Attribute
{
    /// <summary>The key used in references, e.g. "material".</summary>
    public string Kind { get; } = kind;

    /// <summary>The content folder holding these assets, e.g. "materials".</summary>
    public string Folder { get; } = folder;

    /// <summary>
    /// File extensions (without the dot) read by the class itself instead of as YAML, e.g. "png": such a class has a
    /// public constructor taking the full file path.
    /// </summary>
    public string[] FileExtensions { get; init; } = [];
}
