using Engine;
using Engine.UI;

namespace Toolroom;

/// <summary>One language button of the settings panel: shows its language's flag and chooses that language.</summary>
public sealed class LangSelector : Behaviour
{
    public Button? bLang;
    public Image? icon;
    private string _lang = "";

    /// <summary>The language code of this button.</summary>
    public string Lang => _lang;

    /// <summary>Makes the button show <paramref name="lang"/>'s flag and, when pressed, choose it and then run <paramref name="onChoose"/>.</summary>
    public void Init(string lang, Action? onChoose)
    {
        _lang = lang;
        var languages = BaseManager.OVMANAGER != null ? BaseManager.OVMANAGER.i18nManager : null;
        if (icon != null)
            icon.sprite = languages != null && languages.i18NResourcesManager != null ? languages.i18NResourcesManager.GetSprite(lang) : null;
        if (bLang is null)
            return;
        bLang.onClick.RemoveAllListeners();
        bLang.onClick.AddListener(() =>
        {
            var hubLanguages = BaseManager.OVMANAGER != null ? BaseManager.OVMANAGER.i18nManager : null;
            if (hubLanguages != null)
                hubLanguages.SetLanguage(_lang);
            onChoose?.Invoke();
        });
    }
}
