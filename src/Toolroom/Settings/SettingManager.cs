using System.Numerics;
using Engine;
using Engine.UI;

namespace Toolroom;

/// <summary>
/// The settings panel, on the hub: close button and dark background, the data-privacy button, the language button
/// and list, and the version label whose two quick taps (real time) open the debug window. A button of the
/// template data calls <see cref="Show"/>.
/// </summary>
public class SettingManager : BaseManager
{
    /// <summary>Taps on the version label closer than this, in real seconds, open the debug window.</summary>
    public const float QuickTapSeconds = 0.3f;

    /// <summary>The canvas scaler's match factor when the screen is wider than tall at wake; 0 otherwise.</summary>
    public const float LandscapeMatch = 0.69f;

    public GameObject? content;
    public Button? bClose;
    public Button? bCloseBlackBG;
    public Button? bDataPrivacy;
    public GameObject? panelBts;
    public Button? bLang;
    public GameObject? langsContent;
    public List<LangSelector> langSelectors = new();
    public TextBase? tVersion;
    public Button? bVersion;
    public SettingsDebugWindow? debugWindow;

    private float _versionLastClick;

    protected override void Awake()
    {
        UpdateCanvasScaler();
        if (HubForRegistration() is { } hub)
            hub.settingManager = this;
        if (bLang != null)
            bLang.GameObject.SetActive(false);
        if (tVersion != null)
            tVersion.text = VersionText();
        if (bVersion != null)
            bVersion.onClick.AddListener(OnVersionClick);
    }

    protected override void Start()
    {
        InitLangs();
        if (panelBts != null)
            panelBts.SetActive(bLang != null && bLang.GameObject.ActiveSelf);
        if (bClose != null)
            bClose.onClick.AddListener(Hide);
        if (bCloseBlackBG != null)
            bCloseBlackBG.onClick.AddListener(Hide);
        if (bDataPrivacy != null)
            bDataPrivacy.onClick.AddListener(() =>
            {
                if (OVMANAGER != null && OVMANAGER.adsManager != null)
                    OVMANAGER.adsManager.DisplayGDPR();
            });
        if (debugWindow != null)
            debugWindow.Init();
    }

    /// <summary>Opens the panel with the language list closed.</summary>
    public void Show()
    {
        if (content != null)
            content.SetActive(true);
        if (langsContent != null)
            langsContent.SetActive(false);
    }

    private void Hide()
    {
        if (content != null)
            content.SetActive(false);
    }

    private void UpdateCanvasScaler()
    {
        var scaler = GameObject.GetComponent<CanvasScaler>();
        if (scaler is null)
            return;
        var screen = Input.ScreenSize;
        scaler.matchWidthOrHeight = screen.X > screen.Y ? LandscapeMatch : 0f;
    }

    private static string VersionText()
    {
        var text = "v" + Runtime.Require().App.Version + "  sdk" + OVConfig.VERSION;
        var ab = OVMANAGER != null ? OVMANAGER.abTestingManager : null;
        var sample = ab != null ? ab.GetPlayerSample() : "";
        if (!string.IsNullOrEmpty(sample))
            text += " (" + sample + ")";
        return text;
    }

    private void InitLangs()
    {
        var languages = OVMANAGER != null ? OVMANAGER.i18nManager : null;
        var tables = languages != null && languages.i18NResourcesManager != null ? languages.i18NResourcesManager.i18ns : null;
        if (languages is null || tables is null || tables.Count < 2 || bLang is null || langSelectors.Count == 0)
            return;
        bLang.GameObject.SetActive(true);
        ShowCurrentFlag(languages);
        var first = langSelectors[0];
        foreach (var code in tables.Keys)
        {
            var selector = code == "EN" ? first
                : langsContent != null ? EngineObject.Instantiate(first, langsContent.Transform) : EngineObject.Instantiate(first);
            selector.Init(code, () =>
            {
                ShowCurrentFlag(languages);
                if (langsContent != null)
                    langsContent.SetActive(false);
            });
        }
        bLang.onClick.AddListener(() =>
        {
            if (langsContent != null)
                langsContent.SetActive(true);
        });
    }

    private void ShowCurrentFlag(I18nManager languages)
    {
        // The button may not have woken yet (the panel starts hidden), so its own image is looked up directly.
        if (bLang != null && (bLang.targetGraphic as Image ?? bLang.GameObject.GetComponent<Image>()) is { } image)
            image.sprite = languages.GetCurrentSprite();
    }

    private void OnVersionClick()
    {
        var now = Time.RealtimeSinceStartup;
        if (now - _versionLastClick < QuickTapSeconds && debugWindow != null)
            debugWindow.GameObject.SetActive(true);
        _versionLastClick = now;
    }
}
