/*
 * Tests a number gate on its own, then with a runner passing through it. The first class builds
 * one gate, lets a tick run its start-up and reads number, colour and badge, or calls ShootGate
 * directly. The second builds the full rig plus a gate, starts the run and ticks until the runner
 * is past, then checks what the gate changed. Both fill their object references inside the scene
 * callback, so Start or Run must come before the assertions.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Tests;
using Engine.UI;
using Game.Runner;
using static Game.Tests.Runner.TrackPieces;

namespace Game.Tests.Runner;

/// <summary>
/// xUnit runs the classes of one collection one after another, so these tests do not overlap others
/// that use the engine's static state.
/// </summary>
[Collection("runtime")]
public sealed class GateTests : IDisposable
{
    private readonly Harness _h = new();

    public void Dispose() => _h.Dispose();

    private GateBehavior Start(float value = 0f, bool power = true, float multiplier = 0f)
    {
        GateBehavior g = null!;
        _h.AddScene("gate", _ => g = Gate(new Vector3(0, 0, 5), value, power, multiplier));
        _h.Start();
        _h.Tick();
        return g;
    }

    /// <summary>
    /// Both renderers must hold the shared material by reference. A gate with one green and one red
    /// part is neither Green nor Red, so asserting both also catches a half-done colour change.
    /// </summary>
    private static bool Green(GateBehavior g) =>
        ReferenceEquals(g.ownMat!.sharedMaterial, InnerGreen) && ReferenceEquals(g.frameMat!.sharedMaterial, OuterGreen);

    private static bool Red(GateBehavior g) =>
        ReferenceEquals(g.ownMat!.sharedMaterial, InnerRed) && ReferenceEquals(g.frameMat!.sharedMaterial, OuterRed);

    [Theory]
    [InlineData(0f, "0", true)]
    [InlineData(0.3f, "+0", true)]
    [InlineData(-2f, "-2", false)]
    [InlineData(12.7f, "+13", true)]
    [InlineData(-3.9f, "-4", false)]
    [InlineData(2.5f, "+3", true)]      // half away from zero, as the game's runtime printed "F0"
    public void StartUpShowsTheSignedNumberAndItsColour(float value, string text, bool green)
    {
        var g = Start(value);
        Assert.Equal(text, g.gateText!.text);
        Assert.Equal(green, Green(g));
        Assert.Equal(!green, Red(g));
        Assert.Equal("POWER", g.explanationText!.text);
    }

    [Fact]
    public void ARangeGateSaysSo() => Assert.Equal("FIRE RANGE", Start(power: false).explanationText!.text);

    [Theory]
    [InlineData(0f, null, null)]
    [InlineData(2f, "2", true)]
    [InlineData(1.5f, "1.5", true)]
    [InlineData(-1f, "-1", false)]
    public void TheBadgeShowsANonZeroMultiplierInGreenOrRed(float multiplier, string? text, bool? green)
    {
        var g = Start(multiplier: multiplier);
        // The image sits on the text's parent, so switching that object off hides badge and number
        // together.
        var badge = g.gateMultiplierText!.Transform.Parent!.GameObject;
        Assert.Equal(text is not null, badge.ActiveSelf);
        if (text is null)
            return;
        Assert.Equal(text, g.gateMultiplierText.text);
        Assert.Equal(green == true ? new Color(0, 1, 0, 1) : new Color(1, 0, 0, 1), badge.GetComponent<Image>()!.color);
    }

    [Theory]
    [InlineData(0f, 0.135f)]
    [InlineData(2f, 0.216f)]
    [InlineData(-1f, -0.108f)]
    public void EachBeamCallMovesTheNumberByTheBadgeRate(float multiplier, float perCall)
    {
        // Without a badge a call adds damage × 0.0045, so 30 gives 0.135. With one it adds damage
        // × 0.0036 × multiplier: 30 × 0.0036 × 2 = 0.216.
        var g = Start(multiplier: multiplier);
        g.ShootGate(30);
        g.ShootGate(30);
        Assert.Equal(2 * perCall, g.value, 5);
    }

    [Fact]
    public void ANegativeBadgeDrivesTheNumberDownAndTheGateRed()
    {
        var g = Start(value: 1.1f, multiplier: -1f);
        // Ten calls leave 1.1 - 1.08 = 0.02, still green; the eleventh gives -0.088. Sign and
        // colour follow the unrounded value.
        for (int i = 0; i < 10; i++)
            g.ShootGate(30);
        Assert.Equal("+0", g.gateText!.text);
        Assert.True(Green(g));
        g.ShootGate(30);
        Assert.Equal(1.1f - 11 * 0.108f, g.value, 5);
        Assert.Equal("-0", g.gateText.text);
        Assert.True(Red(g));
    }

    [Fact]
    public void RaisedToExactlyZeroTheGateKeepsItsTextAndTurnsGreen()
    {
        var g = Start();
        // -250 × 0.0045 = -1.125, shown as -1. The opposite call lands on exactly 0, where the
        // colour changes but the text does not.
        g.ShootGate(-250);
        Assert.Equal("-1", g.gateText!.text);
        Assert.True(Red(g));
        g.ShootGate(250);
        Assert.Equal(0f, g.value);
        Assert.Equal("-1", g.gateText.text);
        Assert.True(Green(g));
    }
}

/// <summary>The runner driven along its path through gates at z 55 (it starts at z 50, 10 units a second).</summary>
[Collection("runtime")]
public sealed class GatePassingTests : IDisposable
{
    private readonly Harness _h = new();
    private RunnerRig _r = null!;

    public void Dispose() => _h.Dispose();

    private GateBehavior Run(float value, bool power, bool locked = false)
    {
        GateBehavior g = null!;
        _h.AddScene("pass", _ =>
        {
            _r = RunnerRig.Build(physics: true);
            _r.Follower.followSpeed = 10f;
            g = Gate(new Vector3(0, 0, 55), value, power);
            if (locked)
                Barrier(new Vector3(0, 0, 54), g);
        });
        _h.Start();
        _h.Tick();
        _r.Runner.StartGame();
        return g;
    }

    [Fact]
    public void APowerGateAddsItsTruncatedNumberAndTheAssemblyGoes()
    {
        var g = Run(7.9f, power: true);
        var anim = g.Transform.Parent!.GetComponent<Animator>()!;
        var states = new List<string>();
        for (int i = 0; i < 60; i++)
        {
            _h.Tick();
            // Records a state only when it changes, and only while the assembly is active, since
            // passing the gate switches it off.
            if (anim.IsActiveAndEnabled && (states.Count == 0 || states[^1] != anim.CurrentStateName))
                states.Add(anim.CurrentStateName);
        }
        Assert.Equal(["Idle", "Hit", "Idle"], states);
        // 7.9 is applied as 7 on top of the starting level 1, although the gate's text rounds.
        Assert.Equal(8, _r.Runner.gunLevel);
        Assert.Equal(30, _r.Beam1.damageOverTime);   // 7 × 0.13 truncates to 0
        Assert.False(g.Transform.Parent.GameObject.ActiveSelf);
    }

    [Fact]
    public void ARangeGateAppliesTheNumberTruncatedTowardZero()
    {
        var g = Run(-3.9f, power: false);
        _h.Tick(60);
        // -3.9 counts as -3, so a beam of 10 shrinks to 9.85; rounding would give 9.8.
        Assert.Equal(10f - 3 * 0.05f, _r.Beam1.MaxLength, 5);
        Assert.Equal(10f - 3 * 0.05f, _r.Beam2.MaxLength, 5);
        Assert.Equal(1, _r.Runner.gunLevel);
        Assert.False(g.Transform.Parent!.GameObject.ActiveSelf);
    }

    [Fact]
    public void AGateBehindAStandingBarrierLetsTheRunnerThrough()
    {
        // The standing barrier keeps the gate's collider off, so the runner passes without
        // collecting the number and the assembly stays active.
        var g = Run(7.9f, power: true, locked: true);
        _h.Tick(60);
        Assert.True(_r.Runner.Transform.Position.Z > 56f);
        Assert.Equal(1, _r.Runner.gunLevel);
        Assert.True(g.Transform.Parent!.GameObject.ActiveSelf);
    }
}
