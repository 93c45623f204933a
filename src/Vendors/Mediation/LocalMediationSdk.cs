using Engine;

namespace Vendors.Mediation;

/// <summary>
/// In-process stand-in for an ad-mediation SDK, answering as the real kind does: later, on the main thread. It fills
/// its advertisements with house advertisements for this game and draws them with the engine's interface toolkit (see
/// <see cref="MediationStage"/>). Tests script it: frames to readiness, fills and failures, the consent geography and
/// the consent flow's outcome, and act as the player with <see cref="ClickBanner"/>, <see cref="ClickFullScreen"/>
/// and <see cref="CloseFullScreen"/>.
/// </summary>
public sealed partial class LocalMediationSdk(Runtime runtime) : IMediationSdk
{
    /// <summary>The network name every impression reports.</summary>
    public const string HouseNetwork = "House";

    private readonly Dictionary<string, BannerState> _banners = new();
    private readonly Dictionary<string, FullScreenState> _interstitials = new();
    private readonly Dictionary<string, FullScreenState> _rewardeds = new();
    private readonly Dictionary<string, string> _extraParameters = new();
    private MediationStage? _stage;
    private int _creatives;

    public event Action<SdkConfiguration>? Initialized;

    /// <summary>Frames from <see cref="Initialize"/> to <see cref="Initialized"/> (at least 1).</summary>
    public int ReadyAfterFrames { get; set; } = 3;

    /// <summary>Frames from a load to its answer (at least 1).</summary>
    public int LoadAfterFrames { get; set; } = 2;

    /// <summary>Whether loads fill; when false every load fails.</summary>
    public bool Fill { get; set; } = true;

    /// <summary>The next this many loads fail, whatever <see cref="Fill"/> says.</summary>
    public int FailNextLoads { get; set; }

    /// <summary>The next this many shows of a ready advertisement fail to display.</summary>
    public int FailNextDisplays { get; set; }

    /// <summary>Real seconds between banner refreshes (each one a new load and impression).</summary>
    public float BannerRefreshSeconds { get; set; } = 30f;

    /// <summary>Real seconds a full-screen advertisement counts down before it may be closed with its reward.</summary>
    public float FullScreenSeconds { get; set; } = 5f;

    /// <summary>
    /// Whether a full-screen advertisement closes itself when its countdown ends. Unset: it does exactly when no
    /// window draws the runtime (headless runs and tests), so a player is never needed there.
    /// </summary>
    public bool? ClosesByItself { get; set; }

    /// <summary>Revenue of each impression.</summary>
    public double RevenuePerImpression { get; set; } = 0.0025;

    public string CountryCode { get; set; } = "FR";

    public ConsentGeography ConsentGeography { get; set; } = ConsentGeography.Other;

    /// <summary>When set, the consent flow completes with this error instead of showing its dialog.</summary>
    public ErrorInfo? ConsentError { get; set; }

    public bool IsInitialized { get; private set; }
    public int InitializeCalls { get; private set; }
    public string? UserId { get; private set; }
    public bool VerboseLogging { get; private set; }
    public IReadOnlyDictionary<string, string> ExtraParameters => _extraParameters;

    /// <summary>Consent dialog answers given by the player: true accepted, false refused.</summary>
    public List<bool> ConsentAnswers { get; } = new();

    public AdEvents Banner { get; } = new();
    public AdEvents Interstitial { get; } = new();
    public AdEvents Rewarded { get; } = new();

    private IDispatchQueue Dispatch => runtime.Dispatch;

    private bool ClosesItself => ClosesByItself ?? !runtime.DrawsFrames;

    public void SetUserId(string userId) => UserId = userId;

    public void SetVerboseLogging(bool on) => VerboseLogging = on;

    public void SetExtraParameter(string name, string value) => _extraParameters[name] = value;

    public void Initialize()
    {
        InitializeCalls++;
        Later.AfterFrames(Dispatch, ReadyAfterFrames, () =>
        {
            if (IsInitialized)
                return;
            IsInitialized = true;
            Initialized?.Invoke(GetConfiguration());
        });
    }

    public SdkConfiguration GetConfiguration() => new(CountryCode, ConsentGeography);

    public void ShowConsentFlow(Action<ErrorInfo?> onCompleted)
    {
        if (ConsentError is { } error)
        {
            Dispatch.Post(() => onCompleted(error));
            return;
        }
        Stage.ShowConsent(accepted =>
        {
            ConsentAnswers.Add(accepted);
            onCompleted(null);
        });
    }

    public void ShowMediationDebugger() => Stage.ShowDebugger(DebuggerRows());

    /// <summary>Whether the consent dialog is on screen.</summary>
    public bool ConsentDialogShown => _stage?.ConsentShown ?? false;

    /// <summary>Whether the mediation debugger is on screen.</summary>
    public bool DebuggerShown => _stage?.DebuggerShown ?? false;

    /// <summary>The player answers the consent dialog.</summary>
    public void AnswerConsent(bool accept) => _stage?.AnswerConsent(accept);

    /// <summary>The player closes the mediation debugger.</summary>
    public void CloseDebugger() => _stage?.CloseDebugger();

    // Made on first need, so a run whose SDK never starts builds no interface.
    private MediationStage Stage => _stage is { IsAlive: true } s ? s : _stage = MediationStage.Create(this);

    private AdInfo NewAdInfo(string key, string placement) =>
        new(key, HouseNetwork, "house-" + key, placement, $"lr-house-{++_creatives}", RevenuePerImpression);

    private List<(string Format, string Key, string State)> DebuggerRows()
    {
        var rows = new List<(string, string, string)>();
        foreach (var (key, b) in _banners)
            rows.Add(("Banner", key, b.Visible ? "loaded, shown" : "loaded, hidden"));
        foreach (var (key, s) in _interstitials)
            rows.Add(("Interstitial", key, PhaseText(s.Phase)));
        foreach (var (key, s) in _rewardeds)
            rows.Add(("Rewarded", key, PhaseText(s.Phase)));
        return rows;
    }

    private static string PhaseText(FullScreenPhase p) => p switch
    {
        FullScreenPhase.NotLoaded => "not loaded",
        FullScreenPhase.Loading => "loading",
        FullScreenPhase.Ready => "ready",
        _ => "showing",
    };

    /// <summary>Advances the real-time timers: banner refreshes and the full-screen countdown.</summary>
    internal void Advance(float realSeconds)
    {
        foreach (var b in _banners.Values)
        {
            b.SinceLoad += realSeconds;
            if (b.SinceLoad >= BannerRefreshSeconds && BannerRefreshSeconds > 0f)
            {
                b.SinceLoad = 0f;
                ReportBannerLoad(b);
            }
        }
        AdvanceFullScreen(realSeconds);
    }
}
