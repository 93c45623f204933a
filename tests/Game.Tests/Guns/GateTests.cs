/*
 * Plays bullets and the gun row against the two kinds of gate: shooting gates, whose value bullets
 * raise and the row then collects, and target gates, which bullets count down for money. Each test
 * hands Run a build action, which fills a scene that already has a bullet pool, then starts it and
 * plays one frame. After that the test puts bullets or the row inside a gate and ticks three
 * times, so that the contacts are delivered before it reads the result.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Tests;
using Engine.UI;
using Game.Guns;
using Game.Interface;
using Game.Tests.Frame;
using static Game.Tests.Guns.GunRig;

namespace Game.Tests.Guns;

[Collection("runtime")]
public sealed class GateTests : HubReset
{
    /// <summary>
    /// Gates, bullets and the row all meet here, so a fired bullet starts inside the gate. A test
    /// that needs a second gate moves it to z 40, out of reach.
    /// </summary>
    private static readonly Vector3 At = new(0, 0.5f, 10);
    private readonly Harness _h = new();
    private readonly TempContent _content;

    public GateTests() => _content = new TempContent(_h.Runtime);

    /// <summary>
    /// xUnit makes a new instance for each case, so each has its own harness and folder. The
    /// harness goes before the folder its templates were loaded from.
    /// </summary>
    public override void Dispose()
    {
        _h.Dispose();
        _content.Dispose();
        base.Dispose();
    }

    private void Run(Action build)
    {
        _h.AddScene("gates", _ =>
        {
            // Category 1 makes the guns pistols, which the expected powers and intervals rely on;
            // it is set before the guns are built because they read it at start.
            Prefs.SetInt("GunCount", 1);
            Pool(_content, 10, speed: 1f);
            build();
        });
        _h.Start();
        _h.Tick();
    }

    private static ShootingGate Gate(GateType type, float value)
    {
        var g = Volume<ShootingGate>("Gate", At, new Vector3(4, 2, 1));
        g.gateType = type;
        g.gateValue = value;
        g.valueText = Node("Value", g.GameObject).AddComponent<Text>();
        g.gateTypeText = Node("Kind", g.GameObject).AddComponent<Text>();
        g.ownMat = Node("Glass", g.GameObject).AddComponent<MeshRenderer>();
        g.ownMat.materials = [new Material { transparent = true }];
        // Both icons start inactive, so the one found active later was switched on by the gate
        // itself.
        g.fireRateIcon = Node("FireRateIcon", g.GameObject, active: false);
        g.powerIcon = Node("PowerIcon", g.GameObject, active: false);
        return g;
    }

    private void Hits(params int[] powers)
    {
        // Bullets lie side by side, half a unit apart from x -1.5 on: five of them reach x 0.5,
        // well within the four-unit width. All are fired before the first tick, so they arrive
        // together.
        for (int i = 0; i < powers.Length; i++)
            Fire(At + new Vector3(-1.5f + 0.5f * i, 0, 0), powers[i]);
        _h.Tick(3);
    }

    /// <summary>
    /// Powers 1 and 2 count in full, and from 3 on the gain is power × 0.35. A bullet of power 3
    /// therefore adds 1.05, less than one of power 2.
    /// </summary>
    [Theory]
    [InlineData(1, 1f)]
    [InlineData(2, 2f)]
    [InlineData(3, 1.05f)]
    [InlineData(5, 1.75f)]
    [InlineData(9, 3.15f)]
    [InlineData(15, 5.25f)]
    public void EachBulletRaisesTheGateByItsPowerOrFromPowerThreeOnByThirtyFivePercent(int power, float gain)
    {
        ShootingGate gate = null!;
        Run(() => gate = Gate(GateType.Power, 0f));
        var bullet = Fire(At, power);
        var where = bullet.Transform.Position;
        _h.Tick(3);

        Assert.Equal(gain, gate.gateValue, 5);
        Assert.False(bullet.GameObject.ActiveSelf);
        var hit = Assert.Single(Active("Hit"));
        // The effect appears one unit in front of the bullet, on the side the row comes from; the
        // tolerance covers the bullet's travel before contact.
        Assert.True(Vector3.Distance(where - new Vector3(0, 0, 1), hit.Transform.Position) < 0.2f);
        Assert.True(gate.GameObject.ActiveSelf);
    }

    [Fact]
    public void TheValueShowsWithNoDecimalsAPlusFromZeroUpAndTheSignsColourAtNineTenthsAlpha()
    {
        ShootingGate power = null!, rate = null!;
        Run(() =>
        {
            power = Gate(GateType.Power, -10f);
            rate = Gate(GateType.FireRate, 23.4f);
            rate.Transform.Position = new Vector3(0, 0.5f, 40);
        });
        Assert.Equal(("-10", "POWER"), (power.valueText!.text, power.gateTypeText!.text));
        Assert.Equal(new Color(1, 0, 0, 0.9f), power.ownMat!.material!.color);
        Assert.True(power.ownMat.HasOwnMaterial);
        Assert.True(power.powerIcon!.ActiveSelf);
        Assert.False(power.fireRateIcon!.ActiveSelf);
        Assert.Equal(("+23", "FIRE RATE"), (rate.valueText!.text, rate.gateTypeText!.text));
        Assert.Equal(new Color(0, 1, 0, 0.9f), rate.ownMat!.material!.color);
        Assert.True(rate.fireRateIcon!.ActiveSelf);
        Assert.False(rate.powerIcon!.ActiveSelf);

        // Five bullets of power 2 add exactly 10, taking -10 to 0. Zero already counts as
        // positive, hence the plus sign and green.
        Hits(2, 2, 2, 2, 2);
        Assert.Equal(0f, power.gateValue);
        Assert.Equal("+0", power.valueText.text);
        Assert.Equal(new Color(0, 1, 0, 0.9f), power.ownMat.material!.color);
    }

    /// <summary>The gun row passing a gate: pistols Glock (1.1 s, power 1) and Revolver (0.7 s, power 5).</summary>
    [Theory]
    [InlineData(GateType.Power, 23.4f, 3, 7, 1.1f, 0.7f)]
    [InlineData(GateType.Power, 7.9f, 1, 5, 1.1f, 0.7f)]      // 0.9875 truncates to 0
    [InlineData(GateType.Power, -9f, 1, 4, 1.1f, 0.7f)]      // -1.125 truncates to -1; the floor holds the Glock at 1
    [InlineData(GateType.FireRate, 20f, 1, 5, 0.94f, 0.54f)]
    [InlineData(GateType.FireRate, -20f, 1, 5, 1.26f, 0.86f)]
    [InlineData(GateType.FireRate, 200f, 1, 5, 0.15f, 0.15f)]
    public void TheRowPassingAGateChangesEveryGunByTheTruncatedShareOfTheValueAndTheGateGoes(
        GateType type, float value, int power0, int power1, float rate0, float rate1)
    {
        // Power changes by (int)(value × 0.125): 23.4 gives 2.925, cut to 2, so 1 and 5 become 3
        // and 7. The fire interval shrinks by value × 0.008: 20 takes off 0.16 s and -20 adds it,
        // while 200 would take off 1.6 s and stops at the floor of 0.15.
        ShootingGate gate = null!;
        Rack rack = null!;
        Pickup[] guns = [];
        Run(() =>
        {
            RunnerAt(-1000);
            gate = Gate(type, value);
            rack = Rack(0);
            guns = [RowGun(rack, 0), RowGun(rack, 2)];
        });
        rack.Follower.Transform.Position = At;
        _h.Tick(3);

        Assert.False(gate.GameObject.ActiveSelf);
        Assert.Equal([power0, power1], guns.Select(g => g.Gun.bulletPower));
        Assert.Equal(rate0, guns[0].Gun.fireRate, 5);
        Assert.Equal(rate1, guns[1].Gun.fireRate, 5);
        // The shooter keeps its own copy of both numbers, so a change has to reach it as well as
        // the gun.
        Assert.Equal((power1, guns[1].Gun.fireRate), (guns[1].Shooter.power, guns[1].Shooter.fireRate));
        if (type == GateType.Power)
            Assert.Equal((power0 + power1).ToString(System.Globalization.CultureInfo.InvariantCulture), rack.Power.text);
        Assert.Empty(_h.Lines(LogLevel.Error));
    }

    [Fact]
    public void AnEmptyRowTakesTheGateAwayButTheRunnerLeavesItStanding()
    {
        ShootingGate forRow = null!, forRunner = null!;
        Rack rack = null!;
        GameObject runner = null!;
        Run(() =>
        {
            forRow = Gate(GateType.Power, 12f);
            forRunner = Gate(GateType.Power, 12f);
            forRunner.Transform.Position = new Vector3(0, 0.5f, 40);
            rack = Rack(0);
            runner = Mover("Player", new Vector3(0, 0.5f, 30));
        });
        rack.Follower.Transform.Position = At;
        runner.Transform.Position = new Vector3(0, 0.5f, 40);
        _h.Tick(3);

        Assert.False(forRow.GameObject.ActiveSelf);
        Assert.True(forRunner.GameObject.ActiveSelf);
        Assert.Equal(12f, forRunner.gateValue);
    }

    private static TargetGateBehavior Target(int counter)
    {
        var t = Volume<TargetGateBehavior>("Target", At, new Vector3(4, 2, 1));
        t.gateValue = counter;
        t.valueText = Node("Counter", t.GameObject).AddComponent<Text>();
        // Made without the target as parent, so the splash is not hidden when the target switches
        // itself off.
        t.splashParticle = Node("Splash", active: false);
        return t;
    }

    [Fact]
    public void ATargetCountsBulletsAtFullPowerShowsZeroWhenEmptiedAndPaysTwoOnce()
    {
        TargetGateBehavior target = null!;
        PlayerStats shop = null!;
        Run(() =>
        {
            Prefs.SetInt("TotalMoney", 100);
            Prefs.SetInt("In", 3);
            target = Target(10);
            shop = Shop(RunnerAt(-1000));
        });
        Assert.Equal("10", target.valueText!.text);
        // The 3 under "In" is added to the total once at startup and, as the later sum shows, once
        // more with the payout.
        Assert.Equal(103, Prefs.GetInt("TotalMoney"));

        // The whole 9 counts here, 10 - 9 = 1, where a shooting gate would have taken only 3.15.
        Hits(9);
        Assert.Equal(("1", 1), (target.valueText.text, target.gateValue));
        Assert.True(target.canShooted);
        Assert.Single(Active("Hit"));

        // Three bullets in one step: the first empties it (counter -8, shown as "0"), the others are ignored.
        Hits(9, 9, 9);
        Assert.Equal(("0", -8), (target.valueText.text, target.gateValue));
        Assert.False(target.canShooted);
        Assert.False(target.GameObject.ActiveSelf);
        Assert.True(target.splashParticle!.ActiveSelf);
        Assert.Equal(103 + 2 + 3, Prefs.GetInt("TotalMoney"));
        Assert.Equal(2, shop.collectedMoney);
    }
}
