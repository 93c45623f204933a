using System.Numerics;
using Engine;
using Engine.Data;
using Engine.Physics;
using Engine.Rendering;

namespace Game.Runner;

/// <summary>
/// One laser beam: a ray along its forward axis up to <see cref="MaxLength"/>, cast every frame (drawn, with
/// effects and texture tiling) and every physics step (damage only). A beam with <see cref="canHit"/> hands its
/// whole <see cref="damageOverTime"/> to the target under it, chosen by the hit object's tag.
/// </summary>
public sealed class Vesk_Laser : Behaviour
{
    public int damageOverTime = 30;
    [Required]
    public GameObject? HitEffect;
    public float HitOffset;
    public bool useLaserRotation;
    public float MaxLength;

    /// <summary>The beam's own line renderer, found when it starts.</summary>
    public LineRenderer? Laser { get; private set; }

    public GameObject? endFlashParticle;
    public float MainTextureLength = 1f;
    public float NoiseTextureLength = 1f;

    /// <summary>Texture tiling: x main, z noise, computed from the drawn length and applied one frame later.</summary>
    public Vector4 Length { get; private set; } = new(1f, 1f, 1f, 1f);

    /// <summary>Set when the beam first switches its line renderer on.</summary>
    public bool LaserSaver { get; private set; }

    /// <summary>Set by <see cref="DisablePrepare"/>; ends the per-frame path.</summary>
    public bool UpdateSaver { get; private set; }

    /// <summary>Particle effects of the beam and its active children when it started.</summary>
    public ParticleSystem[] Effects { get; private set; } = [];

    /// <summary>Particle effects of the hit effect and its active children when the beam started.</summary>
    public ParticleSystem[] Hit { get; private set; } = [];

    public bool canHit;

    private delegate bool TargetCall(GameObject target, int damage);

    /// <summary>The tags a beam feeds, tested in this order; the first match takes the damage.</summary>
    private static readonly (string Tag, TargetCall Call)[] Targets =
    [
        ("Gate", static (go, d) => Call<GateBehavior>(go, d, static (c, d) => c.ShootGate(d))),
        ("Fracture", static (go, d) => Call<Energy.FracturedSphere>(go, d, static (c, d) => c.SetScale(d))),
        ("FractureCylinder", static (go, d) => Call<Energy.FracturedCyinder>(go, d, static (c, d) => c.SetScale(d))),
        ("Gift", static (go, d) => Call<Energy.GiftBehavior>(go, d, static (c, d) => c.ScalePacket(d))),
        ("WoodenGate", static (go, d) => Call<WoodenGate>(go, d, static (c, d) => c.SetWoodenGate(d))),
        ("Gun", static (go, d) => Call<Guns.GunsParent>(go, d, static (c, d) => c.SetGunEvolve(d))),
        ("EnergyPlatform", static (go, d) => Call<Energy.EnergyPlayform>(go, d, static (c, d) => c.GetEnergy(d))),
    ];

    private static bool Call<T>(GameObject go, int damage, Action<T, int> call) where T : class
    {
        var c = go.GetComponent<T>();
        if (c is null)
            return false;
        call(c, damage);
        return true;
    }

    protected override void Start()
    {
        Laser = GetComponent<LineRenderer>();
        if (Laser == null)
            Debug.LogError($"Vesk_Laser on '{GameObject.Name}' needs a LineRenderer on the same object.", this);
        SceneRefs.Check(this, (HitEffect, nameof(HitEffect)));
        if (canHit)
            SceneRefs.Check(this, (endFlashParticle, nameof(endFlashParticle)));
        Effects = GetComponentsInChildren<ParticleSystem>().ToArray();
        Hit = HitEffect != null ? HitEffect.GetComponentsInChildren<ParticleSystem>().ToArray() : [];
    }

    protected override void Update()
    {
        var line = Laser;
        if (line == null)
            return;
        var length = Length;
        if (line.material is { } m)
        {
            m.SetTextureScale("_MainTex", new Vector2(length.X, length.Y));
            m.SetTextureScale("_Noise", new Vector2(length.Z, length.W));
        }
        if (UpdateSaver)
            return;

        var origin = Transform.Position;
        line.SetPosition(0, origin);
        if (Cast(out var hit, out var target))
        {
            line.SetPosition(1, hit.Point);
            if (HitEffect != null)
            {
                var fx = HitEffect.Transform;
                fx.Position = hit.Point + hit.Normal * HitOffset;
                if (useLaserRotation)
                    fx.Rotation = Transform.Rotation;
                else
                    fx.LookAt(hit.Point + hit.Normal);
            }
            foreach (var e in Effects)
                if (!e.isPlaying)
                    e.Play();
            var distance = Vector3.Distance(origin, hit.Point);
            Length = new Vector4(MainTextureLength * distance, length.Y, NoiseTextureLength * distance, length.W);
            Dispatch(target!, hit.Point);
        }
        else
        {
            var end = origin + Transform.Forward * MaxLength;
            line.SetPosition(1, end);
            if (canHit && endFlashParticle != null)
                endFlashParticle.Transform.Position = end;
            if (HitEffect != null)
                HitEffect.Transform.Position = end;
            foreach (var h in Hit)
                if (h.isPlaying)
                    h.Stop();
            var distance = Vector3.Distance(origin, end);
            Length = new Vector4(MainTextureLength * distance, length.Y, NoiseTextureLength * distance, length.W);
        }

        if (!line.Enabled && !LaserSaver)
        {
            LaserSaver = true;
            line.Enabled = true;
        }
    }

    protected override void FixedUpdate()
    {
        if (Cast(out var hit, out var target))
            Dispatch(target!, hit.Point);
    }

    /// <summary>Switches the beam off for good: line hidden, per-frame path ended, own effects stopped.</summary>
    public void DisablePrepare()
    {
        if (Laser != null)
            Laser.Enabled = false;
        UpdateSaver = true;
        foreach (var e in Effects)
            if (e.isPlaying)
                e.Stop();
    }

    /// <summary>
    /// The nearest hit within <see cref="MaxLength"/>; its object is the struck shape's rigid body's object. A hit on
    /// the layer "Collectable" ends the ray but counts as none.
    /// </summary>
    private bool Cast(out RaycastHit hit, out GameObject? target)
    {
        target = null;
        if (!Physics.Raycast(Transform.Position, Transform.Forward, out hit, MaxLength))
            return false;
        var body = hit.Rigidbody;
        target = body != null ? body.GameObject : hit.Collider!.GameObject;
        return target.Layer != Layers.NameToLayer("Collectable");
    }

    private void Dispatch(GameObject target, Vector3 point)
    {
        if (!canHit)
            return;
        foreach (var (tag, call) in Targets)
        {
            if (!target.CompareTag(tag))
                continue;
            if (call(target, damageOverTime) && endFlashParticle != null)
                endFlashParticle.Transform.Position = point;
            return;
        }
    }
}
