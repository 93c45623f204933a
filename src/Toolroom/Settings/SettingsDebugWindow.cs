using System.Globalization;
using Engine;
using Engine.UI;

namespace Toolroom;

/// <summary>A function giving the current value an input cheat's window is prefilled with.</summary>
public delegate string CurrentValueSetter();

/// <summary>
/// The hidden debug window of the settings panel: a password popup (the configuration's game identifier, entered
/// once per installation), then the cheats: the mediation debugger, the A/B window that wipes the store, stores the
/// chosen sample and quits, and input cheats that open a prefilled input window.
/// </summary>
public sealed class SettingsDebugWindow : Behaviour
{
    public GameObject? pwdPopup;
    public InputField? pwdInput;
    public Button? bPwdCancel;
    public Button? bPwdOk;
    public GameObject? cheatsWindow;
    public Button? bClose;
    public Button? pfDebugButton;
    public GameObject? cheatsContent;
    public Button? bMaxDebugger;
    public Button? bChooseAB;
    public GameObject? abInputWindow;
    public Dropdown? abDropdown;
    public Button? bAbCancel;
    public Button? bAbOk;
    public GameObject? customInputWindow;
    public InputField? customInput;
    public Button? bInputCancel;
    public Button? bInputOk;

    private Action<string>? _currentInputAction;

    /// <summary>Binds the buttons and builds the two built-in input cheats; run once by the settings panel when it starts.</summary>
    internal void Init()
    {
        if (bClose != null)
            bClose.onClick.AddListener(HideWindow);
        InitPasswordWindow();
        if (bMaxDebugger != null)
            bMaxDebugger.onClick.AddListener(() =>
            {
                if (OVManager.instance != null && OVManager.instance.adsManager != null)
                    OVManager.instance.adsManager.ShowMediationDebugger();
            });
        InitABWindow();
        InitCustomInputWindow();
        AddInputCustomDebug("Change Interstitial Delay", ApplyInterstitialDelay, CurrentInterstitialDelay);
        AddInputCustomDebug("Change Timescale", ApplyTimeScale, () => FormatNumber(Time.TimeScale));
    }

    protected override void OnEnable() => Reset();

    private void Reset()
    {
        var data = Data();
        bool opened = data != null && data.GetDebugWindowOpened();
        if (pwdPopup != null)
            pwdPopup.SetActive(!opened);
        if (cheatsWindow != null)
            cheatsWindow.SetActive(opened);
        if (abInputWindow != null)
            abInputWindow.SetActive(false);
        if (customInputWindow != null)
            customInputWindow.SetActive(false);
    }

    /// <summary>Adds an input cheat button titled <paramref name="buttonTitle"/> to the hub's debug window and returns it (null without one).</summary>
    public static Button? AddInputCustomDebug(string buttonTitle, Action<string> onValidate, CurrentValueSetter? currentValue)
    {
        var hub = OVManager.instance;
        var window = hub != null && hub.settingManager != null ? hub.settingManager.debugWindow : null;
        if (window is null || window == null)
            return null;
        var button = window.CreateButton(buttonTitle);
        if (button is not null)
            window.SetupCustomWindow(button, onValidate, currentValue);
        return button;
    }

    private Button? CreateButton(string buttonTitle)
    {
        if (pfDebugButton is null || pfDebugButton == null || cheatsContent is null)
            return null;
        var button = EngineObject.Instantiate(pfDebugButton, cheatsContent.Transform);
        button.onClick.RemoveAllListeners();
        button.onClick.Persistent.Clear();
        button.GameObject.SetActive(true);
        var label = button.GameObject.GetComponentInChildren<TextBase>(includeInactive: true);
        if (label is not null)
            label.text = buttonTitle;
        return button;
    }

    private void SetupCustomWindow(Button button, Action<string> onValidate, CurrentValueSetter? currentValue)
    {
        button.onClick.AddListener(() =>
        {
            if (customInputWindow != null)
                customInputWindow.SetActive(true);
            if (customInput != null)
                customInput.text = currentValue?.Invoke() ?? "";
            _currentInputAction = onValidate;
        });
    }

    private bool IsPasswordValid()
    {
        var config = OVManager.instance != null ? OVManager.instance.ovConfig : null;
        return config is not null && pwdInput != null && string.Equals(pwdInput.text, config.gameOvId, StringComparison.Ordinal);
    }

