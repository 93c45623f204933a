/*
 * Drives a SplineFollower along paths built in code and checks where it is after a known number of
 * ticks. The constructor starts an empty scene first, because the helpers then create their
 * objects in the running scene. Each tick is 1/60 s, so expected positions come from speed times
 * ticks / 60. The tests cover the end event, jumps by SetPercent, triggers, curved paths and a
 * path looked up by name.
 */
using System.Numerics;
using Engine.Paths;

namespace Engine.Tests.Paths;

[Collection("runtime")]
public sealed class SplineFollowerTests : IDisposable
{
    private readonly Harness _h = new();

    public SplineFollowerTests()
    {
        _h.AddScene("s", _ => { });
        _h.Start();
    }

    public void Dispose() => _h.Dispose();

    private static SplinePath MakePath(params Vector3[] points)
    {
        var p = new GameObject("path").AddComponent<SplinePath>();
        p.points.AddRange(points);
        return p;
    }

    private static SplineFollower MakeFollower(SplinePath path, float speed, bool follow)
    {
        var f = new GameObject("rig").AddComponent<SplineFollower>();
        f.path = path;
        f.followSpeed = speed;
        f.follow = follow;
        return f;
    }

    [Fact]
    public void FollowsAtItsSpeedInUnitsPerSecondAndStopsAtTheEnd()
    {
        var path = MakePath(new Vector3(0, 0, 0), new Vector3(0, 0, 50));
        var f = MakeFollower(path, 5f, true);
        int ends = 0;
        f.onEndReached.AddListener(() => ends++);
        _h.Tick(60);
        // 60 ticks are 1 s, so 5 of the 50 units are done: 5 / 50 = 0.1.
        Assert.Equal(0.1, f.Percent, 5);
        Assert.Equal(5f, f.Transform.Position.Z, 3);
        // This makes 11 s in total where 10 s would do; the extra second shows that the follower
        // stays at the end and the event isn't raised again.
        _h.Tick(60 * 10);
        Assert.Equal(1.0, f.Percent);
        Assert.Equal(new Vector3(0, 0, 50), f.Transform.Position);
        Assert.Equal(1, ends);
    }

    [Fact]
    public void SetPercentMovesAtOnceWithoutFollowingOrFiringTriggers()
    {
        var path = MakePath(new Vector3(0, 0, 0), new Vector3(0, 0, 50));
        int crossed = 0;
        var trigger = new SplineTrigger { position = 0.3 };
        trigger.onCross.AddListener(() => crossed++);
        path.triggers.Add(trigger);
        var f = MakeFollower(path, 5f, false);
        _h.Tick();

        // The jump from 0 to 0.5 passes the trigger at 0.3, yet the count must stay 0, even over
        // the ticks that follow.
        f.SetPercent(0.5);
        Assert.Equal(25f, f.Transform.Position.Z, 3);
        _h.Tick(30);
        Assert.Equal(0.5, f.Percent);
        Assert.Equal(0, crossed);

        f.SetPercent(-0.004);            // below the start: held at the start
        Assert.Equal(0.0, f.Percent);
        Assert.Equal(0f, f.Transform.Position.Z, 4);

        f.follow = true;                 // from 0 the trigger at 0.3 (15 units) is passed after 3 s
        // 170 ticks reach 14.2 units, just short of the trigger; 20 more reach 15.8, just beyond
        // it.
        _h.Tick(170);
        Assert.Equal(0, crossed);
        _h.Tick(20);
        Assert.Equal(1, crossed);
        _h.Tick(60);
        Assert.Equal(1, crossed);
    }

    /// <summary>
    /// Smallest angle between two headings in degrees, from 0 to 180. Adding 540 keeps the value
    /// positive before the second remainder: for 5 and 355, -350 + 540 = 190, and 190 - 180 gives
    /// 10.
    /// </summary>
    private static float AngleGap(float a, float b) => MathF.Abs(((a - b) % 360f + 540f) % 360f - 180f);

    [Fact]
    public void CurvedPathPassesThroughItsPointsKeepsTheSpeedAndTurnsTheObject()
    {
        var path = MakePath(new Vector3(0, 0, 0), new Vector3(0, 0, 10), new Vector3(10, 0, 10), new Vector3(10, 0, 30));
        // The points are local to the path's transform, so the corner (0, 0, 10) lies at (100, 0,
        // 10) in the world.
        path.Transform.Position = new Vector3(100, 0, 0);
        var f = MakeFollower(path, 6f, true);
        var prev = new Vector3(100, 0, 0);
        double travelled = 0, travelledIn2s = 0;
        float closestToCorner = float.MaxValue;
        bool facedX = false;
        // The frame limit ends the loop even if the follower never arrives; 600 frames at speed 6
        // allow 60 units.
        for (int frame = 1; frame <= 600 && f.Percent < 1.0; frame++)
        {
            _h.Tick();
            var now = f.Transform.Position;
            travelled += Vector3.Distance(prev, now);
            prev = now;
            if (frame == 120)
                travelledIn2s = travelled;
            closestToCorner = MathF.Min(closestToCorner, Vector3.Distance(now, new Vector3(100, 0, 10)));
            facedX |= AngleGap(f.Transform.EulerAngles.Y, 90f) < 2f;
        }
        Assert.Equal(12.0, travelledIn2s, 0.12);                 // 6 units a second round the first bend
        Assert.Equal(path.Length, travelled, path.Length * 0.01);
        // One frame covers 0.1 units, so a sample can miss a point on the curve by about 0.05 at
        // most.
        Assert.True(closestToCorner < 0.06f, $"closest approach to a control point: {closestToCorner}");
        Assert.True(facedX, "never faced +x on the middle stretch");
        Assert.True(Vector3.Distance(new Vector3(110, 0, 30), f.Transform.Position) < 1e-3f);
        Assert.True(AngleGap(f.Transform.EulerAngles.Y, 0f) < 0.5f);   // facing +z again at the end
    }

    [Fact]
    public void NamedPathIsFoundWhenItArrivesAfterTheFollower()
    {
        var f = new GameObject("rig").AddComponent<SplineFollower>();
        f.pathName = "Track";
        f.followSpeed = 5f;
        f.follow = true;
        _h.Tick(10);
        Assert.Equal(0.0, f.Percent);
        var path = MakePath(new Vector3(0, 0, 10), new Vector3(0, 0, 60));
        path.Name = "Track";
        // 5 units from the path's start at z 10 give 15. The tolerance is smaller than one frame's
        // travel of 0.083, so the path must be picked up on the first tick after it is named.
        _h.Tick(60);
        Assert.Same(path, f.path);
        Assert.Equal(15f, f.Transform.Position.Z, 2);
    }
}
