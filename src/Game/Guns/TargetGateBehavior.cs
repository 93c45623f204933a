/*
 * Counts a target down as bullets hit it. The trigger handler subtracts the bullet's power, set by
 * ShootingGun at spawn, and refreshes the label; at zero or below it also pays through PlayerStats
 * and deactivates the target. Either way the bullet is then deactivated and a "Hit" effect
 * requested from the pool.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Data;
using Engine.Physics;
using Engine.UI;
using Game.Frame;
using Game.Interface;
using Game.Runner;

namespace Game.Guns;

/// <summary>A target with a counter: each bullet takes its power off; at 0 or below it bursts, pays 2 once and goes.</summary>
public sealed class TargetGateBehavior : Behaviour
{
    public int gateValue;
    [Required]
    public TextBase? valueText;
    [Required]
    public GameObject? splashParticle;

    /// <summary>Still takes bullets; cleared when the counter runs out.</summary>
    public bool canShooted { get; private set; } = true;

    protected override void Start()
    {
        SceneRefs.Check(this, (valueText, nameof(valueText)), (splashParticle, nameof(splashParticle)));
        if (valueText != null)
            valueText.text = NumberText.Whole(gateValue);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Bullet") || !canShooted)
            return;
        var bullet = other.GetComponent<BulletMovement>();
        // A bullet without BulletMovement takes nothing off but is still used up. From 5, two hits
        // of power 3 leave 2, then -1.
        gateValue -= bullet != null ? bullet.power : 0;
        if (valueText != null)
            valueText.text = NumberText.Whole(gateValue);
        if (gateValue <= 0)
        {
            canShooted = false;
            // Hides a negative remainder such as -1.
            if (valueText != null)
                valueText.text = "0";
            if (splashParticle != null)
                splashParticle.SetActive(true);
            // The income bonus comes on top: with a bonus of 3 the balance rises by 5.
            if (PlayerStats.instance != null)
                PlayerStats.instance.SetTotalMoney(2);
            else
                Debug.LogError($"TargetGateBehavior on '{GameObject.Name}': no PlayerStats is registered; the 2 it pays were lost.", this);
            // The method runs on after this, so the last bullet is still put away below.
            GameObject.SetActive(false);
        }
        var at = other.Transform.Position;
        other.GameObject.SetActive(false);
        if (ObjectPooler.Instance != null)
            ObjectPooler.Instance.SpawnFromPool("Hit", at - new Vector3(0f, 0f, 1f), Quaternion.Identity);
    }
}
