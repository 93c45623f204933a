using Engine;

namespace Toolroom;

/// <summary>
/// The SDK hub: one object made from the "OVManager" template before the first scene wakes and kept for the run.
/// It counts launches, applies the test-build rule to the configuration, and takes the game's level start and end.
/// <para>
/// Wake order: the template lists the hub component first, so the hub registers before any manager; managers then
/// wake in the template's component order, each registering in its slot first. That order is chosen so that every
/// manager finds what it needs at wake: the stored data before everything that reads stored values, the A/B
/// manager before the settings panel (which asks for the sample), the language tables before the language
/// manager, the request and attribution managers before the advertisement manager (whose SDK answer starts
/// attribution). The template file repeats the order beside its components.
/// </para>
/// </summary>
public sealed class OVManager : BaseManager
{
    /// <summary>The living hub.</summary>
    public static OVManager? instance;

    /// <summary>A level was reported as started and not yet as finished.</summary>
    public bool HasGameStarted { get; private set; }

    /// <summary>The configuration record (template data).</summary>
    public OVConfig? ovConfig;

    // Slots, each set by its manager when it wakes.
    [NonSerialized] public ABTestingManager? abTestingManager;
    [NonSerialized] public AdsManager? adsManager;
    [NonSerialized] public AnalyticsManager? analyticsManager;
    [NonSerialized] public FBManager? fbManager;
    [NonSerialized] public I18nManager? i18nManager;
    [NonSerialized] public MmpManager? mmpManager;
    [NonSerialized] public RequestManager? requestManager;
    [NonSerialized] public SettingManager? settingManager;
    [NonSerialized] public OVDataManager? dataManager;

    private int _currentLevel;

    /// <summary>The level of the last accepted game start.</summary>
    public int currentLevel => _currentLevel;

    protected override void Awake()
    {
        if (instance != null && instance != this)
        {
            // At once, not at the end of the frame: the managers beside this hub must not wake into the first hub's slots.
            DestroyImmediate(GameObject);
            return;
        }
        instance = this;
        OVMANAGER = this;
        DontDestroyOnLoad(GameObject);
        if (ovConfig is null)
            Debug.LogError("[Toolroom] the hub template's OVManager has no ovConfig; the managers run with no configuration.", this);
        else if (!IsTestBuild())
        {
            ovConfig.activeLogs = OVLogCategories.None;
            ovConfig.ABDebugLog = false;
        }
        Debug.Log("[Toolroom] OVManager : Initialize !");
    }

    protected override void Start()
    {
        if (dataManager == null)
        {
            Debug.LogError("[Toolroom] the hub has no OVDataManager; launches are not counted.", this);
            return;
        }
        dataManager.SetPlayerLaunchCount(dataManager.GetPlayerLaunchCount() + 1);
        if (dataManager.GetPlayerLaunchCount() == 20 && mmpManager != null)
            mmpManager.OnMmpsInit += SendLaunchMilestone;
    }

    private void SendLaunchMilestone() => mmpManager?.SendEvent("20_game_launch");

    /// <summary>A development build: a Debug build or the host's test-build option (tests set it on the runtime's facts).</summary>
    public static bool IsTestBuild() => Runtime.Current?.App.IsTestBuild ?? false;

    /// <summary>The stored launch count.</summary>
    public int GetPlayerLaunchCount() => dataManager != null ? dataManager.GetPlayerLaunchCount() : 0;

    /// <summary>The game's level start; ignored while a level runs.</summary>
    public void OnGameStarted(int level)
    {
        if (HasGameStarted)
            return;
        HasGameStarted = true;
        if (analyticsManager != null)
            analyticsManager.OnGameStarted(level);
        if (dataManager != null)
            dataManager.SetPlayerGameCount(dataManager.GetPlayerGameCount() + 1);
        _currentLevel = level;
    }

    /// <summary>The game's level end; ignored when no level runs.</summary>
    public void OnGameFinished(bool levelComplete)
    {
        if (!HasGameStarted)
            return;
        // The game passes no extra data: its JSON is the empty object.
        const string data = "{}";
        HasGameStarted = false;
        if (analyticsManager != null)
            analyticsManager.OnGameFinished(levelComplete, data);
        if (dataManager != null)
            dataManager.IncrementLevelPlayed(_currentLevel, levelComplete);
    }
}
