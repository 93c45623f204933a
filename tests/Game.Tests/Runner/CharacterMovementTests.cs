/*
 * Exercises the runner's movement, upgrades and knock-back on a small rig instead of the full
 * game. Start builds the rig in a scene callback and advances one frame; tests then call the
 * runner's methods or let scripted drags play, tick the harness, and read the rig's parts.
 * Expected values are often exact floats, because the tests pin single-precision results and not
 * just rounded ones. Bar adds a minimal UIManager where a test needs the laser-gun bar, and Zone
 * adds trigger boxes for the physics test.
 */
using System.Numerics;
using Engine;
using Engine.Tests;
using Engine.UI;
using Game.Interface;

namespace Game.Tests.Runner;

/// <summary>
/// Tests in one xUnit collection run one after another, which matters because the runtime and
/// UIManager.instance are static state.
/// </summary>
[Collection("runtime")]
public sealed class CharacterMovementTests : IDisposable
{
    /// <summary>
    /// This is 0.015f widened to double. The follower's Percent is compared with it exactly, so the
    /// plain double 0.015 would not match.
    /// </summary>
    private const double KnockBack = 0.014999999664723873;
    private readonly ScriptedInput _input = new(new Vector2(540, 960));
    private readonly Harness _h;
    /// <summary>
    /// Null until the scene callback has run, so nothing may read it before the scene starts.
    /// </summary>
    private RunnerRig _r = null!;

    public CharacterMovementTests() => _h = new Harness(_input);

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Leaves the clock so that input scripted for frame 2 is handled by the first tick a test
    /// makes afterwards.
    /// </summary>
    private void Start(float bound = 2f, float scale = 1f)
    {
        _h.AddScene("runner", _ => _r = RunnerRig.Build(bound, scale: scale));
        _h.Start();
        _h.Tick();
    }

    [Fact]
    public void StartUpWidensBothLinesByTheFloatBelowOneTenthAndShowsTheLevel()
    {
        Start();
        foreach (var line in new[] { _r.Line1, _r.Line2 })
        {
            // Compared without tolerance: the width must be the float just below 0.1f, and the
            // NotEqual line guards against a literal that would round to the same value.
            Assert.Equal(0.099999994f, line.startWidth);
            Assert.Equal(0.099999994f, line.endWidth);
            Assert.NotEqual(0.1f, line.startWidth);
        }
        Assert.Equal("1", _r.Power.text);
        Assert.True(_r.Runner.laserParent!.ActiveInHierarchy);
        Assert.Same(_r.Runner.GameObject, _r.Runner.movingObject);
    }

    /// <summary>
    /// The rows sit on either side of the steps: 7 gains nothing and 8 gains one, 15 still one and
    /// 16 two. For -8 the result is -1 and not -2, so truncation goes toward zero.
    /// </summary>
    [Theory]
    [InlineData(7, 0)]
    [InlineData(8, 1)]
    [InlineData(-8, -1)]
    [InlineData(15, 1)]
    [InlineData(16, 2)]
    [InlineData(900, 116)]
    public void PowerAddsTheTruncatedFloatDamageToTheFirstBeamOnly(int v, int damageGain)
    {
        Start();
        _r.Runner.ChageLasePower(v);

        // The level starts at 1 and is not clamped: -8 gives -7, on the label as well.
        Assert.Equal(1 + v, _r.Runner.gunLevel);
        Assert.Equal((1 + v).ToString(System.Globalization.CultureInfo.InvariantCulture), _r.Power.text);
        Assert.Equal(30 + damageGain, _r.Beam1.damageOverTime);
        Assert.Equal(30, _r.Beam2.damageOverTime);
        // Scale grows by 0.005 per point on the first beam only, while both lines widen by 0.0065
        // per point. For 16 points that is a scale of 1.08 and a width of about 0.204.
        Assert.Equal(1f + v * 0.005f, _r.Beam1.Transform.LocalScale.X, 5);
        Assert.Equal(Vector3.One, _r.Beam2.Transform.LocalScale);
        foreach (var line in new[] { _r.Line1, _r.Line2 })
        {
            Assert.Equal(0.099999994f + v * 0.0065f, line.startWidth, 5);
            Assert.Equal(0.099999994f + v * 0.0065f, line.endWidth, 5);
        }
    }

