using Engine;

namespace Toolroom;

/// <summary>
/// The analytics manager: keeps the record of the current play session (games, event counts, paid impressions,
/// frame rates with and without a full-screen advertisement) and posts the whole document to the games service
/// when the application is paused or quits; a resume opens a new session.
/// </summary>
public partial class AnalyticsManager : BaseManager
{
    /// <summary>Frames that count as load time.</summary>
    public const int TIME_LOAD_NB = 10;

    /// <summary>Our attribution stand-in, as the games service is told.</summary>
    public const string MmpName = "LOCAL_ATTRIBUTION";

    /// <summary>Our ad-mediation stand-in, as the games service is told.</summary>
    public const string MediationName = "LOCAL_MEDIATION";

    private AppData? _appData;
    private GameData? _gameD;
    private float _gamePlaytime;
    private float _sessionPlaytime;
    private float _timeLoad;
    private int _timeNb;
    private float _fpsNoAdsTime;
    private int _fpsNoAdsNb;
    private float _fpsAdsTime;
    private int _fpsAdsNb;
    private DateTime pauseTime;
    private bool _onStart;

    /// <summary>The document, once the manager has started.</summary>
    internal AppData? Document => _appData;

    protected override void Awake()
    {
        if (HubForRegistration() is { } hub)
            hub.analyticsManager = this;
    }

    protected override void Start()
    {
        var app = Runtime.Require().App;
        var requests = ovManager?.requestManager;
        _appData = new AppData
        {
            device_key = requests != null ? requests.GetDeviceKey() : app.DeviceUniqueIdentifier,
            device_platform = (int)RequestManager.GetDevicePlatform(),
            device_advertising_id = RequestManager.GetAdvertisingId(),
            device_model = app.DeviceModel,
            device_os_version = app.OperatingSystem,
            device_memory_size = app.SystemMemoryMb,
            device_processor_count = app.ProcessorCount,
            device_processor_frequency = app.ProcessorFrequencyMhz,
            device_processor_type = app.ProcessorType,
            game_key = RequestManager.GetGameKey(),
            game_version = RequestManager.GetGameVersion(),
            game_ab_testing = RequestManager.GetGameAbTesting(),
            sdk_version = OVConfig.VERSION,
        };
        SessionStart();
        _onStart = true;
    }

    protected override void Update() => FrameWork();

    /// <summary>The per-frame work: this frame's real time counted with the advertisement's state.</summary>
    internal void FrameWork() => CountFrame(Time.UnscaledDeltaTime, AdOnScreen());

    /// <summary>Whether a rewarded advertisement or an interstitial is on screen now.</summary>
    protected virtual bool AdOnScreen() => ovManager?.adsManager is { } ads && ads.IsInterstitialOrRewardedVisible();

    /// <summary>One frame of <paramref name="realFrameTime"/> real seconds: load time first, then the frame-rate totals.</summary>
    internal void CountFrame(float realFrameTime, bool adOnScreen)
    {
        if (_timeNb < TIME_LOAD_NB)
        {
            _timeLoad += realFrameTime;
            _timeNb += 1;
        }
        else if (adOnScreen)
        {
            _fpsAdsTime += realFrameTime;
            _fpsAdsNb += 1;
        }
        else
        {
            _fpsNoAdsTime += realFrameTime;
            _fpsNoAdsNb += 1;
        }
    }

    /// <summary>Opens a session unless one is open.</summary>
    public void SessionStart() => GetSession();

    /// <summary>The open session, opened now when there is none; null before the manager has started.</summary>
    public SessionData? GetSession()
    {
        if (_appData is null)
            return null;
        if (_appData.session is null)
        {
            var app = Runtime.Require().App;
            var mmpOn = ovManager?.ovConfig?.MmpTenjin ?? false;
            _appData.session = new SessionData
            {
                key = Runtime.Require().WallClock.NewUuid().ToString("D"),
                bundleID = app.Identifier,
                mmp = mmpOn ? MmpName : "",
                mediation = MediationName,
                installerName = app.InstallerName,
                subplatform = "Google",
            };
            _sessionPlaytime = Time.Elapsed;
        }
        _appData.session.tenjin = ovManager?.mmpManager?.tenjinManager?.tenjinData;
        return _appData.session;
    }

