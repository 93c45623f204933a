using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Data;
using Engine.Paths;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;
using Game.Frame;
using Game.Guns;
using Game.Interface;
using Game.Runner;
using Game.Tests.Frame;

namespace Game.Tests.Guns;

/// <summary>The parts of one gun pickup built in code, every layout child at its place.</summary>
internal sealed class Pickup
{
    public GunsParent Gun = null!;
    public Transform Holder = null!;
    public GameObject[][] Models = null!;
    public GameObject Panel = null!, Glow = null!;
    public Image Fill = null!;
    public Text Name = null!;
    public ParticleSystem PowerUp = null!;
    public ShootingGun Shooter = null!;
    public GameObject Muzzle = null!;
    public Animator Anim = null!;
    public BoxCollider Volume = null!;

    public GameObject[] Group(int category) => Models[category - 1];
}

/// <summary>The rack, the row's rig with its path and steering target, and the row's power label.</summary>
internal sealed class Rack
{
    public GunTargetBehavior Behaviour = null!;
    public GameObject[] Slots = null!;
    public GunMovement Row = null!;
    public SplineFollower Follower = null!;
    public Transform Target = null!;
    public Text Power = null!;
}

/// <summary>Builders for the gun tests: pickups, rack and row, a pool of bullets, a money balance, gates.</summary>
internal static class GunRig
{
    public static GameObject Node(string name, GameObject? parent = null, bool active = true, Vector3 at = default)
    {
        var go = new GameObject(name);
        if (parent is not null)
            go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = at;
        if (!active)
            go.SetActive(false);
        return go;
    }

    /// <summary>A state machine with the gun's "Shoot" trigger.</summary>
    public static AnimatorController ShootController()
    {
        var c = new AnimatorController { name = "test-gun", defaultState = "Idle" };
        c.states.Add(new AnimatorState { name = "Idle" });
        c.states.Add(new AnimatorState { name = "Fire" });
        c.transitions.Add(new AnimatorTransition { from = AnimatorController.AnyState, to = "Fire", trigger = "Shoot" });
        return c;
    }

    /// <summary>
    /// A pickup at <paramref name="at"/>: three groups of four models (all inactive, scale 0.5), the bar three levels
    /// below the panel, and a shooter whose stored interval is <paramref name="storedRate"/>.
    /// </summary>
    public static Pickup Pickup(Vector3 at, float fill = 0.01f, float difficulty = 0f, int tier = 0,
        float storedRate = 0f, float turnSpeed = 90f)
    {
        var p = new Pickup();
        var root = Node("Pickup", at: at);
        root.Tag = "Gun";
        var holder = Node("Models", root);
        p.Holder = holder.Transform;
        p.Models = new GameObject[3][];
        string[] groups = ["Pistols", "LightGuns", "MachineGuns"];
        for (int g = 0; g < 3; g++)
        {
            var group = Node(groups[g], holder);
            p.Models[g] = new GameObject[4];
            for (int t = 0; t < 4; t++)
            {
                var m = Node($"{groups[g]}{t}", group, active: false);
                m.Transform.LocalScale = new Vector3(0.5f);
                p.Models[g][t] = m;
            }
        }
        p.Panel = Node("Panel", root, at: new Vector3(0, 2, 0));
        var back = Node("Back", Node("Bar", p.Panel));
        p.Fill = Node("Fill", back).AddComponent<Image>();
        p.Fill.fillAmount = 0f;
        p.Name = Node("Name", p.Panel).AddComponent<Text>();
        p.Glow = Node("Glow", root);
        p.PowerUp = Node("PowerUp", root).AddComponent<ParticleSystem>();
        p.PowerUp.playOnAwake = false;
        p.PowerUp.looping = false;
        var shooter = Node("Shooter", root);
        p.Muzzle = Node("Muzzle", shooter, at: new Vector3(0, 1, 0.5f));
        p.Anim = shooter.AddComponent<Animator>();
        p.Anim.controller = ShootController();
        p.Anim.Enabled = false;
        p.Shooter = shooter.AddComponent<ShootingGun>();
        p.Shooter.fireRate = storedRate;
        p.Shooter.currentMuzzle = p.Muzzle;
        p.Shooter._anim = p.Anim;
        p.Volume = root.AddComponent<BoxCollider>();
        p.Volume.isTrigger = true;
        p.Volume.size = new Vector3(1, 1, 1);

        var gun = root.AddComponent<GunsParent>();
        gun.gunCount = tier;
        gun.fillImage = p.Fill;
        gun.fillMultiplier = fill;
        gun.difficultyValue = difficulty;
        gun.nameText = p.Name;
        gun.turnSpeed = turnSpeed;
        gun._anim = p.Anim;
        gun.glowParticle = p.Glow;
        gun.powerUpParticle = p.PowerUp;
        gun.shootingGun = p.Shooter;
        p.Gun = gun;
        return p;
    }

    /// <summary>A runner found by type at world z <paramref name="z"/>; disabled so that it needs none of its rig.</summary>
    public static CharacterMovement RunnerAt(float z)
    {
        var runner = Node("Runner", at: new Vector3(0, 0, z)).AddComponent<CharacterMovement>();
        runner.Enabled = false;
        return runner;
    }

