/*
 * Turns the scene's start and end events into log lines carrying the stored level number. Awake
 * hooks both handlers to EventManager and OnDisable unhooks them. The start handler logs its line
 * and prepares both end lines; the end handler picks one by GameManager's didWin. Either handler
 * throws if no PreferenceManager is registered.
 */
using System.Globalization;
using Engine;

namespace Game.Frame;

/// <summary>Writes the level's debug log lines when the game scene starts and when the level ends.</summary>
public sealed class SDKManager : Behaviour
{
    public static SDKManager? instance;

    protected override void Awake()
    {
        if (instance == null)
            instance = this;
        SetEvents(true);
    }

    protected override void OnDisable() => SetEvents(false);

    public void SetEvents(bool enable)
    {
        if (enable)
        {
            EventManager.OnSceneStart += SceneStartSDKManager;
            EventManager.OnSceneEnd += SceneEndSDKManager;
        }
        else
        {
            // The events are reached through the type, not an instance, so a handler left attached
            // would still be called after this object is disabled.
            EventManager.OnSceneStart -= SceneStartSDKManager;
            EventManager.OnSceneEnd -= SceneEndSDKManager;
        }
    }

    public void SceneStartSDKManager()
    {
        var level = PreferenceManager.RequireInstance("SDKManager").CurrentLevel();
        Debug.Log(Line("Event Debug Level Start Level_", level));
        KeepEndLines(level);
    }

    public void SceneEndSDKManager()
    {
        var game = GameManager.instance != null
            ? GameManager.instance!
            : throw new InvalidOperationException("SDKManager: no GameManager is registered in this scene.");
        // Read when the event fires, so didWin must be set before OnSceneEnd is raised.
        if (game.didWin)
            WinSDKManager();
        else
            FailSDKManager();
    }

    public void WinSDKManager() => LogEndLine(win: true);

    public void FailSDKManager() => LogEndLine(win: false);

    private const string WinPrefix = "Event Debug Level Win Level_", FailPrefix = "Event Debug Level Fail Level_";

    // The level end's two lines, made at the start for its level: the end comes in play, often in a trigger's callback.
    private int _endLevel = int.MinValue;
    private string _winLine = "", _failLine = "";

    private void KeepEndLines(int level)
    {
        if (level == _endLevel)
            return;
        _endLevel = level;
        _winLine = Line(WinPrefix, level);
        _failLine = Line(FailPrefix, level);
    }

    private void LogEndLine(bool win)
    {
        // Rereads the level: a number changed since the start rebuilds both lines, an unchanged
        // one reuses them.
        KeepEndLines(PreferenceManager.RequireInstance("SDKManager").CurrentLevel());
        Debug.Log(win ? _winLine : _failLine);
    }

    /// <summary>
    /// Pads to at least three digits: 7 gives 007, 1234 stays 1234.
    /// </summary>
    private static string Line(string prefix, int level) => prefix + string.Format(CultureInfo.InvariantCulture, "{0:D3}", level);
}
