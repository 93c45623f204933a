using System.Collections;
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Data;
using Engine.Physics;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;
using Game.Runner;

namespace Game.Guns;

/// <summary>
/// One gun: first a spinning pickup on the track whose tier climbs under the laser, then, once the runner draws level
/// with it, a three-leg flight into the rack's next slot, and from there a member of the gun row that fires pooled
/// bullets at its tier's interval and power until bullet gates change them.
/// </summary>
public sealed class GunsParent : Behaviour
{
    private const int NoName = -1;

    private readonly record struct Tier(int Name, float FireRate, int Power, GunTypePistol Tag);

    // Rows are the weapon categories 1 to 3, columns the tiers 0 to 3. Name is the member of the category's own
    // enumeration (for pistols the same field as the pool tag); machine-gun tier 3 keeps the name it has.
    private static readonly Tier[][] Tiers =
    [
        [
            new(0, 1.1f, 1, GunTypePistol.Glock), new(1, 0.95f, 3, GunTypePistol.Tec9),
            new(2, 0.7f, 5, GunTypePistol.Revolver), new(3, 0.8f, 9, GunTypePistol.NutCracker),
        ],
        [
            new(0, 0.8f, 2, GunTypePistol.Glock), new(1, 0.75f, 4, GunTypePistol.Tec9),
            new(2, 0.7f, 6, GunTypePistol.Revolver), new(3, 0.65f, 7, GunTypePistol.NutCracker),
        ],
        [
            new(0, 1.0f, 4, GunTypePistol.Tec9), new(1, 0.9f, 8, GunTypePistol.Revolver),
            new(2, 0.7f, 11, GunTypePistol.NutCracker), new(NoName, 0.8f, 15, GunTypePistol.NutCracker),
        ],
    ];

    public GunTypePistol gunTypePistol;
    public GunTypeLightGun gunTypeLightGun;
    public GunTypeMachineGun gunTypeMachineGun;
    public int gunCount;

    /// <summary>The model holder, child 0, taken when the pickup starts.</summary>
    public GameObject? gunsParent { get; private set; }

    [Required]
    public Image? fillImage;
    public float fillMultiplier;
    public float difficultyValue;
    [Required]
    public TextBase? nameText;
    public float turnSpeed;

    /// <summary>The rack's object, found when the first leg of the flight ends.</summary>
    public GameObject? endPoint { get; private set; }

    /// <summary>The runner's object, found when the pickup starts.</summary>
    public GameObject? character { get; private set; }

    [Required]
    public Animator? _anim;
    [Required]
    public GameObject? glowParticle;
    [Required]
    public ParticleSystem? powerUpParticle;
    [Required]
    public ShootingGun? shootingGun;

    /// <summary>Still waiting on the track: spins and watches the runner's distance.</summary>
    public bool canTurn { get; private set; } = true;

    /// <summary>The gate pulse starts again while this is set.</summary>
    public bool canAnimate { get; private set; } = true;

    /// <summary>Seconds between shots.</summary>
    public float fireRate { get; private set; }

    public int bulletPower;

    // The row, taken from the parent at the first power change and kept.
    private GunMovement? gunMovement;

    protected override void Start()
    {
        SceneRefs.Check(this, (fillImage, nameof(fillImage)), (nameText, nameof(nameText)), (_anim, nameof(_anim)),
            (glowParticle, nameof(glowParticle)), (powerUpParticle, nameof(powerUpParticle)), (shootingGun, nameof(shootingGun)));
        if (Transform.ChildCount == 0)
            Debug.LogError($"GunsParent on '{GameObject.Name}' needs its model holder as child 0.", this);
        else
            gunsParent = Transform.GetChild(0).GameObject;

        var c = Prefs.GetInt("GunCount");
        NameGun(c);
        SetGun();
        var runner = FindObjectOfType<CharacterMovement>();
        if (runner == null)
            Debug.LogError($"GunsParent on '{GameObject.Name}' found no CharacterMovement in the scene; it cannot be collected.", this);
        else
            character = runner.GameObject;

        var group = Group(c);
        if (group is not null && group.ChildCount > 0)
        {
            var model = group.GetChild(0);
            model.GameObject.SetActive(true);
            model.LocalScale = Vector3.One;
        }
        else
        {
            Debug.LogError($"GunsParent on '{GameObject.Name}': no models for weapon category {c} (\"GunCount\") under its model holder.", this);
        }

        if (c == 2)
            fillMultiplier *= 0.88f;
        else if (c == 3)
            fillMultiplier *= 0.8f;
    }

