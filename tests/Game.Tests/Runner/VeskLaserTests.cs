/*
 * Checks what a beam hits, draws and damages by placing beams and targets in a small scene and
 * counting damage calls. Run builds the scene, starts it and ticks it once by default, so most
 * tests begin their assertions after one frame call and one physics-step call, which is 2 *
 * PerCall on a gate. Later ticks must pass Step as well, or the number of physics steps per frame,
 * and with it each expected sum, would change. The pieces come from the shared TrackPieces
 * helpers.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Engine.Tests;
using Game.Runner;
using static Game.Tests.Runner.TrackPieces;

namespace Game.Tests.Runner;

/// <summary>Beams along +z from the origin; every tick is one frame with exactly one physics step.</summary>
[Collection("runtime")]
public sealed class VeskLaserTests : IDisposable
{
    private const float Step = 0.02f;
    /// <summary>
    /// Two calls make 0.27, the value a gate holds after the single tick of Run.
    /// </summary>
    private const float PerCall = 0.135f;   // damage 30 × 0.0045 on a gate without a badge
    private readonly Harness _h = new();

    /// <summary>
    /// The layer is defined before a scene is built, so the name is known when beams start and the
    /// coin can be put on layer 8.
    /// </summary>
    public VeskLaserTests() => _h.Runtime.Layers.Define(8, "Collectable");

    public void Dispose() => _h.Dispose();

    private void Run(Action build, int ticks = 1)
    {
        _h.AddScene("laser", _ => build());
        _h.Start();
        _h.Tick(ticks, Step);
    }

    private static Vector3 Point1(Vesk_Laser b) => b.GetComponent<LineRenderer>()!.GetPosition(1);

    /// <summary>
    /// Only the first row deals damage, yet all three share the assertions on the line and the hit
    /// effect: a beam that may not hit, or meets an untagged target, still ends at the surface.
    /// Damage and the end flash are what differ.
    /// </summary>
    [Theory]
    [InlineData(true, "Gate", true)]
    [InlineData(false, "Gate", false)]
    [InlineData(true, "Untagged", false)]
    public void AFrameAndAStepEachHandTheWholeDamageToATaggedTargetOnlyWhenTheBeamMayHit(bool canHit, string tag, bool called)
    {
        Vesk_Laser beam = null!;
        GateBehavior gate = null!;
        Run(() =>
        {
            beam = Beam(Vector3.Zero, canHit);
            gate = Gate(new Vector3(0, 0, 5), tag: tag);
        });

        // The gate stands at 5 and its shape is 0.2 deep, so the near face lies at 5 - 0.1 = 4.9.
        var face = new Vector3(0, 0, 4.9f);
        Assert.Equal(called ? 2 * PerCall : 0f, gate.value, 5);
        Assert.Equal(Vector3.Zero, beam.GetComponent<LineRenderer>()!.GetPosition(0));
        Assert.Equal(face.Z, Point1(beam).Z, 4);
        var fx = beam.HitEffect!.Transform;
        Assert.Equal(4.8f, fx.Position.Z, 4);                  // 0.1 out along the normal
        Assert.Equal(-1f, fx.Forward.Z, 4);                    // turned to face out of the surface
        Assert.True(beam.Effects.Single().isPlaying);
        var flash = beam.endFlashParticle!.Transform.Position;
        // Without a damaging hit the flash is parked at y = -50, z = 0, away from the track.
        Assert.Equal(called ? face.Z : 0f, flash.Z, 4);
        Assert.Equal(called ? 0f : -50f, flash.Y, 4);
    }

    [Fact]
    public void ACollectableObjectEndsTheRayAsAMissAtFullLength()
    {
        Vesk_Laser beam = null!;
        GateBehavior gate = null!;
        Run(() =>
        {
            beam = Beam(Vector3.Zero);
            gate = Gate(new Vector3(0, 0, 5));
            var coin = new GameObject("Coin") { Layer = 8 };
            coin.Transform.Position = new Vector3(0, 0, 3);
            coin.AddComponent<SphereCollider>().isTrigger = true;
        });
        // Started by hand so that the following tick has something to stop; otherwise the last
        // assertion would hold even if a miss left the particle alone.
        beam.Hit.Single().Play();
        _h.Tick(1, Step);

        Assert.Equal(0f, gate.value);
        Assert.Equal(new Vector3(0, 0, 10), Point1(beam));
        Assert.Equal(new Vector3(0, 0, 10), beam.HitEffect!.Transform.Position);
        Assert.Equal(new Vector3(0, 0, 10), beam.endFlashParticle!.Transform.Position);
        Assert.False(beam.Hit.Single().isPlaying);
    }

    [Fact]
    public void AChildShapeCountsAsTheObjectWithTheRigidBody()
    {
        GateBehavior onBody = null!, onChild = null!;
        Run(() =>
        {
            Beam(Vector3.Zero);
            // The beams stand 5 apart and the shapes reach at most 1.5 to each side, so each beam
            // meets only its own gate.
            Beam(new Vector3(5, 0, 0));
            // Tagged body, untagged shape below it: the body's gate is fed.
            onBody = Gate(new Vector3(0, 0, 5));
            var shapeBelow = RunnerRig.Child("Shape", onBody.GameObject);
            // With the body's own shape off, the ray can only meet the child's, which is the case
            // under test.
            onBody.Shape().Enabled = false;
            shapeBelow.AddComponent<BoxCollider>().size = new Vector3(3, 3, 0.2f);
            onBody.GameObject.AddComponent<Rigidbody>().isKinematic = true;
            // Untagged body over a tagged gate shape: the ray's object is the untagged body.
            onChild = Gate(new Vector3(5, 0, 5));
            onChild.Transform.Parent!.GameObject.AddComponent<Rigidbody>().isKinematic = true;
        });

        Assert.Equal(2 * PerCall, onBody.value, 5);
        Assert.Equal(0f, onChild.value);
    }

    [Fact]
    public void ALongerBeamReachesFurtherOnBothPaths()
    {
        Vesk_Laser beam = null!;
        GateBehavior gate = null!;
        Run(() =>
        {
            beam = Beam(Vector3.Zero);
            gate = Gate(new Vector3(0, 0, 10.5f));
        });
        Assert.Equal(0f, gate.value);
        Assert.Equal(new Vector3(0, 0, 10), Point1(beam));

        // The gate's near face is at 10.5 - 0.1 = 10.4, out of reach at length 10 and within reach
        // at 11.
        beam.MaxLength += 1f;
        _h.Tick(1, Step);
        Assert.Equal(2 * PerCall, gate.value, 5);

        // Switched off: no more drawing or per-frame damage, the physics step still feeds the gate.
        beam.DisablePrepare();
        var line = beam.GetComponent<LineRenderer>()!;
        _h.Tick(1, Step);
        Assert.False(line.Enabled);
        Assert.False(beam.Effects.Single().isPlaying);
        // Three calls, not four: this tick added the physics step's share only.
        Assert.Equal(3 * PerCall, gate.value, 5);
    }

    [Fact]
    public void TexturesTileToTheDrawnLengthOneFrameLate()
    {
        Vesk_Laser beam = null!;
        Run(() =>
        {
            beam = Beam(Vector3.Zero);
            // Puts the near face at exactly 5.0, which makes the expected scales round: 2 * 5 = 10
            // and 0.5 * 5 = 2.5.
            Gate(new Vector3(0, 0, 5.1f));
        });
        var m = beam.GetComponent<LineRenderer>()!.material!;
        // The first tick has drawn the line but the scale is still one, as it follows the length
        // drawn on the frame before.
        Assert.Equal(Vector2.One, m.GetTextureScale("_MainTex"));
        Assert.Equal(Vector2.One, m.GetTextureScale("_Noise"));
        _h.Tick(1, Step);
        Assert.Equal(10f, m.GetTextureScale("_MainTex").X, 4);   // 2 per unit over 5
        Assert.Equal(2.5f, m.GetTextureScale("_Noise").X, 4);    // 0.5 per unit
        Assert.Equal(1f, m.GetTextureScale("_MainTex").Y);
    }

    [Fact]
    public void ALineOffInTheSceneIsSwitchedOnOnceAndNeverAgain()
    {
        Vesk_Laser beam = null!;
        Run(() =>
        {
            beam = Beam(Vector3.Zero);
            beam.GetComponent<LineRenderer>()!.Enabled = false;
        });
        var line = beam.GetComponent<LineRenderer>()!;
        Assert.True(line.Enabled);
        // The flag records that the switching on has been done, which is why the line stays off
        // when it is disabled again below.
        Assert.True(beam.LaserSaver);
        line.Enabled = false;
        _h.Tick(3, Step);
        Assert.False(line.Enabled);
    }

    [Fact]
    public void AnInactiveHolderDealsNoDamage()
    {
        Vesk_Laser beam = null!;
        GateBehavior gate = null!;
        Run(() =>
        {
            beam = Beam(Vector3.Zero);
            gate = Gate(new Vector3(0, 0, 5));
        });
        // Unlike DisablePrepare, which leaves the physics step feeding the gate, an inactive
        // object stops both paths: five ticks would otherwise add ten calls, or 1.35.
        beam.GameObject.SetActive(false);
        _h.Tick(5, Step);
        Assert.Equal(2 * PerCall, gate.value, 5);
    }

    [Fact]
    public void ABarrierTakesTheDamageAsAFloatAndOnceBrokenLetsTheBeamReachItsGate()
    {
        GateBehavior gate = null!;
        WoodenGate barrier = null!;
        Run(() =>
        {
            Beam(Vector3.Zero);
            gate = Gate(new Vector3(0, 0, 6));
            barrier = Barrier(new Vector3(0, 0, 4), gate, destroyValue: 1f);
        });
        // A barrier takes 0.15 a call where a gate takes 0.135. Cut to a whole number, each call
        // would add nothing.
        Assert.Equal(2 * 30 * 0.005f, barrier.value, 5);
        Assert.Equal(0f, gate.value);

        // Six calls reach only 0.9 and the seventh 1.05, during the fourth tick overall, which
        // leaves later calls to reach the gate behind.
        _h.Tick(5, Step);   // 12 calls of 0.15 pass 1.0 on the 7th
        Assert.False(barrier.Shape().Enabled);
        Assert.True(gate.Shape().Enabled);
        Assert.True(gate.value > 0f);
    }
}
