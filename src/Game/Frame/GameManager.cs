/*
 * Keeps the level's outcome as one flag that the win and lose events overwrite, so the last one
 * raised decides; SDKManager reads it through the static instance when the scene ends.
 */
using Engine;

namespace Game.Frame;

/// <summary>Holds the win flag of the current level, set through the hub's win and lose events.</summary>
public sealed class GameManager : Behaviour
{
    public bool didWin;

    public static GameManager? instance;

    protected override void Awake()
    {
        // An instance already registered keeps the slot; a later one still subscribes below and
        // tracks its own flag.
        if (instance == null)
            instance = this;
        EventSetter(true);
    }

    protected override void Start() => didWin = false;

    protected override void OnDisable() => EventSetter(false);

    public void WinGameManager() => didWin = true;

    public void LoseGameManager() => didWin = false;

    public void EventSetter(bool enable)
    {
        if (enable)
        {
            EventManager.OnWin += WinGameManager;
            EventManager.OnLose += LoseGameManager;
        }
        else
        {
            EventManager.OnWin -= WinGameManager;
            EventManager.OnLose -= LoseGameManager;
        }
    }
}
