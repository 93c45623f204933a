using System.Globalization;
using System.Text.Json;
using Engine;

namespace Toolroom;

/// <summary>
/// Typed access to the preferences store under composed keys: prefix + key name + data version ("LANGUAGE" is kept
/// as LANGUAGE1). Objects, arrays and dictionaries are stored as JSON text; stored text that does not read as the
/// asked type gives the default and an error line naming the key, never an exception.
/// </summary>
public static class ADataManager
{
    private static int _version = 1;
    private static string _prefix = "";

    // Public fields as the stored JSON members, like the engine's serialised fields.
    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    /// <summary>The composed key of <paramref name="key"/>.</summary>
    public static string GetKey(string key) => _prefix + key + _version.ToString(CultureInfo.InvariantCulture);

    public static bool HasKey(string key) => Prefs.HasKey(GetKey(key));

    public static void DeleteKey(string key) => Prefs.DeleteKey(GetKey(key));

    /// <summary>With <paramref name="forceDeletion"/>, deletes every key of the store, the game's included; otherwise nothing.</summary>
    public static void DeleteAll(bool forceDeletion)
    {
        if (forceDeletion)
            Prefs.DeleteAll();
    }

    /// <summary>Writes the store to disk at once.</summary>
    public static void ForceSave() => Prefs.Save();

    public static int GetInt(string key, int defaultValue) => Prefs.GetInt(GetKey(key), defaultValue);
    public static void SetInt(string key, int value) => Prefs.SetInt(GetKey(key), value);
    public static float GetFloat(string key, float defaultValue) => Prefs.GetFloat(GetKey(key), defaultValue);
    public static void SetFloat(string key, float value) => Prefs.SetFloat(GetKey(key), value);

    /// <summary>The stored text; <paramref name="value"/> is the default.</summary>
    public static string GetString(string key, string value) => Prefs.GetString(GetKey(key), value);

    public static void SetString(string key, string value) => Prefs.SetString(GetKey(key), value);

    /// <summary>True only when the stored integer is exactly 1 (a stored 2 reads false).</summary>
    public static bool GetBool(string key, bool defaultValue) => GetInt(key, defaultValue ? 1 : 0) == 1;

    public static void SetBool(string key, bool value) => SetInt(key, value ? 1 : 0);

    /// <summary>The stored JSON read as a <typeparamref name="T"/>; <paramref name="value"/> is the default JSON text.</summary>
    public static T? GetObject<T>(string key, string value) => Read<T>(key, value);

    public static void SetObject<T>(string key, T value) => SetString(key, JsonSerializer.Serialize(value, Json));

    public static T[]? GetArray<T>(string key, string value) => Read<T[]>(key, value);

    public static void SetArray<T>(string key, T[] value) => SetString(key, JsonSerializer.Serialize(value, Json));

    /// <summary>The stored list of key-value pairs rebuilt into a dictionary; a key listed twice keeps its last value.</summary>
    public static Dictionary<K, V>? GetDictionary<K, V>(string key, string value) where K : notnull
    {
        var pairs = Read<List<KeyValuePair<K, V>>>(key, value);
        if (pairs is null)
            return null;
        var d = new Dictionary<K, V>(pairs.Count);
        foreach (var (k, v) in pairs)
        {
            if (k is null)
            {
                Debug.LogError($"[Toolroom] stored data \"{GetKey(key)}\" holds a pair without a key; it is skipped.");
                continue;
            }
            d[k] = v;
        }
        return d;
    }

    public static void SetDictionary<K, V>(string key, Dictionary<K, V> value) where K : notnull =>
        SetString(key, JsonSerializer.Serialize(value.ToList(), Json));

    private static T? Read<T>(string key, string defaultJson)
    {
        var composed = GetKey(key);
        if (Prefs.HasKey(composed))
        {
            var stored = Prefs.GetString(composed, defaultJson);
            if (TryParse<T>(stored, out var parsed, out var problem))
                return parsed;
            Debug.LogError($"[Toolroom] stored data \"{composed}\" is not valid JSON for {typeof(T).Name} ({problem}); the default is used.");
        }
        if (string.IsNullOrEmpty(defaultJson))
            return default;
        if (TryParse<T>(defaultJson, out var fallback, out var defaultProblem))
            return fallback;
        Debug.LogError($"[Toolroom] the default of \"{composed}\" is not valid JSON for {typeof(T).Name} ({defaultProblem}).");
        return default;
    }

    private static bool TryParse<T>(string? text, out T? result, out string? problem)
    {
        result = default;
        problem = null;
        if (string.IsNullOrEmpty(text))
        {
            problem = "empty text";
            return false;
        }
        try
        {
            result = JsonSerializer.Deserialize<T>(text, Json);
            return true;
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException)
        {
            problem = ex.Message;
            return false;
        }
    }
}
