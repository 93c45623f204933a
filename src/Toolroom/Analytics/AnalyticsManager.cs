namespace Toolroom;

/// <summary>
/// The analytics manager: takes its hub slot when it wakes and receives the hub's game start and end. It records
/// nothing yet; the session record comes with the analytics work.
/// </summary>
public partial class AnalyticsManager : BaseManager
{
    protected override void Awake()
    {
        if (HubForRegistration() is { } hub)
            hub.analyticsManager = this;
    }

    /// <summary>A game has started at <paramref name="level"/>.</summary>
    public virtual void OnGameStarted(int level) { }

    /// <summary>The started game has ended; <paramref name="data"/> is its extra data as JSON.</summary>
    public virtual void OnGameFinished(bool win, string data) { }
}
