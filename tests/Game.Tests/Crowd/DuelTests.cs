using System.Numerics;
using Engine;
using Engine.Tests;
using Game.Crowd;
using Game.Interface;
using static Game.Tests.Crowd.CrowdKit;
using static Game.Tests.Crowd.JoinTests;

namespace Game.Tests.Crowd;

[Collection("runtime")]
public sealed class DuelTests
{
    private static readonly Dictionary<string, (string, int, float)> Punches = new()
    {
        ["Fight"] = (nameof(AllyBehavior.HitEnemy), 1, 0.2f),
        ["Fight1"] = (nameof(AllyBehavior.HitEnemy), 2, 0.2f),
        ["Fight2"] = (nameof(AllyBehavior.HitEnemy), 1, 0.2f),
    };

    private sealed class Duel
    {
        public required Ally Fighter { get; init; }
        public required Ally Bystander { get; init; }
        public required Foe Foe { get; init; }
        public required UIManager Ui { get; init; }
        public AllyBehavior F => Fighter.Behavior;
        public EnemyBehavior E => Foe.Behavior;
    }

    /// <summary>A fighter of level 70 facing an enemy of level 20 as the duel set-up leaves them, not yet armed.</summary>
    private static Duel SetUp(Harness h, bool punches = false)
    {
        Duel? duel = null;
        h.AddScene("duel", _ =>
        {
            MakeRunner(0f);
            Organizer(100f, 2);
            var ui = MakeInterface();
            var end = Point("End", new Vector3(0, 0, 50)).Transform;
            var fighter = MakeAlly("Fighter", 70f, new Vector3(0, 0, 60), end, impacts: punches ? Punches : null);
            var bystander = MakeAlly("Bystander", 13f, new Vector3(0, 0, 61), end);
            var foe = Enemy(20, new Vector3(1.9f, 0, 61.1f));
            fighter.Behavior.enemy = foe.Behavior;
            foe.Behavior.ally = fighter.Behavior;
            duel = new Duel { Fighter = fighter, Bystander = bystander, Foe = foe, Ui = ui };
        });
        h.Start(firstFrame: true);
        duel!.F.isScaled = true;
        return duel;
    }

    private static ScriptedInput Taps(int first, int every, int count)
    {
        var input = new ScriptedInput(new System.Numerics.Vector2(540, 960));
        for (int i = 0; i < count; i++)
            input.Tap(first + i * every, 270, 480);
        return input;
    }

    [Theory]
    [InlineData(14, 0f)]
    [InlineData(15, 1f)]
    [InlineData(29, 1f)]
    [InlineData(30, 2f)]
    public void TheEnemyScaleIsItsLevelOver15InWholeNumbers(int level, float scale)
    {
        using var h = new Harness();
        Foe? foe = null;
        h.AddScene("duel", _ => foe = Enemy(level, Vector3.Zero));
        h.Start(firstFrame: true);

        Assert.Equal(new Vector3(scale), foe!.Transform.LocalScale);
        Assert.Equal(level.ToString(System.Globalization.CultureInfo.InvariantCulture), foe.Label.text);
    }

    /// <summary>The 3rd, 6th and 9th press of every nine start the three punches; only the fighter counts.</summary>
    [Fact]
    public void EveryThirdTapOfANineCycleStartsTheNextPunch()
    {
        using var h = new Harness(Taps(10, 2, 12));
        var d = SetUp(h);
        h.Tick(40);

        var fights = d.Fighter.Log.Entries.Where(e => e.State.StartsWith("Fight", StringComparison.Ordinal)).ToList();
        Assert.Equal(["Fight", "Fight1", "Fight2", "Fight"], fights.Select(e => e.State));
        // Taps 3, 6, 9 and 12 are pressed on frames 14, 20, 26 and 32.
        Assert.Equal([14 / 60f, 20 / 60f, 26 / 60f, 32 / 60f], fights.Select(e => e.Time), new FloatNear());
        Assert.Equal(3, d.F.tapCounter);
        Assert.Equal(0, d.Bystander.Behavior.tapCounter);
        Assert.DoesNotContain(d.Bystander.Log.States, s => s.StartsWith("Fight", StringComparison.Ordinal));
    }

