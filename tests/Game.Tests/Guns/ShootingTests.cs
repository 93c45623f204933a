/*
 * Pins down when a gun fires, what its shot looks like and how long a bullet lives. Run builds one
 * shooter and a bullet pool and ticks once with shooting closed; Open then pushes the interval,
 * power and tag and lets it fire. Shot timing is read from the pool by counting active bullets
 * frame by frame, while the lifetime tests take bullets straight from the pool and leave the gun
 * closed.
 */
using System.Numerics;
using Engine;
using Engine.Tests;
using Game.Frame;
using Game.Guns;
using Game.Tests.Frame;
using static Game.Tests.Guns.GunRig;

namespace Game.Tests.Guns;

[Collection("runtime")]
public sealed class ShootingTests : HubReset
{
    private readonly Harness _h = new();
    private readonly TempContent _content;
    private ShootingGun _gun = null!;

    public ShootingTests() => _content = new TempContent(_h.Runtime);

    public override void Dispose()
    {
        _h.Dispose();
        _content.Dispose();
        base.Dispose();
    }

    /// <summary>A lone shooter (the pickup's, with its muzzle and state machine) and a pool of long-lived bullets.</summary>
    private void Run(float storedRate, int poolSize = 40, float speed = 20f, float lifetime = 30f, float frame = Harness.Frame)
    {
        _h.AddScene("shooting", _ =>
        {
            RunnerAt(-1000);
            Pool(_content, poolSize, speed, lifetime);
            var p = Pickup(new Vector3(0, 0, 10), storedRate: storedRate);
            // The pickup builder leaves the animator disabled; it has to run here for the "Shoot"
            // trigger to change the state.
            p.Anim.Enabled = true;
            _gun = p.Shooter;
        });
        _h.Start();
        _h.Tick(1, frame);
    }

    private void Open(float rate, int power = 3, string tag = "Tec9")
    {
        // The attributes are set before shooting opens, so the first shot already uses the new
        // interval, power and tag.
        _gun.SetGunAttiributes(rate, power, tag);
        _gun.shootOpen = true;
    }

    /// <summary>The frames, counted from the next one, on which a bullet of <paramref name="tag"/> left the pool.</summary>
    private List<int> ShotFrames(int frames, float frame = Harness.Frame, string tag = "Tec9")
    {
        // A shot shows as a rise in the number of active bullets. This holds only while bullets
        // outlive the count and the pool has spare ones: a bullet expiring on the same frame, or
        // one reused in flight, would hide a shot.
        var shots = new List<int>();
        var before = Active(tag).Count;
        for (int i = 1; i <= frames; i++)
        {
            _h.Tick(1, frame);
            var now = Active(tag).Count;
            if (now > before)
                shots.Add(i);
            before = now;
        }
        return shots;
    }

    [Fact]
    public void TheStoredIntervalDecidesWhenTheFirstShotComes()
    {
        Run(storedRate: 0f);
        Open(0.8f);
        // 48 frame times of 1/60 summed in single precision fall just short of 0.8: the 49th frame fires.
        Assert.Equal([49, 98], ShotFrames(100));
    }

    [Fact]
    public void AStoredIntervalAtLeastThePushedOneShootsOnTheFirstFrame()
    {
        // The stored interval acts as time already waited: 1.0 is past 0.8, so frame 1 fires. The
        // wait then restarts from zero, and the next shot comes 49 frames later.
        Run(storedRate: 1.0f);
        Open(0.8f);
        Assert.Equal([1, 50], ShotFrames(60));
    }

    [Theory]
    [InlineData(0.7f, 21)]
    [InlineData(0.71f, 22)]
    public void TimeBeyondTheIntervalIsDroppedSoShotsFallOnWholeFrames(float rate, int every)
    {
        // At 30 frames a second 0.7 s is 21 frames, and 0.71 s is 21.3, so the shot waits for
        // frame 22. If the excess were carried over, the second shot would come on frame 43
        // instead of 44.
        const float frame = 1f / 30f;
        Run(storedRate: 0f, frame: frame);
        Open(rate);
        var shots = ShotFrames(5 * every + 1, frame);
        Assert.Equal(Enumerable.Range(1, 5).Select(k => k * every), shots);
    }