    private void InitPasswordWindow()
    {
        if (bPwdCancel != null)
            bPwdCancel.onClick.AddListener(HideWindow);
        if (pwdInput != null)
            pwdInput.onValueChanged.AddListener(_ => SetPasswordColour(Color.Black));
        if (bPwdOk != null)
            bPwdOk.onClick.AddListener(CheckPassword);
    }

    private void CheckPassword()
    {
        if (!IsPasswordValid())
        {
            SetPasswordColour(Color.Red);
            return;
        }
        Data()?.SetDebugWindowOpened(true);
        if (pwdPopup != null)
            pwdPopup.SetActive(false);
        if (cheatsWindow != null)
            cheatsWindow.SetActive(true);
    }

    private void SetPasswordColour(Color colour)
    {
        if (pwdInput != null && pwdInput.textComponent != null)
            pwdInput.textComponent.color = colour;
    }

    private void InitABWindow()
    {
        var config = OVManager.instance != null ? OVManager.instance.ovConfig : null;
        var samples = config?.ABSamples ?? new List<string>();
        if (bChooseAB != null)
            bChooseAB.interactable = samples.Count > 0;
        if (samples.Count == 0)
            return;
        if (abDropdown != null)
        {
            abDropdown.ClearOptions();
            abDropdown.AddOptions(["control", .. samples]);
        }
        if (bChooseAB != null)
            bChooseAB.onClick.AddListener(() => abInputWindow?.SetActive(true));
        if (bAbCancel != null)
            bAbCancel.onClick.AddListener(() => abInputWindow?.SetActive(false));
        if (bAbOk != null)
            bAbOk.onClick.AddListener(ChooseSample);
    }

    private void ChooseSample()
    {
        if (abDropdown is null || abDropdown.options.Count == 0)
            return;
        var chosen = abDropdown.options[Math.Clamp(abDropdown.value, 0, abDropdown.options.Count - 1)].text;
        Prefs.DeleteAll();
        var hub = OVManager.instance;
        var sample = hub != null && hub.abTestingManager != null ? hub.abTestingManager.ConvertSample(chosen) : chosen;
        Data()?.SetPlayerSample(sample);
        // On disk before the process ends: the next launch must find the sample and nothing else.
        ADataManager.ForceSave();
        Application.Quit();
    }

    private void InitCustomInputWindow()
    {
        if (bInputCancel != null)
            bInputCancel.onClick.AddListener(() => customInputWindow?.SetActive(false));
        if (bInputOk != null)
            bInputOk.onClick.AddListener(() =>
            {
                try
                {
                    _currentInputAction?.Invoke(customInput != null ? customInput.text : "");
                }
                catch (FormatException ex)
                {
                    // The window stays open with the typed text.
                    Debug.LogError("[Toolroom] debug window: " + ex.Message, this);
                    return;
                }
                customInputWindow?.SetActive(false);
            });
    }

    private static string CurrentInterstitialDelay()
    {
        var hub = OVManager.instance;
        var ads = hub != null ? hub.adsManager : null;
        if (ads != null && ads.delayInterstitialOverride >= 0f)
            return FormatNumber(ads.delayInterstitialOverride);
        return FormatNumber(hub?.ovConfig?.InterstitialInterval ?? 0f);
    }

    private static void ApplyInterstitialDelay(string text)
    {
        var value = ParseNumber(text, "interstitial delay");
        var hub = OVManager.instance;
        if (hub != null && hub.adsManager != null)
            hub.adsManager.delayInterstitialOverride = value;
    }

    private static void ApplyTimeScale(string text)
    {
        var value = ParseNumber(text, "time scale");
        if (value < 0f)
            throw new FormatException($"the time scale \"{text}\" is negative; it stays {FormatNumber(Time.TimeScale)}");
        Time.TimeScale = value;
    }

    /// <summary>Invariant notation that parses back to the same single-precision value.</summary>
    internal static string FormatNumber(float value) => value.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>A finite single-precision number in invariant notation, or a <see cref="FormatException"/> naming <paramref name="what"/>.</summary>
    internal static float ParseNumber(string text, string what)
    {
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && float.IsFinite(value))
            return value;
        throw new FormatException($"the {what} \"{text}\" is not a number; nothing changed");
    }

    private void HideWindow() => GameObject.SetActive(false);

    private static OVDataManager? Data()
    {
        var hub = OVManager.instance;
        return hub != null && hub.dataManager != null ? hub.dataManager : null;
    }
}
