using System.Text.RegularExpressions;
using Engine;
using Vendors;
using Vendors.Attribution;

namespace Toolroom;

/// <summary>
/// The attribution manager: starts the attribution SDK under the installation's key, forwards named events and
/// consent to it, starts it again on resume if it was lost, and copies its deferred deep-link answer into
/// <see cref="tenjinData"/>, the record the analytics session sends.
/// </summary>
public sealed partial class TenjinManager : MmpBaseManager
{
    /// <summary>The game's key at the attribution service: a setting of the configuration, never logged.</summary>
    public static string API_KEY => OVMANAGER?.ovConfig?.AttributionApiKey ?? "";

    /// <summary>The attribution answer of this installation; the analytics session refers to this same object.</summary>
    [NonSerialized] public TenjinData tenjinData = new();

    private IAttributionInstance? _tenjin;
    private IDispatchQueue? _dispatch;

    public override void Init()
    {
        if (_tenjin is { IsAlive: true })
            return;
        var key = API_KEY;
        if (!KeyFormat().IsMatch(key))
        {
            Debug.LogError("[Toolroom] OVConfig's AttributionApiKey is not 32 upper-case letters and digits; attribution does not start.", this);
            return;
        }
        var runtime = Runtime.Require();
        _dispatch = runtime.Dispatch;
        _tenjin = VendorSdks.Attribution(runtime).GetInstance(key);
        var requests = OVMANAGER != null ? OVMANAGER.requestManager : null;
        if (requests != null)
            _tenjin.SetCustomerUserId(requests.GetDeviceKey());
        else
            Debug.LogError("[Toolroom] the hub has no RequestManager; attribution starts without the installation's key.", this);
        _tenjin.Connect();
        _tenjin.GetDeeplink(DeferredDeeplinkCallback);
        _tenjin.SubscribeAdImpressions();
    }

    public override void SendEvent(string eventName)
    {
        if (_tenjin is { IsAlive: true } sdk)
            sdk.SendEvent(eventName);
    }

    public override void SetConsent(bool consent)
    {
        if (_tenjin is not { IsAlive: true } sdk)
            return;
        if (consent)
            sdk.OptIn();
        else
            sdk.OptOut();
    }

    // The engine tells only active objects; Init acts only when no living instance is held.
    protected override void OnApplicationPause(bool paused)
    {
        if (!paused)
            Init();
    }

    // Runs on the attribution SDK's own thread. The record is read on the main thread (the analytics upload), so the
    // answer is copied here and written there in one step: a reader never sees half of an answer.
    private void DeferredDeeplinkCallback(Dictionary<string, string>? data)
    {
        var copy = data is null ? null : new Dictionary<string, string>(data);
        _dispatch?.Post(() => Apply(copy));
    }

    private void Apply(Dictionary<string, string>? data) => tenjinData.Write(d => Fill(d, data));

    private static void Fill(TenjinData d, Dictionary<string, string>? data)
    {
        d.is_init = true;
        if (data is null)
            return;
        if (data.TryGetValue("advertising_id", out var v))
            d.advertising_id = v;
        if (data.TryGetValue("ad_network", out v))
            d.ad_network = v;
        if (data.TryGetValue("campaign_id", out v))
            d.campaign_id = v;
        if (data.TryGetValue("campaign_name", out v))
            d.campaign_name = v;
        if (data.TryGetValue("site_id", out v))
            d.site_id = v;
        if (data.TryGetValue("referrer", out v))
            d.referrer = v;
        if (data.TryGetValue("deferred_deeplink_url", out v))
            d.deferred_deeplink_url = v;
        if (data.TryGetValue("clicked_tenjin_link", out v))
            d.clicked_tenjin_link = IsTrue(v);
        if (data.TryGetValue("is_first_session", out v))
            d.is_first_session = IsTrue(v);
    }

    private static bool IsTrue(string? value) => string.Equals(value, "true", StringComparison.OrdinalIgnoreCase);

    [GeneratedRegex("^[A-Z0-9]{32}$")]
    private static partial Regex KeyFormat();
}
