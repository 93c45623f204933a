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
}

/// <summary>Counts its clean-up hook.</summary>
public sealed class CleanupProbe : BaseManager
{
    public static int cleanups;

    protected override void OnDestroyNotQuitting() => cleanups++;
}
