using System.Text.Json;
using Engine;
using Engine.UI;

namespace Toolroom;

/// <summary>
/// The language tables and flags, on the hub: one table per code under "I18n", missing keys filled from
/// "I18nBase/" + code, loaded once when it wakes. A table that is not a JSON object of texts is skipped with an
/// error line naming its file; the others load.
/// </summary>
public sealed class I18nResourcesManager : BaseManager
{
    public const string TablesFolder = "I18n";
    public const string BaseFolder = "I18nBase/";
    public const string FlagsFolder = "Sprites/I18n/";

    /// <summary>Language code to table (key to text), in load order.</summary>
    [NonSerialized] public Dictionary<string, Dictionary<string, string>> i18ns = new(StringComparer.Ordinal);

    protected override void Awake()
    {
        foreach (var (code, asset) in AResourcesManager.LoadDictionary<TextAsset>(TablesFolder))
        {
            var table = Parse(asset.Text, TablesFolder + "/" + code);
            if (table is null)
                continue;
            i18ns[code] = table;
            var baseAsset = AResourcesManager.Load<TextAsset>(BaseFolder + code);
            if (baseAsset is null || Parse(baseAsset.Text, BaseFolder + code) is not { } baseTable)
                continue;
            foreach (var (key, text) in baseTable)
                table.TryAdd(key, text);
        }
    }

    /// <summary>The table of <paramref name="lang"/>, or null.</summary>
    private Dictionary<string, string>? GetStrings(string lang) => i18ns.GetValueOrDefault(lang);

    /// <summary>The text of <paramref name="key"/> in <paramref name="lang"/>; the key itself when the table lacks it (logged when the table is not empty).</summary>
    internal string GetString(string key, string lang, EngineObject? context)
    {
        var table = GetStrings(lang);
        if (table is null)
            return key;
        if (table.TryGetValue(key, out var text))
            return text;
        if (table.Count > 0)
        {
            var stored = OVMANAGER != null && OVMANAGER.dataManager != null ? OVMANAGER.dataManager.GetLanguage() : lang;
            Debug.LogError("[OVManager.i18nManager] Couldn't find the " + stored + " translation for \"" + key + "\"", context);
        }
        return key;
    }

    /// <summary>The flag of <paramref name="lang"/>, loaded on every call, or null.</summary>
    internal Sprite? GetSprite(string lang) => AResourcesManager.Load<Sprite>(FlagsFolder + lang);

    /// <summary>A JSON object whose members are all texts, or null with an error line naming <paramref name="file"/>.</summary>
    private Dictionary<string, string>? Parse(string json, string file)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                return Refuse(file, "it is not a JSON object");
            var table = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                if (member.Value.ValueKind != JsonValueKind.String)
                    return Refuse(file, $"member \"{member.Name}\" is a {member.Value.ValueKind.ToString().ToLowerInvariant()}, not a text");
                table[member.Name] = member.Value.GetString()!;
            }
            return table;
        }
        catch (JsonException ex)
        {
            return Refuse(file, $"it is not valid JSON ({ex.Message})");
        }
    }

    private Dictionary<string, string>? Refuse(string file, string why)
    {
        Debug.LogError($"[Toolroom] language table '{Resources.Folder}/{file}' skipped: {why}.", this);
        return null;
    }
}
