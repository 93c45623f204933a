/*
 * Pins down when trigger callbacks come, who receives them and in what order. Objects built with a
 * log component write "step receiver+other" on enter and "step receiver-other" on exit into the
 * static TriggerLog.Events, which the tests compare as exact lists. PhysicsScene clears that log
 * and its step number when it is constructed, so the first step is 1. The cases share this static
 * state and the current runtime, hence the "runtime" collection.
 */
using System.Numerics;
using Engine.Physics;
using static Engine.Tests.Physics.PhysicsScene;

namespace Engine.Tests.Physics;

[Collection("runtime")]
public sealed class TriggerTests : IDisposable
{
    private readonly PhysicsScene _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>Builds one case; returns the exact overlap test for the poses after a step, or null when none may report.</summary>
    private static Func<bool>? Build(string name)
    {
        switch (name)
        {
            // Unit boxes overlap while their centres are less than 1 apart. M is at -2.05 + 0.1n
            // after step n, so it is inside from step 11 (-0.95) to step 30 (0.95), and the exit
            // is due in step 31. The odd 0.05 keeps positions away from the boundary, where
            // rounding could decide the result.
            case "kinematic box through static trigger":
            {
                Box(Obj("T", Vector3.Zero, log: true), Vector3.One, trigger: true);
                var m = Obj("M", new Vector3(-2.05f, 0, 0), log: true);
                Box(m, Vector3.One);
                Body(m, kinematic: true);
                Move(m, new Vector3(0.1f, 0, 0));
                return () => MathF.Abs(m.Transform.Position.X) < 1f;
            }
            // The half height of 0.25 plus the radius of 0.25 gives the 0.5 limit. A trigger does
            // not hold the sphere up, so it falls in at the top and out at the bottom.
            case "dynamic sphere into kinematic trigger":
            {
                var t = Obj("T", Vector3.Zero, log: true);
                Box(t, new Vector3(2f, 0.5f, 2f), trigger: true);
                Body(t, kinematic: true);
                var m = Obj("M", new Vector3(0, 2f, 0), log: true);
                Sphere(m, 0.25f);
                Body(m);
                return () => MathF.Abs(m.Transform.Position.Y) < 0.5f;
            }
            case "kinematic trigger through kinematic box":
            {
                // Past the box's edge: the bounding boxes meet well before the shapes do.
                var t = Obj("T", new Vector3(-3.05f, 0.8f, 0.8f), log: true);
                Sphere(t, 0.5f, trigger: true);
                Body(t, kinematic: true);
                Move(t, new Vector3(0.1f, 0, 0));
                var m = Obj("M", Vector3.Zero, log: true);
                Box(m, Vector3.One);
                Body(m, kinematic: true);
                return () =>
                {
                    // Distance from the sphere's centre to the box: the y and z gaps are 0.8 - 0.5
                    // = 0.3 each, so 0.18 of the squared radius 0.25 is used up and dx must stay
                    // under about 0.265. The shapes first meet in step 23 (x = -0.75), although
                    // their bounds already overlap in step 21 (x = -0.95).
                    var dx = MathF.Max(MathF.Abs(t.Transform.Position.X) - 0.5f, 0f);
                    return dx * dx + 2f * 0.3f * 0.3f < 0.25f;
                };
            }
            // Both sides are triggers, yet the caller expects the same four events as for a
            // trigger and a solid: the pair must be reported once, not once per trigger.
            case "kinematic trigger through static trigger":
            {
                Box(Obj("T", Vector3.Zero, log: true), Vector3.One, trigger: true);
                var m = Obj("M", new Vector3(0, 0, -2.05f), log: true);
                Sphere(m, 0.5f, trigger: true);
                Body(m, kinematic: true);
                Move(m, new Vector3(0, 0, 0.1f));
                return () => MathF.Abs(m.Transform.Position.Z) < 1f;
            }
            // The boxes overlap from the start, but neither object has a body, so no callback may
            // come.
            case "static pair":
            {
                Box(Obj("T", Vector3.Zero, log: true), Vector3.One, trigger: true);
                Box(Obj("M", new Vector3(0.5f, 0, 0), log: true), Vector3.One);
                return null;
            }
            // Same path as the first case, so only the layer matrix can keep the log empty.
            case "layers that do not collide":
            {
                Runtime.Require().Layers.SetCollision(8, 9, false);
                var t = Obj("T", Vector3.Zero, log: true);
                t.Layer = 8;
                Box(t, Vector3.One, trigger: true);
                var m = Obj("M", new Vector3(-2.05f, 0, 0), log: true);
                m.Layer = 9;
                Box(m, Vector3.One);
                Body(m, kinematic: true);
                Move(m, new Vector3(0.1f, 0, 0));
                return null;
            }
            default:
                throw new ArgumentException(name);
        }
    }

