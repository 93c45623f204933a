using System.Globalization;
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
        Transform.TweenMove(target, Rand.Range(0.7f, 1f)).OnComplete(() => MergeInto(biggerAlly));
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
                .OnComplete(ReachDuelSpot);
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
        Transform.TweenScale(level / GrownScaleDivisor, 0.5f).OnComplete(() => SetOwnCollider(true));
    }

    private void ReachDuelSpot()
    {
        Need(character, nameof(character)).StopLaserAndMovement();
        reachThePlayer = true;
        Transform.TweenMoveX(0f, 0.6f).OnComplete(SetUpDuel);
    }

    private void SetUpDuel()
    {
        var foe = Need(enemy, nameof(enemy));
        Trigger("FightIdle");
        Transform.SetParent(Need(levelEndPoint, nameof(levelEndPoint)), worldPositionStays: true);
        Transform.TweenLocalRotate(new Vector3(0f, 60f, 0f), 0.2f).OnComplete(() =>
        {
            foe.canHit = true;
            NeedUi().OpenTapTap();
        });
        foe.ally = this;
        NeedUi().OpenHealth();
        Need(allyLevelEndText, nameof(allyLevelEndText)).text = "LV " + NumberText.F0(level);
        Need(enemyLevelEndText, nameof(enemyLevelEndText)).text = string.Format(CultureInfo.InvariantCulture, "LV {0}", foe.level);
        Transform.GetChild(2).GameObject.SetActive(false);
        foe.Transform.GetChild(2).GameObject.SetActive(false);
    }

    private UIManager NeedUi() => Need(UIManager.instance, "UIManager.instance");
}
