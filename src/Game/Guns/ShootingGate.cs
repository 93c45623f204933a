/*
 * Handles a gate whose one running number, gateValue, is changed by bullets and then spent on the
 * guns. Start draws the number, colour and label once, and each bullet hit redraws them after
 * changing the value. When an object tagged "Player" that carries a GunMovement enters, the value
 * is converted once and passed to each GunsParent in the row, which applies its own lower limit
 * and updates its shooting stats.
 */
using System.Numerics;
using Engine;
using Engine.Data;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;
using Game.Frame;
using Game.Runner;

namespace Game.Guns;

/// <summary>
/// A bullet gate: every bullet raises its value (by the bullet's power, or 0.35 of it from power 3 up); when the gun
/// row passes, every gun gains power or fire rate by an amount that follows the value, and the gate goes.
/// </summary>
public sealed class ShootingGate : Behaviour
{
    public GateType gateType;
    public float gateValue;
    [Required]
    public TextBase? valueText;
    [Required]
    public TextBase? gateTypeText;
    [Required]
    public MeshRenderer? ownMat;
    [Required]
    public GameObject? fireRateIcon;
    [Required]
    public GameObject? powerIcon;

    protected override void Start()
    {
        SceneRefs.Check(this, (valueText, nameof(valueText)), (gateTypeText, nameof(gateTypeText)), (ownMat, nameof(ownMat)),
            (fireRateIcon, nameof(fireRateIcon)), (powerIcon, nameof(powerIcon)));
        ShowValue();
        SetGateColor();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Bullet"))
        {
            var bullet = other.GetComponent<BulletMovement>();
            var p = bullet != null ? bullet.power : 0;
            // From power 3 up the hit is scaled down, so the step is not monotonic: power 2 adds
            // 2, power 3 adds 1.05 and power 9 adds 3.15.
            gateValue += p >= 3 ? p * 0.35f : p;
            ShowValue();
            var at = other.Transform.Position;
            other.GameObject.SetActive(false);
            Hit(at);
            SetGateColor();
        }
        if (other.CompareTag("Player"))
        {
            // The runner also carries "Player" but is no gun row: the gate waits for the row.
            var row = other.GameObject;
            if (row.GetComponent<GunMovement>() == null)
                return;
            var guns = row.Transform;
            if (gateType == GateType.Power)
            {
                // The cast truncates toward zero: 20 gives 2, -20 gives -2, and anything strictly
                // between -8 and 8 changes nothing.
                var n = (int)(gateValue * 0.125f);
                // Starts at 1 because the row's guns are its children from index 1 on, as in
                // GunMovement.
                for (int i = 1; i < guns.ChildCount; i++)
                    guns.GetChild(i).GameObject.GetComponent<GunsParent>()?.IncreasePower(n);
            }
            else if (gateType == GateType.FireRate)
            {
                // Seconds taken off the shot interval: 25 gives 0.2 s, while a negative value
                // lengthens it.
                var rate = gateValue * 0.008f;
                for (int i = 1; i < guns.ChildCount; i++)
                    guns.GetChild(i).GameObject.GetComponent<GunsParent>()?.IncreaseFireRate(rate);
            }
            GameObject.SetActive(false);
        }
    }

    private void ShowValue()
    {
        if (valueText != null)
            valueText.text = NumberText.F0(gateValue >= 0f ? "+" : "", gateValue);
    }

    private void SetGateColor()
    {
        // Zero counts as positive, matching the plus sign in ShowValue.
        if (ownMat != null && ownMat.material is { } m)
            m.color = gateValue >= 0f ? new Color(0f, 1f, 0f, 0.9f) : new Color(1f, 0f, 0f, 0.9f);
        if (gateType == GateType.Power)
        {
            if (powerIcon != null)
                powerIcon.SetActive(true);
            if (gateTypeText != null)
                gateTypeText.text = "POWER";
        }
        else if (gateType == GateType.FireRate)
        {
            if (fireRateIcon != null)
                fireRateIcon.SetActive(true);
            if (gateTypeText != null)
                gateTypeText.text = "FIRE RATE";
        }
    }

    private static void Hit(Vector3 bulletPosition)
    {
        // Bullets fly along +z, so one unit back puts the effect on the side they came from.
        if (ObjectPooler.Instance != null)
            ObjectPooler.Instance.SpawnFromPool("Hit", bulletPosition - new Vector3(0f, 0f, 1f), Quaternion.Identity);
    }
}
