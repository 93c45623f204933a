using Engine;

namespace Game.Frame;

/// <summary>The scene's access to the stored level number.</summary>
public sealed class PreferenceManager : Behaviour
{
    public static PreferenceManager? instance;

    protected override void Awake()
    {
        if (instance == null)
            instance = this;
    }

    /// <summary>The stored "CurrentLevel", 1 when absent.</summary>
    public int CurrentLevel() => Prefs.GetInt("CurrentLevel", 1);

    /// <summary>The registered instance, or a clear error naming who needed it.</summary>
    internal static PreferenceManager RequireInstance(string user) =>
        instance != null ? instance! : throw new InvalidOperationException($"{user}: no PreferenceManager is registered in this scene.");
}
