using Engine;
using Engine.Data;

namespace Toolroom;

/// <summary>
/// The SDK's per-game configuration, a human-editable file under content/config referenced by the hub template as
/// <c>{ sdkconfig: OVConfig }</c>. Fields keep their declared order and initial values; keys and addresses live
/// here, never in code.
/// </summary>
[AssetKind("sdkconfig", "config")]
public sealed class OVConfig
{
    /// <summary>The SDK's version text.</summary>
    public static readonly string VERSION = "2.9.1";

    public string gameOvId = "";
    public uint ABVersion = 1;
    public string ABForcedSample = "";
    public List<string> ABSamples = new();
    public bool ABDebugLog = true;
    public bool UseBanners = true;

    [field: SerializeField]
    public bool TransparentBannerBackground { get; private set; }

    public float InterstitialInterval = 20.0f;
    public bool rewardedResetDelay;

    [field: SerializeField]
    public bool PauseGameDuringAd { get; private set; } = true;

    public OVLogCategories activeLogs = OVLogCategories.None;
    public string FbAppId = "";
    public bool MmpTenjin = true;

    /// <summary>The game's key at the attribution service (32 upper-case letters and digits); never logged.</summary>
    public string AttributionApiKey = "";

    public string AndroidInterstitial = "";
    public string AndroidRewarded = "";
    public string AndroidBanner = "";

    /// <summary>The games service's base address (scheme and host, no path); empty leaves the analytics uploads off.</summary>
    public string gamesServiceUrl = "";

    /// <summary>The publisher's privacy page, opened by the settings panel's data-privacy button.</summary>
    public string DATA_PRIVACY_URL = "";

    // Read by nothing while the game runs; kept so the record is complete.
    public bool UseBannersInEditor = true;
    public string Name = "";
    public string FbClientToken = "";
    public string appleId = "";
    public string IosInterstitial = "";
    public string IosRewarded = "";
    public string IosBanner = "";
    public string Network1AppId = "";
    public string Network1Interstitial = "";
    public string Network1Rewarded = "";
    public string Network1Banner = "";
    public string Network1AppKey = "";
    public string Network2AppId = "";
    public string Network2Interstitial = "";
    public string Network2Rewarded = "";
    public string Network2Banner = "";
    public string Network2AppKey = "";

    /// <summary>Writes the configuration warning: "[Toolroom][CONFIG]" directly followed by <paramref name="msg"/>.</summary>
    public static void LogWarning(string msg) => Debug.LogWarning("[Toolroom][CONFIG]" + msg);
}