    protected override void Update()
    {
        if (!canTurn)
            return;
        if (gunsParent != null)
            gunsParent.Transform.Rotate(new Vector3(0f, turnSpeed * Time.DeltaTime, 0f));
        if (character != null && Transform.Position.Z - character.Transform.Position.Z <= 1.0f)
            GoToEnd();
    }

    /// <summary>One laser call: the bar fills by <see cref="fillMultiplier"/> × damage; a full bar empties and climbs a tier.</summary>
    public void SetGunEvolve(float damage)
    {
        if (fillImage == null)
            return;
        fillImage.fillAmount = fillImage.fillAmount + fillMultiplier * damage;
        if (fillImage.fillAmount > 0.99f)
        {
            fillImage.fillAmount = 0f;
            ChangeGun();
        }
    }

    /// <summary>Climbs one tier (new model grows in, the old one shrinks away), unless the category's group has no next model.</summary>
    public void ChangeGun()
    {
        var c = Prefs.GetInt("GunCount");
        var group = Group(c);
        if (group is null || gunCount >= group.ChildCount - 1)
            return;
        gunCount += 1;
        SetGun();
        if (powerUpParticle != null)
            powerUpParticle.Play();

        var next = group.GetChild(gunCount);
        next.GameObject.SetActive(true);
        next.TweenScale(1f, 0.3f).SetDelay(0.1f);

        var previous = group.GetChild(gunCount - 1);
        // The model switched off is the one below the tier reached when the shrink ends.
        _shrinking = group;
        previous.TweenScale(0f, 0.2f).OnComplete(_hideBelow);

        NameGun(c);
        fillMultiplier -= difficultyValue;
    }

    // Guns climb tiers many times in a level: one delegate, made once, ends each shrink.
    private Transform? _shrinking;
    private readonly Action _hideBelow;

    private void HideBelow()
    {
        var group = _shrinking;
        var i = gunCount - 1;
        if (group != null && i >= 0 && i < group.ChildCount)
            group.GetChild(i).GameObject.SetActive(false);
    }

    /// <summary>Opens fire after a delay drawn from 0.1 to 0.9 s.</summary>
    public void ShootOpen()
    {
        var delay = Rand.Range(0.1f, 0.9f);
        StartCoroutine(OpenShoot(delay));
    }

    /// <summary>Shortens the shot interval by <paramref name="rate"/>, never below 0.15 s.</summary>
    public void IncreaseFireRate(float rate)
    {
        fireRate = Math.Max(fireRate - rate, 0.15f);
        PushStats();
    }

