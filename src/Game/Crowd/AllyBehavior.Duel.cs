using System.Collections;
using Engine;
using Engine.Rendering;
using Game.Interface;

namespace Game.Crowd;

/// <summary>The fighter's side of the duel: taps start punches, punch clips hit the enemy, the enemy's punches hurt.</summary>
public sealed partial class AllyBehavior
{
    public const float PunchDamage = 0.30f;
    public const float DeathBelow = 0.1f;

    // Every third press of a cycle of nine starts the next of the three punches.
    private void CountTap()
    {
        var n = tapCounter;
        tapCounter = n + 1;
        if (n == 2)
            Trigger("Fight");
        if (n == 5)
            Trigger("Fight1");
        if (n == 8)
        {
            Trigger("Fight2");
            tapCounter = 0;
        }
    }

    /// <summary>Impact frame of a punch clip: 1 a hand punch, 2 a leg punch; any kind hits the enemy.</summary>
    public void HitEnemy(int kind)
    {
        if (kind == 1)
            Boom(handBoom, nameof(handBoom));
        else if (kind == 2)
            Boom(legBoom, nameof(legBoom));
        Need(enemy, nameof(enemy)).GetHit(level);
    }

    private void Boom(ParticleSystem? effect, string field)
    {
        if (effect == null)
        {
            Debug.LogError($"AllyBehavior on '{Name}': '{field}' is not set; the punch lands without its effect.", this);
            return;
        }
        effect.GameObject.SetActive(true);
        effect.Play();
    }

    /// <summary>One punch of the enemy; <paramref name="damage"/> is its level and does not change the bar's step.</summary>
    public void GetHit(float damage)
    {
        Trigger("GetHit");
        var bar = Need(fillImage, nameof(fillImage));
        bar.fillAmount -= PunchDamage;
        if (bar.fillAmount < DeathBelow)
        {
            Trigger("Death");
            Need(enemy, nameof(enemy)).isLEvelEnd = true;
            NeedUi().LoseGameUI();
        }
    }

    /// <summary>The enemy is beaten: taps stop counting and the victory plays a second later.</summary>
    public void WinDuel()
    {
        isScaled = false;
        StartCoroutine(Victory());
    }

    private readonly WaitForSeconds _victoryDelay = new(1f);

    private IEnumerator Victory() => Routine.After(_victoryDelay, _cheer);

    private void Cheer() => Trigger("Victory");
}
