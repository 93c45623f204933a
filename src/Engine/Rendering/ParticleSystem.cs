using System.Numerics;

namespace Engine.Rendering;

/// <summary>Where particles live once emitted.</summary>
public enum ParticleSystemSimulationSpace
{
    /// <summary>They move with the emitter's object.</summary>
    Local,

    /// <summary>They stay where they were emitted while the object moves on.</summary>
    World,
}

/// <summary>Where particles start and which way they fly.</summary>
public enum ParticleSystemShape
{
    /// <summary>From a disc of <see cref="ParticleSystem.shapeRadius"/> along the object's +z, spreading up to <see cref="ParticleSystem.shapeAngle"/>.</summary>
    Cone,

    /// <summary>From inside a ball of <see cref="ParticleSystem.shapeRadius"/>, outward.</summary>
    Sphere,

    /// <summary>From the object's position, in every direction.</summary>
    Point,
}

/// <summary>A number of particles emitted at once at a time of each cycle.</summary>
public struct Burst
{
    /// <summary>Seconds into the cycle.</summary>
    public float time;

    /// <summary>How many particles.</summary>
    public int count;

    /// <summary>A burst of <paramref name="count"/> particles <paramref name="time"/> seconds into each cycle.</summary>
    public Burst(float time, int count)
    {
        this.time = time;
        this.count = count;
    }
}

/// <summary>One live particle. Position and velocity are in world space or the object's space (see the system).</summary>
public struct Particle
{
    /// <summary>Where it is (world or the emitter's own space).</summary>
    public Vector3 position;

    /// <summary>Speed and direction per second, in the same space.</summary>
    public Vector3 velocity;

    /// <summary>Seconds since it was emitted.</summary>
    public float age;

    /// <summary>Seconds it lives in all.</summary>
    public float lifetime;

    /// <summary>Size at emission (world units across).</summary>
    public float size;

    /// <summary>Colour at emission.</summary>
    public Color color;
}

/// <summary>
/// Emits particles on game time (scaled frame time, after the frame updates), so it runs the same headless and in the
/// window, where they are drawn as camera-facing dots. A cycle lasts <see cref="duration"/>: particles come at
/// <see cref="rateOverTime"/> a second plus the <see cref="bursts"/>; a looping system starts the next cycle, another
/// stops emitting and stops playing once its last particle has died. With <see cref="playOnAwake"/> it plays from
/// the start whenever its object becomes active; switching it off removes its particles.
/// </summary>
public sealed class ParticleSystem : Behaviour, IRegistered
{
    /// <summary>Seconds of one emission cycle.</summary>
    public float duration = 5f;

    /// <summary>Start a new cycle when one ends.</summary>
    public bool looping = true;

    /// <summary>Play from the start whenever the object becomes active.</summary>
    public bool playOnAwake = true;

    /// <summary>Seconds each particle lives.</summary>
    public float startLifetime = 5f;

    /// <summary>Speed at emission, along the shape's direction.</summary>
    public float startSpeed = 5f;

    /// <summary>Size at emission, in world units.</summary>
    public float startSize = 1f;

    /// <summary>Colour at emission.</summary>
    public Color startColor = Color.White;

    /// <summary>Multiple of the world's gravity (9.81 down) pulling the particles.</summary>
    public float gravityModifier;

    /// <summary>Whether particles move with the emitter.</summary>
    public ParticleSystemSimulationSpace simulationSpace = ParticleSystemSimulationSpace.Local;

    /// <summary>Particles beyond this many are not emitted.</summary>
    public int maxParticles = 1000;

    /// <summary>Particles a second while emitting.</summary>
    public float rateOverTime = 10f;

    /// <summary>Particles emitted at once at set times of each cycle.</summary>
    public List<Burst> bursts = new();

    /// <summary>Where particles start and which way they fly.</summary>
    public ParticleSystemShape shape = ParticleSystemShape.Cone;

    /// <summary>Spread of the cone in degrees.</summary>
    public float shapeAngle = 25f;

    /// <summary>Radius of the cone's base or of the ball.</summary>
    public float shapeRadius = 1f;

    /// <summary>Fade the colour from <see cref="startColor"/> toward <c>startColor × endColor</c> over each life.</summary>
    public bool colorOverLifetime;

    /// <summary>Multiplier reached at the end of each life (see <see cref="colorOverLifetime"/>).</summary>
    public Color endColor = new(1, 1, 1, 0);

    /// <summary>Shrink or grow the size toward <c>startSize × endSize</c> over each life.</summary>
    public bool sizeOverLifetime;

    /// <summary>Size multiplier reached at the end of each life (see <see cref="sizeOverLifetime"/>).</summary>
    public float endSize;

