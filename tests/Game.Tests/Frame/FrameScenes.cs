using Engine;
using Game.Frame;

namespace Game.Tests.Frame;

/// <summary>Scene pieces built in code for the frame tests.</summary>
internal static class FrameScenes
{
    public static T Add<T>(string name, Action<T>? set = null) where T : Component, new()
    {
        var c = new GameObject(name).AddComponent<T>();
        set?.Invoke(c);
        return c;
    }

    public static SceneSystem Flow(SceneTypes kind, Action<SceneSystem>? set = null) =>
        Add<SceneSystem>("SceneSystem", s =>
        {
            s.sceneType = kind;
            set?.Invoke(s);
        });

    /// <summary>The frame part of the game scene: scene flow, preferences, game manager and log lines.</summary>
    public static void GameFrame(Action<SceneSystem>? set = null)
    {
        Flow(SceneTypes.Game, set);
        Add<PreferenceManager>("PreferenceManager");
        Add<GameManager>("GameManager");
        Add<SDKManager>("SDKManager");
    }

    public static List<string> Lines(this Engine.Tests.Harness h, LogLevel level = LogLevel.Info) =>
        h.Log.Where(e => e.Level == level).Select(e => e.Message).ToList();
}
