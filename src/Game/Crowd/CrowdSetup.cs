using Engine;
using Engine.UI;
using Game.Interface;

namespace Game.Crowd;

/// <summary>
/// Fills the allies' and the enemy's references that a level template cannot hold: the points and the enemy of the
/// crowd, for every ally of the same level that has none, and the bars and labels of the interface's duel display,
/// which lives in the game scene. Runs when the level wakes, before any ally starts. Set fields are kept.
/// </summary>
public sealed class CrowdSetup : Behaviour
{
    public Transform? endPoint;
    public Transform? levelEndPoint;
    public EnemyBehavior? enemy;

    /// <summary>Paths below <see cref="UIManager.levelEndHealth"/>.</summary>
    public string allyBarPath = "Ally/Bar/Fill";
    public string allyLevelPath = "Ally/Level";
    public string enemyBarPath = "Enemy/Bar/Fill";
    public string enemyLevelPath = "Enemy/Level";

    protected override void Awake()
    {
        var display = UIManager.instance != null ? UIManager.instance.levelEndHealth : null;
        if (display == null)
            Debug.LogError($"CrowdSetup on '{Name}': no UIManager with a duel display (levelEndHealth) is registered, so the duel has no bars or labels.", this);
        var allyBar = Find<Image>(display, allyBarPath);
        var allyLevel = Find<TextBase>(display, allyLevelPath);
        var enemyBar = Find<Image>(display, enemyBarPath);
        var enemyLevel = Find<TextBase>(display, enemyLevelPath);

        foreach (var ally in Transform.Root.GameObject.GetComponentsInChildren<AllyBehavior>(includeInactive: true))
        {
            ally.endPoint = Keep(ally.endPoint, endPoint);
            ally.levelEndPoint = Keep(ally.levelEndPoint, levelEndPoint);
            ally.enemy = Keep(ally.enemy, enemy);
            ally.fillImage = Keep(ally.fillImage, allyBar);
            ally.allyLevelEndText = Keep(ally.allyLevelEndText, allyLevel);
            ally.enemyLevelEndText = Keep(ally.enemyLevelEndText, enemyLevel);
        }
        if (enemy != null)
            enemy.fillImage = Keep(enemy.fillImage, enemyBar);
    }

    private static T? Keep<T>(T? current, T? fill) where T : EngineObject => current != null ? current : fill;

    private T? Find<T>(GameObject? display, string path) where T : Component
    {
        if (display == null)
            return null;
        var found = display.Transform.Find(path)?.GetComponent<T>();
        if (found == null)
            Debug.LogError($"CrowdSetup on '{Name}': the duel display '{display.Name}' has no {typeof(T).Name} at '{path}'.", this);
        return found;
    }
}