    /// <summary>The look of the dots; none draws soft additive dots.</summary>
    public Material? material;

    /// <summary>Seed of the system's own random numbers (the game's random source is left alone).</summary>
    public int randomSeed = 1;

    private const float Gravity = 9.81f;
    private Particle[] _particles = [];
    private int _count;
    private float _time;
    private float _rateCarry;
    private bool _playing;
    private bool _emitting;
    private Random? _random;
    private int _randomSeedUsed;
    private bool _randomDrawn;

    /// <summary>Index in the render world's list while enabled.</summary>
    private int _registryIndex = -1;

    int IRegistered.RegistryIndex
    {
        get => _registryIndex;
        set => _registryIndex = value;
    }

    /// <summary>Playing: from <see cref="Play"/> until <see cref="Stop"/>, or until a non-looping system has finished.</summary>
    public bool isPlaying => _playing;

    /// <summary>Emitting new particles now.</summary>
    public bool isEmitting => _emitting;

    /// <summary>Not playing and no particle left.</summary>
    public bool isStopped => !_playing && _count == 0;

    /// <summary>Number of live particles.</summary>
    public int particleCount => _count;

    /// <summary>Seconds into the current cycle.</summary>
    public float time => _time;

    /// <summary>The live particles (valid until the next simulation step).</summary>
    public ReadOnlySpan<Particle> GetParticles() => _particles.AsSpan(0, _count);

    /// <summary>Starts (or restarts, when stopped) the cycle; also on child systems unless told otherwise.</summary>
    public void Play(bool withChildren = true)
    {
        if (withChildren)
        {
            var family = Family(includeInactive: false);
            foreach (var ps in family)
                ps.PlaySelf();
            family.Clear();
        }
        else
            PlaySelf();
    }

    private void PlaySelf()
    {
        if (_playing && _emitting)
            return;
        _playing = true;
        _emitting = true;
        _time = 0;
        _rateCarry = 0;
    }