    /// <summary>Adds <paramref name="rate"/> to the bullet power, never below 1, and shows the row's new total.</summary>
    public void IncreasePower(int rate)
    {
        bulletPower = Math.Max(unchecked(bulletPower + rate), 1);
        PushStats();
        if (gunMovement == null)
        {
            var parent = Transform.Parent;
            gunMovement = parent is null ? null : parent.GameObject.GetComponent<GunMovement>();
        }
        if (gunMovement != null)
            gunMovement.CalculatePower();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("GateAnimTrigger"))
            return;
        canAnimate = true;
        ScaleUpGun();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag("GateAnimTrigger"))
            canAnimate = false;
    }

    // The enum's own name without boxing it (ToString on the value boxes); a value with no name prints its number.
    private static string TypeName<T>(T value) where T : struct, Enum => EnumText<T>.Of(value);

    private void NameGun(int weaponNumber)
    {
        if (nameText == null)
            return;
        switch (weaponNumber)
        {
            case 1: nameText.text = TypeName(gunTypePistol); break;
            case 2: nameText.text = TypeName(gunTypeLightGun); break;
            case 3: nameText.text = TypeName(gunTypeMachineGun); break;
        }
    }

    private void SetGun()
    {
        var c = Prefs.GetInt("GunCount");
        var t = gunCount;
        if (c < 1 || c > 3 || t < 0 || t > 3)
            return;
        var tier = Tiers[c - 1][t];
        if (tier.Name != NoName)
        {
            if (c == 2)
                gunTypeLightGun = (GunTypeLightGun)tier.Name;
            else if (c == 3)
                gunTypeMachineGun = (GunTypeMachineGun)tier.Name;
        }
        gunTypePistol = tier.Tag;
        fireRate = tier.FireRate;
        bulletPower = tier.Power;
    }

    /// <summary>The model group of category <paramref name="c"/> (holder child c - 1), or null when there is none.</summary>
    private Transform? Group(int c)
    {
        if (gunsParent == null || c < 1 || c > gunsParent.Transform.ChildCount)
            return null;
        return gunsParent.Transform.GetChild(c - 1);
    }

    private void GoToEnd()
    {
        canTurn = false;
        if (glowParticle != null)
            glowParticle.SetActive(false);
        if (gunsParent != null)
            gunsParent.Transform.TweenRotate(Vector3.Zero, 0.5f);
        var own = GetComponent<Collider>();
        if (own != null)
            own.Enabled = false;
        canAnimate = false;
        var p = Transform.Position;
        Transform.TweenMove(new Vector3(-1.95f, p.Y, p.Z), 1.0f).OnComplete(_toRack);
    }

    private void FlyToRack()
    {
        var panel = fillImage == null ? null : fillImage.Transform.Parent?.Parent?.Parent;
        if (panel is not null)
            panel.GameObject.SetActive(false);
        var rack = FindObjectOfType<GunTargetBehavior>();
        if (rack == null)
        {
            Debug.LogError($"GunsParent on '{GameObject.Name}' found no GunTargetBehavior (the rack) in the scene; it stops here.", this);
            return;
        }
        endPoint = rack.GameObject;
        _rack = rack;
        var to = endPoint.Transform.Position;
        Transform.TweenMove(to, (to.Z - Transform.Position.Z) * 0.06f).OnComplete(_toSlot);
    }

    // The flight's legs end in delegates made once for the gun; the rack is kept for the later legs.
    private GunTargetBehavior? _rack;
    private readonly Action _toRack, _toSlot, _settle;

    private void FlyToSlotOfRack()
    {
        if (_rack is { } rack)
            FlyToSlot(rack);
    }

    private void SettleAtRack()
    {
        if (_rack is { } rack)
            Settle(rack);
    }

    private void FlyToSlot(GunTargetBehavior rack)
    {
        var slot = rack.SetGunPoint();
        if (slot == null)
        {
            // More pickups than slots: the gun joins the row where it is rather than being lost.
            Debug.LogError($"GunsParent on '{GameObject.Name}': the rack has no free slot left; the gun joins the row at the rack.", this);
            Settle(rack);
            return;
        }
        Transform.TweenMove(slot.Transform.Position, 0.5f).OnComplete(_settle);
    }

    private void Settle(GunTargetBehavior rack)
    {
        if (rack.Row is not { } row)
        {
            Debug.LogError($"GunsParent on '{GameObject.Name}': the rack's newParent has no gun row at child 0.", this);
            return;
        }
        Transform.SetParent(row, worldPositionStays: true);
        ShootOpen();
    }

    // The pulse repeats while the gun is inside a gate's trigger: its two steps are delegates made once.
    private readonly Action _scaleBack, _scaleAgain;

    // The delegates are made with the gun (at load), not at their first use in play.
    public GunsParent()
    {
        _hideBelow = HideBelow;
        _toRack = FlyToRack;
        _toSlot = FlyToSlotOfRack;
        _settle = SettleAtRack;
        _scaleBack = ScaleBack;
        _scaleAgain = ScaleAgain;
        _openFire = OpenFire;
    }

    private void ScaleUpGun() => Transform.TweenScale(1.36f, 0.1f).OnComplete(_scaleBack);

    private void ScaleBack() => Transform.TweenScale(1.25f, 0.1f).OnComplete(_scaleAgain);

    private void ScaleAgain()
    {
        if (canAnimate)
            ScaleUpGun();
    }

    // Every pickup opens fire once it joins the row; the runner reads the seconds at the yield, so overlapping
    // openings of one gun can share the wait. The routine is one the runtime keeps, with a call made with the gun.
    private readonly WaitForSeconds _shootDelay = new(0f);
    private readonly Action _openFire;

    private IEnumerator OpenShoot(float time)
    {
        _shootDelay.Seconds = time;
        return Routine.After(_shootDelay, _openFire);
    }

    private void OpenFire()
    {
        if (_anim != null)
            _anim.Enabled = true;
        if (shootingGun != null)
            shootingGun.shootOpen = true;
        PushStats();
    }

    private void PushStats()
    {
        if (shootingGun != null)
            shootingGun.SetGunAttiributes(fireRate, bulletPower, TypeName(gunTypePistol));
    }
}
