/*
 * Checks ParticleSystem in game time: what it emits, how long particles live, how play, stop and
 * activation act, and how a particle's place, colour and size are worked out. Make sets a system
 * up on a sleeping object and then wakes it; the harness moves time on with Tick and Seconds, and
 * the tests read particleCount or GetParticles. Emission happens in a step and not on waking, so a
 * burst at time 0 needs one tick before it can be seen.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

[Collection("runtime")]
public sealed class ParticleTests : IDisposable
{
    private readonly Harness _h = new();

    public ParticleTests()
    {
        _h.AddScene("s", _ => { });
        _h.Start();
    }

    public void Dispose() => _h.Dispose();

    private static ParticleSystem Make(Action<ParticleSystem> setup, bool active = true)
    {
        var go = new GameObject("fx");
        // Asleep during setup, because waking starts a system with playOnAwake, which must find
        // its settings in place.
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        setup(ps);
        go.SetActive(active);
        return ps;
    }

    [Fact]
    public void ABurstLivesItsLifetimeThenAOneShotSystemStops()
    {
        var ps = Make(p =>
        {
            p.looping = false;
            p.duration = 1f;
            p.rateOverTime = 0;
            p.bursts.Add(new Burst(0, 30));
            p.startLifetime = 0.5f;
        });
        Assert.True(ps.isPlaying);
        _h.Tick();
        Assert.Equal(30, ps.particleCount);
        // Just short of the 0.5 s lifetime, so all 30 still live; the next 0.1 s takes them past
        // it together.
        _h.Seconds(0.45f);
        Assert.Equal(30, ps.particleCount);
        _h.Seconds(0.1f);
        Assert.Equal(0, ps.particleCount);
        // Emission goes on to the end of the one-second cycle, then the system is done.
        Assert.True(ps.isPlaying);
        _h.Seconds(0.5f);
        Assert.False(ps.isPlaying);
        Assert.True(ps.isStopped);
    }

    /// <summary>
    /// The count is rate times seconds, 10 × 2.5 = 25. One less is accepted, since the last
    /// particle may fall due just after the final step. The long lifetime keeps any from dying
    /// meanwhile.
    /// </summary>
    [Theory]
    [InlineData(10f, 1f, 10)]
    [InlineData(10f, 2.5f, 25)]
    [InlineData(45f, 1f, 45)]
    public void RateOverTimeEmitsThatManyASecondOfGameTime(float rate, float seconds, int expected)
    {
        var ps = Make(p =>
        {
            p.rateOverTime = rate;
            p.startLifetime = 100f;
        });
        _h.Seconds(seconds);
        Assert.InRange(ps.particleCount, expected - 1, expected);

        // No game time, no particles.
        Time.TimeScale = 0f;
        var before = ps.particleCount;
        _h.Tick(30);
        Assert.Equal(before, ps.particleCount);
        // The scale is static and would otherwise stay at zero for whatever runs next.
        Time.TimeScale = 1f;
    }

    [Fact]
    public void LoopingRepeatsBurstsEveryCycleAndStopLetsTheLastOnesLive()
    {
        var ps = Make(p =>
        {
            p.duration = 1f;
            p.rateOverTime = 0;
            p.bursts.Add(new Burst(0.5f, 4));
            p.startLifetime = 10f;
        });
        // The burst falls due at 0.5 s of each one-second cycle: none at 0.4 s, 4 at 0.6 s, 8 at
        // 1.6 s.
        _h.Seconds(0.4f);
        Assert.Equal(0, ps.particleCount);
        _h.Seconds(0.2f);
        Assert.Equal(4, ps.particleCount);
        _h.Seconds(1f);
        Assert.Equal(8, ps.particleCount);
        ps.Stop();
        Assert.False(ps.isPlaying);
        _h.Seconds(2f);
        Assert.Equal(8, ps.particleCount);
        // Play begins a new cycle, so its burst comes 0.5 s from here. The 8 older particles,
        // under 4 s old with a life of 10, are still there: 8 + 4 = 12.
        ps.Play();
        _h.Seconds(0.6f);
        Assert.Equal(12, ps.particleCount);
    }

    [Fact]
    public void ActivationPlaysFromTheStartAndDeactivationClears()
    {
        var auto = Make(p => { p.rateOverTime = 0; p.bursts.Add(new Burst(0, 5)); });
        var manual = Make(p => { p.playOnAwake = false; p.rateOverTime = 0; p.bursts.Add(new Burst(0, 5)); });
        _h.Tick();
        Assert.Equal(5, auto.particleCount);
        Assert.Equal(0, manual.particleCount);
        Assert.False(manual.isPlaying);

        auto.GameObject.SetActive(false);
        // No tick in between: deactivating clears the particles at once.
        Assert.Equal(0, auto.particleCount);
        auto.GameObject.SetActive(true);
        _h.Tick();
        // 5 and not 0 or 10: the system starts over and fires its burst at time 0 again.
        Assert.Equal(5, auto.particleCount);

        manual.Play();
        _h.Tick();
        Assert.Equal(5, manual.particleCount);
    }

    [Fact]
    public void PlayReachesChildSystemsUnlessToldOtherwise()
    {
        var parent = Make(p => { p.playOnAwake = false; p.rateOverTime = 0; p.bursts.Add(new Burst(0, 1)); });
        var child = Make(p => { p.playOnAwake = false; p.rateOverTime = 0; p.bursts.Add(new Burst(0, 2)); });
        child.Transform.SetParent(parent.Transform);
        parent.Play(withChildren: false);
        Assert.False(child.isPlaying);
        // Stopped first, so that the next Play starts the parent again and this time takes the
        // child along.
        parent.Stop();
        parent.Play();
        Assert.True(child.isPlaying);
        _h.Tick();
        Assert.Equal((1, 2), (parent.particleCount, child.particleCount));
    }

    [Theory]
    [InlineData(ParticleSystemSimulationSpace.World, 0f)]
    [InlineData(ParticleSystemSimulationSpace.Local, 10f)]
    public void ParticlesFallAndFollowTheEmitterOnlyInLocalSpace(ParticleSystemSimulationSpace space, float expectedX)
    {
        var ps = Make(p =>
        {
            p.rateOverTime = 0;
            p.bursts.Add(new Burst(0, 1));
            p.startSpeed = 0;
            p.gravityModifier = 1f;
            p.startLifetime = 10f;
            p.shape = ParticleSystemShape.Point;
            p.simulationSpace = space;
        });
        // The particle is emitted at the origin before the emitter moves 10 along X. In world
        // space it stays at X 0, in local space it is carried to 10.
        _h.Tick();
        ps.Transform.Position = new Vector3(10, 0, 0);
        _h.Seconds(1f);
        var p = ps.GetParticles()[0];
        var world = ps.WorldPositionOf(p);
        Assert.Equal(expectedX, world.X, 1e-3f);
        // One second of 9.81 m/s² from rest, stepped once per frame: close to 4.9 m down.
        Assert.InRange(world.Y, -5.1f, -4.7f);
    }

    [Fact]
    public void ColourAndSizeChangeOverEachLife()
    {
        var ps = Make(p =>
        {
            p.rateOverTime = 0;
            p.bursts.Add(new Burst(0, 1));
            p.startLifetime = 2f;
            p.startSize = 2f;
            p.startColor = new Color(1, 0.5f, 0, 1);
            p.colorOverLifetime = true;
            p.endColor = new Color(1, 1, 1, 0);
            p.sizeOverLifetime = true;
            p.endSize = 0.5f;
        });
        _h.Tick();
        // Half of the two-second life. The end values are factors on the start values, reached
        // step by step: alpha 1 × 0.5 = 0.5 and size 2 × 0.75 = 1.5. Green stays 0.5 × 1 = 0.5,
        // where a blend towards the end colour would give 0.75.
        _h.Seconds(1f);
        var p = ps.GetParticles()[0];
        Assert.InRange(p.age, 0.99f, 1.01f);
        Assert.Equal(0.5f, ps.ColorOf(p).A, 0.02f);
        Assert.Equal(0.5f, ps.ColorOf(p).G, 0.001f);
        Assert.Equal(1.5f, ps.SizeOf(p), 0.02f);
    }

    [Fact]
    public void TheSeedAsItIsAtTheFirstParticleDecidesTheParticles()
    {
        static void Setup(ParticleSystem p)
        {
            p.rateOverTime = 0;
            p.bursts.Add(new Burst(0, 40));
            p.shape = ParticleSystemShape.Sphere;
            p.startSpeed = 2f;
        }
        // The seed changes after the system is enabled but before it has emitted: the new seed is the one used.
        var late = Make(Setup);
        late.randomSeed = 9;
        // Has its seed before waking, while late gets the same one afterwards; both must emit the
        // same velocities in the same order.
        var early = Make(p => { Setup(p); p.randomSeed = 9; });
        var other = Make(Setup);
        _h.Tick();

        Assert.Equal(40, late.particleCount);
        Assert.Equal(early.GetParticles().ToArray().Select(q => q.velocity), late.GetParticles().ToArray().Select(q => q.velocity));
        // The system that keeps its own seed must differ, or the equality above would prove
        // nothing about the seed.
        Assert.NotEqual(other.GetParticles().ToArray().Select(q => q.velocity), late.GetParticles().ToArray().Select(q => q.velocity));
    }
}