    [Fact]
    public void NineHundredInCallsOfThreeAddsNoDamage()
    {
        Start();
        for (int i = 0; i < 300; i++)
            _r.Runner.ChageLasePower(3);
        // Each call truncates its own share and carries no remainder. The 116 gained by 900 at
        // once implies about 0.13 per point, so a call of 3 is worth about 0.39 and adds 0, while
        // the level still counts all 900.
        Assert.Equal(901, _r.Runner.gunLevel);
        Assert.Equal(30, _r.Beam1.damageOverTime);
    }

    [Fact]
    public void RangeLengthensBothBeamsByOneTwentiethPerPoint()
    {
        Start();
        _r.Runner.ChangeLaserRange(20);
        _r.Runner.ChangeLaserRange(-4);
        // The net change is 16 points, and 16 / 20 = 0.8 on top of the starting length of 10.
        Assert.Equal(10.8f, _r.Beam1.MaxLength, 5);
        Assert.Equal(10.8f, _r.Beam2.MaxLength, 5);
    }

    [Fact]
    public void DragPastTheBoundPullsTowardTheUnboundedTargetForOneFrameOnly()
    {
        // 30 px at the axis's 0.1 is 3 units: the target overshoots the bound of 2 on frame 2.
        _input.Down(2, 270, 500).Drag(2, 30, 1).Up(10);
        Start();
        _h.Tick();
        Assert.Equal(1f, _r.Runner.Transform.Position.X, 5);      // a third of the way to 3
        // By the end of the same frame the target is already held at 2, yet the runner's step was
        // measured toward 3. Clamping before the move would give 2/3 here instead of 1.
        Assert.Equal(2f, _r.Target.LocalPosition.X);
        _h.Tick();
        Assert.Equal(1f + 1f / 3f, _r.Runner.Transform.Position.X, 5);  // a third of the way to 2
        // Steering moves only X; height and the place along the path stay as they were.
        Assert.Equal(0f, _r.Runner.Transform.Position.Y, 5);
        Assert.Equal(50f, _r.Runner.Transform.Position.Z, 4);
    }

    [Fact]
    public void ReleasingMidMoveLeavesTheRunnerWhereItIs()
    {
        // 15 px at 0.1 puts the target at 1.5, and the release comes on frame 4, after the two
        // ticks below. Those steps take the runner to 0.5 and then to about 0.83.
        _input.Down(2, 270, 500).Drag(2, 15, 1).Up(4);
        Start();
        _h.Tick(2);
        var x = _r.Runner.Transform.Position.X;
        Assert.InRange(x, 0.5f, 1.4f);   // under way to the target at 1.5
        _h.Tick(30);
        // Exact equality over 30 frames: without a held press the runner does not drift on toward
        // the target, which keeps its 1.5.
        Assert.Equal(x, _r.Runner.Transform.Position.X);
        Assert.Equal(1.5f, _r.Target.LocalPosition.X, 5);
    }

    [Fact]
    public void AWholeGapIsClosedAtTwentyFramesASecondOrFewer()
    {
        _input.Down(2, 270, 500).Drag(2, -10, 1);
        Start();
        // A normal tick closes a third of the gap; a step of 1/20 s closes all of it, so the
        // runner lands on -1 without overshooting.
        _h.Tick(1, 1f / 20f);
        Assert.Equal(-1f, _r.Runner.Transform.Position.X, 5);
    }

