using Engine;
using Engine.UI;
using Vendors;
using Vendors.Mediation;

namespace Toolroom;

/// <summary>
/// The advertisement manager: starts the ad-mediation SDK when at least one ad unit key is configured, starts
/// attribution once that SDK is ready, then sets up the banner, interstitials and rewarded advertisements in that
/// order. It pauses the game around full-screen advertisements, hands paid impressions to analytics and runs the
/// settings panel's data-privacy action.
/// </summary>
public sealed partial class AdsManager : BaseManager
{
    /// <summary>Overlay shown while an interstitial request is served.</summary>
    public Image? iInterstitial;

    /// <summary>Background behind the banner, shown and hidden with it.</summary>
    public Image? iBanner;

    private bool _rewardedVisible;
    private bool _interstitialVisible;
    private Action<bool>? _aRewarded;
    private Action? _aInterstitial;
    private bool _finishRewarded;
    private float _delayInterstitial;

    /// <summary>0 or more replaces the configured interstitial interval at the next restart of the countdown.</summary>
    public float delayInterstitialOverride = -1f;

    /// <summary>Overrides whether a finished rewarded advertisement restarts the interstitial countdown.</summary>
    public BooleanOverride rewardedResetDelayOverride = BooleanOverride.NoOverride;

    [NonSerialized] private BooleanOverride _bannerTransparencyOverride = BooleanOverride.NoOverride;
    private bool _isEnableRewarded;
    private bool _isEnableInterstitial;
    private bool _isEnableBanner;
    private bool _canDisplayInterstitial;
    private float _onDisplayTimeScale;

    private IMediationSdk? _sdk;

    /// <summary>The publisher's privacy page, a setting of the SDK's configuration.</summary>
    public static string DATA_PRIVACY_URL => OVMANAGER?.ovConfig?.DATA_PRIVACY_URL ?? "";

    private static OVConfig Config => OVMANAGER?.ovConfig ?? Fallback;

    // A hub without configuration runs with the defaults: no keys, so nothing starts.
    private static readonly OVConfig Fallback = new();

    /// <summary>The banner background's override of the configured transparency; assigning re-applies it.</summary>
    public BooleanOverride bannerTransparencyOverride
    {
        get => _bannerTransparencyOverride;
        set
        {
            _bannerTransparencyOverride = value;
            SetBannerTransparency();
        }
    }

    public string GetInterstitialKey() => Config.AndroidInterstitial;
    public string GetRewardedKey() => Config.AndroidRewarded;
    public string GetBannerKey() => Config.AndroidBanner;

    protected override void Awake()
    {
        if (HubForRegistration() is { } hub)
            hub.adsManager = this;
        if (iBanner == null || iInterstitial == null)
            Debug.LogError("[Toolroom] AdsManager needs its iBanner and iInterstitial images on the hub template; the missing one is skipped.", this);
        if (iBanner != null)
            iBanner.GameObject.SetActive(false);
        if (iInterstitial != null)
            iInterstitial.GameObject.SetActive(false);
        if (GetInterstitialKey() != "" || GetRewardedKey() != "" || GetBannerKey() != "")
            InitMax();
        else
            OVConfig.LogWarning("[Ads] not init");
    }

    private void InitMax()
    {
        _sdk = VendorSdks.Mediation(Runtime.Require());
        _sdk.Initialized += OnSdkInitializedEvent;
        _sdk.SetUserId(ovManager?.requestManager is { } requests ? requests.GetDeviceKey() : Runtime.Require().App.DeviceUniqueIdentifier);
        var verbose = (Config.activeLogs & OVLogCategories.MediationSdk) != 0;
        _sdk.SetVerboseLogging(verbose);
        _sdk.SetExtraParameter("disable_all_logs", verbose ? "false" : "true");
        _sdk.Initialize();
    }

    private void OnSdkInitializedEvent(SdkConfiguration sdkConfiguration)
    {
        if (ovManager?.mmpManager is { } mmp)
            mmp.Init();
        InitAds();
    }

    private void InitAds()
    {
        if (Config.UseBanners)
            InitializeBannerAds();
        InitializeInterstitialAds();
        InitializeRewardedAds();
    }

