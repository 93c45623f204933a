/*
 * Checks what ends a level and what is shown around it: the finish volume, the breakable props
 * with their counts, and the showcase gun. Run stores the gun category, builds a bullet pool and
 * the test's own objects, then starts the scene and plays one frame, so values scaled at start are
 * ready when it returns. Tests then move tagged bodies or pooled bullets into a volume and play a
 * few frames for the contact to be handled. Each raised level end adds a snapshot of the stored
 * counters to a shared list, which lets a test check both how often it was raised and what had
 * been stored by then.
 */
using System.Numerics;
using Engine;
using Engine.Tests;
using Engine.UI;
using Game.Guns;
using Game.Interface;
using Game.Tests.Frame;
using static Game.Tests.Guns.GunRig;

namespace Game.Tests.Guns;

[Collection("runtime")]
public sealed class LevelEndTests : HubReset
{
    private static readonly Vector3 At = new(0, 0.5f, 10);
    private readonly Harness _h = new();
    private readonly TempContent _content;
    private readonly List<string> _ends = new();

    public LevelEndTests()
    {
        _content = new TempContent(_h.Runtime);
        // The event is static and outlives the test instance, so Dispose must remove this handler
        // or later tests would still call into a finished one.
        EventManager.OnSceneEnd += RecordEnd;
    }

    public override void Dispose()
    {
        EventManager.OnSceneEnd -= RecordEnd;
        _h.Dispose();
        _content.Dispose();
        base.Dispose();
    }

    // What the level end's handlers see of the stores when it is raised.
    private void RecordEnd() =>
        _ends.Add($"{Prefs.GetInt("GunCount")}/{Prefs.GetInt("LevelCounter")}/{Prefs.GetInt("MissileCount")}");

    private void Run(int category, Action build)
    {
        _h.AddScene("end", _ =>
        {
            // A negative category writes nothing, which is how a test gets the case of a missing
            // key.
            if (category >= 0)
                Prefs.SetInt("GunCount", category);
            // At speed 1 a bullet moves a sixtieth of a unit per frame, so one spawned at a prop's
            // centre stays inside its one-unit depth while contacts are processed.
            Pool(_content, 10, speed: 1f);
            build();
        });
        _h.Start();
        _h.Tick();
    }

    [Theory]
    [InlineData(1, 2)]
    [InlineData(2, 3)]
    [InlineData(3, 1)]
    [InlineData(-1, 1)]   // no "GunCount" stored: read as 0, stored as 1
    public void TheFinishStoresTheNextCategoryResetsTheIndexCountsTheFinishAndThenEndsTheLevelOnce(int stored, int next)
    {
        EndOfGAme finish = null!;
        GameObject runner = null!, bullet = null!;
        Run(stored, () =>
        {
            Prefs.SetInt("LevelCounter", 4);
            Prefs.SetInt("MissileCount", 6);
            finish = Volume<EndOfGAme>("Finish", At, new Vector3(8, 2, 1));
            runner = Mover("Player", new Vector3(0, 0.5f, 0));
            bullet = Mover("Bullet", new Vector3(0, 0.5f, 0));
        });
        bullet.Transform.Position = At;
        _h.Tick(3);
        Assert.Empty(_ends);
        Assert.True(finish.GameObject.ActiveSelf);

        runner.Transform.Position = At;
        _h.Tick(3);
        // The snapshot is taken while the event is being raised, so it proves the order: next
        // category, index reset from 4 to 0 and finish count raised from 6 to 7 were all stored
        // beforehand.
        Assert.Equal([$"{next}/0/7"], _ends);
        Assert.False(finish.GameObject.ActiveSelf);

        runner.Transform.Position = Vector3.Zero;
        _h.Tick(3);
        runner.Transform.Position = At;
        _h.Tick(3);
        Assert.Single(_ends);
        Assert.Equal(next, Prefs.GetInt("GunCount"));
    }

    /// <summary>
    /// Hands out the parent as the body because a hit scales the parent, not the prop. Both effect
    /// objects start inactive so that a test can see the break switch them on, and the value is set
    /// before start, where it gets multiplied.
    /// </summary>
    private static LevelEndPropBehavior Prop(float value, out Transform body)
    {
        var parent = Node("Body", at: At);
        body = parent.Transform;
        var p = Volume<LevelEndPropBehavior>("Prop", Vector3.Zero, new Vector3(4, 2, 1), parent);
        p.value = value;
        p.text = Node("Count", p.GameObject).AddComponent<RichTextLabel>();
        p.particle = Node("Break", active: false);
        p.moneyParticle = Node("Money", active: false);
        return p;
    }

    [Theory]
    [InlineData(1, 30f)]
    [InlineData(2, 40f)]
    [InlineData(3, 90f)]
    [InlineData(0, 0f)]
    public void APropsCountIsTheSceneValueTimesThreeFourOrNineByCategory(int category, float start)
    {
        LevelEndPropBehavior prop = null!;
        Run(category, () => prop = Prop(10f, out _));
        Assert.Equal(start, prop.value);
        Assert.Equal(start.ToString(System.Globalization.CultureInfo.InvariantCulture), prop.text!.text);
    }

