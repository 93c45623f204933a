using System.Numerics;
using Engine;
using Engine.Animation;
using Game.Frame;

namespace Game.Guns;

/// <summary>A gun's shooter: once open, fires a pooled bullet of its tag and power every <see cref="fireRate"/> seconds.</summary>
public sealed class ShootingGun : Behaviour
{
    public float fireRate;
    public int power;
    public GameObject? currentMuzzle;
    public string currentGunTag = "";

    /// <summary>Seconds counted towards the next shot; starts at the stored <see cref="fireRate"/>.</summary>
    public float timer { get; private set; }

    public bool shootOpen;
    public Animator? _anim;

    protected override void Start()
    {
        timer = fireRate;
        EventManager.OnSceneEnd += StopShooting;
    }

    protected override void OnDisable() => EventManager.OnSceneEnd -= StopShooting;

    protected override void Update()
    {
        if (!shootOpen)
            return;
        timer += Time.DeltaTime;
        if (timer >= fireRate)
        {
            Shoot();
            // Time past the interval is dropped: a shot falls on the first frame at or after it.
            timer = 0f;
        }
    }

    /// <summary>The gun's stats for the next shots: pool tag, interval and bullet power.</summary>
    public void SetGunAttiributes(float rate, int pwr, string gunTag)
    {
        currentGunTag = gunTag;
        fireRate = rate;
        power = pwr;
    }

    private void Shoot()
    {
        var pooler = ObjectPooler.Instance;
        if (pooler == null || currentMuzzle == null)
        {
            Debug.LogError($"ShootingGun on '{GameObject.Name}' cannot fire: " +
                (pooler == null ? "no ObjectPooler is registered." : "'currentMuzzle' is not set in the scene data."), this);
            shootOpen = false;
            return;
        }
        var bullet = pooler.SpawnFromPool(currentGunTag, currentMuzzle.Transform.Position, Quaternion.Identity);
        if (bullet != null)
        {
            var movement = bullet.GetComponent<BulletMovement>();
            if (movement != null)
                movement.power = power;
        }
        if (_anim != null)
            _anim.SetTrigger("Shoot");
    }

    private void StopShooting() => shootOpen = false;
}
