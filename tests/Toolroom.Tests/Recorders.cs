namespace Toolroom.Tests;

/// <summary>Records the hub's calls into analytics.</summary>
public sealed class RecordingAnalytics : AnalyticsManager
{
    public readonly List<int> starts = new();
    public readonly List<(bool Win, string Data)> finishes = new();

    // Only the hub's game hooks are recorded: the session is not opened, so its start asks nothing of the other
    // managers (the A/B sample above all) and a test of those sees only its own requests.
    protected override void Start()
    {
    }

    public override void OnGameStarted(int level) => starts.Add(level);

    public override void OnGameFinished(bool win, string data) => finishes.Add((win, data));

    /// <summary>The advertisement events counted, by their analytics names, in order.</summary>
    public readonly List<string> adEvents = new();
    public readonly List<(string Format, AdData Data)> adData = new();

    public int Count(string adEvent) => adEvents.Count(e => e == adEvent);

    public override void BannerShow() => adEvents.Add("banner_show");
    public override void BannerClick() => adEvents.Add("banner_click");
    public override void AddBannerAdData(AdData adData) => this.adData.Add(("banner", adData));
    public override void InterstitialShow() => adEvents.Add("interstitial_show");
    public override void InterstitialClick() => adEvents.Add("interstitial_click");
    public override void AddInterstitialAdData(AdData adData) => this.adData.Add(("interstitial", adData));
    public override void RewardedShow() => adEvents.Add("rewarded_show");
    public override void RewardedClick() => adEvents.Add("rewarded_click");
    public override void AddRewardedAdData(AdData adData) => this.adData.Add(("rewarded", adData));
}

/// <summary>The attribution hub, recording the events handed to it; <see cref="StartAttribution"/> is the mediation SDK's ready answer.</summary>
public sealed class RecordingMmp : MmpManager
{
    public readonly List<string> events = new();

    public override void SendEvent(string eventName)
    {
        events.Add(eventName);
        base.SendEvent(eventName);
    }

    public void StartAttribution() => Init();

    public int inits;

    /// <summary>Runs inside <see cref="Init"/>, to look at what was set up before attribution started.</summary>
    public Action? onInit;

    public override void Init()
    {
        inits++;
        onInit?.Invoke();
        base.Init();
    }
}

/// <summary>Counts its clean-up hook.</summary>
public sealed class CleanupProbe : BaseManager
{
    public static int cleanups;

    protected override void OnDestroyNotQuitting() => cleanups++;
}
