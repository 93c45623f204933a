namespace Vendors.Mediation;

/// <summary>
/// An ad-mediation SDK: initialised once with a user id and extra parameters, then a banner, interstitials and
/// rewarded advertisements by ad unit key, the consent flow and the mediation debugger. Every answer comes later, on
/// the main thread.
/// </summary>
public interface IMediationSdk
{
    /// <summary>Raised once when initialisation has finished, with the configuration.</summary>
    event Action<SdkConfiguration>? Initialized;

    bool IsInitialized { get; }

    void SetUserId(string userId);

    void SetVerboseLogging(bool on);

    void SetExtraParameter(string name, string value);

    /// <summary>Starts initialisation; <see cref="Initialized"/> follows on a later frame.</summary>
    void Initialize();

    /// <summary>The current configuration (country code, consent geography).</summary>
    SdkConfiguration GetConfiguration();

    /// <summary>Shows the consent flow to an existing user; <paramref name="onCompleted"/> gets null or the error.</summary>
    void ShowConsentFlow(Action<ErrorInfo?> onCompleted);

    /// <summary>Shows the panel of formats, keys and load states.</summary>
    void ShowMediationDebugger();

    AdEvents Banner { get; }
    AdEvents Interstitial { get; }
    AdEvents Rewarded { get; }

    void CreateBanner(string key, BannerPosition position);
    void SetBannerPlacement(string key, string placement);
    void ShowBanner(string key);
    void HideBanner(string key);

    void LoadInterstitial(string key);
    bool IsInterstitialReady(string key);
    void ShowInterstitial(string key);

    void LoadRewarded(string key);
    bool IsRewardedReady(string key);
    void ShowRewarded(string key);
}
