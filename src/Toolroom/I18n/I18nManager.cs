using Engine;
using Engine.UI;

namespace Toolroom;

/// <summary>
/// The language manager, on the hub: the stored language (chosen from the system language at the first launch),
/// the translated labels that registered, and the change notice raised after every change.
/// </summary>
public class I18nManager : BaseManager
{
    /// <summary>The hub's tables and flags (template data).</summary>
    public I18nResourcesManager? i18NResourcesManager;

    /// <summary>Raised after every language change; its listeners come from the template data.</summary>
    public GameEvent onChange = new();

    private readonly List<I18nElement> _elements = new();

    protected override void Awake()
    {
        if (HubForRegistration() is { } hub)
            hub.i18nManager = this;
        InitLanguage();
    }

    private void InitLanguage()
    {
        var data = Data();
        if (data is null || data.HasLanguage())
            return;
        SetLanguage(SystemLanguageCodes.FromSystem(Runtime.Require().App.SystemLanguage));
    }

    /// <summary>Stores <paramref name="lang"/> (with or without a table for it), refreshes every registered label, raises <see cref="onChange"/>.</summary>
    public void SetLanguage(string lang)
    {
        Data()?.SetLanguage(lang);
        foreach (var element in _elements.ToArray())
            element.UpdateText();
        onChange.Invoke();
    }

    /// <summary>The stored language when a table exists for it, else "EN".</summary>
    public string GetLanguage()
    {
        var lang = StoredLanguage();
        return i18NResourcesManager != null && i18NResourcesManager.i18ns.ContainsKey(lang) ? lang : "EN";
    }

    /// <summary>The text of <paramref name="key"/> in the stored language; the key itself when there is none or it is empty.</summary>
    public string GetString(string key, EngineObject? context)
    {
        var s = i18NResourcesManager != null ? i18NResourcesManager.GetString(key, StoredLanguage(), context) : null;
        return string.IsNullOrEmpty(s) ? key : s;
    }

    /// <summary>The flag of <see cref="GetLanguage"/>, or null.</summary>
    public Sprite? GetCurrentSprite() => i18NResourcesManager != null ? i18NResourcesManager.GetSprite(GetLanguage()) : null;

    internal void AddElement(I18nElement i18n) => _elements.Add(i18n);

    internal void DelElement(I18nElement i18n) => _elements.Remove(i18n);

    /// <summary>The registered labels, in registration order.</summary>
    internal IReadOnlyList<I18nElement> Elements => _elements;

    private string StoredLanguage() => Data()?.GetLanguage() ?? "EN";

    private static OVDataManager? Data() => OVMANAGER != null && OVMANAGER.dataManager != null ? OVMANAGER.dataManager : null;
}
