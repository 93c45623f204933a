using Engine;

namespace Toolroom;

/// <summary>The SDK's resource loader: one resource by path, or every resource of a type under a folder by name.</summary>
public static class AResourcesManager
{
    /// <summary>The resource of type <typeparamref name="T"/> at <paramref name="path"/>, or null.</summary>
    public static T? Load<T>(string path) where T : class => Resources.Load<T>(path);

    /// <summary>
    /// Every resource of type <typeparamref name="T"/> under the folder <paramref name="path"/>, by asset name, in load
    /// order; a later asset of a name replaces an earlier one.
    /// </summary>
    public static Dictionary<string, T> LoadDictionary<T>(string path) where T : class
    {
        var map = new Dictionary<string, T>(StringComparer.Ordinal);
        foreach (var asset in Resources.LoadAll<T>(path))
            map[asset.Name] = asset.Asset;
        DebugLog("[" + path + "] : " + map.Count + " " + typeof(T).Name + " load !");
        return map;
    }

    /// <summary>An information line when the configuration's resource-loading category is on; otherwise nothing.</summary>
    public static void DebugLog(string message)
    {
        var config = OVManager.instance != null ? OVManager.instance.ovConfig : null;
        if (config is not null && (config.activeLogs & OVLogCategories.TRResourceLoad) != 0)
            Debug.Log("[Toolroom - Ressource Loader] " + message);
    }
}
