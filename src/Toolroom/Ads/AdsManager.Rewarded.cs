namespace Toolroom;

// Rewarded advertisements: one kept loaded, offered through ShowRewarded, the reward reported at the close.
public sealed partial class AdsManager
{
    private void InitializeRewardedAds()
    {
        if (GetRewardedKey() == "")
            return;
        _isEnableRewarded = true;
        var events = _sdk!.Rewarded;
        events.RewardReceived += (_, _) => _finishRewarded = true;
        events.Hidden += (_, _) => OnRewardedHidden();
        events.LoadFailed += (_, _) => Invoke(nameof(LoadRewardedAd), 2.0f);
        events.DisplayFailed += (_, _, _) => LoadRewardedAd();
        events.Displayed += (_, _) => OnRewardedDisplayed();
        events.Clicked += (_, _) => Analytics?.RewardedClick();
        events.RevenuePaid += (id, info) => Analytics?.AddRewardedAdData(OnAdRevenuePaidEvent(id, info));
        LoadRewardedAd();
    }

    private void LoadRewardedAd() => _sdk?.LoadRewarded(GetRewardedKey());

    /// <summary>Whether the format is set up and a rewarded advertisement is ready.</summary>
    public bool IsRewardedAdReady() => _isEnableRewarded && _sdk!.IsRewardedReady(GetRewardedKey());

    /// <summary>The same answer as <see cref="IsRewardedAdReady"/>.</summary>
    public bool IsRewardBasedVideo() => IsRewardedAdReady();

    /// <summary>
    /// Shows a rewarded advertisement when one is ready and returns true; <paramref name="action"/> then learns at the
    /// close whether the reward was earned. Otherwise <paramref name="action"/> gets false at once and this returns false.
    /// </summary>
    public bool ShowRewarded(Action<bool> action)
    {
        _aRewarded = action;
        if (IsRewardedAdReady())
        {
            _finishRewarded = false;
            _sdk!.ShowRewarded(GetRewardedKey());
            return true;
        }
        action?.Invoke(false);
        return false;
    }

    private void OnRewardedDisplayed()
    {
        _rewardedVisible = true;
        TimeScaleOff();
        Analytics?.RewardedShow();
        if (ovManager?.dataManager is { } data)
            data.IncrementRewardedsNb();
    }

    private void OnRewardedHidden()
    {
        _rewardedVisible = false;
        TimeScaleOn();
        LoadRewardedAd();
        RunRewardedCallback(_finishRewarded);
        if (rewardedResetDelayOverride.Apply(Config.rewardedResetDelay))
            ResetInterstitialDelay();
    }

    // A null callback (the caller broke the rule) is skipped rather than thrown at the SDK's event.
    private void RunRewardedCallback(bool finished)
    {
        if (_aRewarded is not { } callback)
            return;
        try
        {
            callback(finished);
        }
        catch (Exception ex)
        {
            DebugLogError("Error during rewarded end callback: " + ex.Message);
        }
    }
}
