/*
 * Checks how an energy platform turns beam energy into launched pieces, and how it sinks away when
 * the runner passes through. Start builds a pool of hit effects and a platform of up to three
 * groups of four pieces; the tests then feed it with GetEnergy or move a runner into it. Most
 * results are read straight after the call, without running a frame. Near, at the end, compares
 * vectors within a tolerance and is shared with the other energy tests.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Engine.Tests;
using Game.Energy;
using Game.Frame;
using Game.Tests.Frame;
using static Game.Tests.Energy.EnergyKit;

namespace Game.Tests.Energy;

[Collection("runtime")]
public sealed class EnergyPlatformTests : IDisposable
{
    private readonly Harness _h = new();
    private readonly TempContent _content;

    /// <summary>
    /// The temporary content is tied to the harness's runtime, so the harness has to exist first;
    /// field initialisers run before this constructor body.
    /// </summary>
    public EnergyPlatformTests() => _content = new TempContent(_h.Runtime);

    public void Dispose()
    {
        _h.Dispose();
        _content.Dispose();
    }

    /// <summary>
    /// The extra action runs inside the scene builder, after the platform exists but before the
    /// first frame, so objects it adds start together with the platform.
    /// </summary>
    private EnergyPlayform Start(float multiplier, Action? more = null, int power = 100, int groups = 3)
    {
        EnergyPlayform p = null!;
        // The particle system does not play on awake, so finding it playing later proves that the
        // launch started it.
        var effect = _content.Template("templates/blue-hit", "name: BlueHit\ncomponents:\n  - ParticleSystem: { playOnAwake: false, rateOverTime: 0 }\n");
        _h.AddScene("energy", _ =>
        {
            var pools = Obj("Pools");
            pools.AddComponent<ObjectPooler>().pools.Add(new Pool { tag = "BlueHit", prefab = effect, size = 2, currentParent = pools.Transform });
            p = Platform(new Vector3(0, 1, 5), multiplier, power, groups);
            more?.Invoke();
        });
        _h.Start(firstFrame: true);
        return p;
    }

    /// <summary>
    /// A launched piece loses its parent, so whatever a group lacks of its four has been launched.
    /// The count holds only for platforms built with four pieces per group.
    /// </summary>
    private static int Launched(EnergyPlayform p) =>
        p.Transform.Children.Sum(g => 4 - g.ChildCount);

    [Fact]
    public void EachStepOfTenLaunchesOnePieceAndDropsTheSurplus()
    {
        var p = Start(multiplier: 2.5f);
        var group = p.Transform.GetChild(0);
        var first = group.GetChild(0);

        // A step sets the stored energy to 0 instead of subtracting 10, so the surplus of 15 is
        // lost.
        p.GetEnergy(10f); // 25 in one call: one step, not two
        Assert.Equal(1, Launched(p));
        Assert.Equal(0f, p.eValue);
        Assert.Null(first.Parent);
        Assert.Equal(3, group.ChildCount);

        p.GetEnergy(10f);
        Assert.Equal(2, Launched(p));

        p.GetEnergy(1.6f); // 4: below the step
        Assert.Equal(2, Launched(p));
        Assert.Equal(4f, p.eValue);
        p.GetEnergy(2.4f); // 4 + 6 = 10 exactly: a step
        Assert.Equal(3, Launched(p));
        Assert.Equal(0f, p.eValue);
    }

    [Fact]
    public void ThreeGroupsOfFourGiveThreeEachKeepTheirLastPieceAndTheTwelfthStepSwitchesThePlatformOff()
    {
        var p = Start(multiplier: 1f);
        // Taken before any launch, while index 3 still names each group's last piece; launches
        // shift the indices.
        var lasts = p.Transform.Children.Select(g => g.GetChild(3)).ToArray();
        var launched = new List<int>();
        var active = new List<bool>();
        for (int step = 0; step < 12; step++)
        {
            p.GetEnergy(10f);
            launched.Add(Launched(p));
            active.Add(p.GameObject.ActiveSelf);
        }

        // Every fourth step launches nothing: it finds only the last piece left and moves on to
        // the next group. Twelve steps thus give nine pieces, and the twelfth also passes the
        // third group and ends the platform.
        Assert.Equal([1, 2, 3, 3, 4, 5, 6, 6, 7, 8, 9, 9], launched);
        Assert.Equal(Enumerable.Repeat(true, 11).Append(false), active);
        Assert.Equal(3, p.parentCounter);
        for (int g = 0; g < 3; g++)
            Assert.Equal([lasts[g]], p.Transform.GetChild(g).Children);
    }

    [Fact]
    public void APlatformShortOfThreeGroupsSwitchesItselfOffWithAnErrorWhenItRunsOut()
    {
        var p = Start(multiplier: 1f, groups: 2);
        // Eight steps use up the two groups, launching three pieces each, and the ninth looks for
        // a third group that is not there.
        for (int step = 0; step < 9; step++)
            p.GetEnergy(10f);

        Assert.False(p.GameObject.ActiveSelf);
        Assert.Equal(6, Launched(p));
        var error = Assert.Single(_h.Log, e => e.Level == LogLevel.Error);
        Assert.Contains("'Platform': it has no group 2", error.Message);
    }

    [Fact]
    public void ALaunchedPieceIsFreedPushedAndTurnedOnItsOwnAxesSentHomeAndMarkedByTheBlueHit()
    {
        var p = Start(multiplier: 1f, power: 100);
        // A quarter turn: the piece's right is world −z and its forward world +x.
        p.Transform.GetChild(0).Rotation = MathX.FromEuler(0, 90, 0);
        var piece = p.Transform.GetChild(0).GetChild(0);
        var body = piece.GetComponent<Rigidbody>()!;
        var collectable = piece.GetComponent<CollectablesBehavior>()!;
        // Peek shows the effect at the front of the queue without removing it. It is read before
        // the hit, because spawning may change the queue's order.
        var effect = ObjectPooler.Instance!.poolDictionary["BlueHit"].Peek();

        p.GetEnergy(10f);

        Assert.False(body.isKinematic);
        Assert.False(piece.GetComponent<BoxCollider>()!.isTrigger);
        // Force mode over one fixed step of 0.02 s on a body of mass 1: (up × 100 + right × 50) × 0.02.
        Assert.Equal(new Vector3(0, 2f, -1f), body.Velocity, new Near(1e-4f));
        // A cube turns the same way about every axis, so the spin follows the torque: up × 100 + forward × 70.
        Assert.Equal(Vector3.Normalize(new Vector3(70, 100, 0)), Vector3.Normalize(body.AngularVelocity), new Near(1e-4f));
        // The homing call is only pending at this point, since no frame has run since the launch.
        Assert.True(collectable.IsInvoking("GetIcon"));
        Assert.True(effect.ActiveSelf);
        Assert.Equal(body.Position - new Vector3(0, 0, 0.5f), effect.Transform.Position, new Near(1e-5f));
        Assert.Equal(Quaternion.Identity, effect.Transform.Rotation);
        Assert.True(effect.GetComponent<ParticleSystem>()!.isPlaying);
    }

    [Fact]
    public void TheRunnerPassingThroughSwitchesTheShapeOffAndSinksAndShrinksThePlatformWithItsPiecesStillIn()
    {
        GameObject runner = null!;
        // The runner starts five units in front of the platform and is moved into it only after
        // the start, so the contact happens during the ticks below.
        var p = Start(multiplier: 1f, () =>
        {
            runner = Obj("Runner", null, new Vector3(0, 1, 0));
            runner.Tag = "Player";
            runner.AddComponent<BoxCollider>().isTrigger = true;
            runner.AddComponent<Rigidbody>().isKinematic = true;
        });
        runner.Transform.Position = new Vector3(0, 1, 5);
        // Two frames last about 0.033 seconds, longer than one fixed step of 0.02, so physics gets
        // at least one step to report the contact.
        _h.Tick(2);

        Assert.False(p.GetComponent<BoxCollider>()!.Enabled);
        _h.Seconds(0.35f);
        // The comparison is exact, so the shrinking must end at zero itself and not merely near
        // it; the height likewise goes from 1 to exactly 0.
        Assert.Equal(Vector3.Zero, p.Transform.LocalScale);
        Assert.Equal(0f, p.Transform.Position.Y);
        Assert.Equal(12, p.Transform.Children.Sum(g => g.ChildCount));
    }
}

/// <summary>Vectors equal within a tolerance per component.</summary>
internal sealed class Near(float tolerance) : IEqualityComparer<Vector3>
{
    /// <summary>
    /// The tolerance is inclusive and applies to each axis separately, so the distance between two
    /// equal vectors can exceed it. A NaN component makes the result false.
    /// </summary>
    public bool Equals(Vector3 a, Vector3 b) =>
        MathF.Abs(a.X - b.X) <= tolerance && MathF.Abs(a.Y - b.Y) <= tolerance && MathF.Abs(a.Z - b.Z) <= tolerance;

    /// <summary>
    /// Vectors within the tolerance count as equal and so must share a hash code; a constant is a
    /// simple way to guarantee that.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