    [Fact]
    public void KnockBackTweensTheFloatShareBackAndResumesFollowing()
    {
        Start();
        // Following has to be on first, otherwise the check that the hit switches it off would
        // prove nothing.
        _r.Runner.StartGame();
        _r.Runner.HitObstacle();
        Assert.False(_r.Follower.follow);
        _h.Seconds(0.4f);
        // At 0.4 s the tween is past half of its distance but still running, so following stays
        // off.
        Assert.InRange(_r.Follower.Percent, 0.5 - KnockBack, 0.5 - KnockBack / 2);
        Assert.False(_r.Follower.follow);
        _h.Seconds(0.4f);
        // Exact on purpose: the end value must come from the float share, and the next line rules
        // out the double 0.015.
        Assert.Equal(0.5 - KnockBack, _r.Follower.Percent);
        Assert.NotEqual(0.5 - 0.015, _r.Follower.Percent);
        Assert.True(_r.Follower.follow);
    }

    [Fact]
    public void OverlappingKnockBacksEachStartWhereTheRunnerIsAndTheFirstResumesFollowing()
    {
        Start();
        // Each hit takes 0.1 from the bar: 0.15 falls to 0.05, and the second hit stops at 0
        // instead of going negative.
        var ui = Bar(0.15f);
        _r.Runner.StartGame();
        _r.Runner.HitObstacle();
        Assert.Equal(0.05f, ui.gunSlider!.fillAmount, 5);
        _h.Seconds(0.3f);
        // Taken in the middle of the first tween; the second knock-back must measure its distance
        // from here, not from the first one's end.
        var p2 = _r.Follower.Percent;
        _r.Runner.HitObstacle();
        Assert.Equal(0f, ui.gunSlider.fillAmount);
        // Now 0.8 s after the first hit but only 0.5 s after the second, so one tween is finished
        // and the other is not.
        _h.Seconds(0.5f);
        // The first has completed and switched following on; the second still moves the runner.
        Assert.True(_r.Follower.follow);
        var mid = _r.Follower.Percent;
        Assert.True(mid > p2 - KnockBack && mid < p2);
        _h.Seconds(0.3f);
        Assert.Equal(p2 - KnockBack, _r.Follower.Percent);
        Assert.True(_r.Follower.follow);
    }

