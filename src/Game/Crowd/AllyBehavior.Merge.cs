using System.Numerics;
using Engine;
using Engine.Tweening;
using Game.Interface;
using Game.Runner;

namespace Game.Crowd;

/// <summary>The merge: allies run into the fighter, which grows, walks to the duel spot with a wobble and opens the duel.</summary>
public sealed partial class AllyBehavior
{
    public const float GrownScaleDivisor = 18f;
    public const float WalkSeconds = 6.4f;
    public const float StepDelay = 0.3f;
    public const float WobbleSeconds = 0.8f;

    /// <summary>One ally's merge run into <paramref name="biggerAlly"/>, the fighter's object, at its position of now.</summary>
    public void MoveToBiggerAlly(GameObject biggerAlly)
    {
        Trigger("Run");
        var target = biggerAlly.Transform.Position;
        Transform.TweenLookAt(target, 0.3f);
        _mergeTarget = biggerAlly;
        Transform.TweenMove(target, Rand.Range(0.7f, 1f)).OnComplete(_mergeIntoTarget);
    }

    // The fighter of this ally's merge run, for the run's completion (a delegate made with the ally).
    private GameObject? _mergeTarget;

    private void MergeIntoTarget()
    {
        if (_mergeTarget is { } fighter)
            MergeInto(fighter);
    }

    private void MergeInto(GameObject biggerAlly)
    {
        GameObject.SetActive(false);
        var fighter = Need(biggerAlly.GetComponent<AllyBehavior>(), "the fighter's AllyBehavior");
        fighter.level += level;
        // Only the first arrival starts the walk; later ones only add their level.
        if (!fighter.isScaled)
            fighter.MoveHorizontalRandom();
    }

    /// <summary>On the first call, the fighter's walk to the duel spot; on every call, one sideways wobble step.</summary>
    public void MoveHorizontalRandom()
    {
        if (!isScaled)
        {
            isScaled = true;
            Invoke(nameof(EndLevelText), 0.31f);
            Trigger("Run");
            Transform.TweenMoveZ(Need(levelEndPoint, nameof(levelEndPoint)).Position.Z, WalkSeconds)
                .SetEase(Ease.Linear)
                .SetDelay(StepDelay)
                .OnComplete(_reachDuelSpot);
        }
        Transform.TweenMoveX(Rand.Range(-1f, 1f), WobbleSeconds)
            .SetDelay(StepDelay)
            .OnComplete(_wobbleAgain);
    }

    // The wobble repeats until the fighter reaches the duel spot: one delegate (made with the ally).

    private void WobbleAgain()
    {
        if (!reachThePlayer)
            MoveHorizontalRandom();
    }

    /// <summary>Shows the summed level and grows the fighter to it.</summary>
    public void EndLevelText()
    {
        if (levelText != null)
            levelText.text = NumberText.F0(level);
        Transform.TweenScale(level / GrownScaleDivisor, 0.5f).OnComplete(_colliderOn);
    }

    private void ColliderOn() => SetOwnCollider(true);

    private void ReachDuelSpot()
    {
        Need(character, nameof(character)).StopLaserAndMovement();
        reachThePlayer = true;
        Transform.TweenMoveX(0f, 0.6f).OnComplete(_setUpDuel);
    }

    private void SetUpDuel()
    {
        var foe = Need(enemy, nameof(enemy));
        Trigger("FightIdle");
        Transform.SetParent(Need(levelEndPoint, nameof(levelEndPoint)), worldPositionStays: true);
        _foe = foe;
        Transform.TweenLocalRotate(new Vector3(0f, 60f, 0f), 0.2f).OnComplete(_openDuel);
        foe.ally = this;
        NeedUi().OpenHealth();
        Need(allyLevelEndText, nameof(allyLevelEndText)).text = NumberText.F0(LevelPrefix, level);
        Need(enemyLevelEndText, nameof(enemyLevelEndText)).text = NumberText.Whole(LevelPrefix, foe.level);
        Transform.GetChild(2).GameObject.SetActive(false);
        foe.Transform.GetChild(2).GameObject.SetActive(false);
    }

    private const string LevelPrefix = NumberText.LevelPrefix;

    // The enemy the duel was set up against, for the turn's completion.
    private EnemyBehavior? _foe;

    private void OpenDuel()
    {
        if (_foe is not { } foe)
            return;
        foe.canHit = true;
        NeedUi().OpenTapTap();
    }

    private UIManager NeedUi() => Need(UIManager.instance, "UIManager.instance");
}
