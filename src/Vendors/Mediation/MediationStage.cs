/*
 * Draws the advertising overlays and hands the player's clicks and answers to callbacks supplied
 * by the callers. A stage has to come from Create, which gives it the LocalMediationSdk that
 * Update then advances each frame. Banners are built hidden and switched by key; the full-screen
 * advertisement is built anew for each showing and destroyed on hiding; the consent dialog and the
 * debugger are built at first use and afterwards only toggled. The last three capture the pointer
 * when shown and release it when hidden or when the stage is destroyed.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Vendors.Mediation;

/// <summary>
/// The stand-in's screens, built from the engine's interface components on canvases sorted above the game's, so the
/// window's interface drawer draws them with everything else: the banner (bottom centre), the full-screen
/// advertisement, the consent dialog and the mediation debugger. It also runs the stand-in's real-time timers each
/// frame. While a full-screen advertisement or a dialog is up it holds the pointer, so the game underneath gets none.
/// </summary>
public sealed class MediationStage : Behaviour
{
    /// <summary>
    /// Higher orders draw over lower ones: the debugger covers the consent dialog, which covers a
    /// full-screen advertisement, which covers the banners.
    /// </summary>
    public const int BannerOrder = 900;
    public const int FullScreenOrder = 950;
    public const int ConsentOrder = 960;
    public const int DebuggerOrder = 970;

    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    private readonly Dictionary<string, GameObject> _banners = new();
    private LocalMediationSdk? _sdk;
    private GameObject? _bannerCanvas;
    private GameObject? _fullScreen;
    private Text? _countdown;
    /// <summary>
    /// The whole seconds last written to the countdown. -1 lies outside the values SetCountdown
    /// computes (zero and up), so the first call for a new screen gets past its equality check.
    /// </summary>
    private int _shownSeconds = -1;
    private GameObject? _consent;
    private Action<bool>? _onConsent;
    private GameObject? _debugger;
    private Text? _debuggerRows;

    internal static MediationStage Create(LocalMediationSdk sdk)
    {
        var go = new GameObject("Mediation");
        var stage = go.AddComponent<MediationStage>();
        // Set only after AddComponent has returned, which is why the field is nullable and its
        // readers allow for null.
        stage._sdk = sdk;
        DontDestroyOnLoad(go);
        return stage;
    }

    /// <summary>
    /// An answered dialog stays in the field, only inactive, so a null check alone would not tell
    /// whether it is on screen.
    /// </summary>
    internal bool ConsentShown => _consent is { ActiveSelf: true };
    internal bool DebuggerShown => _debugger is { ActiveSelf: true };

    /// <summary>
    /// Unscaled time keeps the timers running while the game is paused with a time scale of 0, as
    /// it is during an interstitial.
    /// </summary>
    protected override void Update() => _sdk?.Advance(Time.UnscaledDeltaTime);

    protected override void OnDestroy()
    {
        foreach (var modal in (GameObject?[])[_fullScreen, _consent, _debugger])
            if (modal is not null)
                Input.ReleasePointer(modal);
    }

    /// <summary>
    /// Builds the strip and files it under its key, still hidden; SetBannerVisible shows it. Only
    /// the face and not the logo or the labels catches the pointer, so a click anywhere on the
    /// strip reaches the one button.
    /// </summary>
    internal void AddBanner(string key, BannerPosition position, Action onClick)
    {
        _bannerCanvas ??= UiParts.Canvas("MediationBanner", Transform, BannerOrder);
        var anchor = position == BannerPosition.TopCenter ? new Vector2(0.5f, 1f) : new Vector2(0.5f, 0f);
        var banner = UiParts.Element("Banner " + key, _bannerCanvas, anchor, Vector2.Zero, new Vector2(1000, 160));
        var face = UiParts.Paint(banner, UiParts.Ink, catchesPointer: true);
        var button = banner.AddComponent<Button>();
        button.targetGraphic = face;
        button.onClick.AddListener(onClick);
        // The frame as four edges over the face rather than a second full rectangle under it: every pixel of the
        // strip is drawn each frame, so the banner keeps its overdraw low.
        UiParts.Edges(banner, 6f, UiParts.Cyan);
        // The inset equals the edge width above, so the contents start inside the frame: 1000x160
        // becomes 988x148.
        var inner = UiParts.Cover("Inner", banner, 6f);
        var logo = UiParts.Element("Logo", inner, new Vector2(0f, 0.5f), new Vector2(14, 0), new Vector2(124, 124));
        UiParts.Paint(logo, UiParts.Pink, cornerRadius: 24);
        UiParts.Label(logo, "Text", "LR", 64, Color.White, bold: true);
        // Both text rows hang from the left middle and meet without overlapping: the title spans
        // -8 to 56 vertically, the line below it -56 to -8.
        var title = UiParts.Element("Title", inner, new Vector2(0f, 0.5f), new Vector2(160, 24), new Vector2(560, 64));
        UiParts.Label(title, "Text", "Laser Runner", 52, Color.White, TextAnchor.MiddleLeft, bold: true);
        var line = UiParts.Element("Line", inner, new Vector2(0f, 0.5f), new Vector2(160, -32), new Vector2(600, 48));
        UiParts.Label(line, "Text", "One finger. One laser. Play free!", 32, UiParts.Cyan, TextAnchor.MiddleLeft);
        var play = UiParts.Element("Play", inner, new Vector2(1f, 0.5f), new Vector2(-18, 0), new Vector2(180, 84));
        UiParts.Paint(play, UiParts.Pink, cornerRadius: 26);
        UiParts.Label(play, "Text", "PLAY", 40, Color.White, bold: true);
        var tag = UiParts.Element("AdTag", inner, new Vector2(1f, 1f), new Vector2(-6, -4), new Vector2(50, 30));
        UiParts.Paint(tag, UiParts.Paper);
        UiParts.Label(tag, "Text", "Ad", 22, UiParts.Ink, bold: true);
        banner.SetActive(false);
        _banners[key] = banner;
    }

    /// <summary>
    /// An unknown key is ignored, so callers need not check that the banner was added.
    /// </summary>
    internal void SetBannerVisible(string key, bool visible)
    {
        if (_banners.TryGetValue(key, out var b))
            b.SetActive(visible);
    }

    internal void ShowFullScreen(bool rewarded, Action onClick, Action onClose)
    {
        if (_fullScreen is not null)
            Destroy(_fullScreen);
        var root = UiParts.Canvas("MediationFullScreen", Transform, FullScreenOrder);
        UiParts.Paint(UiParts.Cover("Dim", root), new Color(0f, 0f, 0f, 0.85f), catchesPointer: true);
        var card = UiParts.Element("Card", root, Centre, new Vector2(0, -40), new Vector2(900, 1400));
        var frame = UiParts.Paint(card, UiParts.Cyan, catchesPointer: true);
        var click = card.AddComponent<Button>();
        click.targetGraphic = frame;
        click.onClick.AddListener(onClick);
        // The 10-unit inset leaves the cyan card visible as a frame. The artwork catches no
        // pointer, so clicks on it fall through to the card's button.
        UiParts.HouseAd(UiParts.Cover("Art", card, 10f), 120, rewarded ? "Watch to the end for your reward" : "Tap to play free!");
        var heading = UiParts.Element("Heading", root, new Vector2(0.5f, 1f), new Vector2(0, -60), new Vector2(600, 80));
        UiParts.Label(heading, "Text", rewarded ? "Rewarded advertisement" : "Advertisement", 44, UiParts.Paper, bold: true);
        var count = UiParts.Element("Countdown", root, new Vector2(0f, 1f), new Vector2(40, -40), new Vector2(120, 120));
        UiParts.Paint(count, UiParts.Paper, cornerRadius: 60);
        _countdown = UiParts.Label(count, "Text", "", 60, UiParts.Ink, bold: true);
        // Resets the remembered value because the new label is empty; a leftover equal number
        // would make SetCountdown return without filling it.
        _shownSeconds = -1;
        UiParts.Button(root, "Close", new Vector2(1f, 1f), new Vector2(-40, -40), new Vector2(120, 120), "X", UiParts.Pink, Color.White, onClose);
        _fullScreen = root;
        Input.CapturePointer(root);
        // Needs _countdown and _shownSeconds set first. Without an SDK it starts from 0 seconds.
        SetCountdown(_sdk?.FullScreenSeconds ?? 0f, rewarded);
    }

    internal void SetCountdown(float secondsLeft, bool rewarded)
    {
        if (_countdown is null)
            return;
        // Rounds up, so 4.2 seconds shows 5 and 0.3 still shows 1; zero appears only when the time
        // has run out, and negative values count as zero.
        var s = (int)MathF.Ceiling(MathF.Max(0f, secondsLeft));
        // Leaves the text alone until the whole number changes. The rewarded flag is not compared,
        // so it has to stay the same throughout one showing.
        if (s == _shownSeconds)
            return;
        _shownSeconds = s;
        _countdown.text = s > 0 ? s.ToString(CultureInfo.InvariantCulture) : rewarded ? "OK" : "0";
        // The label sits in a child of the "Countdown" disc, so switching the parent hides both.
        // At zero a rewarded screen keeps its disc with "OK", while a plain one loses it.
        _countdown.GameObject.Transform.Parent!.GameObject.SetActive(s > 0 || rewarded);
    }

    internal void HideFullScreen()
    {
        if (_fullScreen is null)
            return;
        Input.ReleasePointer(_fullScreen);
        Destroy(_fullScreen);
        _fullScreen = null;
        // Turns later SetCountdown calls into no-ops until the next screen is built.
        _countdown = null;
    }

    internal void ShowConsent(Action<bool> onAnswer)
    {
        // Replaced on each call, while the buttons go through AnswerConsent; that lets a dialog
        // built once serve every later callback. A call made before an answer replaces the waiting
        // callback.
        _onConsent = onAnswer;
        if (_consent is null)
        {
            _consent = UiParts.Canvas("MediationConsent", Transform, ConsentOrder);
            UiParts.Paint(UiParts.Cover("Dim", _consent), new Color(0f, 0f, 0f, 0.7f), catchesPointer: true);
            var panel = UiParts.Element("Panel", _consent, Centre, Vector2.Zero, new Vector2(900, 760));
            UiParts.Paint(panel, UiParts.Paper, catchesPointer: true, cornerRadius: 40);
            var title = UiParts.Element("Title", panel, new Vector2(0.5f, 1f), new Vector2(0, -50), new Vector2(800, 90));
            UiParts.Label(title, "Text", "Your privacy", 64, UiParts.Ink, bold: true);
            var body = UiParts.Element("Body", panel, Centre, new Vector2(0, 40), new Vector2(800, 300));
            UiParts.Label(body, "Text", "Laser Runner and its advertising\npartners use data from this device\nto choose the advertisements you see.\nDo you agree?", 38, UiParts.Ink);
            // Offsets of -200 and 200 with a width of 340 put the buttons at -370 to -30 and 30 to
            // 370, leaving a gap of 60 units.
            UiParts.Button(panel, "Accept", new Vector2(0.5f, 0f), new Vector2(-200, 60), new Vector2(340, 120), "Accept", UiParts.Pink, Color.White, () => AnswerConsent(true));
            UiParts.Button(panel, "Refuse", new Vector2(0.5f, 0f), new Vector2(200, 60), new Vector2(340, 120), "Refuse", new Color(0.85f, 0.85f, 0.88f), UiParts.Ink, () => AnswerConsent(false));
        }
        _consent.SetActive(true);
        Input.CapturePointer(_consent);
    }

    internal void AnswerConsent(bool accept)
    {
        // Answers are accepted only while the dialog is up, so one showing yields at most one
        // callback.
        if (_consent is not { ActiveSelf: true })
            return;
        _consent.SetActive(false);
        Input.ReleasePointer(_consent);
        // The field is cleared before the call, so a callback that opens the dialog again keeps
        // its new callback. By then the dialog is hidden and its pointer released.
        var answer = _onConsent;
        _onConsent = null;
        answer?.Invoke(accept);
    }

    internal void ShowDebugger(List<(string Format, string Key, string State)> rows)
    {
        if (_debugger is null)
        {
            _debugger = UiParts.Canvas("MediationDebugger", Transform, DebuggerOrder);
            UiParts.Paint(UiParts.Cover("Dim", _debugger), new Color(0f, 0f, 0f, 0.7f), catchesPointer: true);
            var panel = UiParts.Element("Panel", _debugger, Centre, Vector2.Zero, new Vector2(1000, 1200));
            UiParts.Paint(panel, UiParts.Paper, catchesPointer: true, cornerRadius: 30);
            var title = UiParts.Element("Title", panel, new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(900, 90));
            UiParts.Label(title, "Text", "Mediation debugger", 60, UiParts.Ink, bold: true);
            var list = UiParts.Element("Rows", panel, new Vector2(0.5f, 1f), new Vector2(0, -160), new Vector2(900, 800));
            _debuggerRows = UiParts.Label(list, "Text", "", 34, UiParts.Ink, TextAnchor.UpperLeft);
            UiParts.Button(panel, "Close", new Vector2(0.5f, 0f), new Vector2(0, 50), new Vector2(340, 120), "Close", UiParts.Pink, Color.White, CloseDebugger);
        }
        // The text is rebuilt on each call, so the list is a snapshot of the rows passed in and
        // does not follow later changes. Each row takes two lines: the format, then the indented
        // key and state.
        var text = new System.Text.StringBuilder();
        text.Append("SDK initialised: ").Append(_sdk is { IsInitialized: true } ? "yes" : "no").Append('\n').Append('\n');
        if (rows.Count == 0)
            text.Append("No format set up.");
        foreach (var (format, key, state) in rows)
            text.Append(format).Append('\n').Append("   ").Append(key).Append(": ").Append(state).Append('\n');
        // Non-null here because the label is created in the same branch as _debugger.
        _debuggerRows!.text = text.ToString();
        _debugger.SetActive(true);
        Input.CapturePointer(_debugger);
    }

    internal void CloseDebugger()
    {
        if (_debugger is not { ActiveSelf: true })
            return;
        _debugger.SetActive(false);
        Input.ReleasePointer(_debugger);
    }
}