    [Fact]
    public void KnockBacksAfterTheFirstAllocateNothingAndStillEachEndWhereTheirOwnStartLeads()
    {
        Start();
        _r.Runner.StartGame();
        // The first pair settles the tween system's paths.
        _r.Runner.HitObstacle();
        _h.Seconds(0.3f);
        _r.Runner.HitObstacle();
        _h.Seconds(1f);
        long bytes = 0;
        for (int i = 0; i < 3; i++)
        {
            var start = _r.Follower.Percent;
            // Counts this thread's allocations only. The assertions stay outside the measured span
            // so that their own allocations are not counted.
            var before = GC.GetAllocatedBytesForCurrentThread();
            _r.Runner.HitObstacle();
            _h.Seconds(0.3f);
            _r.Runner.HitObstacle();             // overlapping: a second state from the store
            _h.Seconds(1f);
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(_r.Follower.follow);
            // The second hit starts before the first has finished, so the pair moves the runner
            // back by more than one share but by no more than two. The start is read anew each
            // round because the runner ends further back every time.
            Assert.InRange(_r.Follower.Percent, start - 2 * KnockBack, start - KnockBack);
        }
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void SpeedZonesUndoTheirOwnChangeAKnockBackKeepsItAndAnObstacleKnocksBack()
    {
        // Does not use the Start helper, because this rig needs physics and the zones must be
        // created in the same scene.
        _h.AddScene("zones", _ =>
        {
            _r = RunnerRig.Build(physics: true);
            _r.Follower.followSpeed = 10f;
            Zone("SpeedIncrease", 54f, 6f);     // z 51 to 57
            Zone("SpeedDecrease", 60f, 2f);
            Zone("Obstacle", 66f, 0.5f);
        });
        _h.Start();
        _h.Tick();
        var ui = Bar(0.5f);
        _r.Runner.StartGame();
        _r.Runner.StartGame();   // a second start changes nothing

        var speeds = new List<float> { _r.Follower.followSpeed };
        var knocked = false;
        // Ends when the obstacle switches following off; the 200 ticks only cap a run that never
        // gets there.
        for (int i = 0; i < 200 && _r.Follower.follow; i++)
        {
            _h.Tick();
            // Hits once in the middle of the speed-up zone, to show that a knock-back leaves the
            // raised speed of 11 alone. The 0.8 s wait outlasts the tween, so the loop condition
            // sees following on again.
            if (!knocked && _r.Runner.Transform.Position.Z >= 54f)
            {
                knocked = true;
                _r.Runner.HitObstacle();
                Assert.Equal(11f, _r.Follower.followSpeed);
                _h.Seconds(0.8f);
                Assert.True(_r.Follower.follow);
            }
            // Records changes only, so the list reads as a sequence: up and back for the first
            // zone, down and back for the second.
            if (speeds[^1] != _r.Follower.followSpeed)
                speeds.Add(_r.Follower.followSpeed);
        }
        Assert.Equal([10f, 11f, 10f, 9f, 10f], speeds);
        // Stopped by the obstacle trigger: following off and on its way back.
        var z = _r.Runner.Transform.Position.Z;
        // The obstacle box begins at z 65.75, and the runner must have been stopped around that
        // edge.
        Assert.InRange(z, 65f, 66f);
        // Two hits, the manual one and the obstacle's, take 0.1 each from 0.5.
        Assert.Equal(0.3f, ui.gunSlider!.fillAmount, 5);
        _h.Seconds(0.4f);
        Assert.True(_r.Runner.Transform.Position.Z < z - 0.5f);
    }

    private static void Zone(string tag, float z, float length)
    {
        // The position is the box's centre, so the zone reaches half its length to each side; a
        // length of 2 at z 60 covers 59 to 61.
        var go = new GameObject(tag) { Tag = tag };
        go.Transform.Position = new Vector3(0, 0, z);
        var box = go.AddComponent<Engine.Physics.BoxCollider>();
        box.size = new Vector3(4, 4, length);
        box.isTrigger = true;
    }

    [Fact]
    public void TheLaserGunChangeSwapsModelsBetweenTwoScaleTweens()
    {
        Start(scale: 2.3f);
        _r.Runner.ChangeLaserGun();
        // Halfway through the shrink the old model still shows and no upgrade has been applied;
        // both wait for the first tween to end.
        _h.Seconds(0.2f);
        var s = _r.Scaled.LocalScale.X;
        Assert.True(s < 2.3f && s > 1.8f);
        Assert.True(_r.Models[0].ActiveSelf);
        Assert.Equal(30, _r.Beam1.damageOverTime);
        _h.Seconds(0.2f);

        // At 0.4 s the shrink has just ended at exactly 1.8, which is where the models swap and
        // the growth begins.
        Assert.Equal(new Vector3(1.8f), _r.Scaled.LocalScale);
        Assert.Equal([false, true, false], _r.Models.Select(m => m.ActiveSelf));
        Assert.Equal(1, _r.Runner.laserGunCount);
        Assert.True(_r.Upgrade.isPlaying);
        // One change is worth 20 range points (10 + 20 / 20 = 11) and 10 power points: level 1 +
        // 10, damage 30 + 1, width + 10 * 0.0065.
        Assert.Equal(11f, _r.Beam1.MaxLength, 5);
        Assert.Equal(11f, _r.Beam2.MaxLength, 5);
        Assert.Equal(11, _r.Runner.gunLevel);
        Assert.Equal(31, _r.Beam1.damageOverTime);
        Assert.Equal(0.099999994f + 0.065f, _r.Line2.endWidth, 5);

        // The spring back overshoots 2.3, which the default out-quad ease never does.
        var peak = 0f;
        // 24 frames cover the whole growth tween, so the peak cannot be missed and the scale has
        // settled by the check below.
        for (int i = 0; i < 24; i++)
        {
            _h.Tick();
            peak = Math.Max(peak, _r.Scaled.LocalScale.X);
        }
        Assert.True(peak > 2.31f, $"peak {peak}");
        Assert.Equal(2.3f, _r.Scaled.LocalScale.X, 5);

        _r.Runner.ChangeLaserGun();
        _h.Seconds(0.4f);
        Assert.Equal(new Vector3(1.8f), _r.Scaled.LocalScale);
        Assert.Equal([false, false, true], _r.Models.Select(m => m.ActiveSelf));
        Assert.Equal(21, _r.Runner.gunLevel);
    }

    [Fact]
    public void ALaserGunChangeStartsWithoutAllocating()
    {
        Start();
        _r.Runner.ChangeLaserGun();    // the first change settles the runtime's paths
        _h.Seconds(0.8f);

        // Measures only the starting call; the frames that play the tweens run after the reading.
        var before = GC.GetAllocatedBytesForCurrentThread();
        _r.Runner.ChangeLaserGun();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        _h.Seconds(0.8f);

        Assert.Equal(0, bytes);
        Assert.Equal([false, false, true], _r.Models.Select(m => m.ActiveSelf));
        // The rig started at scale 1, so the growth ends at a fixed 2.3 and does not return to the
        // scale it had before.
        Assert.Equal(new Vector3(2.3f), _r.Scaled.LocalScale);
    }

    [Fact]
    public void AChangePastTheLastModelKeepsItShownAndStillUpgrades()
    {
        Start();
        // Three changes on three models: the index goes 0, 1, 2 and then stays at 2, while each
        // change still adds its 10 power, giving 1 + 30 = 31.
        for (int i = 0; i < 3; i++)
        {
            _r.Runner.ChangeLaserGun();
            _h.Seconds(0.8f);
        }
        Assert.Equal([false, false, true], _r.Models.Select(m => m.ActiveSelf));
        Assert.Equal(2, _r.Runner.laserGunCount);
        Assert.Equal(31, _r.Runner.gunLevel);
        Assert.DoesNotContain(_h.Log, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void TheStopHidesBeamsAndBarButDragStillSteers()
    {
        // The drag comes on frame 10, well after the stop, so any sideways movement was steered
        // while stopped.
        _input.Down(10, 270, 500).Drag(10, 10, 1);
        Start();
        var ui = Bar(0.5f);
        // Climbs the three levels that Bar builds between the fill image and its panel; the two
        // must stay in step.
        var panel = ui.gunSlider!.Transform.Parent!.Parent!.Parent!.GameObject;
        _r.Runner.StartGame();
        _r.Runner.StopLaserAndMovement();
        Assert.False(_r.Follower.follow);
        Assert.False(_r.Beam1.GameObject.ActiveInHierarchy);
        Assert.False(panel.ActiveSelf);
        // Reaches frame 11, two steering steps toward the target at 1, so X is about 0.56. The
        // beam is checked again because the drag must not bring it back.
        _h.Tick(10);
        Assert.True(_r.Runner.Transform.Position.X > 0.3f);
        Assert.False(_r.Beam1.GameObject.ActiveInHierarchy);
    }

    /// <summary>An interface manager holding only the laser-gun bar, three levels below its panel.</summary>
    private static UIManager Bar(float fill)
    {
        var panel = new GameObject("BarPanel");
        var a = RunnerRig.Child("A", panel);
        var b = RunnerRig.Child("B", a);
        var slider = RunnerRig.Child("Fill", b).AddComponent<Image>();
        slider.fillAmount = fill;
        var go = new GameObject("UI");
        // Kept inactive while the component is added and set up, so that it wakes only at
        // SetActive(true), already disabled and with its slider assigned.
        go.SetActive(false);
        var ui = go.AddComponent<UIManager>();
        ui.Enabled = false;   // wakes and registers, but never starts: no canvases here
        ui.gunSlider = slider;
        go.SetActive(true);
        return ui;
    }
}
