namespace Vendors.Mediation;

// Interstitials and rewarded advertisements: load per key, ready per key, one on screen at a time.
public sealed partial class LocalMediationSdk
{
    /// <summary>Where one key's full-screen advertisement stands.</summary>
    public enum FullScreenPhase
    {
        NotLoaded,
        Loading,
        Ready,
        Showing,
    }

    private sealed class FullScreenState
    {
        public FullScreenPhase Phase;
        public int Loads;
    }

    private sealed class Showing(AdEvents events, string key, bool rewarded, AdInfo info)
    {
        public readonly AdEvents Events = events;
        public readonly string Key = key;
        public readonly bool Rewarded = rewarded;
        public readonly AdInfo Info = info;
        public float Left;
        public bool Displayed;
    }

    private Showing? _showing;

    /// <summary>Whether a full-screen advertisement is on screen (from the show to its close).</summary>
    public bool FullScreenShown => _showing is not null;

    /// <summary>Real seconds left on the countdown of the advertisement on screen, or 0.</summary>
    public float FullScreenSecondsLeft => _showing is { } s ? MathF.Max(0f, s.Left) : 0f;

    /// <summary>The phase of the interstitial of <paramref name="key"/>.</summary>
    public FullScreenPhase InterstitialPhase(string key) => _interstitials.TryGetValue(key, out var s) ? s.Phase : FullScreenPhase.NotLoaded;

    /// <summary>The phase of the rewarded advertisement of <paramref name="key"/>.</summary>
    public FullScreenPhase RewardedPhase(string key) => _rewardeds.TryGetValue(key, out var s) ? s.Phase : FullScreenPhase.NotLoaded;

    /// <summary>Loads asked for interstitials of <paramref name="key"/>.</summary>
    public int InterstitialLoads(string key) => _interstitials.TryGetValue(key, out var s) ? s.Loads : 0;

    /// <summary>Loads asked for rewarded advertisements of <paramref name="key"/>.</summary>
    public int RewardedLoads(string key) => _rewardeds.TryGetValue(key, out var s) ? s.Loads : 0;

    public void LoadInterstitial(string key) => Load(_interstitials, Interstitial, key);

    public bool IsInterstitialReady(string key) => InterstitialPhase(key) == FullScreenPhase.Ready;

    public void ShowInterstitial(string key) => Show(_interstitials, Interstitial, key, rewarded: false);

    public void LoadRewarded(string key) => Load(_rewardeds, Rewarded, key);

    public bool IsRewardedReady(string key) => RewardedPhase(key) == FullScreenPhase.Ready;

    public void ShowRewarded(string key) => Show(_rewardeds, Rewarded, key, rewarded: true);

    /// <summary>The player clicks the advertisement on screen.</summary>
    public void ClickFullScreen()
    {
        if (_showing is { Displayed: true } s)
            s.Events.RaiseClicked(s.Info);
    }

    /// <summary>
    /// The player closes the advertisement on screen. A rewarded one grants its reward only when its countdown has
    /// ended; the reward comes before the close, as real SDKs report it.
    /// </summary>
    public void CloseFullScreen()
    {
        if (_showing is not { Displayed: true } s)
            return;
        _showing = null;
        Stage.HideFullScreen();
        if (s.Rewarded && s.Left <= 0f)
            s.Events.RaiseRewardReceived(s.Info);
        s.Events.RaiseHidden(s.Info);
    }

    private void Load(Dictionary<string, FullScreenState> states, AdEvents events, string key)
    {
        if (!states.TryGetValue(key, out var st))
            states[key] = st = new FullScreenState();
        if (st.Phase is FullScreenPhase.Loading or FullScreenPhase.Ready)
            return;
        st.Loads++;
        st.Phase = FullScreenPhase.Loading;
        Later.AfterFrames(Dispatch, LoadAfterFrames, () =>
        {
            if (st.Phase != FullScreenPhase.Loading)
                return;
            if (FailNextLoads > 0 || !Fill)
            {
                if (FailNextLoads > 0)
                    FailNextLoads--;
                st.Phase = FullScreenPhase.NotLoaded;
                events.RaiseLoadFailed(key, new ErrorInfo(204, "no fill"));
                return;
            }
            st.Phase = FullScreenPhase.Ready;
            events.RaiseLoaded(NewAdInfo(key, ""));
        });
    }

    private void Show(Dictionary<string, FullScreenState> states, AdEvents events, string key, bool rewarded)
    {
        var info = NewAdInfo(key, "");
        if (!states.TryGetValue(key, out var st) || st.Phase != FullScreenPhase.Ready || _showing is not null || FailNextDisplays > 0)
        {
            if (FailNextDisplays > 0 && st is { Phase: FullScreenPhase.Ready })
            {
                FailNextDisplays--;
                st.Phase = FullScreenPhase.NotLoaded;
            }
            Dispatch.Post(() => events.RaiseDisplayFailed(info, new ErrorInfo(-1, "not ready to display")));
            return;
        }
        // Shown once: the next showing needs a new load.
        st.Phase = FullScreenPhase.NotLoaded;
        var s = new Showing(events, key, rewarded, info) { Left = FullScreenSeconds };
        _showing = s;
        Stage.ShowFullScreen(rewarded, ClickFullScreen, CloseFullScreen);
        Dispatch.Post(() =>
        {
            s.Displayed = true;
            events.RaiseDisplayed(info);
            events.RaiseRevenuePaid(info);
        });
    }

    private void AdvanceFullScreen(float realSeconds)
    {
        if (_showing is not { Displayed: true } s)
            return;
        var before = s.Left;
        s.Left -= realSeconds;
        Stage.SetCountdown(s.Left, s.Rewarded);
        if (before > 0f && s.Left <= 0f && ClosesItself)
            CloseFullScreen();
    }
}