    [Theory]
    [InlineData("kinematic box through static trigger")]
    [InlineData("dynamic sphere into kinematic trigger")]
    [InlineData("kinematic trigger through kinematic box")]
    [InlineData("kinematic trigger through static trigger")]
    [InlineData("static pair")]
    [InlineData("layers that do not collide")]
    public void EnterAndExitComeInTheStepsTheOverlapStartsAndEnds(string name)
    {
        var overlap = Build(name);
        var inside = new List<int>();
        for (int step = 1; step <= 60; step++)
        {
            _s.Step();
            if (overlap?.Invoke() == true)
                inside.Add(step);
        }
        // For a null test the whole 60 steps must pass in silence.
        if (overlap is null)
        {
            Assert.Empty(TriggerLog.Events);
            return;
        }
        Assert.NotEmpty(inside);
        // The exit belongs to the first step after the last overlapping one. For inside = 11..30
        // that gives enter 11, exit 31 and a count of 20, which equals 31 - 11 only if no step is
        // missing between.
        int enter = inside[0], exit = inside[^1] + 1;
        Assert.Equal(inside.Count, exit - enter); // one stretch
        Assert.True(exit <= 60, "the case must end outside");
        Assert.Equal([$"{enter} T+M", $"{enter} M+T", $"{exit} T-M", $"{exit} M-T"], TriggerLog.Events);
    }

    [Theory]
    [InlineData("M", "disable")]
    [InlineData("M", "deactivate")]
    [InlineData("M", "destroy")]
    [InlineData("T", "disable")]
    [InlineData("T", "deactivate")]
    [InlineData("T", "destroy")]
    public void RemovingEitherSideMidOverlapSendsNoExitAndBringingItBackEntersAgain(string side, string how)
    {
        var t = Obj("T", Vector3.Zero, log: true);
        var tc = Box(t, new Vector3(2f, 2f, 2f), trigger: true);
        var m = Obj("M", Vector3.Zero, log: true);
        var mc = Box(m, new Vector3(0.5f, 0.5f, 0.5f));
        Body(m, kinematic: true);
        _s.Step(2);
        Assert.Equal(["1 T+M", "1 M+T"], TriggerLog.Events);

        // The side decides what is removed: "disable" acts on the collider alone, while the other
        // two act on its whole object.
        var (go, collider) = side == "T" ? (t, (Collider)tc) : (m, mc);
        switch (how)
        {
            case "disable": collider.Enabled = false; break;
            case "deactivate": go.SetActive(false); break;
            default: EngineObject.Destroy(go); break;
        }
        // Steps 3 to 5 run with one side gone. The count staying at 2 shows that no exit was sent.
        _s.Step(3);
        Assert.Equal(2, TriggerLog.Events.Count);
        if (how == "destroy")
            return;

        if (how == "disable")
            collider.Enabled = true;
        else
            go.SetActive(true);
        // This is step 6. The pair must have been forgotten on removal, or coming back would not
        // count as a new enter.
        _s.Step();
        Assert.Equal(["1 T+M", "1 M+T", "6 T+M", "6 M+T"], TriggerLog.Events);
    }

    [Fact]
    public void ATriggerOnABodysChildTellsChildAndBodyObjectsAndASolidChildIsHeardThroughItsBody()
    {
        // Body R with a trigger child C and a solid child D; static solid S overlaps C, static trigger U overlaps D.
        var r = Obj("R", Vector3.Zero, log: true);
        Body(r, kinematic: true);
        var c = Obj("C", new Vector3(-3f, 0, 0), r, log: true);
        Sphere(c, 0.5f, trigger: true);
        var d = Obj("D", new Vector3(3f, 0, 0), r, log: true);
        Sphere(d, 0.5f);
        var s = Obj("S", new Vector3(-3f, 0, 0), log: true);
        Box(s, Vector3.One);
        var u = Obj("U", new Vector3(3f, 0, 0));
        Box(u, Vector3.One, trigger: true);
        // Although this log is disabled, "U+D" is expected below: disabling a behaviour does not
        // stop its trigger callbacks.
        var disabledLog = u.AddComponent<TriggerLog>();
        disabledLog.Enabled = false;
        _s.Step();

        // Trigger C reports to itself and to its body's object R, while S hears of C. For U the
        // other side is the solid child D: U is told of D by name, but the answer goes to the body
        // R, and D logs nothing.
        Assert.Equal(["1 C+S", "1 R+S", "1 S+C", "1 U+D", "1 R+U"], TriggerLog.Events);
    }

    [Fact]
    public void PairsReportInTheCreationOrderOfTheirTriggers()
    {
        var a = Obj("A", Vector3.Zero, log: true);
        var b = Obj("B", Vector3.Zero, log: true);
        // The order must follow collider creation, not object creation or the latest enabling. B's
        // trigger therefore reports before A's, on enter and on exit alike.
        var first = Box(b, Vector3.One, trigger: true); // created first, although its object is second
        Box(a, Vector3.One, trigger: true);
        first.Enabled = false; // and it re-enters the simulation last
        first.Enabled = true;
        var m = Obj("M", new Vector3(0, 5f, 0));
        Sphere(m, 0.25f);
        Body(m, kinematic: true);
        _s.Step();
        Assert.Empty(TriggerLog.Events);

        m.Transform.Position = Vector3.Zero;
        _s.Step();
        m.Transform.Position = new Vector3(0, 5f, 0);
        _s.Step();
        Assert.Equal(["2 B+M", "2 A+M", "3 B-M", "3 A-M"], TriggerLog.Events);
    }
}
