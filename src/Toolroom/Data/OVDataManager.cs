using System.Globalization;
using Engine;

namespace Toolroom;

/// <summary>The SDK's stored values by name, on the hub; every key goes through <see cref="ADataManager"/>'s composition.</summary>
public sealed partial class OVDataManager : BaseManager
{
    public static readonly string PLAYER_LAUNCH_COUNT = "OV_PLAYER_LAUNCH_COUNT";
    public static readonly string PLAYER_GAME_COUNT = "OV_PLAYER_GAME_COUNT";
    public static readonly string ADVERTISING_ID = "ADVERTISING_ID";
    public static readonly string AB_PLAYER_SAMPLE = "OV_PLAYER_SAMPLE";
    public static readonly string LANGUAGE = "LANGUAGE";
    public static readonly string INTERSTITIALS_NB = "INTERSTITIALS_NB";
    public static readonly string REWARDEDS_NB = "REWARDEDS_NB";
    public static readonly string TIMESTAMP = "TIMESTAMP";
    public static readonly string DEBUG_OPENED = "DEBUG_OPENED";
    public static readonly string MMP_EVENT = "MMP_EVENT_";

    private readonly int[] _interstitialsWatchedMilestones = [10, 15, 20];
    private readonly int[] _rewardedsWatchedMilestones = [2, 5, 7];
    private readonly int[] _levelsReachedMilestones = [3, 5, 7, 10, 15, 20, 25, 30, 40, 50, 100, 150, 200, 250, 300, 400, 500];

    protected override void Awake()
    {
        var hub = HubForRegistration();
        if (hub is not null)
            hub.dataManager = this;
        // The first run's time, never replaced.
        if (!ADataManager.HasKey(TIMESTAMP))
            ADataManager.SetInt(TIMESTAMP, GetTimestamp());
    }

    public int GetPlayerLaunchCount() => ADataManager.GetInt(PLAYER_LAUNCH_COUNT, 0);
    public void SetPlayerLaunchCount(int amount) => ADataManager.SetInt(PLAYER_LAUNCH_COUNT, amount);
    public void IncrementPlayerLaunchCount() => SetPlayerLaunchCount(GetPlayerLaunchCount() + 1);

    public int GetPlayerGameCount() => ADataManager.GetInt(PLAYER_GAME_COUNT, 0);
    public void SetPlayerGameCount(int amount) => ADataManager.SetInt(PLAYER_GAME_COUNT, amount);
    public void IncrementPlayerGameCount() => SetPlayerGameCount(GetPlayerGameCount() + 1);

    public string GetAdvertisingId() => ADataManager.GetString(ADVERTISING_ID, "");
    public void SetAdvertisingId(string id) => ADataManager.SetString(ADVERTISING_ID, id);

    public string GetPlayerSample() => ADataManager.GetString(AB_PLAYER_SAMPLE, "");
    public void SetPlayerSample(string sample) => ADataManager.SetString(AB_PLAYER_SAMPLE, sample);
    public bool HasPlayerSample() => ADataManager.HasKey(AB_PLAYER_SAMPLE);
    public void DeletePlayerSample() => ADataManager.DeleteKey(AB_PLAYER_SAMPLE);

    public string GetLanguage() => ADataManager.GetString(LANGUAGE, "EN");
    public void SetLanguage(string lang) => ADataManager.SetString(LANGUAGE, lang);
    public bool HasLanguage() => ADataManager.HasKey(LANGUAGE);

    public int GetInterstitialsNb() => ADataManager.GetInt(INTERSTITIALS_NB, 0);
    public int GetRewardedsNb() => ADataManager.GetInt(REWARDEDS_NB, 0);

    /// <summary>Now in Unix seconds (the runtime's wall clock), as a 32-bit integer; reads nothing stored.</summary>
    public int GetTimestamp() => unchecked((int)(Runtime.Require().WallClock.UnixMilliseconds / 1000));

    /// <summary>Seconds since the first run.</summary>
    public int GetDiffTimestamp() => GetTimestamp() - ADataManager.GetInt(TIMESTAMP, 0);

    public bool GetDebugWindowOpened() => ADataManager.GetBool(DEBUG_OPENED, false);
    public void SetDebugWindowOpened(bool value) => ADataManager.SetBool(DEBUG_OPENED, value);

    /// <summary>Whether the attribution event <paramref name="name"/> was handed over already.</summary>
    public bool IsMmpEventSent(string name) => ADataManager.GetBool(MMP_EVENT + name, false);

    public void SetMmpEventSent(string name, bool value) => ADataManager.SetBool(MMP_EVENT + name, value);

    /// <summary>An interstitial was displayed: the count goes up and its milestone, if this is one, is sent once.</summary>
    public void IncrementInterstitialsNb()
    {
        var n = GetInterstitialsNb() + 1;
        ADataManager.SetInt(INTERSTITIALS_NB, n);
        CheckMmpEvent(n, _interstitialsWatchedMilestones, "_interstitials_watched");
    }

    /// <summary>A rewarded advertisement was displayed: the count goes up and its milestone, if this is one, is sent once.</summary>
    public void IncrementRewardedsNb()
    {
        var n = GetRewardedsNb() + 1;
        ADataManager.SetInt(REWARDEDS_NB, n);
        CheckMmpEvent(n, _rewardedsWatchedMilestones, "_rewardeds_watched");
    }

    /// <summary>A game ended: a won level that is a milestone sends its event once; nothing is counted.</summary>
    public void IncrementLevelPlayed(int level, bool win)
    {
        if (win)
            CheckMmpEvent(level, _levelsReachedMilestones, "_level_reached");
    }

    // Marked sent as soon as it is handed to the attribution hub, whether or not an SDK took it: never sent again.
    private void CheckMmpEvent(int value, int[] milestones, string suffix)
    {
        if (Array.IndexOf(milestones, value) < 0)
            return;
        var name = value.ToString(CultureInfo.InvariantCulture) + suffix;
        if (IsMmpEventSent(name))
            return;
        var mmp = OVMANAGER != null ? OVMANAGER.mmpManager : null;
        if (mmp != null)
            mmp.SendEvent(name);
        SetMmpEventSent(name, true);
    }
}
