using Engine.Data;

namespace Engine;

/// <summary>
/// Loading by path from the content's "Resources" folder, without extension: text assets (<see cref="TextAsset"/>),
/// templates (<see cref="Template"/>) and asset classes ([AssetKind]). Each file is read once per runtime.
/// </summary>
public static class Resources
{
    /// <summary>The folder, under the content folder, that resource paths start from.</summary>
    public const string Folder = "Resources";

    private static readonly string[] TextExtensions = ["txt", "json", "yaml", "yml", "csv", "xml", "bytes", "html", "htm", "md"];

    /// <summary>The resource at <paramref name="path"/> ("I18nBase/EN", "OVManager"), or null when there is none.</summary>
    /// <exception cref="ContentException">The file exists but is broken.</exception>
    public static T? Load<T>(string path) where T : class => (T?)Load(path, typeof(T));

    /// <inheritdoc cref="Load{T}(string)"/>
    public static object? Load(string path, Type type)
    {
        var lib = Library();
        if (lib is null)
            return null;
        var content = $"{Folder}/{ContentLibrary.Normalize(path)}";
        if (type == typeof(TextAsset))
        {
            foreach (var ext in TextExtensions)
            {
                var full = Path.Combine(lib.Root, $"{content}.{ext}");
                if (File.Exists(full))
                    return lib.LoadText(full);
            }
            return null;
        }
        if (type == typeof(Template))
            return lib.TryLoadTemplate(content, mustBeReady: true);
        if (ContentLibrary.KindOf(type) is not null)
            return lib.TryLoadAssetFile(type, content);
        throw new ArgumentException($"Resources cannot load a {type.Name}: use TextAsset, Template or an [AssetKind] class.", nameof(type));
    }

    /// <summary>Every resource of type <typeparamref name="T"/> in <paramref name="folder"/> and below, ordered by path; empty when the folder is missing.</summary>
    public static IReadOnlyList<NamedAsset<T>> LoadAll<T>(string folder) where T : class
    {
        var result = new List<NamedAsset<T>>();
        var lib = Library();
        if (lib is null)
            return result;
        var rel = $"{Folder}/{ContentLibrary.Normalize(folder)}".TrimEnd('/');
        var dir = Path.Combine(lib.Root, rel);
        if (!Directory.Exists(dir))
            return result;
        var extensions = typeof(T) == typeof(TextAsset) ? TextExtensions
            : typeof(T) == typeof(Template) ? ContentLibrary.YamlExtensions
            : ContentLibrary.KindOf(typeof(T)) is not null ? ContentLibrary.ExtensionsOf(typeof(T))
            : throw new ArgumentException($"Resources cannot load a {typeof(T).Name}: use TextAsset, Template or an [AssetKind] class.", nameof(T));
        var files = Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)
            .Where(f => Array.IndexOf(extensions, Path.GetExtension(f).TrimStart('.').ToLowerInvariant()) >= 0)
            .Select(f => Path.GetRelativePath(lib.Root, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal);
        foreach (var file in files)
        {
            var name = Path.GetFileNameWithoutExtension(file);
            object? asset = typeof(T) == typeof(TextAsset) ? lib.LoadText(Path.Combine(lib.Root, file))
                : typeof(T) == typeof(Template) ? lib.TryLoadTemplate(file[..file.LastIndexOf('.')], mustBeReady: true)
                : lib.TryLoadAssetFile(typeof(T), file[..file.LastIndexOf('.')]);
            if (asset is T t)
                result.Add(new NamedAsset<T>(name, t));
        }
        return result;
    }

    private static ContentLibrary? Library() => Runtime.Current?.Content;
}
