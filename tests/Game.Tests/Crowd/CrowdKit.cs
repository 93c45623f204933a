using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;
using Game.Crowd;
using Game.Frame;
using Game.Interface;
using Game.Runner;

namespace Game.Tests.Crowd;

/// <summary>Records the states an animator enters: every clip of <see cref="CrowdKit.Controller"/> calls it at its start.</summary>
public sealed class StateLog : Behaviour
{
    public readonly List<(string State, float Time)> Entries = new();

    public void Entered(string state) => Entries.Add((state, Time.Elapsed));

    public int Count(string state) => Entries.Count(e => e.State == state);

    public IEnumerable<string> States => Entries.Select(e => e.State);
}

/// <summary>
/// Scene pieces built in code: a bare runner, the organiser with its slots, allies, the enemy, the camera rig and an
/// interface manager that only holds the panels the crowd opens (it never starts, so it builds no canvas tree).
/// </summary>
public static class CrowdKit
{
    public static readonly string[] AllyTriggers = ["Wawe", "Run", "Idle", "FightIdle", "Fight", "Fight1", "Fight2", "GetHit", "Death", "Victory"];
    public static readonly string[] EnemyTriggers = ["Punch", "GetHit", "Death"];

    /// <summary>
    /// Every trigger enters its state from any state; each clip logs its state at its start, and
    /// <paramref name="impacts"/> adds the clip events (method, int argument, time) of the named states.
    /// </summary>
    public static AnimatorController Controller(string name, string[] triggers, Dictionary<string, (string Method, int Arg, float At)>? impacts = null)
    {
        var c = new AnimatorController { name = name, defaultState = "Start" };
        c.states.Add(new AnimatorState { name = "Start" });
        foreach (var t in triggers)
        {
            var clip = new AnimationClip { name = t, duration = 0.5f };
            clip.events.Add(new Engine.Animation.AnimationEvent { time = 0f, method = nameof(StateLog.Entered), stringParameter = t });
            if (impacts is not null && impacts.TryGetValue(t, out var e))
                clip.events.Add(new Engine.Animation.AnimationEvent { time = e.At, method = e.Method, intParameter = e.Arg });
            c.clips.Add(clip);
            c.states.Add(new AnimatorState { name = t, clip = t });
            c.transitions.Add(new AnimatorTransition { from = AnimatorController.AnyState, to = t, trigger = t });
        }
        return c;
    }

