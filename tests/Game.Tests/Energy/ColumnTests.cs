using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Tests;
using Game.Energy;
using static Game.Tests.Energy.EnergyKit;

namespace Game.Tests.Energy;

[Collection("runtime")]
public sealed class ColumnTests : IDisposable
{
    private readonly Harness _h = new();

    public void Dispose() => _h.Dispose();

    private FracturedCyinder Start(float value = 100f, int pieces = 3, Action<FracturedCyinder>? more = null, int sections = 4)
    {
        FracturedCyinder c = null!;
        _h.AddScene("energy", _ =>
        {
            c = Column(new Vector3(0, 2, 5), value, increaseSpeed: 1f, pieces: pieces, sections: sections);
            more?.Invoke(c);
        });
        _h.Start(firstFrame: true);
        return c;
    }

    [Theory]
    [InlineData(5f, new[] { 75f, 50f, 25f, 0f })]
    [InlineData(7f, new[] { 72f, 44f, 23f, -5f })]
    public void AColumnOfHundredBreaksItsFourSectionsAtTheQuartersAndThenIgnoresHits(float damage, float[] breaks)
    {
        var c = Start();
        var sections = Enumerable.Range(0, 4).Select(i => c.Transform.GetChild(i)).ToArray();
        var seen = new List<float>();
        for (int call = 0; call < 40 && c.canExplode; call++)
        {
            var before = c.counter;
            c.SetScale(damage);
            if (c.counter > before)
            {
                seen.Add(c.value);
                Assert.Null(sections[before].Parent); // top section first, then the next one in its place
            }
        }

        Assert.Equal(breaks, seen);
        Assert.Equal(25f, c.valueDivider);
        Assert.Equal(-1, c.fractureCount);
        Assert.Equal("0", c.valueText!.text);
        c.SetScale(damage);
        Assert.Equal(breaks[^1], c.value);
        Assert.Equal(4, c.counter);
    }

    [Fact]
    public void AColumnShortOfFourSectionsStopsWithAnErrorWhenItRunsOut()
    {
        var c = Start(sections: 2);
        for (int call = 0; call < 5; call++)
            c.SetScale(20f);

        Assert.Equal(2, c.counter);
        Assert.False(c.canExplode);
        Assert.Equal(20f, c.value); // the call that found no third section counted down; later ones do nothing
        var error = Assert.Single(_h.Log, e => e.Level == LogLevel.Error);
        Assert.Contains("'Column': no section at child 0", error.Message);
    }

    [Fact]
    public void TheTextShowsTheValueWithoutDecimalsAndZeroBelowZero()
    {
        var c = Start(value: 3f);
        c.SetScale(0.5f);
        Assert.Equal("3", c.valueText!.text); // 2.5 rounds away from zero, as the game's runtime printed it
        c.SetScale(2.7f);
        Assert.Equal("0", c.valueText.text); // −0.2 is below 0
    }

    [Fact]
    public void OneCallBreaksAtMostOneSectionAndTheNextCallBreaksTheOneItPassed()
    {
        var c = Start();
        var counters = new List<int>();
        foreach (var damage in new[] { 20f, 40f, 1f, 1f })
        {
            c.SetScale(damage);
            counters.Add(c.counter);
        }
        // 80, then 40 (past 75 and 50), then 39 and 38 (the threshold is now 25).
        Assert.Equal([0, 1, 2, 2], counters);
    }

    [Fact]
    public void SinglePiecesPopRoundTheSectionAtEveryFourteenHundredthsAndTheBreakFreesTheRestWithABlast()
    {
        Rigidbody probe = null!;
        var c = Start(pieces: 3, more: col =>
        {
            // A quarter turn about z: the pieces' own up is no longer the world's.
            col.Transform.GetChild(0).Rotation = MathX.FromEuler(0, 0, 90);
            // One unit beside the blast centre, which lies 1 above the top section at (0, 3.5, 5).
            var go = Obj("Probe", null, new Vector3(1, 4.5f, 5));
            go.AddComponent<SphereCollider>().radius = 0.1f;
            probe = go.AddComponent<Rigidbody>();
            probe.useGravity = false;
        });
        var section = c.Transform.GetChild(0);
        var bodies = section.Children.Select(p => p.GetComponent<Rigidbody>()!).ToArray();
        float Up(int i) => bodies[i].Velocity.Y;

        c.SetScale(0.1f); // 0.1 toward 0.14: no pop
        Assert.All(bodies, b => Assert.True(b.isKinematic));
        c.SetScale(0.1f); // 0.2: pops piece 0
        var pops = new List<float[]> { new[] { Up(0), Up(1), Up(2) } };
        for (int call = 0; call < 3; call++)
        {
            c.SetScale(0.14f);
            pops.Add([Up(0), Up(1), Up(2)]);
        }

        // Each pop pushes 75 up for one 0.02 s step on mass 1: 1.5 a pop, so the fourth pop shows on piece 0 again.
        Assert.Equal([[1.5f, 0, 0], [1.5f, 1.5f, 0], [1.5f, 1.5f, 1.5f], [3f, 1.5f, 1.5f]], pops, new RowNear());
        Assert.Equal(1, c.fCounter);
        Assert.Same(c.Transform, section.Parent);
        Assert.All(section.Children, p => Assert.True(p.GetComponent<CollectablesBehavior>()!.IsInvoking("GetIcon")));

        var before = bodies.Select(b => b.Velocity).ToArray();
        c.SetScale(25f);

        Assert.Equal(1, c.counter);
        Assert.Equal(0, c.fCounter);
        Assert.Null(section.Parent);
        for (int i = 0; i < 3; i++)
        {
            // 150 along the piece's own up (3 for one step on mass 1); the turned section stands along y, so the
            // blast adds nothing across it.
            var up = section.GetChild(i).Up;
            Assert.True(MathF.Abs(up.X) > 0.99f);
            var gained = bodies[i].Velocity - before[i];
            Assert.Equal(up.X * 3f, gained.X, 3);
            Assert.Equal(0f, gained.Z, 3);
        }
        // From 1 below the centre: direction (1, 1, 0); radius 2 at distance 1 halves the force of 100.
        Assert.Equal(Vector3.Normalize(new Vector3(1, 1, 0)) * (100f * 0.5f * 0.02f), probe.Velocity, new Near(1e-4f));
    }

    private sealed class RowNear : IEqualityComparer<float[]>
    {
        public bool Equals(float[]? a, float[]? b) =>
            a is not null && b is not null && a.Length == b.Length && a.Zip(b).All(p => MathF.Abs(p.First - p.Second) < 1e-4f);

        public int GetHashCode(float[] v) => 0;
    }
}
