/*
 * Plays one run through the shipped YAML templates, so that templates and the components that read
 * them are checked together. The constructor copies the folders the level needs into a temporary
 * root and writes the level beside them; the test then loads that root, instantiates the level as
 * a scene and ticks the harness while scripted input drags. The phases lean on each other: each
 * loop leaves the runner further along z, where the next piece stands, so the order of the
 * assertions follows the track. Dispose ends the harness first and then removes the folder.
 */
using System.Numerics;
using Engine;
using Engine.Data;
using Engine.Tests;
using Game.Runner;

namespace Game.Tests.Runner;

/// <summary>
/// The shipped runner, track and gate templates, placed by a small level the way a level file places them, run
/// headless under a scripted drag.
/// </summary>
[Collection("runtime")]
public sealed class LaserTrackContentTests : IDisposable
{
    /// <summary>
    /// The z positions set the running order, not the order of this list: speed-up 12, barrier
    /// 28.5, power gate 30, slow-down 38, range gate 45, obstacle 55. The test's numbers rest on
    /// them: the obstacle at 55 gives the hit range of 53.5 to 55, and the path's 120 units give
    /// the push-back of 1.8.
    /// </summary>
    private const string Level = """
        name: LaserTrack
        children:
          - name: Path
            components:
              - SplinePath: { points: [[0, 0, 0], [0, 0, 120]] }
          - name: Ground
            position: [0, -0.1, 60]
            components:
              - BoxCollider: { size: [8, 0.2, 130] }
          - template: templates/track/walkway
            position: [0, 0, 60]
            scale: [0.8, 1, 13]
          - template: templates/runner/rig
            set:
              SplineFollower.path: ../Path
          - template: templates/track/speed-up
            position: [0, 0, 12]
          - template: templates/gates/power-gate
            name: PowerGate1
            position: [0, 0, 30]
            set:
              Gate/GateBehavior.value: -3
          - template: templates/gates/wooden-barrier
            position: [0, 0, 28.5]
            set:
              WoodenGate.connectedGate: ../PowerGate1/Gate
          - template: templates/gates/range-gate
            name: RangeGate1
            position: [0, 0, 45]
            set:
              Gate/GateBehavior.value: 4
          - template: templates/gates/power-gate-badge
            position: [3.5, 0, 45]
          - template: templates/gates/range-gate-badge
            position: [-3.5, 0, 45]
          - template: templates/track/slow-down
            position: [0, 0, 38]
          - template: templates/track/obstacle
            position: [0, 0, 55]
        """;

    private readonly string _root = Path.Combine(Path.GetTempPath(), "lr-content", Guid.NewGuid().ToString("N"));
    private readonly ScriptedInput _input = new(new Vector2(540, 960));
    private readonly Harness _h;

    public LaserTrackContentTests()
    {
        _h = new Harness(_input);
        var content = ShippedContent.Root;
        // GetFiles does not descend into subfolders here, so a level piece from any other folder
        // needs that folder added to this list.
        foreach (var dir in new[] { "config", "materials", "animations", "templates/runner", "templates/track", "templates/gates" })
            foreach (var file in Directory.GetFiles(Path.Combine(content, dir), "*.yaml"))
            {
                Directory.CreateDirectory(Path.Combine(_root, dir));
                File.Copy(file, Path.Combine(_root, dir, Path.GetFileName(file)));
            }
        Directory.CreateDirectory(Path.Combine(_root, "levels"));
        File.WriteAllText(Path.Combine(_root, "levels", "laser-track.yaml"), Level);
    }

