/*
 * Checks the end of a level from the choice of the fighter to the armed duel, on scenes that
 * CrowdKit builds in code. Each test adds a scene to a Harness, starts it, and then either calls
 * the organiser and the allies directly or moves the runner and ticks frames until the step under
 * test is due. Results are read from public fields, from the state logs that the animation clips
 * write to, and from the panels of the interface. Two tests measure allocated bytes instead of
 * behaviour. The tests end by checking that no errors were logged, except the one on room made at
 * load.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Tests;
using Game.Crowd;
using Game.Interface;
using Game.Runner;
using static Game.Tests.Crowd.CrowdKit;
using static Game.Tests.Crowd.JoinTests;

namespace Game.Tests.Crowd;

/// <summary>
/// xUnit runs the tests of one collection one after another. The crowd tests share the "runtime"
/// collection because they read static engine state such as Time.Elapsed, which a test running
/// alongside would disturb.
/// </summary>
[Collection("runtime")]
public sealed class MergeTests
{
    /// <summary>The larger of the last two joined allies fights, the later one on a tie; it is not the largest of all.</summary>
    [Theory]
    [InlineData(new[] { 40f, 10f, 20f }, 2)]
    [InlineData(new[] { 10f, 40f, 20f, 30f }, 3)]
    [InlineData(new[] { 5f, 50f, 10f }, 1)]
    [InlineData(new[] { 10f, 20f, 20f }, 2)]
    [InlineData(new[] { 30f, 30f }, 1)]
    [InlineData(new[] { 20f, 10f }, 0)]
    public void TheFighterIsTheLargerOfTheLastTwo(float[] levels, int fighter)
    {
        using var h = new Harness();
        AllyOrganizer? organizer = null;
        var allies = new List<Ally>();
        h.AddScene("crowd", _ =>
        {
            // With the runner at z -1000 each ally is over 1000 ahead, far beyond the 13 for
            // waving and the 1 for joining, so nobody joins by itself and the calls below alone
            // decide the order.
            MakeRunner(-1000f);
            organizer = Organizer(0f, 4);
            var end = Point("End", new Vector3(0, 0, 50)).Transform;
            for (int i = 0; i < levels.Length; i++)
                allies.Add(MakeAlly($"Ally{i}", levels[i], new Vector3(0, 0, 10 + i), end));
        });
        h.Start(firstFrame: true);
        // The order of these calls is the joining order. For levels 10, 40, 20, 30 the last two
        // are 20 and 30, so index 3 fights although index 1 holds the 40.
        foreach (var a in allies)
            organizer!.AddAllyToList(a.Behavior);

        organizer!.SelectBiggestAlly();
        h.Tick();

        Assert.Same(allies[fighter].Behavior, organizer.biggerAlly);
        // The fighter leaves the list and the others keep their joining order.
        Assert.Equal(allies.Where((_, i) => i != fighter).Select(a => a.Behavior), organizer.allyList);
        // "Run" is the only state logged: the allies never waved, as the runner stayed out of
        // range, and those not chosen are not checked here.
        Assert.Equal(["Run"], allies[fighter].Log.States);
        Assert.Empty(Errors(h));
    }

    /// <summary>
    /// A lone joined ally is the fighter: it goes to its spot, walks to the duel spot on its own and opens the duel at
    /// its own level, with the finish view set. Without any ally the runner stops and the lose panel opens at the
    /// volume, with no view change.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void FewerThanTwoAlliesStillEndTheLevel(int joined)
    {
        using var h = new Harness(seed: 3);
        CharacterMovement? runner = null;
        AllyOrganizer? organizer = null;
        Ally? ally = null;
        StateLog? rig = null;
        UIManager? ui = null;
        Foe? foe = null;
        h.AddScene("crowd", _ =>
        {
            runner = MakeRunner(0f);
            organizer = Organizer(20f, 4);
            rig = CameraRig();
            ui = MakeInterface();
            var duelSpot = Point("DuelSpot", new Vector3(0, 0, 40)).Transform;
            foe = Enemy(5, new Vector3(1.9f, 0, 41f));
            if (joined == 1)
            {
                // The ally stands 0.5 ahead of the runner, within the joining distance of 1, so it
                // joins without the runner moving.
                ally = MakeAlly("Ally", 13f, new Vector3(0, 0, 0.5f), Point("End", new Vector3(0, 0, 10)).Transform, duelSpot);
                ally.Behavior.enemy = foe.Behavior;
                ally.Behavior.allyLevelEndText = Point("AllyLV", Vector3.Zero).AddComponent<Engine.UI.Text>();
                ally.Behavior.enemyLevelEndText = Point("EnemyLV", Vector3.Zero).AddComponent<Engine.UI.Text>();
            }
        });
        h.Start(firstFrame: true);
        // Long enough for the ally to settle in its slot: 1 s for the side lane, 0.95 s for the
        // 9.5 units of z to the end point and 1.5 s to the slot, about 3.5 s in all.
        Until(h, 5f);
        // The organiser's trigger box spans z 19 to 21, so this puts the runner inside it; the
        // ticks after it let physics report the contact.
        runner!.Transform.Position = new Vector3(0, 0, 20f);
        h.Tick(3);
        Assert.False(organizer!.GetComponent<Collider>()!.Enabled);

        if (joined == 0)
        {
            Assert.Null(organizer.biggerAlly);
            Assert.Empty(rig!.Entries);
            Assert.False(runner.laserParent!.ActiveSelf);
            Assert.True(ui!.loseGameParent!.ActiveSelf);
            Assert.Empty(Errors(h));
            return;
        }

        Assert.Same(ally!.Behavior, organizer.biggerAlly);
        Assert.Empty(organizer.allyList);
        Assert.Equal(["FinishCam"], rig!.Entries.Select(e => e.State));
        // The fighter needs 0.7 s to reach its spot. With nobody left to merge, isScaled is
        // already set by then, without waiting for arrivals.
        Until(h, Time.Elapsed + 0.8f);
        Assert.True(ally.Behavior.isScaled);
        // In the timeline test the enemy is armed 7.5 s after isScaled is set, so 8 s reaches past
        // the arming.
        Until(h, Time.Elapsed + 8f);
        Assert.True(ally.Behavior.reachThePlayer);
        Assert.False(runner.laserParent!.ActiveSelf);
        Assert.Same(ally.Behavior, foe!.Behavior.ally);
        Assert.True(foe.Behavior.canHit);
        Assert.True(ui!.tapImage!.ActiveSelf);
        Assert.Equal("LV 13", ally.Behavior.allyLevelEndText!.text);
        Assert.False(ui.loseGameParent!.ActiveSelf);
        Assert.Empty(Errors(h));
    }

    /// <summary>
    /// Allies of levels 40, 10 and 20 join; the runner enters the volume at T. The fighter (20) reaches its spot at
    /// T + 0.7; the others arrive 0.7 to 1.0 s later (A, the first arrival); the label reads 70 from A + 0.31, the
    /// growth to 70 / 18 ends at A + 0.81 with the collision volume back on; the runner stops at A + 6.7; the duel is
    /// set up at A + 7.3 and armed at A + 7.5.
    /// </summary>
    [Fact]
    public void TheMergeKeepsItsTimelineFromTheTriggerToTheDuel()
    {
        using var h = new Harness(seed: 7);
        CharacterMovement? runner = null;
        AllyOrganizer? organizer = null;
        StateLog? rig = null;
        UIManager? ui = null;
        Foe? foe = null;
        Transform? duelSpot = null;
        var allies = new List<Ally>();
        h.AddScene("crowd", _ =>
        {
            runner = MakeRunner(0f);
            organizer = Organizer(30f, 4);
            rig = CameraRig();
            ui = MakeInterface();
            var end = Point("End", new Vector3(-1.95f, 0, 25)).Transform;
            duelSpot = Point("DuelSpot", new Vector3(0, 0, 60)).Transform;
            foe = Enemy(20, new Vector3(1.9f, 0, 61.1f));
            // The last two to join are 10 and 20, so the ally of level 20 fights and the 40 is
            // merged into it.
            float[] levels = [40, 10, 20];
            for (int i = 0; i < levels.Length; i++)
            {
                var a = MakeAlly($"Ally{levels[i]}", levels[i], new Vector3(i - 1, 0, 4 + 3 * i), end, duelSpot);
                a.Behavior.enemy = foe.Behavior;
                a.Behavior.allyLevelEndText = Point($"AllyLV{i}", Vector3.Zero).AddComponent<Engine.UI.Text>();
                a.Behavior.enemyLevelEndText = Point($"EnemyLV{i}", Vector3.Zero).AddComponent<Engine.UI.Text>();
                allies.Add(a);
            }
        });
        h.Start(firstFrame: true);
        // Sixty steps of 0.25 take the runner to z 15. It passes z 3, 6 and 9, where the allies at
        // 4, 7 and 10 join in that order, and stops short of the volume, which begins at z 29.
        for (int i = 0; i < 60; i++)
        {
            runner!.Transform.Position += new Vector3(0, 0, 0.25f);
            h.Tick();
        }
        Until(h, 8f);
        var (a40, a10, fighter) = (allies[0], allies[1], allies[2]);
        var f = fighter.Behavior;
        var volume = organizer!.GetComponent<Collider>()!;

        // A stranger in the volume does nothing.
        var stranger = Point("Stranger", new Vector3(0, 0, 30));
        // It has a kinematic body and a box like the runner's, but neither the "Player" tag nor a
        // CharacterMovement, so the volume must stay enabled.
        stranger.AddComponent<Rigidbody>().isKinematic = true;
        stranger.AddComponent<BoxCollider>();
        h.Tick(3);
        Assert.True(volume.Enabled);

        runner!.Transform.Position = new Vector3(0, 0, 30f);
        // The volume is disabled when the runner triggers it, which makes this frame the T that
        // the later times count from.
        while (volume.Enabled)
            h.Tick();
        var t = Time.Elapsed;
        Assert.Same(f, organizer.biggerAlly);
        Assert.Equal([a40.Behavior, a10.Behavior], organizer.allyList);
        // The view change is logged at exactly T because the clip's logging event sits at time 0.
        Assert.Equal([("FinishCam", t)], rig!.Entries);

        Until(h, t + 0.75f);
        Assert.Equal(organizer.Transform.GetChild(0).Position, fighter.Transform.Position);
        // Last is needed because the fighter already logged "Idle" in its slot, just as the others
        // logged "Run" on joining. The others set off only when the fighter reaches its spot.
        Assert.Equal(t + 0.7f, fighter.Log.Entries.Last(e => e.State == "Idle").Time, 0.04f);
        Assert.Equal(t + 0.7f, a40.Log.Entries.Last(e => e.State == "Run").Time, 0.04f);

        // isScaled turns true at the first arrival, the A of the summary. The range below is 0.7 s
        // plus 0.7 to 1.0 s, widened by 0.02 s, a little over one frame at 60 a second.
        while (!f.isScaled)
            h.Tick();
        var arrival = Time.Elapsed;
        Assert.InRange(arrival - t, 1.4f - 0.02f, 1.7f + 0.02f);
        Assert.Equal("20", fighter.Label.text);

        // From here on most steps are checked just before and just after they are due, so a step
        // that comes early fails as well as a late one. The label changes at A + 0.31, between
        // 0.28 and 0.34.
        Until(h, arrival + 0.28f);
        Assert.Equal("20", fighter.Label.text);
        Until(h, arrival + 0.34f);
        Assert.False(a40.GameObject.ActiveSelf);
        Assert.False(a10.GameObject.ActiveSelf);
        // The sum of all three levels: 20 + 40 + 10.
        Assert.Equal(70f, f.level);
        Assert.Equal("70", fighter.Label.text);
        Until(h, arrival + 0.76f);
        Assert.False(fighter.GameObject.GetComponent<Collider>()!.Enabled);
        Until(h, arrival + 0.86f);
        Assert.Equal(new Vector3(70f / 18f), fighter.Transform.LocalScale);
        Assert.True(fighter.GameObject.GetComponent<Collider>()!.Enabled);

        Until(h, arrival + 6.65f);
        Assert.True(runner.laserParent!.ActiveSelf);
        Assert.False(f.reachThePlayer);
        Until(h, arrival + 6.75f);
        Assert.False(runner.laserParent.ActiveSelf);
        Assert.True(f.reachThePlayer);
        Assert.Equal(duelSpot!.Position.Z, fighter.Transform.Position.Z);

        Until(h, arrival + 7.25f);
        // The enemy gets its opponent only in the set-up at A + 7.3, so a null here shows that the
        // set-up has not run yet.
        Assert.Null(foe!.Behavior.ally);
        Assert.False(ui!.levelEndHealth!.ActiveSelf);
        Until(h, arrival + 7.35f);
        Assert.Same(duelSpot, fighter.Transform.Parent);
        Assert.Same(f, foe.Behavior.ally);
        Assert.True(ui.levelEndHealth.ActiveSelf);
        Assert.Equal("LV 70", f.allyLevelEndText!.text);
        Assert.Equal("LV 20", f.enemyLevelEndText!.text);
        // Child 2 is the level label of both the ally and the enemy; the duel display shows the
        // levels instead.
        Assert.False(fighter.Transform.GetChild(2).GameObject.ActiveSelf);
        Assert.False(foe.Transform.GetChild(2).GameObject.ActiveSelf);
        Assert.Contains("FightIdle", fighter.Log.States);
        Assert.InRange(fighter.Transform.Position.X, -1f, 1f);
        Until(h, arrival + 7.45f);
        Assert.False(foe.Behavior.canHit);
        Assert.False(ui.tapImage!.ActiveSelf);

        Until(h, arrival + 7.55f);
        Assert.True(foe.Behavior.canHit);
        Assert.True(ui.tapImage.ActiveSelf);
        AssertAngle(60f, fighter.Transform.LocalEulerAngles.Y);
        Assert.Empty(Errors(h));
    }

    /// <summary>
    /// The level end's steps, each started on a second ally (or organiser) after a first: the delegates, the fighter's
    /// memory and the texts they use were made with the objects, so starting one makes nothing in play.
    /// </summary>
    [Theory]
    [InlineData("merge run")]
    [InlineData("growth")]
    [InlineData("pick")]
    public void TheLevelEndsStepsStartWithoutAllocating(string step)
    {
        using var h = new Harness();
        var organizers = new List<AllyOrganizer>();
        var allies = new List<Ally>();
        h.AddScene("crowd", _ =>
        {
            MakeRunner(-1000f);
            var end = Point("End", new Vector3(0, 0, 50)).Transform;
            var duelSpot = Point("DuelSpot", new Vector3(0, 0, 60)).Transform;
            for (int i = 0; i < 2; i++)
                organizers.Add(Organizer(20f * i, 4));
            for (int i = 0; i < 6; i++)
                allies.Add(MakeAlly($"Ally{i}", 10 + i, new Vector3(0, 0, 10 + i), end, duelSpot));
        });
        h.Start(firstFrame: true);
        // Organiser 0 gets allies 2 and 3, organiser 1 gets allies 4 and 5, so each has two to
        // pick from. Ally 0 serves as the target of the merge run.
        for (int i = 0; i < 2; i++)
        {
            organizers[i].AddAllyToList(allies[2 * i + 2].Behavior);
            organizers[i].AddAllyToList(allies[2 * i + 3].Behavior);
        }
        var fighter = allies[0].GameObject;
        // The delegate and what it captures are created before the count starts, so they do not
        // add to the measured bytes.
        Action<int> start = step switch
        {
            "merge run" => i => allies[i].Behavior.MoveToBiggerAlly(fighter),
            "growth" => i => allies[i].Behavior.EndLevelText(),
            _ => i => organizers[i - 1].SelectBiggestAlly(),
        };
        start(1);   // the first start settles the runtime's paths

        // The counter covers this thread only, and no frame is ticked between the readings, so the
        // difference is the cost of the start call alone, not of the steps that follow it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        start(2);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        Assert.Empty(Errors(h));
    }

    /// <summary>Every ally of the level joining the line-up, and the fighter joining the duel spot, find room made at load.</summary>
    [Fact]
    public void TheLineUpAndTheDuelSpotHaveRoomFromTheLoad()
    {
        using var h = new Harness();
        AllyOrganizer? organizer = null;
        Transform? duelSpot = null;
        var allies = new List<Ally>();
        h.AddScene("crowd", _ =>
        {
            MakeRunner(-1000f);
            organizer = Organizer(0f, 8);
            var end = Point("End", new Vector3(0, 0, 50)).Transform;
            duelSpot = Point("DuelSpot", new Vector3(0, 0, 60)).Transform;
            for (int i = 0; i < 7; i++)
                allies.Add(MakeAlly($"Ally{i}", 10 + i, new Vector3(0, 0, 10 + i), end, duelSpot));
        });
        h.Start(firstFrame: true);

        // The loop adds nothing to the count, since foreach over a List uses a struct enumerator.
        // Storage that had to grow while allies are added or reparented would show up as bytes.
        var before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var a in allies)
            organizer!.AddAllyToList(a.Behavior);
        allies[6].Transform.SetParent(duelSpot, worldPositionStays: true);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        Assert.Equal(allies.Select(a => a.Behavior), organizer!.allyList);
        Assert.Same(duelSpot, allies[6].Transform.Parent);
    }
}