    /// <summary>
    /// The rack at world z <paramref name="z"/> with <paramref name="slots"/> slots across x, and the row's rig at the rack
    /// on a 100-unit path along +z: the row (tag "Player", kinematic body, trigger box) with a non-gun child 0, and the
    /// steering target one unit up.
    /// </summary>
    public static Rack Rack(float z, int slots = 5, float followSpeed = 0f, float targetHeight = 1f)
    {
        var r = new Rack();
        var rack = Node("Rack", at: new Vector3(0, 0, z));
        r.Slots = new GameObject[slots];
        for (int i = 0; i < slots; i++)
            r.Slots[i] = Node($"Slot{i}", rack, at: new Vector3(-1.6f + 0.8f * i, 1, 0));

        var path = Node("RowPath", at: new Vector3(0, 0, z)).AddComponent<SplinePath>();
        path.points = [Vector3.Zero, new Vector3(0, 0, 100)];
        var rig = Node("RowRig");
        r.Follower = rig.AddComponent<SplineFollower>();
        r.Follower.path = path;
        r.Follower.followSpeed = followSpeed;
        var row = Node("Row", rig);
        row.Tag = "Player";
        Node("Base", row);
        var body = row.AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.useGravity = false;
        var box = row.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(4, 1, 1);
        r.Target = Node("Target", rig, at: new Vector3(0, targetHeight, 0)).Transform;
        r.Power = Node("PowerText", active: false).AddComponent<Text>();
        r.Row = row.AddComponent<GunMovement>();
        r.Row.cameraTarget = r.Target.GameObject;
        r.Row.inputMultiplier = 1f;
        r.Row.horizontalMovementRestricter = 2f;
        r.Row.follower = r.Follower;
        r.Row.powerText = r.Power;

        r.Behaviour = rack.AddComponent<GunTargetBehavior>();
        r.Behaviour.gunPoints = r.Slots;
        r.Behaviour.newParent = rig;
        return r;
    }

    /// <summary>A gun already settled in the row (collision volume off, as after its flight), at tier <paramref name="tier"/>.</summary>
    public static Pickup RowGun(Rack rack, int tier)
    {
        var p = Pickup(rack.Row.Transform.Position, tier: tier, turnSpeed: 0f);
        p.Gun.Transform.SetParent(rack.Row.Transform, true);
        p.Volume.Enabled = false;
        return p;
    }

    /// <summary>Writes a bullet template and returns a pooler holding <paramref name="size"/> of each tag given.</summary>
    public static ObjectPooler Pool(TempContent content, int size, float speed = 20f, float lifetime = 30f, params string[] tags)
    {
        Runtime.Require().Tags.Define("Bullet");
        var bullet = content.Template("templates/test-bullet", $$"""
            name: Bullet
            tag: Bullet
            components:
              - Rigidbody: { useGravity: false }
              - SphereCollider: { isTrigger: true, radius: 0.1 }
              - BulletMovement: { speed: {{speed.ToString(System.Globalization.CultureInfo.InvariantCulture)}}, rate: {{lifetime.ToString(System.Globalization.CultureInfo.InvariantCulture)}}, rb: . }
            """);
        var hit = content.Template("templates/test-hit", "name: Hit\n");
        var parent = Node("Pools");
        var pooler = parent.AddComponent<ObjectPooler>();
        pooler.pools.Add(new Pool { tag = "Hit", prefab = hit, size = 4, currentParent = parent.Transform });
        foreach (var tag in tags.Length == 0 ? Enum.GetNames<GunTypePistol>() : tags)
            pooler.pools.Add(new Pool { tag = tag, prefab = bullet, size = size, currentParent = parent.Transform });
        return pooler;
    }

    /// <summary>The active objects of a pool tag, oldest first.</summary>
    public static List<GameObject> Active(string tag) =>
        ObjectPooler.Instance!.poolDictionary[tag].Where(o => o.ActiveSelf).ToList();

    /// <summary>A money balance with one-row cost tables; its start stores the change of 0 plus the income bonus.</summary>
    public static PlayerStats Shop(CharacterMovement runner)
    {
        var s = Node("Shop").AddComponent<PlayerStats>();
        s.character = runner;
        TextBase Label(string n) => Node(n).AddComponent<Text>();
        s.totalMoneyText = Label("Money");
        (s.powerText, s.rangeText, s.IncomeText) = (Label("PC"), Label("RC"), Label("IC"));
        (s.powerLevelText, s.rangeLevelText, s.IncomeLevelText) = (Label("PL"), Label("RL"), Label("IL"));
        (s.lpImageObj, s.lrImageObj, s.InImageObj) = (Node("PO"), Node("RO"), Node("IO"));
        s.upgradeParticle = Node("Fx").AddComponent<ParticleSystem>();
        s.powerFees = [new LaserPowerFees { laserPowerFee = 10 }];
        s.rangeFees = [new LaserRangeFees { laserRangeFee = 10 }];
        s.incomeFees = [new IncomeFees { incomeFee = 10 }];
        return s;
    }

    /// <summary>A static trigger box with component <typeparamref name="T"/> at <paramref name="at"/>.</summary>
    public static T Volume<T>(string name, Vector3 at, Vector3 size, GameObject? parent = null) where T : Behaviour, new()
    {
        var go = Node(name, parent, at: at);
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = size;
        return go.AddComponent<T>();
    }

    /// <summary>A kinematic body with a solid box and the given tag, moved by its transform (the runner, say).</summary>
    public static GameObject Mover(string tag, Vector3 at)
    {
        var go = Node(tag + "Mover", at: at);
        go.Tag = tag;
        var body = go.AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.useGravity = false;
        go.AddComponent<BoxCollider>();
        return go;
    }

    /// <summary>A bullet from the pool, placed at <paramref name="at"/> with <paramref name="power"/>.</summary>
    public static BulletMovement Fire(Vector3 at, int power, string tag = "Glock")
    {
        var b = ObjectPooler.Instance!.SpawnFromPool(tag, at, Quaternion.Identity)!.GetComponent<BulletMovement>()!;
        b.power = power;
        return b;
    }
}
