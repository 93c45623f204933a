/*
 * Drives a barrier by calling SetWoodenGate directly, without a beam. Start builds a gate with a
 * barrier in front and runs one tick, in which the barrier disables the gate's collider; it must
 * run before _gate, _barrier or Piece are used. The tests follow the barrier through damage,
 * breaking, flying pieces and shrinking.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Tests;
using Game.Runner;
using static Game.Tests.Runner.TrackPieces;

namespace Game.Tests.Runner;

[Collection("runtime")]
public sealed class WoodenGateTests : IDisposable
{
    private const float Step = 0.02f;
    private readonly Harness _h = new();
    private GateBehavior _gate = null!;
    private WoodenGate _barrier = null!;

    public void Dispose() => _h.Dispose();

    private void Start(float turn = 0f, int pieces = 4)
    {
        _h.AddScene("barrier", _ =>
        {
            _gate = Gate(new Vector3(0, 0, 6));
            _barrier = Barrier(new Vector3(0, 0, 4), _gate, pieces, destroyValue: 1.5f, turn: turn);
        });
        _h.Start();
        _h.Tick(1, Step);
    }

    /// <summary>
    /// The index is the child order: with the default four pieces, 0 to 3 fly off and 4 is the
    /// fixed frame.
    /// </summary>
    private Rigidbody Piece(int i) => _barrier.Transform.GetChild(i).GetComponent<Rigidbody>()!;

    [Fact]
    public void TheBarrierLocksItsGateSwellsAndEmptiesItsBarUnderTheBeam()
    {
        Start();
        Assert.False(_gate.Shape().Enabled);
        _barrier.SetWoodenGate(30f);
        _barrier.SetWoodenGate(30f);
        // Two calls of 30 add 60 × 0.005 = 0.3, drain the bar to 0.8668 and swell the scale to
        // 1.018.
        Assert.Equal(0.3f, _barrier.value, 5);
        Assert.Equal(1f - 60 * 0.00222f, _barrier.filledImage!.fillAmount, 5);
        Assert.Equal(1f + 60 * 0.0003f, _barrier.Transform.LocalScale.X, 5);
        for (int i = 0; i < 3; i++)
            _barrier.SetWoodenGate(300f);
        Assert.Equal(0f, _barrier.filledImage.fillAmount);   // the image keeps it at 0
    }

    [Fact]
    public void ItBreaksOnTheFirstCallAboveTheThreshold()
    {
        Start();
        var calls = 0;
        // Ten calls of 0.15 come to 1.5, which is not above the threshold, so the eleventh breaks
        // it.
        while (_barrier.value <= _barrier.destroyValue)
        {
            Assert.True(_barrier.Shape().Enabled);
            Assert.True(Piece(0).isKinematic);
            _barrier.SetWoodenGate(30f);
            calls++;
        }
        Assert.Equal(11, calls);   // about 300 damage for a threshold of 1.5

        Assert.False(_barrier.filledImage!.Transform.Parent!.Parent!.GameObject.ActiveSelf);
        Assert.True(_gate.Shape().Enabled);
        Assert.False(_barrier.Shape().Enabled);
        Assert.True(_barrier.destroyParticle!.ActiveSelf);
        Assert.All(Enumerable.Range(0, 4), i => Assert.False(Piece(i).isKinematic));
        Assert.True(Piece(4).isKinematic);   // the last child is not a piece
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    public void EachPieceFliesWithAForceDrawnInChildOrderForwardFirstInWorldAxes(float turn)
    {
        Start(turn);
        // Reseeded after start-up so that the break makes the first draws, which a second source
        // with the same seed can repeat. The call of 400 adds 2 and breaks the barrier at once.
        _h.Runtime.Random.Reseed(77);
        _barrier.SetWoodenGate(400f);
        _h.Tick(1, Step);

        var expected = new RandomSource(77);
        for (int i = 0; i < 4; i++)
        {
            // Two draws per piece, in this order; an extra or swapped draw would shift the values.
            // The upper limit is exclusive, hence 99 and 69 below. A draw of 50 gives a speed of
            // 1.
            var a = expected.Range(-100, 100);
            var b = expected.Range(-70, 70);
            // A force over one step on a 1 kg piece: Δv = F × 0.02.
            var v = Piece(i).Velocity;
            Assert.Equal(b * Step, v.X, 3);
            Assert.Equal(-40f * Step, v.Y, 3);
            Assert.Equal(a * Step, v.Z, 3);
            Assert.InRange(v.X, -70 * Step, 69 * Step);
            Assert.InRange(v.Z, -100 * Step, 99 * Step);
        }
        Assert.True(Piece(4).isKinematic);
    }

    [Fact]
    public void ABrokenBarrierShrinksToNothingAfterASecond()
    {
        Start();
        _barrier.SetWoodenGate(400f);
        // The call adds 400 × 0.0003, so the barrier stands at 1.12 and holds that size for the
        // first second.
        var swollen = _barrier.Transform.LocalScale.X;
        _h.Seconds(1f);
        Assert.Equal(swollen, _barrier.Transform.LocalScale.X, 4);
        _h.Seconds(0.45f);
        Assert.Equal(Vector3.Zero, _barrier.Transform.LocalScale);
    }
}
