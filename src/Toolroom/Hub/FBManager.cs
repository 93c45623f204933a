using Engine;
using Vendors;
using Vendors.Social;

namespace Toolroom;

/// <summary>Starts the social SDK when the configuration holds an application id, and pauses the game while that SDK hides it.</summary>
public sealed class FBManager : BaseManager
{
    private bool _isEnable;
    private ISocialSdk? _sdk;

    protected override void Awake()
    {
        var hub = HubForRegistration();
        if (hub is null)
            return;
        hub.fbManager = this;
        var appId = hub.ovConfig?.FbAppId ?? "";
        if (string.IsNullOrEmpty(appId))
        {
            OVConfig.LogWarning("[Social] not started: FbAppId is empty");
            return;
        }
        _isEnable = true;
        _sdk = VendorSdks.Social(Runtime.Require());
        if (_sdk.IsInitialized)
            InitCallback();
        else
            _sdk.Init(appId, InitCallback, OnVisibilityChanged);
    }

    private void InitCallback()
    {
        if (!_isEnable || _sdk is null)
            return;
        if (_sdk.IsInitialized)
            _sdk.ActivateApp();
        else
            Debug.Log("[Toolroom] the social SDK failed to initialise");
    }

    // The SDK's notice: shown again resumes at 1 (not a saved value), hidden stops game time.
    private void OnVisibilityChanged(bool isGameShown)
    {
        if (!_isEnable)
            return;
        Time.TimeScale = isGameShown ? 1f : 0f;
    }
}
