/*
 * Checks a gun pickup's life with scenes built from GunRig pieces: the tier table at start,
 * climbing tiers, being collected, flying to the rack, and firing from the row. Run stores the
 * category, builds the scene and advances one frame, so time counted in a test includes that first
 * tick. Tests that need a pickup left alone put the runner at z -1000, because collection depends
 * on z only. Tests of row behaviour use RowGun or let the pickup fly there, and durations are
 * checked in frames of a sixtieth of a second.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Tests;
using Game.Guns;
using Game.Tests.Frame;
using static Game.Tests.Guns.GunRig;

namespace Game.Tests.Guns;

[Collection("runtime")]
public sealed class GunPickupTests : HubReset
{
    private readonly Harness _h = new();
    private readonly TempContent _content;

    /// <summary>
    /// The content folder attaches to the harness's runtime, so the harness must exist first; its
    /// field initializer guarantees that.
    /// </summary>
    public GunPickupTests() => _content = new TempContent(_h.Runtime);

    public override void Dispose()
    {
        // The runtime goes before the folder it has loaded templates from, and the base clears the
        // hub last.
        _h.Dispose();
        _content.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// The category is stored before build runs, because pickups choose their gun group from
    /// GunCount. A category of 0 or less leaves the stored value alone.
    /// </summary>
    private void Run(int category, Action build)
    {
        _h.AddScene("guns", _ =>
        {
            if (category > 0)
                Prefs.SetInt("GunCount", category);
            build();
        });
        _h.Start();
        _h.Tick();
    }

    /// <summary>
    /// Each category keeps its name in its own field. The pistol field doubles as the bullet pool
    /// tag, so for categories 2 and 3 it does not name the gun.
    /// </summary>
    private static string NameOf(GunsParent g, int category) => category switch
    {
        1 => g.gunTypePistol.ToString(),
        2 => g.gunTypeLightGun.ToString(),
        _ => g.gunTypeMachineGun.ToString(),
    };

    [Theory]
    [InlineData(1, 0, "Glock", 1.1f, 1, "Glock")]
    [InlineData(1, 1, "Tec9", 0.95f, 3, "Tec9")]
    [InlineData(1, 2, "Revolver", 0.7f, 5, "Revolver")]
    [InlineData(1, 3, "NutCracker", 0.8f, 9, "NutCracker")]
    [InlineData(2, 0, "Uzi", 0.8f, 2, "Glock")]
    [InlineData(2, 1, "Thompson", 0.75f, 4, "Tec9")]
    [InlineData(2, 2, "MP5", 0.7f, 6, "Revolver")]
    [InlineData(2, 3, "MP7", 0.65f, 7, "NutCracker")]
    [InlineData(3, 0, "M4A1", 1.0f, 4, "Tec9")]
    [InlineData(3, 1, "AK47", 0.9f, 8, "Revolver")]
    [InlineData(3, 2, "MPX", 0.7f, 11, "NutCracker")]
    [InlineData(3, 3, "M4A1", 0.8f, 15, "NutCracker")] // tier 3 sets no name: the stored one stays
    public void AtStartTheTierTableSetsNameIntervalPowerAndPoolTag(int category, int tier, string name, float rate, int power, string tag)
    {
        Pickup p = null!;
        Run(category, () =>
        {
            RunnerAt(-1000);
            p = Pickup(new Vector3(0, 0, 10), fill: 0.01f, tier: tier);
        });
        var g = p.Gun;

        Assert.Equal(name, NameOf(g, category));
        Assert.Equal(tag, g.gunTypePistol.ToString());
        Assert.Equal(rate, g.fireRate);
        Assert.Equal(power, g.bulletPower);
        // The label is written before the table runs: it shows the name field as the data stored it.
        Assert.Equal(category switch { 1 => "Glock", 2 => "Uzi", _ => "M4A1" }, p.Name.text);
        // The stored fill is scaled by category: 0.01 stays 0.01 for pistols and becomes 0.0088
        // for light guns and 0.008 for machine guns.
        Assert.Equal(category switch { 1 => 0.01f, 2 => 0.01f * 0.88f, _ => 0.01f * 0.8f }, g.fillMultiplier);
        // Model 0 of the category's group is shown at scale 1 whatever the tier; nothing else is switched on.
        for (int c = 1; c <= 3; c++)
            for (int t = 0; t < 4; t++)
                Assert.Equal(c == category && t == 0, p.Group(c)[t].ActiveSelf);
        Assert.Equal(Vector3.One, p.Group(category)[0].Transform.LocalScale);
        Assert.Same(p.Holder.GameObject, g.gunsParent);
        Assert.Empty(_h.Lines(LogLevel.Error));
    }

    [Fact]
    public void TheBarFillsPerCallAndEachFullBarClimbsATierThatNeedsMoreCallsThanTheLast()
    {
        Pickup p = null!;
        Run(3, () =>
        {
            RunnerAt(-1000);
            p = Pickup(new Vector3(0, 0, 10), fill: 0.01f, difficulty: 0.002f);
        });
        var g = p.Gun;

        // 0.01 × 0.8 per point: a beam of 30 adds 0.24 a call, and the fifth call (clamped to 1) is full.
        for (int i = 1; i <= 4; i++)
        {
            g.SetGunEvolve(30f);
            Assert.Equal(0.24f * i, p.Fill.fillAmount, 5);
        }
        Assert.Equal(0, g.gunCount);
        Assert.False(p.PowerUp.isPlaying);
        g.SetGunEvolve(30f);

        // The overshoot is dropped: 0.96 + 0.24 would be 1.2, yet the bar restarts at 0 and not at
        // 0.2.
        Assert.Equal(0f, p.Fill.fillAmount);
        Assert.Equal(1, g.gunCount);
        Assert.True(p.PowerUp.isPlaying);
        Assert.Equal("AK47", p.Name.text);
        Assert.Equal((0.9f, 8, GunTypePistol.Revolver), (g.fireRate, g.bulletPower, g.gunTypePistol));
        // The difficulty is subtracted from the multiplier after the category scaling: 0.008 -
        // 0.002 = 0.006. Equality is exact, so the expression follows the same order of
        // operations.
        Assert.Equal(0.01f * 0.8f - 0.002f, g.fillMultiplier);

        var (old, next) = (p.Group(3)[0], p.Group(3)[1]);
        // Both models are active during the swap. The new one waits at half scale while the old
        // one shrinks, and the old one is switched off only once it has reached zero.
        Assert.True(next.ActiveSelf);
        _h.Seconds(0.1f);
        Assert.Equal(0.5f, next.Transform.LocalScale.X);   // still waiting out its delay
        Assert.True(old.Transform.LocalScale.X < 0.7f);
        _h.Seconds(0.35f);
        Assert.Equal(Vector3.One, next.Transform.LocalScale);
        Assert.Equal(Vector3.Zero, old.Transform.LocalScale);
        Assert.False(old.ActiveSelf);

        // 0.006 × 30 = 0.18 a call: the next tier takes six calls.
        for (int i = 1; i <= 5; i++)
            g.SetGunEvolve(30f);
        // Five calls give 0.9, just short of full; the sixth passes 1 and climbs.
        Assert.Equal(1, g.gunCount);
        g.SetGunEvolve(30f);
        Assert.Equal(2, g.gunCount);
    }

    [Theory]
    [InlineData(1, "NutCracker", 0.8f, 9)]
    [InlineData(2, "MP7", 0.65f, 7)]
    [InlineData(3, "MPX", 0.8f, 15)] // tier 3 of the machine guns keeps the name of tier 2
    public void ThreeClimbsReachTierThreeAndTheTopTierOnlyEmptiesTheBar(int category, string name, float rate, int power)
    {
        Pickup p = null!;
        Run(category, () =>
        {
            RunnerAt(-1000);
            p = Pickup(new Vector3(0, 0, 10), fill: 0.5f);
        });
        var g = p.Gun;
        for (int i = 0; i < 3; i++)
        {
            g.ChangeGun();
            // Half a second covers the 0.45 s in which the swap was seen to finish above, so one
            // climb's tweens do not run into the next.
            _h.Seconds(0.5f);
        }
        Assert.Equal(name, p.Name.text);
        Assert.Equal((3, rate, power, GunTypePistol.NutCracker), (g.gunCount, g.fireRate, g.bulletPower, g.gunTypePistol));
        Assert.Equal([false, false, false, true], p.Group(category).Select(m => m.ActiveSelf));

        // The earlier climbs started the effect. It is stopped here so that the check below can
        // tell whether a full bar at the top tier starts it again.
        p.PowerUp.Stop(clear: true);
        var multiplier = g.fillMultiplier;
        // Derived from the current multiplier, so each call adds 0.6 whatever the category: one
        // call leaves the bar at 0.6, and the second passes 1 and empties it.
        var d = 0.6f / multiplier;
        g.SetGunEvolve(d);
        Assert.Equal(0.6f, p.Fill.fillAmount, 5);
        g.SetGunEvolve(d);
        Assert.Equal(0f, p.Fill.fillAmount);
        Assert.False(p.PowerUp.isPlaying);
        Assert.Equal((3, name, rate, power), (g.gunCount, p.Name.text, g.fireRate, g.bulletPower));
        Assert.Equal(multiplier, g.fillMultiplier);
        Assert.Equal([false, false, false, true], p.Group(category).Select(m => m.ActiveSelf));
    }

    [Fact]
    public void APickupIsCollectedByZAloneAsideOrBehindAndFliesAsideThenHidesItsPanel()
    {
        Pickup aside = null!, behind = null!;
        Game.Runner.CharacterMovement runner = null!;
        Run(1, () =>
        {
            runner = RunnerAt(0);
            Rack(30);
            aside = Pickup(new Vector3(5, 0.5f, 3));
            behind = Pickup(new Vector3(0, 0.5f, -4));
        });

        // The runner at z 0 is already past the pickup at z -4, so the tick inside Run has
        // collected it. The one at z 3 is still waiting.
        Assert.False(behind.Gun.canTurn);
        Assert.True(aside.Gun.canTurn);
        Assert.False(behind.Volume.Enabled);
        Assert.False(behind.Glow.ActiveSelf);
        Assert.False(behind.Gun.canAnimate);

        // The threshold is one unit of z before the pickup: at 1.9 the gun at z 3 stays, at 2 it
        // is collected, although it stands 5 units to the side.
        runner.Transform.Position = new Vector3(0, 0, 1.9f);
        _h.Tick();
        Assert.True(aside.Gun.canTurn);
        runner.Transform.Position = new Vector3(0, 0, 2f);
        _h.Tick();
        Assert.False(aside.Gun.canTurn);
        Assert.True(aside.Volume.Enabled == false && !aside.Glow.ActiveSelf);

        // Leg 1: to world x -1.95 in 1 s, keeping y and z; the holder turns back to no rotation in 0.5 s. Tweens made
        // in a frame's update take that frame's time already.
        _h.Tick(29);
        Assert.True(Quaternion.Dot(aside.Holder.Rotation, Quaternion.Identity) > 0.99999f);
        _h.Tick(29);
        Assert.True(aside.Panel.ActiveSelf);
        Assert.True(aside.Gun.Transform.Position.X > -1.95f);
        // Counting the collecting tick, this is frame 60 (1 + 29 + 29 + 1), the end of the
        // one-second leg. One frame earlier the panel was still shown.
        _h.Tick();
        Assert.Equal(new Vector3(-1.95f, 0.5f, 3f), aside.Gun.Transform.Position);
        Assert.False(aside.Panel.ActiveSelf);
        Assert.NotNull(aside.Gun.endPoint);
    }

    [Fact]
    public void LegTwoTakesSixHundredthsOfASecondPerUnitOfZThenTheGunSettlesInTheRowAndOpensFire()
    {
        Pickup p = null!;
        Rack rack = null!;
        Run(2, () =>
        {
            RunnerAt(0);
            Pool(_content, 10);
            rack = Rack(30);
            p = Pickup(new Vector3(0, 0.5f, 0));
        });
        // The runner stands level with the pickup, so the tick in Run collected it and counts as
        // frame 1.
        _h.Tick(59);   // leg 1 ends on the 60th frame of its second
        var start = p.Gun.Transform.Position;
        Assert.Equal(new Vector3(-1.95f, 0.5f, 0f), start);

        // 30 units of z: 1.8 s, that is 108 frames.
        _h.Tick(107);
        Assert.True(p.Gun.Transform.Position.Z < 30f);
        _h.Tick();
        Assert.Equal(rack.Behaviour.Transform.Position, p.Gun.Transform.Position);
        // The counter matches the slot just taken: 0 after the first gun arrives, 1 after the
        // second.
        Assert.Equal(0, rack.Behaviour.pointCounter);

        // From the rack the gun needs another half second to reach its slot, and only after that
        // does the delay before firing begin.
        _h.Tick(30);
        Assert.Equal(rack.Slots[0].Transform.Position, p.Gun.Transform.Position);
        Assert.Same(rack.Row.Transform, p.Gun.Transform.Parent);
        // Index 0 belongs to the row's own Base child, so the first gun is child 1.
        Assert.Equal(1, p.Gun.Transform.GetSiblingIndex());
        Assert.False(p.Shooter.shootOpen);

        // Fire opens 0.1 to 0.9 s later: a light gun at tier 0 pushes "Glock", power 2, every 0.8 s.
        _h.Seconds(0.9f);
        Assert.True(p.Shooter.shootOpen);
        Assert.True(p.Anim.Enabled);
        Assert.Equal(("Glock", 2, 0.8f), (p.Shooter.currentGunTag, p.Shooter.power, p.Shooter.fireRate));
        // The shooter's stored interval is 0 here, so its first shot waits the whole 0.8 s.
        _h.Seconds(0.9f);
        // Fire opened somewhere between 0.1 and 0.9 s, so 0.9 to 1.7 s have passed since. That is
        // one or two intervals of 0.8 s, hence a check for some shots and not for a number.
        var shots = Active("Glock");
        Assert.NotEmpty(shots);
        Assert.All(shots, b => Assert.Equal(2, b.GetComponent<BulletMovement>()!.power));
        Assert.Empty(_h.Lines(LogLevel.Error));
    }

    [Fact]
    public void TheRackMakesRoomInItsRowForAGunPerSlotSoJoiningGrowsNoList()
    {
        Rack rack = null!;
        Run(1, () => rack = Rack(30, slots: 6));
        var guns = Enumerable.Range(0, 6).Select(i => Node("gun" + i)).ToArray();
        _h.Tick();

        var before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var g in guns)
            g.Transform.SetParent(rack.Row.Transform, worldPositionStays: true);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        Assert.Equal(["Base", .. guns.Select(g => g.Name)], rack.Row.Transform.Children.Select(c => c.GameObject.Name));
    }

    [Fact]
    public void SlotsGoInOrderOfArrivalAtTheRackNotOfCollection()
    {
        Pickup far = null!, near = null!;
        Rack rack = null!;
        Run(1, () =>
        {
            RunnerAt(0);
            Pool(_content, 10);
            rack = Rack(40);
            far = Pickup(new Vector3(0, 0.5f, -20));    // collected first, 3.6 s on leg 2
            near = Pickup(new Vector3(0, 0.5f, 1));     // 2.34 s on leg 2
        });
        // The near pickup at z 1 is exactly one unit ahead of the runner, on the threshold, so
        // both are collected in the same first tick.
        Assert.False(far.Gun.canTurn || near.Gun.canTurn);
        // The slower gun needs 1 s for leg 1, 3.6 s for leg 2 and 0.5 s to settle, 5.1 s in all,
        // so 6 seconds are enough for both.
        _h.Seconds(6f);

        Assert.Equal(rack.Slots[0].Transform.Position, near.Gun.Transform.Position);
        Assert.Equal(rack.Slots[1].Transform.Position, far.Gun.Transform.Position);
        Assert.Equal(["Base", near.Gun.GameObject.Name, far.Gun.GameObject.Name], rack.Row.Transform.Children.Select(c => c.GameObject.Name));
        Assert.Equal(1, near.Gun.Transform.GetSiblingIndex());
        Assert.Equal(2, far.Gun.Transform.GetSiblingIndex());
        Assert.Equal(1, rack.Behaviour.pointCounter);
    }

    [Theory]
    [InlineData(1.0f, 0.15f)]
    [InlineData(0.2f, 0.5f)]
    [InlineData(-0.5f, 1.2f)]   // no ceiling
    public void FireRateChangesStopAtTheFloorOfFifteenHundredths(float rate, float interval)
    {
        Pickup gun = null!;
        Run(1, () =>
        {
            RunnerAt(-1000);
            gun = RowGun(Rack(10), tier: 2);   // Revolver, 0.7 s
        });
        // The rate is subtracted from the interval, so a positive value fires faster: 0.7 - 0.2 =
        // 0.5. With 1.0 the result would be -0.3 and stops at 0.15, while -0.5 lengthens it to
        // 1.2.
        gun.Gun.IncreaseFireRate(rate);
        Assert.Equal(interval, gun.Gun.fireRate, 6);
        // The gun passes the new interval on to its shooter at once, together with its unchanged
        // power and pool tag.
        Assert.Equal((interval, 5, "Revolver"), (gun.Shooter.fireRate, gun.Shooter.power, gun.Shooter.currentGunTag));
    }

    [Fact]
    public void PowerChangesStopAtOneAndEveryChangeShowsTheRowsTotalAgain()
    {
        Pickup a = null!, b = null!;
        Rack rack = null!;
        Run(1, () =>
        {
            RunnerAt(-1000);
            rack = Rack(10);
            a = RowGun(rack, tier: 2);   // power 5
            b = RowGun(rack, tier: 3);   // power 9
        });
        Assert.False(rack.Power.GameObject.ActiveSelf);

        // 5 - 20 would be -15 and stops at 1. The row then totals 1 + 9 = 10, and this first
        // change also makes the hidden label visible.
        a.Gun.IncreasePower(-20);
        Assert.Equal(1, a.Gun.bulletPower);
        Assert.Equal((1, 0.7f), (a.Shooter.power, a.Shooter.fireRate));
        Assert.Equal("10", rack.Power.text);
        Assert.True(rack.Power.GameObject.ActiveSelf);

        b.Gun.IncreasePower(0);
        Assert.Equal(9, b.Gun.bulletPower);
        // The change starts from the clamped 1 and not from -15, so the gun reaches 4 and the row
        // 4 + 9 = 13.
        a.Gun.IncreasePower(3);
        Assert.Equal(4, a.Gun.bulletPower);
        Assert.Equal((13, "13"), (rack.Row.power, rack.Power.text));
    }

    [Fact]
    public void AGateTriggerPulsesThePickupUntilItLeavesAndAStartedPulseEndsAtOneAndAQuarter()
    {
        Pickup p = null!;
        GameObject trigger = null!;
        Run(1, () =>
        {
            RunnerAt(-1000);
            p = Pickup(new Vector3(0, 0.5f, 10));
            trigger = Node("GateAnim", at: new Vector3(0, 0.5f, 20));
            trigger.Tag = "GateAnimTrigger";
            var body = trigger.AddComponent<Rigidbody>();
            // Kinematic and without gravity, the trigger stays where the test puts it, so contact
            // begins and ends only when its position is written.
            body.isKinematic = true;
            body.useGravity = false;
            var box = trigger.AddComponent<BoxCollider>();
            box.isTrigger = true;
        });
        trigger.Transform.Position = new Vector3(0, 0.5f, 10);
        var peak = 0f;
        var low = float.MaxValue;
        for (int i = 0; i < 36; i++)
        {
            _h.Tick();
            peak = Math.Max(peak, p.Gun.Transform.LocalScale.X);
            // The first 19 frames are left out of the minimum, because the gun is still growing
            // from its starting scale and would hide the 1.25 at which the repeating cycle turns.
            if (i > 18)
                low = Math.Min(low, p.Gun.Transform.LocalScale.X);
        }
        Assert.True(p.Gun.canAnimate);
        Assert.Equal(1.36f, peak, 4);
        Assert.Equal(1.25f, low, 2);   // the cycle repeats between 1.25 and 1.36

        // Leave in the middle of a pulse: it finishes and stays at 1.25.
        while (p.Gun.Transform.LocalScale.X < 1.3f)
            _h.Tick();
        // The scale is at least 1.3 here, so a pulse is under way when the trigger leaves.
        trigger.Transform.Position = new Vector3(0, 0.5f, 20);
        _h.Tick(3);
        Assert.False(p.Gun.canAnimate);
        _h.Seconds(0.5f);
        // The flag is already off, but the running pulse plays to its end value. The gun therefore
        // rests at 1.25 and does not return to its starting scale.
        Assert.Equal(new Vector3(1.25f), p.Gun.Transform.LocalScale);
    }
}