    [Theory]
    [InlineData(1f, 5, true)]       // 4 - 5
    [InlineData(0.375f, 1, true)]   // 1.5 - 1 = 0.5, below 1
    [InlineData(0.5f, 1, false)]    // 2 - 1 = 1 keeps counting
    public void ABulletTakesItsPowerOffAndBelowOneThePropBreaksAndPaysFiveOnce(float sceneValue, int power, bool breaks)
    {
        LevelEndPropBehavior prop = null!;
        PlayerStats shop = null!;
        Run(2, () =>
        {
            Prefs.SetInt("In", 1);
            prop = Prop(sceneValue, out _);
            shop = Shop(RunnerAt(-1000));
        });
        // Read after start, which has already stored its own change with the income bonus. A break
        // then adds 5 plus the bonus of 1 to the stored money, while collectedMoney counts the
        // bare 5.
        var before = Prefs.GetInt("TotalMoney");
        var bullet = Fire(At, power);
        _h.Tick(3);

        Assert.False(bullet.GameObject.ActiveSelf);
        Assert.Equal(sceneValue * 4 - power, prop.value);
        Assert.Equal(breaks, !prop.GameObject.ActiveSelf);
        Assert.Equal(breaks, prop.particle!.ActiveSelf);
        Assert.Equal(breaks, prop.moneyParticle!.ActiveSelf);
        Assert.Equal(breaks ? before + 5 + 1 : before, Prefs.GetInt("TotalMoney"));
        Assert.Equal(breaks ? 5 : 0, shop.collectedMoney);
        Assert.Empty(_ends);
    }

    [Fact]
    public void EachHitPulsesTheBodyUpByFifteenHundredthsInYAndBackToAUniformScale()
    {
        Transform body = null!;
        Run(1, () => Prop(10f, out body));
        Fire(At, 1);
        // The height is sampled after every frame, so one frame has to land on the full 1.15, and
        // x must stay at 1 throughout. After 12 frames the scale must be exactly one again, with
        // no remainder to build up over repeated hits.
        var peak = 0f;
        for (int i = 0; i < 12; i++)
        {
            _h.Tick();
            peak = Math.Max(peak, body.LocalScale.Y);
            Assert.Equal(1f, body.LocalScale.X, 5);
        }
        Assert.Equal(1.15f, peak, 5);
        Assert.Equal(Vector3.One, body.LocalScale);
    }

    [Fact]
    public void AFirstHitOnAPropCostsNoMoreThanALaterOne()
    {
        LevelEndPropBehavior first = null!, other = null!;
        Run(1, () =>
        {
            first = Prop(100f, out _);
            other = Prop(100f, out var body);
            body.Position = At + new Vector3(0, 0, 20);
        });
        // The bullet is spawned before the counter is read, so only the frame that handles the hit
        // is measured. The extra 12 frames keep one hit's pulse out of the next measurement.
        long Hit(LevelEndPropBehavior prop)
        {
            Fire(prop.Transform.Position, 1);
            var before = GC.GetAllocatedBytesForCurrentThread();
            _h.Tick();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            _h.Tick(12); // the pulse and its settle run out
            return bytes;
        }
        // Three hits warm up the shared code, so the fourth is a fair yardstick for the other
        // prop's first. The counts they reach, 296 and 299, both have three digits, so text made
        // from them has equal length.
        for (int i = 0; i < 3; i++)
            Hit(first);
        var later = Hit(first);

        // The pulse's own step back is made with the prop, not at its first hit in play.
        Assert.Equal(later, Hit(other));
        Assert.Equal(100f * 3 - 4, first.value);
    }

    [Fact]
    public void EveryPlayerEntryIntoACountingPropRaisesTheLevelEnd()
    {
        GameObject runner = null!, row = null!;
        Run(1, () =>
        {
            Prop(10f, out _);
            runner = Mover("Player", new Vector3(-1, 0.5f, 0));
            row = Mover("Player", new Vector3(1, 0.5f, 0));
        });
        // The two players stand two units apart inside the four-unit width and enter in the same
        // frame. Each entry raises its own level end, unlike the finish, which raises one and
        // switches itself off.
        runner.Transform.Position = At - Vector3.UnitX;
        row.Transform.Position = At + Vector3.UnitX;
        _h.Tick(3);
        Assert.Equal(2, _ends.Count);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void TheShowcaseShowsChildCategoryPlusOneAndSpins(int category)
    {
        EndGun show = null!;
        Run(category, () =>
        {
            show = Node("Showcase").AddComponent<EndGun>();
            show.turnSpeed = 60f;
            for (int i = 0; i < 5; i++)
                Node($"Child{i}", show.GameObject, active: i < 2);
        });
        // Children 0 and 1 start active and must stay so; category 1 adds child 2, and category 3
        // adds child 4, the last of the five.
        Assert.Equal(Enumerable.Range(0, 5).Select(i => i < 2 || i == category + 1), show.Transform.Children.Select(c => c.GameObject.ActiveSelf));
        _h.Seconds(0.5f);
        // Half a second is 30 frames and Run has already played one, so the turn is 31 frames at
        // one degree each.
        Assert.Equal(60f * (31f / 60f), show.Transform.EulerAngles.Y, 2);
    }
}