    public void Dispose()
    {
        _h.Dispose();
        // A folder that cannot be removed because of an IOException does not fail the test; other
        // exceptions still surface.
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void ARunSteersWithinTheBoundBreaksTheBarrierFeedsTheGatesAndChangesTheLaser()
    {
        var library = ShippedContent.Load(_h, _root).Content;
        var level = library.LoadTemplate("levels/laser-track");
        // Far right past the bound, then back to the middle before the gates.
        _input.Down(5, 270, 500).Drag(5, 600, 20).Drag(60, -300, 20).Up(100);

        GameObject track = null!;
        _h.AddScene("track", _ => track = EngineObject.Instantiate(level));
        _h.Start();
        _h.Tick();
        var runner = EngineObject.FindObjectOfType<CharacterMovement>()!;
        var gate = track.Transform.Find("PowerGate1/Gate")!.GetComponent<GateBehavior>()!;
        var range = track.Transform.Find("RangeGate1/Gate")!.GetComponent<GateBehavior>()!;
        var barrier = EngineObject.FindObjectOfType<WoodenGate>()!;
        Assert.Equal("-3", gate.gateText!.text);
        Assert.Equal("FIRE RANGE", range.explanationText!.text);
        var badge = track.Transform.Find("RangeGateBadge/Gate")!.GetComponent<GateBehavior>()!;
        Assert.Equal(("FIRE RANGE", "2"), (badge.explanationText!.text, badge.gateMultiplierText!.text));
        Assert.False(gate.GetComponent<Engine.Physics.Collider>()!.Enabled);
        runner.StartGame();

        // While the drag goes on, each frame pulls toward the bound plus that frame's 0.3 before the target is bounded.
        var maxX = 0f;
        var gateValue = gate.value;
        var z = runner.Transform.Position.Z;
        // Counting starts at 2 because one tick has already run. Frame 58 falls after the first
        // drag has settled at the bound of 3 and before the second drag, scripted at 60, pulls
        // back to the middle.
        for (int frame = 2; frame < 100; frame++)
        {
            _h.Tick();
            maxX = Math.Max(maxX, runner.Transform.Position.X);
            if (frame == 58)
                Assert.Equal(3f, runner.Transform.Position.X, 2);
        }
        Assert.InRange(maxX, 3f, 3.3f);
        Assert.InRange(runner.Transform.Position.X, -0.1f, 0.1f);
        Assert.True(runner.Transform.Position.Z > z + 5f);

        var sawGreen = false;
        // The value is read after each tick, so the last read comes from the very tick that
        // switched the gate's parent off. The green check is latched with |= because it need only
        // hold on some frame once the beam has raised the value from -3 to 0 or more. The
        // 600-frame cap turns a gate that is never taken into a failed assertion instead of an
        // endless loop.
        for (int frame = 0; frame < 600 && gate.Transform.Parent!.GameObject.ActiveSelf; frame++)
        {
            _h.Tick();
            gateValue = gate.value;
            sawGreen |= gateValue >= 0f && ReferenceEquals(gate.ownMat!.sharedMaterial, gate.innerGreen);
        }
        Assert.False(barrier.GetComponent<Engine.Physics.Collider>()!.Enabled);
        Assert.True(sawGreen);
        Assert.StartsWith("+", gate.gateText.text);
        Assert.False(gate.Transform.Parent!.GameObject.ActiveSelf);
        // The cast drops the fraction before adding: a gate taken at 2.9 would give gun level 1 +
        // 2 = 3.
        Assert.Equal(1 + (int)gateValue, runner.gunLevel);
        Assert.Equal(runner.gunLevel.ToString(System.Globalization.CultureInfo.InvariantCulture), runner.powerText!.text);

        var rangeValue = range.value;
        for (int frame = 0; frame < 600 && range.Transform.Parent!.GameObject.ActiveSelf; frame++)
        {
            _h.Tick();
            rangeValue = range.value;
        }
        Assert.True(rangeValue > 4f);
        // Only whole points lengthen the beams: a value of 6.7 would give 8 + 6 * 0.05 = 8.3.
        Assert.Equal(8f + (int)rangeValue * 0.05f, runner.laser!.MaxLength, 4);
        Assert.Equal(8f + (int)rangeValue * 0.05f, runner.laser2!.MaxLength, 4);

        var follower = runner.follower!;
        Assert.Equal(8f, follower.followSpeed);   // both zones undone
        for (int frame = 0; frame < 600 && follower.follow; frame++)
            _h.Tick();
        var hitAt = runner.Transform.Position.Z;
        Assert.InRange(hitAt, 53.5f, 55f);
        // The 0.3 between the two limits leaves room for the distance already run again after the
        // push.
        _h.Seconds(0.8f);
        // Pushed back 1.8 (0.015 of 120) and running again.
        Assert.InRange(runner.Transform.Position.Z, hitAt - 1.8f, hitAt - 1.5f);
        Assert.True(follower.follow);
        // One log entry at any level other than Info, from loading or from the run, fails the
        // test.
        Assert.DoesNotContain(_h.Log, e => e.Level != LogLevel.Info);
    }
}
