/*
 * Logs a prefix plus the stored level number when the scene starts and again when it ends. Both
 * handlers hang on the hub's events from Awake until OnDisable. The end line follows GameManager's
 * flag, so a win must be raised before the scene end.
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
        // Subscribed this early because SceneSystem raises the scene start from its Start.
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
            EventManager.OnSceneStart -= SceneStartSDKManager;
            EventManager.OnSceneEnd -= SceneEndSDKManager;
        }
    }

    public void SceneStartSDKManager() => LogLevelLine("Event Debug Level Start Level_");

    public void SceneEndSDKManager()
    {
        var game = GameManager.instance != null
            ? GameManager.instance!
            : throw new InvalidOperationException("SDKManager: no GameManager is registered in this scene.");
        if (game.didWin)
            WinSDKManager();
        else
            FailSDKManager();
    }

    public void WinSDKManager() => LogLevelLine("Event Debug Level Win Level_");

    public void FailSDKManager() => LogLevelLine("Event Debug Level Fail Level_");

    /// <summary>
    /// D3 pads to at least three digits: level 7 logs as 007, level 1234 in full. Throws when no
    /// PreferenceManager is registered.
    /// </summary>
    private static void LogLevelLine(string prefix) =>
        Debug.Log(prefix + string.Format(CultureInfo.InvariantCulture, "{0:D3}", PreferenceManager.RequireInstance("SDKManager").CurrentLevel()));
}
