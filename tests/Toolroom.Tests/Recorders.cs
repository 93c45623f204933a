namespace Toolroom.Tests;

/// <summary>Records the hub's calls into analytics.</summary>
public sealed class RecordingAnalytics : AnalyticsManager
{
    public readonly List<int> starts = new();
    public readonly List<(bool Win, string Data)> finishes = new();

    public override void OnGameStarted(int level) => starts.Add(level);

    public override void OnGameFinished(bool win, string data) => finishes.Add((win, data));
}

/// <summary>Records the events handed to attribution; <see cref="StartAttribution"/> raises the start notice.</summary>
public sealed class RecordingMmp : MmpManager
{
    public readonly List<string> events = new();

    public override void SendEvent(string eventName) => events.Add(eventName);

    public void StartAttribution() => RaiseMmpsInit();
}

/// <summary>Counts its clean-up hook.</summary>
public sealed class CleanupProbe : BaseManager
{
    public static int cleanups;

    protected override void OnDestroyNotQuitting() => cleanups++;
}
