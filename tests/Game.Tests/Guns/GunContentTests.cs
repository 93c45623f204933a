/*
 * Plays the shipped gun templates through the real loader, from a pickup on the runner's way to a
 * firing row at the rack. Boot gives each test its own harness and content library, and the scene
 * delegate then builds pools, runner and props and stores them in captured locals. Those locals
 * are null until h.Start() has run the delegate. The tests move the runner by writing its position
 * before each tick, and pickups, rack and gates react to that position or to the row that follows.
 * GunCount must be stored before the templates are placed, since it selects the gun category.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Data;
using Engine.Tests;
using Game.Frame;
using Game.Guns;
using Game.Interface;
using Game.Tests.Frame;
using static Game.Tests.Guns.GunRig;

namespace Game.Tests.Guns;

/// <summary>The shipped gun templates, read by the real loader and played through a gun phase laid out like a level's.</summary>
[Collection("runtime")]
public sealed class GunContentTests : HubReset
{
    /// <summary>
    /// The caller owns the harness and has to dispose it; the tests do so with a using on the
    /// discarded name.
    /// </summary>
    private static (Harness, ContentLibrary) Boot()
    {
        var h = new Harness();
        return (h, ShippedContent.Load(h).Content);
    }

    [Fact]
    public void EveryGunTemplateLoads()
    {
        var (h, library) = Boot();
        using var _ = h;
        // The files are listed from disk, so a newly added template is covered without a change
        // here. The NotEmpty check keeps an empty folder from passing as a loop over nothing.
        var files = Directory.GetFiles(Path.Combine(library.Root, "templates", "guns"), "*.yaml").Order().ToArray();
        Assert.NotEmpty(files);
        foreach (var file in files)
            library.LoadTemplate("templates/guns/" + Path.GetFileNameWithoutExtension(file));
    }

    /// <summary>
    /// Three pickups on the runner's way, the rack 50 units on with its gun-phase trigger, then on the row's path two
    /// bullet gates, a target gate, a level-end prop and the finish. A stand-in runner walks up to the trigger.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void AGunPhaseCollectsFiresFromThePoolRaisesAGateEmptiesTargetAndPropAndFinishes(int category)
    {
        var (h, library) = Boot();
        using var _ = h;
        GameObject runner = null!;
        GunsParent[] pickups = [];
        GunTargetBehavior rack = null!;
        ShootingGate gate = null!;
        TargetGateBehavior target = null!;
        LevelEndPropBehavior prop = null!;
        GameObject finish = null!;
        GameObject Place(string template, Vector3 at) => EngineObject.Instantiate(library.LoadTemplate("templates/guns/" + template), at, Quaternion.Identity);

        h.AddScene("gun-phase", _ =>
        {
            Prefs.SetInt("GunCount", category);
            var pools = Node("Pools");
            var pooler = pools.AddComponent<ObjectPooler>();
            pooler.pools.Add(new Pool { tag = "Hit", prefab = library.LoadTemplate("templates/frame/hit"), size = 20, currentParent = pools.Transform });
            // Pool tags are the enum names, while the template files use them in lower case: the
            // tag Glock loads bullet-glock.
            foreach (var tag in Enum.GetNames<GunTypePistol>())
                pooler.pools.Add(new Pool { tag = tag, prefab = library.LoadTemplate("templates/guns/bullet-" + tag.ToLowerInvariant()), size = 64, currentParent = pools.Transform });

            var camera = Node("CameraRig");
            Node("Main Camera", camera);
            var anim = camera.AddComponent<Animator>();
            anim.controller = library.LoadAsset<AnimatorController>("camera-rig");
            camera.AddComponent<CameraManager>()._camAnim = anim;

            runner = Mover("Player", Vector3.Zero);
            var movement = runner.AddComponent<Game.Runner.CharacterMovement>();
            // Disabled so that the component does not move the runner itself; the loop below is
            // what sets its position.
            movement.Enabled = false;
            Shop(movement);

            pickups = new[] { new Vector3(-1, 0, 10), new Vector3(1, 0, 22), new Vector3(0, 0, 34) }
                .Select(at => Place("gun-pickup", at).GetComponent<GunsParent>()!).ToArray();
            rack = Place("gun-rack", new Vector3(0, 0, 50)).GetComponent<GunTargetBehavior>()!;
            gate = Place("power-bullet-gate", new Vector3(0, 0, 62)).GetComponent<ShootingGate>()!;
            // Set after instantiation and before the first frame, so the gate starts from 10
            // whatever the template holds.
            gate.gateValue = 10f;
            target = Place("target-gate", new Vector3(0, 0, 75)).GetComponentInChildren<TargetGateBehavior>(includeInactive: true)!;
            target.gateValue = 6;
            prop = Place("level-end-prop", new Vector3(0, 0, 92)).GetComponentInChildren<LevelEndPropBehavior>(includeInactive: true)!;
            prop.value = 1f;
            finish = Place("finish-trigger", new Vector3(0, 0, 105));
        });
        h.Start();
        h.Tick();
        int Objects() => EngineObject.FindObjectsOfType<Transform>(includeInactive: true).Count;
        // Counted after start-up, inactive objects included, so the objects start-up creates are
        // in both counts. An equal count at the end shows that firing reuses pooled bullets and
        // adds no objects.
        var objects = Objects();
        var row = rack.newParent!.Transform.GetChild(0).GetComponent<GunMovement>()!;
        // Powers are noted before the gate is reached, because its gain is checked against them at
        // the end.
        var powers = pickups.Select(p => p.bulletPower).ToArray();
        var shots = 0;
        var pooled = ObjectPooler.Instance!.poolDictionary;

        // The runner walks at 8 units a second and stops in the gun-phase trigger, 6 units before the rack.
        for (int frame = 0; frame < 60 * 25 && finish.ActiveSelf; frame++)
        {
            // At 8/60 of a unit per frame the runner needs 330 frames, or 5.5 seconds, to reach z
            // 44. The loop itself ends when the finish switches off, or after 25 seconds at the
            // latest.
            var z = Math.Min(runner.Transform.Position.Z + 8f / 60f, 44f);
            runner.Transform.Position = new Vector3(0, 0, z);
            var before = Enum.GetNames<GunTypePistol>().Sum(t => pooled[t].Count(o => o.ActiveSelf));
            h.Tick();
            // Only a rise in active bullets is counted. A bullet fired in the same frame as
            // another returns to the pool cancels out, so the sum is a lower bound and the check
            // asks for more than 10, not for an exact count.
            shots += Math.Max(0, Enum.GetNames<GunTypePistol>().Sum(t => pooled[t].Count(o => o.ActiveSelf)) - before);
        }

        Assert.All(pickups, p => Assert.Same(row.Transform, p.Transform.Parent));
        Assert.True(shots > 10, $"{shots} shots");
        Assert.Equal(objects, Objects());
        Assert.True(gate.gateValue > 10f);
        Assert.False(gate.GameObject.ActiveSelf);
        // The gate hands an eighth of its final value to each gun, cut to a whole number. A gate
        // raised to 20 gives 2.5, so 2, and a gun of power 1 ends at 3.
        var gain = (int)(gate.gateValue * 0.125f);
        Assert.Equal(powers.Select(p => Math.Max(p + gain, 1)), pickups.Select(p => p.bulletPower));
        Assert.False(target.canShooted);
        Assert.False(prop.GameObject.ActiveSelf);
        Assert.Equal(2 + 5, PlayerStats.instance!.collectedMoney);
        Assert.False(finish.ActiveSelf);
        // Finishing moves on to the next category and wraps after the last: 1 becomes 2, 2 becomes
        // 3, and 3 goes back to 1.
        Assert.Equal(category % 3 + 1, Prefs.GetInt("GunCount"));
        Assert.Equal(0, Prefs.GetInt("LevelCounter"));
        // The finish has to stop the whole row: no input, no following, and no gun still open to
        // fire.
        Assert.False(row.inputOpen || row.follower!.follow);
        Assert.All(pickups, p => Assert.False(p.shootingGun!.shootOpen));
        Assert.Equal("GunCam", CameraManager.instance!._camAnim!.CurrentStateName);
        Assert.Empty(h.Log.Where(e => e.Level != LogLevel.Info).Select(e => e.Message));
    }

    /// <summary>
    /// The shipped rack's row label: hidden until a gun joins, then showing the row's total and laid out for a camera
    /// behind the row, so it is drawn.
    /// </summary>
    [Fact]
    public void TheShippedRackShowsTheRowsPowerOnceAGunJoins()
    {
        var (h, library) = Boot();
        using var _ = h;
        GameObject runner = null!;
        GunsParent pickup = null!;
        GunTargetBehavior rack = null!;
        h.AddScene("rack", _ =>
        {
            Prefs.SetInt("GunCount", 1);
            var pools = Node("Pools");
            var pooler = pools.AddComponent<ObjectPooler>();
            foreach (var tag in Enum.GetNames<GunTypePistol>())
                pooler.pools.Add(new Pool { tag = tag, prefab = library.LoadTemplate("templates/guns/bullet-" + tag.ToLowerInvariant()), size = 8, currentParent = pools.Transform });
            runner = Mover("Player", Vector3.Zero);
            var movement = runner.AddComponent<Game.Runner.CharacterMovement>();
            movement.Enabled = false;
            Shop(movement);
            pickup = EngineObject.Instantiate(library.LoadTemplate("templates/guns/gun-pickup"), new Vector3(0, 0, 5), Quaternion.Identity).GetComponent<GunsParent>()!;
            rack = EngineObject.Instantiate(library.LoadTemplate("templates/guns/gun-rack"), new Vector3(0, 0, 40), Quaternion.Identity).GetComponent<GunTargetBehavior>()!;
        });
        h.Start();
        h.Tick();
        var row = rack.newParent!.Transform.GetChild(0).GetComponent<GunMovement>()!;
        // The assertion also returns the label as TextBase, so its text can be read below.
        var label = Assert.IsAssignableFrom<Engine.UI.TextBase>(row.powerText);
        Assert.False(label.GameObject.ActiveInHierarchy);

        // The gun reaches the rack before the runner stops in the gun-phase trigger, 6 units before it.
        for (int frame = 0; frame < 60 * 6; frame++)
        {
            // By the timings checked in GunPickupTests, the gun is collected at z 4 after 0.5 s,
            // spends 1 s on the first leg and 35 × 0.06 = 2.1 s on the second. It arrives after
            // about 3.6 s, while the runner needs 34 / 8 = 4.25 s to stop. The 6 seconds of the
            // loop cover both.
            runner.Transform.Position = new Vector3(0, 0, Math.Min(runner.Transform.Position.Z + 8f / 60f, 34f));
            h.Tick();
        }

        Assert.True(label.GameObject.ActiveInHierarchy, $"the row's power label is not shown (gun under '{pickup.Transform.Parent?.Name}')");
        Assert.Same(row.Transform, pickup.Transform.Parent);
        Assert.Equal(pickup.bulletPower.ToString(System.Globalization.CultureInfo.InvariantCulture), label.text);
        // The pose sits 6 units above and 9 behind the row and is tilted 25 degrees, so the label
        // lies in front of it.
        var behind = new Engine.Rendering.CameraPose(row.Transform.Position + new Vector3(0, 6, -9), MathX.FromEuler(25f, 0f, 0f), 60f, 0.3f, 400f);
        var frameDrawn = Engine.UI.UiSystem.Require().BuildWorldFrame(new Vector2(540, 960), behind);
        // An active label can still be missing from the drawn frame, so the items are searched for
        // this very object.
        Assert.Contains(frameDrawn.Items, item => ReferenceEquals(item.Graphic, label));
    }
}