    private sealed class FloatNear : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 1e-3f;
        public int GetHashCode(float v) => 0;
    }

    /// <summary>
    /// Hits of kind 7, 1, 2, 1: 0.75, 0.5, 0.25, 0; only kinds 1 and 2 show their effect; the 4th kills: "Death", the
    /// win panel, no more taps, "Victory" a second later. A hit after the death repeats the whole death branch.
    /// </summary>
    [Fact]
    public void FourHitsKillTheEnemyAndAHitAfterDeathRepeatsTheDeath()
    {
        using var h = new Harness(Taps(200, 2, 3));
        var d = SetUp(h);
        var bar = d.Foe.Bar;

        d.F.HitEnemy(7);
        Assert.Equal(0.75f, bar.fillAmount);
        Assert.False(d.Fighter.HandBoom.GameObject.ActiveSelf || d.Fighter.LegBoom.GameObject.ActiveSelf);
        d.F.HitEnemy(1);
        Assert.Equal(0.5f, bar.fillAmount);
        Assert.True(d.Fighter.HandBoom.GameObject.ActiveSelf && d.Fighter.HandBoom.isPlaying);
        Assert.False(d.Fighter.LegBoom.GameObject.ActiveSelf);
        d.F.HitEnemy(2);
        Assert.Equal(0.25f, bar.fillAmount);
        Assert.True(d.Fighter.LegBoom.GameObject.ActiveSelf && d.Fighter.LegBoom.isPlaying);
        h.Tick();
        Assert.Equal(["GetHit"], d.Foe.Log.States.Distinct());
        Assert.False(d.Ui.winGameParent!.ActiveSelf);
        Assert.True(d.F.isScaled);

        d.F.HitEnemy(1);
        var death = Time.Elapsed;
        Assert.Equal(0f, bar.fillAmount);
        Assert.True(d.E.isLEvelEnd);
        Assert.False(d.E.canHit);
        Assert.False(d.F.isScaled);
        Assert.True(d.Ui.winGameParent.ActiveSelf);
        Assert.False(d.Ui.loseGameParent!.ActiveSelf);
        h.Tick();
        Assert.Equal("Death", d.Foe.Log.States.Last());
        Until(h, death + 0.95f);
        Assert.Equal(0, d.Fighter.Log.Count("Victory"));
        Until(h, death + 1.05f);
        Assert.Equal(1, d.Fighter.Log.Count("Victory"));

        // Taps at frames 200 to 204, after the death, are not counted.
        Until(h, 210 / 60f);
        Assert.Equal(0, d.F.tapCounter);

        d.Ui.winGameParent.SetActive(false);
        d.F.HitEnemy(1);
        var again = Time.Elapsed;
        Assert.Equal(0f, bar.fillAmount);
        Assert.True(d.Ui.winGameParent.ActiveSelf);
        Until(h, again + 1.05f);
        Assert.Equal(2, d.Foe.Log.Count("Death"));
        Assert.Equal(2, d.Fighter.Log.Count("Victory"));
        Assert.Empty(Errors(h));
    }

    /// <summary>
    /// Three landed punches take the fighter's bar through 0.7, 0.39999998 and 0.09999996, below 0.1 in single
    /// precision: "Death", the enemy's duel over, the lose panel; taps still count after the fighter's death.
    /// </summary>
    [Fact]
    public void ThreePunchesKillTheFighterInSinglePrecision()
    {
        using var h = new Harness(Taps(30, 2, 2));
        var d = SetUp(h);
        var bar = d.Fighter.Bar;
        var readings = new List<float>();
        for (int i = 0; i < 3; i++)
        {
            d.E.PunchAlly();
            readings.Add(bar.fillAmount);
            Assert.True(d.E.canHit);
        }
        // 0.099999964 is the float the text shows as 0.09999996.
        Assert.Equal([0.7f, 0.39999998f, 0.099999964f], readings);
        Assert.True(readings[2] < 0.1f);
        Assert.True(d.E.isLEvelEnd);
        Assert.True(d.Ui.loseGameParent!.ActiveSelf);
        Assert.False(d.Ui.winGameParent!.ActiveSelf);
        h.Tick(2);
        Assert.Equal(["GetHit", "Death"], d.Fighter.Log.States.TakeLast(2));

        h.Tick(40);
        Assert.Equal(2, d.F.tapCounter);
        Assert.Empty(Errors(h));
    }

    /// <summary>
    /// Armed at t0, the enemy punches at t0 + 1.9 s of physics steps whatever the frame rate, again 1.9 s after the
    /// punch lands, stops punching while hits come faster, and a hit that cuts a punch short re-arms it 1.5 s later.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 30f)]
    public void TheEnemyPunchesEvery19SecondsOfPhysicsTime(float frame)
    {
        using var h = new Harness();
        var d = SetUp(h);
        void To(float time)
        {
            while (Time.Elapsed < time - 1e-4f)
                h.Tick(1, frame);
        }
        float PunchTime(int n) => d.Foe.Log.Entries.Where(e => e.State == "Punch").ElementAt(n).Time;
        const float near = 0.05f;

        var t0 = Time.Elapsed;
        d.E.canHit = true;
        To(t0 + 1.85f);
        Assert.Equal(0, d.Foe.Log.Count("Punch"));
        To(t0 + 2.3f);
        Assert.Equal(t0 + 1.9f, PunchTime(0), near);
        Assert.Equal(0.7f, d.Fighter.Bar.fillAmount);

        // The punch lands 0.3 s into its clip; the next one comes 1.9 s later.
        To(t0 + 4.3f);
        Assert.Equal(PunchTime(0) + 0.3f + 1.9f, PunchTime(1), near);

        // Hits 1.2 s apart keep restarting the timer: no punch while they come.
        To(PunchTime(1) + 0.35f);
        d.E.GetHit(0f);
        To(Time.Elapsed + 1.2f);
        d.E.GetHit(0f);
        var lastHit = Time.Elapsed;
        To(lastHit + 1.2f);
        Assert.Equal(2, d.Foe.Log.Count("Punch"));
        To(lastHit + 2.0f);
        Assert.Equal(lastHit + 1.9f, PunchTime(2), near);

        // A hit 0.1 s into a punch cuts it short; OpenHit re-arms 1.5 s later and the timer starts from that hit.
        To(PunchTime(2) + 0.1f);
        var cut = Time.Elapsed;
        d.E.GetHit(0f);
        To(cut + 1.45f);
        Assert.False(d.E.canHit);
        To(cut + 1.55f);
        Assert.True(d.E.canHit);
        To(cut + 3.6f);
        Assert.Equal(cut + 1.5f + 1.9f, PunchTime(3), near);
        Assert.Equal(0.39999998f, d.Fighter.Bar.fillAmount);
        Assert.Empty(Errors(h));
    }

    /// <summary>Scripted taps from the arming on beat the enemy before its third punch; with no taps the fighter loses.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TapsWinTheDuelAndNoTapsLoseIt(bool tapping)
    {
        using var h = new Harness(tapping ? Taps(10, 15, 40) : null);
        var d = SetUp(h, punches: true);
        d.E.canHit = true;
        Until(h, 12f);

        Assert.Equal(tapping, d.Ui.winGameParent!.ActiveSelf);
        Assert.Equal(!tapping, d.Ui.loseGameParent!.ActiveSelf);
        Assert.Equal(tapping ? 0f : 1f, d.Foe.Bar.fillAmount);
        Assert.Equal(tapping ? "Victory" : "Death", d.Fighter.Log.States.Last());
        Assert.Empty(Errors(h));
    }
}