    private void InitializeBannerAds()
    {
        // The configuration alone here: an override assigned earlier applies only once assigned after set-up.
        SetBannerColor(Config.TransparentBannerBackground ? 0f : 1f);
        if (GetBannerKey() == "")
            return;
        _isEnableBanner = true;
        CreateMaxBanner();
        var sdk = _sdk!;
        sdk.Banner.Clicked += (_, _) => Analytics?.BannerClick();
        sdk.Banner.Loaded += (_, _) => Analytics?.BannerShow();
        sdk.Banner.RevenuePaid += (id, info) => Analytics?.AddBannerAdData(OnAdRevenuePaidEvent(id, info));
        if (Config.UseBanners)
            HideBanner(false);
    }

    private void CreateMaxBanner()
    {
        _sdk!.CreateBanner(GetBannerKey(), BannerPosition.BottomCenter);
        _sdk.SetBannerPlacement(GetBannerKey(), "MY_BANNER_PLACEMENT");
    }

    private void SetBannerTransparency()
    {
        SetBannerColor(_bannerTransparencyOverride.Apply(Config.TransparentBannerBackground) ? 0f : 1f);
    }

    private void SetBannerColor(float v)
    {
        if (iBanner != null)
            iBanner.color = new Color(v, v, v, v);
    }

    /// <summary>Hides (true) or shows (false) the banner and its background.</summary>
    public void HideBanner(bool hide)
    {
        if (!_isEnableBanner)
        {
            OVConfig.LogWarning("[Ads] not init");
            return;
        }
        if (hide)
            _sdk!.HideBanner(GetBannerKey());
        else
            _sdk!.ShowBanner(GetBannerKey());
        if (iBanner != null)
            iBanner.GameObject.SetActive(!hide);
    }

    /// <summary>Whether a rewarded advertisement or an interstitial is on screen.</summary>
    public bool IsInterstitialOrRewardedVisible() => _rewardedVisible || _interstitialVisible;

    /// <summary>Opens the mediation SDK's debugger (the debug window's button); with no SDK started there is none.</summary>
    internal void ShowMediationDebugger()
    {
        if (_sdk is null)
        {
            OVConfig.LogWarning("[Ads] not init");
            return;
        }
        _sdk.ShowMediationDebugger();
    }

    /// <summary>The tracking status the session record stores; this platform has none.</summary>
    internal string GetAppTrackingStatus() => "";

    /// <summary>The data-privacy action: the consent flow for users under GDPR, the privacy page for everyone else.</summary>
    internal void DisplayGDPR()
    {
        if (_sdk is null)
        {
            // The mediation SDK never started (no key): no geography to ask, so the privacy page.
            Application.OpenURL(DATA_PRIVACY_URL);
            return;
        }
        if (_sdk.GetConfiguration().ConsentGeography != ConsentGeography.Gdpr)
        {
            Application.OpenURL(DATA_PRIVACY_URL);
            return;
        }
        _sdk.ShowConsentFlow(error =>
        {
            if (error is not null)
                Application.OpenURL(DATA_PRIVACY_URL);
        });
    }

    private void TimeScaleOff()
    {
        if (!Config.PauseGameDuringAd)
            return;
        _onDisplayTimeScale = Time.TimeScale;
        Time.TimeScale = 0f;
    }

    private void TimeScaleOn()
    {
        if (Config.PauseGameDuringAd)
            Time.TimeScale = _onDisplayTimeScale;
    }

    private AdData OnAdRevenuePaidEvent(string adUnitId, AdInfo adInfo)
    {
        _ = adUnitId;
        return new AdData
        {
            revenue = (float)adInfo.Revenue,
            country_code = _sdk?.GetConfiguration().CountryCode,
            currency = null,
            network_name = adInfo.NetworkName,
            ad_unit_id = adInfo.AdUnitIdentifier,
            network_placement = adInfo.NetworkPlacement,
            placement = adInfo.Placement,
            creative_id = adInfo.CreativeIdentifier,
        };
    }

    private void DebugLogError(string? message) => Debug.LogError("[Toolroom - Ads] " + message);

    private AnalyticsManager? Analytics => ovManager?.analyticsManager is { IsAlive: true } a ? a : null;
}