    /// <summary>Stops emitting; the particles already out live on unless <paramref name="clear"/>.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        if (withChildren)
        {
            var family = Family(includeInactive: true);
            foreach (var ps in family)
                ps.StopSelf(clear);
            family.Clear();
        }
        else
            StopSelf(clear);
    }

    // Beams start and stop their effects many times a second: the systems below are gathered into one reused list.
    private static readonly List<ParticleSystem> FamilyBuffer = new();

    private List<ParticleSystem> Family(bool includeInactive)
    {
        FamilyBuffer.Clear();
        GameObject.CollectInChildren(FamilyBuffer, includeInactive);
        return FamilyBuffer;
    }

    private void StopSelf(bool clear)
    {
        _playing = false;
        _emitting = false;
        if (clear)
            _count = 0;
    }

    /// <summary>Removes every particle.</summary>
    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles at once, playing or not.</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count; i++)
            Spawn();
    }

    /// <summary>Advances the system by <paramref name="dt"/> seconds of game time.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f)
            return;
        Age(dt);
        if (_emitting)
            EmitFor(dt);
        if (_playing && !_emitting && _count == 0)
            _playing = false;
    }

    /// <summary>Colour of a particle now.</summary>
    public Color ColorOf(in Particle p) =>
        colorOverLifetime ? Mul(p.color, Color.Lerp(Color.White, endColor, p.age / p.lifetime)) : p.color;

    /// <summary>Size of a particle now.</summary>
    public float SizeOf(in Particle p) =>
        sizeOverLifetime ? p.size * MathX.LerpUnclamped(1f, endSize, Math.Clamp(p.age / p.lifetime, 0f, 1f)) : p.size;

    /// <summary>A particle's position in world space.</summary>
    public Vector3 WorldPositionOf(in Particle p) =>
        simulationSpace == ParticleSystemSimulationSpace.World ? p.position : Transform.TransformPoint(p.position);

    /// <summary>
    /// A sphere around every live particle's quad in world space; false when there are none. Drawing skips a cloud
    /// the camera cannot see.
    /// </summary>
    public bool GetWorldBounds(out Vector3 centre, out float radius)
    {
        centre = default;
        radius = 0f;
        if (_count == 0)
            return false;
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        float half = 0f;
        foreach (ref readonly var p in _particles.AsSpan(0, _count))
        {
            var pos = WorldPositionOf(p);
            min = Vector3.Min(min, pos);
            max = Vector3.Max(max, pos);
            half = MathF.Max(half, MathF.Abs(SizeOf(p)) * 0.5f);
        }
        centre = (min + max) * 0.5f;
        // A camera-facing square reaches its half size times the square root of two from its centre.
        radius = Vector3.Distance(min, max) * 0.5f + half * MathF.Sqrt(2f);
        return float.IsFinite(radius) && float.IsFinite(centre.X) && float.IsFinite(centre.Y) && float.IsFinite(centre.Z);
    }

    private static Color Mul(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    private void Age(float dt)
    {
        var gravity = new Vector3(0, -Gravity * gravityModifier * dt, 0);
        if (simulationSpace == ParticleSystemSimulationSpace.Local && gravityModifier != 0)
            gravity = Transform.InverseTransformDirection(gravity);
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                _particles[i] = _particles[--_count];
                i--;
                continue;
            }
            p.velocity += gravity;
            p.position += p.velocity * dt;
        }
    }

    private void EmitFor(float dt)
    {
        float from = _time, to = _time + dt;
        var cycle = duration > 1e-4f ? duration : 1e-4f;
        while (true)
        {
            var end = MathF.Min(to, cycle);
            foreach (var b in bursts)
                if (b.time >= from && b.time < end)
                    Emit(b.count);
            _rateCarry += rateOverTime * (end - from);
            var n = (int)_rateCarry;
            _rateCarry -= n;
            Emit(n);
            if (to < cycle)
            {
                _time = to;
                return;
            }
            if (!looping)
            {
                _time = cycle;
                _emitting = false;
                return;
            }
            from = 0;
            to -= cycle;
        }
    }

    private void Spawn()
    {
        if (_count >= maxParticles)
            return;
        if (_count == _particles.Length)
            Array.Resize(ref _particles, Math.Min(maxParticles, Math.Max(16, _particles.Length * 2)));
        // The numbers start from the seed as it is at the first particle, however early the source was made.
        if (_random is null || (!_randomDrawn && _randomSeedUsed != randomSeed))
        {
            _random = new Random(randomSeed);
            _randomSeedUsed = randomSeed;
        }
        _randomDrawn = true;
        ShapePoint(out var pos, out var dir);
        if (simulationSpace == ParticleSystemSimulationSpace.World)
        {
            pos = Transform.TransformPoint(pos);
            dir = Transform.TransformDirection(dir);
        }
        _particles[_count++] = new Particle
        {
            position = pos,
            velocity = dir * startSpeed,
            lifetime = MathF.Max(startLifetime, 1e-4f),
            size = startSize,
            color = startColor,
        };
    }

    private float R() => _random!.NextSingle();

    private void ShapePoint(out Vector3 pos, out Vector3 dir)
    {
        switch (shape)
        {
            case ParticleSystemShape.Cone:
                {
                    var a = R() * MathF.Tau;
                    var r = MathF.Sqrt(R());
                    var radial = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
                    pos = radial * (r * shapeRadius);
                    var tilt = r * shapeAngle * MathX.Deg2Rad;
                    dir = Vector3.Normalize(radial * MathF.Sin(tilt) + Vector3.UnitZ * MathF.Cos(tilt));
                    break;
                }
            case ParticleSystemShape.Sphere:
                dir = RandomDirection();
                pos = dir * (MathF.Cbrt(R()) * shapeRadius);
                break;
            default:
                pos = Vector3.Zero;
                dir = RandomDirection();
                break;
        }
    }

    private Vector3 RandomDirection()
    {
        var z = R() * 2f - 1f;
        var a = R() * MathF.Tau;
        var s = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(s * MathF.Cos(a), s * MathF.Sin(a), z);
    }

    protected internal override void OnEnable()
    {
        Reserve();
        RenderWorld.Require().Add(this);
        if (playOnAwake)
        {
            _playing = false;
            PlaySelf();
        }
    }

    /// <summary>
    /// Room for as many particles as the settings can have alive at once, and the random source, made when the system
    /// is enabled rather than piece by piece while it plays.
    /// </summary>
    internal void Reserve()
    {
        if (_random is null)
        {
            _random = new Random(randomSeed);
            _randomSeedUsed = randomSeed;
        }
        var cycle = MathF.Max(duration, 1e-4f);
        double perCycle = rateOverTime > 0f && float.IsFinite(rateOverTime) ? Math.Ceiling(rateOverTime * (double)cycle) + 1 : 0;
        foreach (var b in bursts)
            perCycle += Math.Max(0, b.count);
        // A particle outlives its own cycle when its lifetime is longer: count every cycle it can still be alive in.
        var cycles = looping && float.IsFinite(startLifetime) ? Math.Ceiling(Math.Max(startLifetime, 0f) / cycle) + 1 : 1;
        var want = (int)Math.Min(Math.Max(0, maxParticles), perCycle * cycles);
        if (want > _particles.Length)
            Array.Resize(ref _particles, want);
    }

    protected internal override void OnDisable()
    {
        StopSelf(clear: true);
        RenderWorld.Current?.Remove(this);
    }
}
