using System.Numerics;
using Engine;
using Engine.Paths;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;
using Game.Runner;

namespace Game.Tests.Runner;

/// <summary>
/// The runner's rig built in code: a follower on a straight 100-unit path along +z, a steering target, a scaled
/// parent holding the runner, three laser-gun models as the runner's children 0 to 2, the beams' holder with two
/// beams, a power label and an upgrade effect. Line widths start at 0 so the start-up gain shows exactly.
/// </summary>
internal sealed class RunnerRig
{
    public SplineFollower Follower = null!;
    public Transform Target = null!;
    public Transform Scaled = null!;
    public CharacterMovement Runner = null!;
    public Vesk_Laser Beam1 = null!, Beam2 = null!;
    public LineRenderer Line1 = null!, Line2 = null!;
    public Text Power = null!;
    public ParticleSystem Upgrade = null!;
    public GameObject[] Models = new GameObject[3];

    public static RunnerRig Build(float bound = 2f, float inputMultiplier = 1f, float scale = 1f, bool physics = false)
    {
        var r = new RunnerRig();
        var path = new GameObject("Path").AddComponent<SplinePath>();
        path.points = [Vector3.Zero, new Vector3(0, 0, 100)];

        var rig = new GameObject("Rig");
        r.Follower = rig.AddComponent<SplineFollower>();
        r.Follower.path = path;
        r.Follower.followSpeed = 0f;
        r.Follower.startPercent = 0.5;

        r.Target = Child("Target", rig).Transform;
        var scaled = Child("Scaled", rig);
        scaled.Transform.LocalScale = new Vector3(scale);
        r.Scaled = scaled.Transform;

        var runner = Child("Runner", scaled);
        runner.Tag = "Player";
        for (int i = 0; i < 3; i++)
        {
            r.Models[i] = Child("Gun" + i, runner);
            r.Models[i].SetActive(i == 0);
        }
        var holder = Child("Beams", runner);
        (r.Beam1, r.Line1) = Beam("Beam1", holder);
        (r.Beam2, r.Line2) = Beam("Beam2", holder);

        r.Power = new GameObject("PowerText").AddComponent<Text>();
        r.Upgrade = new GameObject("Upgrade").AddComponent<ParticleSystem>();
        r.Upgrade.playOnAwake = false;

        if (physics)
        {
            // The runner's trigger shape, and the gate-animation trigger 3 units ahead on a body of its own.
            Shape(runner, "Player");
            var ahead = Child("GateAnimTrigger", rig);
            ahead.Transform.LocalPosition = new Vector3(0, 0, 3);
            Shape(ahead, "GateAnimTrigger");
        }

        var m = runner.AddComponent<CharacterMovement>();
        m.gunLevel = 1;
        m.follower = r.Follower;
        m.lr = r.Line1;
        m.lr2 = r.Line2;
        m.laser = r.Beam1;
        m.laser2 = r.Beam2;
        m.laserParent = holder;
        m.inputMultiplier = inputMultiplier;
        m.horizontalMovementRestricter = bound;
        m.cameraTarget = r.Target.GameObject;
        m.powerText = r.Power;
        m.upgradeParticle = r.Upgrade;
        r.Runner = m;
        return r;
    }

    private static void Shape(GameObject go, string tag)
    {
        go.Tag = tag;
        go.AddComponent<BoxCollider>().isTrigger = true;
        var body = go.AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.useGravity = false;
    }

    public static GameObject Child(string name, GameObject parent)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    private static (Vesk_Laser, LineRenderer) Beam(string name, GameObject holder)
    {
        var go = Child(name, holder);
        var line = go.AddComponent<LineRenderer>();
        line.positionCount = 2;
        line.startWidth = 0f;
        line.endWidth = 0f;
        line.materials = [new Material()];
        var beam = go.AddComponent<Vesk_Laser>();
        beam.MaxLength = 10f;
        beam.HitEffect = Child(name + "Hit", holder);
        return (beam, line);
    }
}
