using Engine;
using Engine.Data;
using Toolroom;

namespace Game.Frame;

/// <summary>The level templates of one weapon category, in play order.</summary>
public sealed class Levels
{
    public List<Template> levelPrefab = new();
}

/// <summary>Creates the level template chosen by the stored weapon category and template index when the game scene starts.</summary>
public sealed class LevelManager : Behaviour
{
    /// <summary>One entry per weapon category: entry 0 for category 1.</summary>
    public List<Levels> levels = new();

    protected override void Start()
    {
        var category = Prefs.GetInt("GunCount");
        var index = Prefs.GetInt("LevelCounter");
        var levelNumber = Prefs.GetInt("GeneralLevel");
        if (levelNumber == 0)
        {
            Prefs.SetInt("GeneralLevel", 1);
            levelNumber = 1;
        }

        if (category < 1 || category > levels.Count || levels[category - 1] is not { levelPrefab.Count: > 0 } entry)
        {
            Debug.LogError($"LevelManager on '{Name}': no level templates for weapon category {category} ({levels.Count} categories set).", this);
            return;
        }
        var list = entry.levelPrefab;
        var count = list.Count;

        if (index > count - 1)
        {
            Prefs.SetInt("LevelCounter", 0);
            index = Prefs.GetInt("LevelCounter");
        }

        Instantiate(list[index]);

        // Already 0 when the last template starts, so the button's +1 leads to template 1 next.
        if (index >= count - 1)
            Prefs.SetInt("LevelCounter", 0);

        // A missing hub was reported when the bootstrap found no template; the level plays without the SDK.
        if (OVManager.instance != null)
            OVManager.instance.OnGameStarted(levelNumber);
    }
}