    /// <summary>A game starts at <paramref name="level"/>; a game still open keeps "START" with its play time so far.</summary>
    public virtual void OnGameStarted(int level)
    {
        if (GetSession() is not { } session)
            return;
        if (_gameD is not null)
            _gameD.playtime = PlayTimeSince(_gamePlaytime);
        _gameD = new GameData { level = level, data = "{}", status = "START" };
        _gamePlaytime = Time.Elapsed;
        session.games.Add(_gameD);
        session.nb_start += 1;
    }

    /// <summary>The open game ends as won or lost with its data text; nothing when no game is open.</summary>
    public virtual void OnGameFinished(bool win, string data)
    {
        if (_gameD is null || GetSession() is not { } session)
            return;
        _gameD.data = data;
        _gameD.playtime = PlayTimeSince(_gamePlaytime);
        session.nb_start -= 1;
        if (win)
        {
            _gameD.status = "WIN";
            session.nb_win += 1;
        }
        else
        {
            _gameD.status = "LOSE";
            session.nb_lose += 1;
        }
        _gameD = null;
    }

    public virtual void InterstitialShow() => AddEvent("interstitial_show", 1);
    public virtual void InterstitialClick() => AddEvent("interstitial_click", 1);
    public virtual void RewardedShow() => AddEvent("rewarded_show", 1);
    public virtual void RewardedClick() => AddEvent("rewarded_click", 1);
    public virtual void BannerShow() => AddEvent("banner_show", 1);
    public virtual void BannerClick() => AddEvent("banner_click", 1);

    public virtual void AddInterstitialAdData(AdData adData) => GetSession()?.ads_interstitial.Add(adData);
    public virtual void AddRewardedAdData(AdData adData) => GetSession()?.ads_rewarded.Add(adData);
    public virtual void AddBannerAdData(AdData adData) => GetSession()?.ads_banner.Add(adData);

    /// <summary>Adds <paramref name="count"/> to the named counter of the open session, made at the count when new.</summary>
    public void AddEvent(string eventName, int count)
    {
        if (GetSession() is not { } session)
            return;
        session.events[eventName] = session.events.TryGetValue(eventName, out var n) ? n + count : count;
    }

    /// <summary>Closes the open session and posts the document without reading the answer; nothing when none is open.</summary>
    public void SessionEnd()
    {
        if (_appData?.session is not { } session)
            return;
        _appData.device_advertising_id = RequestManager.GetAdvertisingId();
        session.is_first = ovManager != null && ovManager.GetPlayerLaunchCount() == 1;
        session.is_consent_flow_shown = false;
        session.consent_flow_status = 0;
        session.playtime = PlayTimeSince(_sessionPlaytime);
        session.time_load = Round(_timeLoad);
        session.time_ads = Round(_fpsAdsTime);
        session.time_no_ads = Round(_fpsNoAdsTime);
        session.fps = Rate(_fpsNoAdsNb + _fpsAdsNb, _fpsNoAdsTime + _fpsAdsTime);
        session.fps_ads = Rate(_fpsAdsNb, _fpsAdsTime);
        session.fps_no_ads = Rate(_fpsNoAdsNb, _fpsNoAdsTime);
        session.app_tracking_status = "";
        if (session.games.Count > 0 && session.games[^1] is { playtime: 0 } last)
            last.playtime = PlayTimeSince(_gamePlaytime);
        if (ovManager?.requestManager is { } requests)
            requests.SendPost(requests.GetUrlEmpty("analytics/" + "session"), AnalyticsDocument.ToJson(_appData), null);
        _appData.session = null;
        _gameD = null;
    }

    protected override void OnApplicationPause(bool pauseStatus)
    {
        if (!_onStart)
            return;
        var now = Runtime.Require().WallClock.UtcNow;
        if (pauseStatus)
        {
            SessionEnd();
            pauseTime = now;
        }
        else
        {
            SessionStart();
            _fpsNoAdsTime -= (float)(now - pauseTime).TotalSeconds;
            _fpsNoAdsNb -= 1;
        }
    }

    protected override void OnApplicationQuit()
    {
        base.OnApplicationQuit();
        SessionEnd();
    }

    private static int PlayTimeSince(float start) => (int)((Time.Elapsed - start) * 1000f);

    private static int Round(float seconds) => (int)MathF.Round(seconds, MidpointRounding.ToEven);

    private static int Rate(int frames, float seconds) => frames == 0 || seconds == 0f ? 0 : Round(frames / seconds);
}
