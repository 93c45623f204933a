using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Tests;
using Game.Crowd;
using Game.Runner;
using static Game.Tests.Crowd.CrowdKit;

namespace Game.Tests.Crowd;

[Collection("runtime")]
public sealed class JoinTests
{
    internal static void Until(Harness h, float time)
    {
        while (Time.Elapsed < time - 1e-4f)
            h.Tick();
    }

    /// <summary>
    /// The runner starts at z 0 and moves <paramref name="step"/> a frame; the ally joins on the first frame with
    /// dz &lt;= 1 and waves on the first frame with dz &lt; 13, once, whatever its sideways distance.
    /// </summary>
    [Theory]
    [InlineData(-3f, 0f, 0.25f)]   // behind the runner's start
    [InlineData(0.9f, 0f, 0.25f)]  // less than 1 ahead of it
    [InlineData(30f, 40f, 0.25f)]  // far to the side
    [InlineData(20f, 0.5f, 0.3f)]  // met at a normal pace
    public void AnAllyWavesBelow13AndJoinsAt1OrLessByZAlone(float allyZ, float allyX, float step)
    {
        using var h = new Harness();
        CharacterMovement? runner = null;
        Ally? ally = null;
        AllyOrganizer? organizer = null;
        h.AddScene("track", _ =>
        {
            runner = MakeRunner(0f);
            organizer = Organizer(200f, 4);
            ally = MakeAlly("Ally", 13f, new Vector3(allyX, 0, allyZ), Point("End", new Vector3(0, 0, 100)).Transform);
        });
        h.Start();

        int waveFrame = -1, joinFrame = -1;
        var dz = new List<float>();
        for (int frame = 0; frame < 200; frame++)
        {
            if (frame > 0)
                runner!.Transform.Position += new Vector3(0, 0, step);
            dz.Add(allyZ - runner!.Transform.Position.Z);
            h.Tick();
            if (waveFrame < 0 && ally!.Behavior.canWawe)
                waveFrame = frame;
            if (joinFrame < 0 && ally!.Behavior.canMove)
                joinFrame = frame;
        }

        Assert.Equal(dz.FindIndex(d => d < 13f), waveFrame);
        Assert.Equal(dz.FindIndex(d => d <= 1f), joinFrame);
        Assert.Equal(1, ally!.Log.Count("Wawe"));
        Assert.Equal([ally.Behavior], organizer!.allyList);
        Assert.False(ally.Particle.ActiveSelf);
        Assert.False(ally.GameObject.GetComponent<Collider>()!.Enabled);
        Assert.Empty(Errors(h));
    }

    /// <summary>
    /// A joins first but has the longer run to the end point, so B, which joins a frame later, takes slot 1. A's
    /// chain: turn left in 0.5 s, side lane at x -1.95 in 1 s, label turned at once, 10 units of z a second to the
    /// end point, then its slot in 1.5 s and "Idle" 1.5 s after the arrival.
    /// </summary>
    [Fact]
    public void SlotsGoInArrivalOrderAndTheChainKeepsItsTimes()
    {
        using var h = new Harness();
        CharacterMovement? runner = null;
        AllyOrganizer? organizer = null;
        Ally? a = null, b = null;
        Transform? end = null;
        h.AddScene("track", _ =>
        {
            runner = MakeRunner(9.5f);
            organizer = Organizer(70f, 4);
            end = Point("End", new Vector3(0, 0, 60)).Transform;
            a = MakeAlly("A", 13f, new Vector3(0.5f, 0, 10), end);
            b = MakeAlly("B", 26f, new Vector3(-0.5f, 0.2f, 40), end);
        });
        h.Start();
        h.Tick();
        var joinA = Time.Elapsed;
        runner!.Transform.Position = new Vector3(0, 0, 39.5f);
        h.Tick();
        var joinB = Time.Elapsed;
        Assert.Equal([a!.Behavior, b!.Behavior], organizer!.allyList);
        Assert.Equal("26", b.Label.text);
        Assert.Equal(new Vector3(2f), b.Transform.LocalScale);

        Until(h, joinA + 0.55f);
        AssertAngle(270f, a.Transform.EulerAngles.Y);
        Until(h, joinA + 0.93f);
        Assert.Equal(-1.95f, a.Transform.Position.X, 0.02f);
        Assert.Equal(10f, a.Transform.Position.Z);
        AssertAngle(0f, a.Label.Transform.LocalEulerAngles.Y);
        Assert.Equal(0.2f, b.Transform.Position.Y);
        Until(h, joinA + 1.05f);
        AssertAngle(180f, a.Label.Transform.LocalEulerAngles.Y);
        Until(h, joinA + 1.55f);
        AssertAngle(0f, a.Transform.EulerAngles.Y);

        Until(h, joinA + 10f);
        var slots = organizer.Transform;
        Assert.Equal(slots.GetChild(1).Position, b.Transform.Position);
        Assert.Equal(slots.GetChild(2).Position, a.Transform.Position);
        Assert.Equal(3, organizer.pointCount);
        // Arrivals: 1 s side lane plus (60 - z) x 0.1; "Idle" 1.5 s later.
        Assert.Equal(joinB + 1f + 2f + 1.5f, b.Log.Entries.Single(e => e.State == "Idle").Time, 0.05f);
        Assert.Equal(joinA + 1f + 5f + 1.5f, a.Log.Entries.Single(e => e.State == "Idle").Time, 0.05f);
        Assert.Equal(["Wawe", "Run", "Idle"], a.Log.States);
        Assert.Empty(Errors(h));
    }
}