    [Fact]
    public void AShotPlacesAPooledBulletAtTheMuzzleWithThePowerAndFiresTheShootTrigger()
    {
        Run(storedRate: 1f);
        _gun.Transform.Parent!.Rotation = Quaternion.CreateFromYawPitchRoll(MathF.PI / 2, 0, 0);
        Open(0.5f, power: 7, tag: "Revolver");
        // Read after the turn, since the muzzle swings round with the parent, and before the tick
        // that fires.
        var muzzle = _gun.currentMuzzle!.Transform.Position;
        _h.Tick();
        var bullet = Assert.Single(Active("Revolver"));
        Assert.Equal(7, bullet.GetComponent<BulletMovement>()!.power);
        // The tolerance of 0.5 allows for a first step of 20/60, about 0.33, in the frame of the
        // shot.
        Assert.True(Vector3.Distance(muzzle, bullet.Transform.Position) < 0.5f);
        Assert.Equal(Quaternion.Identity, bullet.Transform.Rotation);
        // The animator needs another update before the trigger shows as a state.
        _h.Tick();
        Assert.Equal("Fire", _gun._anim!.CurrentStateName);

        // The gun is turned a quarter round: the bullet still flies along world +z.
        _h.Seconds(0.5f);
        var moved = bullet.Transform.Position - muzzle;
        // Half a second at speed 20 is about 10 units.
        Assert.True(moved.Z > 9f, $"moved {moved}");
        Assert.Equal(0f, moved.X, 3);
        Assert.Equal(0f, moved.Y, 3);
    }

    [Fact]
    public void TheLevelEndClosesEveryShooterThatStarted()
    {
        Run(storedRate: 1f);
        Open(0.5f);
        _h.Tick();
        EventManager.SceneEndEvent();
        Assert.False(_gun.shootOpen);
        // Sixty frames are a full second, time for two shots at this interval had the gun stayed
        // open.
        Assert.Empty(ShotFrames(60));
    }

    private BulletMovement Spawn(Vector3 at, int power = 1)
    {
        var b = ObjectPooler.Instance!.SpawnFromPool("Glock", at, Quaternion.Identity)!.GetComponent<BulletMovement>()!;
        b.power = power;
        return b;
    }

    [Fact]
    public void ABulletAtTwentyWithALifetimeOfTwoFliesAboutFortyUnitsAndGoesTheFirstFrameAfterTwoSeconds()
    {
        // 2 s at 60 frames a second is 120 frames and 40 units. Rounding in the summed time can
        // add one frame, hence the ranges.
        Run(storedRate: 0f, poolSize: 2, speed: 20f, lifetime: 2f);
        var b = Spawn(new Vector3(1, 2, 0));
        var last = b.Transform.Position;
        var frames = 0;
        while (b.GameObject.ActiveSelf && frames < 200)
        {
            // Taken before each tick, so after the loop it holds the last place seen in flight.
            // The limit of 200 keeps a bullet that never expires from hanging the test.
            last = b.Transform.Position;
            _h.Tick();
            frames++;
        }
        Assert.InRange(frames, 120, 121);
        Assert.InRange(last.Z, 39f, 40.5f);
        Assert.Equal((1f, 2f), (last.X, last.Y));
        // The timer is cleared when the bullet goes, so its next use starts with a full lifetime.
        Assert.Equal(0f, b.timer);
    }

    [Fact]
    public void TheLifetimeMustBeExceededNotJustReached()
    {
        // Steps of 0.25 are exact in binary: two make exactly 0.5, which does not yet end the
        // flight, and the third makes 0.75, which does.
        Run(storedRate: 0f, poolSize: 2, lifetime: 0.5f, frame: 0.25f);
        var b = Spawn(Vector3.Zero);
        _h.Tick(2, 0.25f);
        Assert.Equal(0.5f, b.timer);
        Assert.True(b.GameObject.ActiveSelf);
        _h.Tick(1, 0.25f);
        Assert.False(b.GameObject.ActiveSelf);
    }

    [Fact]
    public void ABulletHandedOutAgainWhileInFlightKeepsItsTimer()
    {
        // A pool of one has to hand out the same bullet again although it is still flying.
        Run(storedRate: 0f, poolSize: 1, lifetime: 1.5f);
        var b = Spawn(Vector3.Zero, power: 2);
        _h.Seconds(1f);
        var again = Spawn(new Vector3(0, 0, -5), power: 9);
        Assert.Same(b, again);
        Assert.Equal(9, b.power);
        Assert.True(b.timer > 0.9f);
        // The timer runs on from about 1 s to 1.6 s, past the lifetime of 1.5. Had the second
        // spawn cleared it, it would stand at 0.6 and the bullet would still be active.
        _h.Seconds(0.6f);
        Assert.False(b.GameObject.ActiveSelf);
    }
}
