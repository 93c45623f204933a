/*
 * Builds the beams, gates and barriers that the runner tests place in their scenes. Each builder
 * creates its objects, wires up the fields the tests read and returns the main component. A gate
 * is built first and then handed to Barrier, which makes it the gate that barrier locks. Sizes and
 * offsets are part of the contract: tests calculate hit points, reach and velocities from them, so
 * changing one here changes expected numbers elsewhere.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;
using Game.Runner;

namespace Game.Tests.Runner;

/// <summary>Beams, laser gates and wooden barriers built in code, facing the beam along +z.</summary>
internal static class TrackPieces
{
    /// <summary>
    /// Shared by the gates built here, so a test can tell a gate's colour by comparing references.
    /// </summary>
    public static readonly Material InnerGreen = new() { name = "inner-green" };
    public static readonly Material OuterGreen = new() { name = "outer-green" };
    public static readonly Material InnerRed = new() { name = "inner-red" };
    public static readonly Material OuterRed = new() { name = "outer-red" };

    /// <summary>A beam at <paramref name="at"/> looking along +z, with an idle effect, a hit effect and an end-flash marker.</summary>
    public static Vesk_Laser Beam(Vector3 at, bool canHit = true, float maxLength = 10f)
    {
        var go = new GameObject("Beam");
        go.Transform.Position = at;
        var line = go.AddComponent<LineRenderer>();
        line.positionCount = 2;
        line.materials = [new Material { name = "beam" }];
        // Exactly one particle system goes below the beam and one below HitEffect, because the
        // tests read Effects and Hit with Single(), which throws on more.
        Quiet(RunnerRig.Child("Glow", go).AddComponent<ParticleSystem>());
        var beam = go.AddComponent<Vesk_Laser>();
        beam.MaxLength = maxLength;
        beam.HitOffset = 0.1f;
        beam.MainTextureLength = 2f;
        beam.NoiseTextureLength = 0.5f;
        beam.canHit = canHit;
        beam.HitEffect = new GameObject("HitEffect");
        Quiet(RunnerRig.Child("Sparks", beam.HitEffect).AddComponent<ParticleSystem>());
        beam.endFlashParticle = new GameObject("EndFlash");
        // Parked far below the beam, so a y of -50 shows that the flash was not moved.
        beam.endFlashParticle.Transform.Position = new Vector3(0, -50, 0);
        return beam;
    }

    /// <summary>
    /// Without autoplay, isPlaying shows what the beam or the test itself started.
    /// </summary>
    private static void Quiet(ParticleSystem p)
    {
        p.playOnAwake = false;
        p.rateOverTime = 0f;
    }

    /// <summary>A gate assembly (with its state machine) at <paramref name="at"/>; the gate's shape is a thin trigger box.</summary>
    public static GateBehavior Gate(Vector3 at, float value = 0f, bool power = true, float multiplier = 0f, string tag = "Gate")
    {
        // The parent carries the Animator and is what goes inactive when the runner passes, so
        // tests check the gate's Transform.Parent.
        var assembly = new GameObject("GateAssembly");
        assembly.Transform.Position = at;
        assembly.AddComponent<Animator>().controller = GateController();
        var go = RunnerRig.Child("Gate", assembly);
        go.Tag = tag;
        var box = go.AddComponent<BoxCollider>();
        // The box is 0.2 deep and centred, so a beam along +z meets a gate at 5 already at 4.9.
        box.size = new Vector3(3, 3, 0.2f);
        box.isTrigger = true;
        var g = go.AddComponent<GateBehavior>();
        g.value = value;
        g.isPowerGate = power;
        g.gateMultiplier = multiplier;
        g.gateText = RunnerRig.Child("Number", go).AddComponent<Text>();
        g.explanationText = RunnerRig.Child("Label", go).AddComponent<Text>();
        var badge = RunnerRig.Child("Badge", go);
        badge.AddComponent<Image>();
        g.gateMultiplierText = RunnerRig.Child("Times", badge).AddComponent<Text>();
        g.ownMat = RunnerRig.Child("Inner", go).AddComponent<MeshRenderer>();
        g.frameMat = RunnerRig.Child("Frame", go).AddComponent<MeshRenderer>();
        (g.innerGreen, g.outerGreen, g.innerRed, g.outerRed) = (InnerGreen, OuterGreen, InnerRed, OuterRed);
        return g;
    }

    /// <summary>
    /// Both transitions leave from any state, so a trigger works whatever is playing. Idle is the
    /// state seen before the gate is hit.
    /// </summary>
    public static AnimatorController GateController() => new()
    {
        name = "gate",
        states = [new AnimatorState { name = "Idle" }, new AnimatorState { name = "Hit" }],
        transitions =
        [
            new AnimatorTransition { from = AnimatorController.AnyState, to = "Hit", trigger = "HitGate" },
            new AnimatorTransition { from = AnimatorController.AnyState, to = "Idle", trigger = "GateIdle" },
        ],
    };

    /// <summary>
    /// A barrier at <paramref name="at"/> locking <paramref name="gate"/>: <paramref name="pieces"/> kinematic pieces
    /// without gravity (mass 1) on the ray-ignoring layer, then a last child that is not a piece; its bar is a fill
    /// image two levels below the bar's root.
    /// </summary>
    public static WoodenGate Barrier(Vector3 at, GateBehavior gate, int pieces = 4, float destroyValue = 1.5f, float turn = 0f)
    {
        var go = new GameObject("Barrier") { Tag = "WoodenGate" };
        go.Transform.Position = at;
        go.Transform.Rotation = MathX.FromEuler(0, turn, 0);
        var shape = go.AddComponent<BoxCollider>();
        shape.size = new Vector3(3, 3, 0.5f);
        shape.isTrigger = true;
        for (int i = 0; i < pieces; i++)
        {
            var piece = RunnerRig.Child("Piece" + i, go);
            piece.Layer = 2;
            // Four pieces stand at x -2, -1, 0 and 1, and their half-unit boxes leave gaps of 0.5
            // between them.
            piece.Transform.LocalPosition = new Vector3(i - pieces / 2f, 0, 0);
            piece.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.5f, 0.5f);
            var rb = piece.AddComponent<Rigidbody>();
            rb.isKinematic = true;
            rb.useGravity = false;
            rb.angularDrag = 0f;
        }
        // The barrier leaves its last child fixed when it breaks, so nothing may be added to it
        // after this one.
        var last = RunnerRig.Child("Frame", go);
        last.Layer = 2;
        last.Transform.LocalPosition = new Vector3(0, 5, 0);
        last.AddComponent<BoxCollider>();
        var lastBody = last.AddComponent<Rigidbody>();
        lastBody.isKinematic = true;
        lastBody.useGravity = false;

        var barRoot = new GameObject("BarRoot");
        // Breaking hides the image's grandparent, so the chain BarRoot, Back, Fill needs both
        // levels.
        var fill = RunnerRig.Child("Fill", RunnerRig.Child("Back", barRoot)).AddComponent<Image>();
        fill.fillAmount = 1f;
        var w = go.AddComponent<WoodenGate>();
        w.destroyValue = destroyValue;
        w.connectedGate = gate;
        w.filledImage = fill;
        w.destroyParticle = new GameObject("Splinters");
        w.destroyParticle.SetActive(false);
        return w;
    }

    /// <summary>
    /// Gets the collider on the component's own object. The ! only silences the compiler and does
    /// not check that one exists.
    /// </summary>
    public static Collider Shape(this Component c) => c.GetComponent<Collider>()!;
}