    public static GameObject Point(string name, Vector3 position, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent is not null)
            go.Transform.SetParent(parent, false);
        go.Transform.Position = position;
        return go;
    }

    /// <summary>The runner: tagged "Player", a kinematic body with a box, its laser holder as <see cref="Laser"/>.</summary>
    public static CharacterMovement MakeRunner(float z)
    {
        var go = Point("Runner", new Vector3(0, 0, z));
        go.Tag = "Player";
        go.AddComponent<Rigidbody>().isKinematic = true;
        go.AddComponent<BoxCollider>();
        var runner = go.AddComponent<CharacterMovement>();
        runner.laserParent = Point("Lasers", Vector3.Zero, go.Transform);
        return runner;
    }

    /// <summary>The organiser at z with a trigger box, the fighter's spot at child 0 and <paramref name="slots"/> slots.</summary>
    public static AllyOrganizer Organizer(float z, int slots)
    {
        var go = Point("Organizer", new Vector3(0, 0, z));
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(8, 2, 2);
        Point("FighterSpot", new Vector3(0, 0, z + 3), go.Transform);
        for (int i = 0; i < slots; i++)
            Point($"Slot{i + 1}", new Vector3(-1.5f + i % 4, 0, z + 5 + i / 4), go.Transform);
        return go.AddComponent<AllyOrganizer>();
    }

    public sealed class Ally
    {
        public required AllyBehavior Behavior { get; init; }
        public required StateLog Log { get; init; }
        public required Text Label { get; init; }
        public required GameObject Particle { get; init; }
        public required ParticleSystem HandBoom { get; init; }
        public required ParticleSystem LegBoom { get; init; }
        public required Image Bar { get; init; }
        public GameObject GameObject => Behavior.GameObject;
        public Transform Transform => Behavior.Transform;
    }

    /// <summary>An ally with the child layout of the content: 0 body, 1 waiting effect, 2 label, then the two punch effects.</summary>
    public static Ally MakeAlly(string name, float level, Vector3 position, Transform endPoint, Transform? duelSpot = null,
        Dictionary<string, (string Method, int Arg, float At)>? impacts = null)
    {
        var go = Point(name, position);
        Point("Body", Vector3.Zero, go.Transform);
        var particle = Point("Waiting", Vector3.Zero, go.Transform);
        var label = Point("Label", new Vector3(0, 2, 0), go.Transform).AddComponent<Text>();
        var hand = Point("HandBoom", Vector3.Zero, go.Transform).AddComponent<ParticleSystem>();
        hand.playOnAwake = false;
        hand.GameObject.SetActive(false);
        var leg = Point("LegBoom", Vector3.Zero, go.Transform).AddComponent<ParticleSystem>();
        leg.playOnAwake = false;
        leg.GameObject.SetActive(false);
        go.AddComponent<BoxCollider>();
        go.AddComponent<Animator>().controller = Controller(name, AllyTriggers, impacts);
        var log = go.AddComponent<StateLog>();
        var bar = Point(name + " Bar", Vector3.Zero).AddComponent<Image>();
        var ally = go.AddComponent<AllyBehavior>();
        ally.level = level;
        ally.endPoint = endPoint;
        ally.levelEndPoint = duelSpot;
        ally.levelText = label;
        ally.particle = particle;
        ally.handBoom = hand;
        ally.legBoom = leg;
        ally.fillImage = bar;
        return new Ally { Behavior = ally, Log = log, Label = label, Particle = particle, HandBoom = hand, LegBoom = leg, Bar = bar };
    }

    public sealed class Foe
    {
        public required EnemyBehavior Behavior { get; init; }
        public required StateLog Log { get; init; }
        public required Text Label { get; init; }
        public required Image Bar { get; init; }
        public Transform Transform => Behavior.Transform;
    }

    /// <summary>The enemy: children 0 body, 1 shadow, 2 label; its punch clip calls PunchAlly at <paramref name="punchImpact"/>.</summary>
    public static Foe Enemy(int level, Vector3 position, float punchImpact = 0.3f)
    {
        var go = Point("Enemy", position);
        Point("Body", Vector3.Zero, go.Transform);
        Point("Shadow", Vector3.Zero, go.Transform);
        var label = Point("Label", new Vector3(0, 2, 0), go.Transform).AddComponent<Text>();
        go.AddComponent<Animator>().controller = Controller("enemy", EnemyTriggers,
            new() { ["Punch"] = (nameof(EnemyBehavior.PunchAlly), 0, punchImpact) });
        var log = go.AddComponent<StateLog>();
        var bar = Point("Enemy Bar", Vector3.Zero).AddComponent<Image>();
        var enemy = go.AddComponent<EnemyBehavior>();
        enemy.level = level;
        enemy.levelText = label;
        enemy.fillImage = bar;
        return new Foe { Behavior = enemy, Log = log, Label = label, Bar = bar };
    }

    /// <summary>The camera rig with a "FinishCam" view; its log records the view changes.</summary>
    public static StateLog CameraRig()
    {
        var go = new GameObject("Rig");
        var anim = go.AddComponent<Animator>();
        anim.controller = Controller("rig", ["FinishCam"]);
        var log = go.AddComponent<StateLog>();
        go.AddComponent<CameraManager>()._camAnim = anim;
        return log;
    }

    /// <summary>An interface manager with only the duel's panels and prompts (kept from starting), and a money shop.</summary>
    public static UIManager MakeInterface()
    {
        var go = new GameObject("UI");
        var ui = go.AddComponent<UIManager>();
        ui.Enabled = false;
        GameObject Hidden(string name)
        {
            var o = Point(name, Vector3.Zero, go.Transform);
            o.SetActive(false);
            return o;
        }
        ui.winGameParent = Hidden("Win");
        ui.loseGameParent = Hidden("Lose");
        ui.levelEndHealth = Hidden("Health");
        // The duel display's layout as the interface lays it out: a level label and a bar per side.
        foreach (var side in new[] { "Ally", "Enemy" })
        {
            var group = Point(side, Vector3.Zero, ui.levelEndHealth.Transform);
            Point("Level", Vector3.Zero, group.Transform).AddComponent<Text>();
            Point("Fill", Vector3.Zero, Point("Bar", Vector3.Zero, group.Transform).Transform).AddComponent<Image>();
        }
        ui.tapImage = Hidden("Tap");
        var panel = Point("GunBar", Vector3.Zero, go.Transform);
        var fill = Point("Fill", Vector3.Zero, Point("B", Vector3.Zero, Point("A", Vector3.Zero, panel.Transform).Transform).Transform);
        ui.gunSlider = fill.AddComponent<Image>();
        ui.transparentBG = Point("Fade", Vector3.Zero, go.Transform).AddComponent<Image>();
        ui.earnedText = Point("Earned", Vector3.Zero, go.Transform).AddComponent<Text>();
        ui.levelComplete = Point("Heading", Vector3.Zero, go.Transform);
        ui.trophy = Point("Trophy", Vector3.Zero, go.Transform);
        ui.trophyBG = Point("TrophyBG", Vector3.Zero, go.Transform);
        ui.earned = Point("EarnedGroup", Vector3.Zero, go.Transform);
        ui.nextButton = Point("Next", Vector3.Zero, go.Transform);
        var shop = Point("Shop", Vector3.Zero, go.Transform).AddComponent<PlayerStats>();
        shop.Enabled = false;
        return ui;
    }

    /// <summary>Equal as angles in degrees (359.99 and 0 are one angle).</summary>
    public static void AssertAngle(float expected, float actual)
    {
        var d = MathF.Abs(((actual - expected) % 360f + 540f) % 360f - 180f);
        Assert.True(d < 0.01f, $"expected the angle {expected}, got {actual}");
    }

    /// <summary>Errors of the crowd and the duel: the bare runner's complaints about its missing laser parts are left out.</summary>
    public static List<string> Errors(Engine.Tests.Harness h) =>
        h.Log.Where(e => e.Level == LogLevel.Error && e.Context is not CharacterMovement).Select(e => e.Message).ToList();
}
