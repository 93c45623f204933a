using Engine;

namespace Toolroom;

// Interstitials: one kept loaded, paced by a countdown on real time, offered through ShowInterstitial.
public sealed partial class AdsManager
{
    /// <summary>The countdown until the next interstitial may be shown; 0 or less means it may.</summary>
    public float delayInterstitial => _delayInterstitial;

    protected override void Update()
    {
        // Real time: the countdown runs on while a full-screen advertisement holds the game at time scale 0.
        if (_delayInterstitial > 0f)
            _delayInterstitial -= Time.UnscaledDeltaTime;
    }

    private void InitializeInterstitialAds()
    {
        if (GetInterstitialKey() == "")
            return;
        _isEnableInterstitial = true;
        ResetInterstitialDelay();
        var events = _sdk!.Interstitial;
        events.LoadFailed += (_, _) => Invoke(nameof(LoadInterstitial), 2.0f);
        events.DisplayFailed += (_, _, _) => LoadInterstitial();
        events.Hidden += (_, _) => OnInterstitialHidden();
        events.Displayed += (_, _) => OnInterstitialDisplayed();
        events.Clicked += (_, _) => Analytics?.InterstitialClick();
        events.RevenuePaid += (id, info) => Analytics?.AddInterstitialAdData(OnAdRevenuePaidEvent(id, info));
        LoadInterstitial();
    }

    private void LoadInterstitial() => _sdk?.LoadInterstitial(GetInterstitialKey());

    private void _ShowInterstitial() => _sdk?.ShowInterstitial(GetInterstitialKey());

    private float GetInterstitialDelay() => delayInterstitialOverride >= 0f ? delayInterstitialOverride : Config.InterstitialInterval;

    /// <summary>Restarts the countdown at the interval.</summary>
    public void ResetInterstitialDelay() => _delayInterstitial = GetInterstitialDelay();

    /// <summary>Whether an interstitial may be shown now: set up, the countdown run out (or ignored) and one ready.</summary>
    public bool IsInterstitialAdReady(bool ignoreDelay) =>
        _isEnableInterstitial && (_delayInterstitial <= 0f || ignoreDelay) && _sdk!.IsInterstitialReady(GetInterstitialKey());

    /// <summary>
    /// Shows an interstitial when one may be shown, after <paramref name="delay"/> seconds of game time (the overlay
    /// meanwhile when the delay is 0 or more), and runs <paramref name="action"/> when it closes; otherwise runs
    /// <paramref name="action"/> at once and returns false. The first request of a run is always answered so.
    /// </summary>
    public bool ShowInterstitial(Action? action, float delay, bool force)
    {
        if (!_canDisplayInterstitial || !IsInterstitialAdReady(force))
        {
            _canDisplayInterstitial = true;
            action?.Invoke();
            return false;
        }
        SetOverlay(delay >= 0f);
        _aInterstitial = action;
        if (delay > 0f)
            Invoke(nameof(_ShowInterstitial), delay);
        else
            _ShowInterstitial();
        return true;
    }

    private void OnInterstitialDisplayed()
    {
        _interstitialVisible = true;
        TimeScaleOff();
        Analytics?.InterstitialShow();
        if (ovManager?.dataManager is { } data)
            data.IncrementInterstitialsNb();
    }

    private void OnInterstitialHidden()
    {
        _interstitialVisible = false;
        TimeScaleOn();
        LoadInterstitial();
        SetOverlay(false);
        if (_aInterstitial is { } end)
        {
            try
            {
                end();
            }
            catch (Exception ex)
            {
                DebugLogError("Error during interstitial end callback: " + ex.Message);
            }
        }
        ResetInterstitialDelay();
    }

    // The overlay is part of the advertisement: while it is up the pointer is its, not the game's.
    private void SetOverlay(bool on)
    {
        if (iInterstitial == null)
            return;
        iInterstitial.GameObject.SetActive(on);
        if (on)
            Input.CapturePointer(iInterstitial);
        else
            Input.ReleasePointer(iInterstitial);
    }
}
