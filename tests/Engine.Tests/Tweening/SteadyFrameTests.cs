/*
 * Counts the bytes the current thread allocates while tweens start and while whole frames run, and
 * requires the count to be zero. The constructor starts a harness with an empty scene, so each
 * test case begins in a fresh runtime. Whatever the tests allocate themselves, such as objects,
 * delegates and clips, is made before the first counter reading, and the asserts wait until after
 * the second. Each test also checks the number of active tweens, because zero bytes would prove
 * nothing if no tween had started.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Paths;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

[Collection("runtime")]
public sealed class SteadyFrameTests : IDisposable
{
    private readonly Harness _h = new();

    public SteadyFrameTests()
    {
        _h.AddScene("s", _ => { });
        _h.Start();
    }

    public void Dispose() => _h.Dispose();

    [Fact]
    public void AHundredTweensStartedAtOnceInAFreshRuntimeAllocateNothing()
    {
        var targets = new Transform[100];
        for (int i = 0; i < targets.Length; i++)
            targets[i] = new GameObject("t" + i).Transform;

        // The counter is a running total for this thread, so only the difference of two readings
        // counts. Work done on another thread would not show.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < targets.Length; i++)
            targets[i].TweenScale(2f, 0.5f);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(100, TweenSystem.Current.ActiveCount);
        // The handles are values and the states come from the pool the system was made with.
        Assert.Equal(0, bytes);
    }

    [Theory]
    [InlineData("float")]
    [InlineData("double")]
    [InlineData("vector")]
    [InlineData("colour")]
    public void TwoOverlappingValueTweensOfAKindFirstUsedInPlayAllocateNothing(string kind)
    {
        float f = 0f;
        double d = 0;
        var v = Vector3.Zero;
        var c = Color.White;
        // These lambdas capture locals, so each evaluation makes a new delegate. Written inside
        // Start they would be charged to the tweens.
        Func<float> getF = () => f;
        Action<float> setF = x => f = x;
        Func<double> getD = () => d;
        Action<double> setD = x => d = x;
        Func<Vector3> getV = () => v;
        Action<Vector3> setV = x => v = x;
        Func<Color> getC = () => c;
        Action<Color> setC = x => c = x;
        void Start() =>
            _ = kind switch
            {
                "float" => Tweens.To(getF, setF, 1f, 0.5f),
                "double" => Tweens.To(getD, setD, 1.0, 0.5f),
                "vector" => Tweens.To(getV, setV, Vector3.One, 0.5f),
                _ => Tweens.To(getC, setC, Color.Black, 0.5f),
            };

        var before = GC.GetAllocatedBytesForCurrentThread();
        Start();
        // No frame runs between the two starts, so the first tween still holds its state and the
        // second needs another one.
        Start();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(2, TweenSystem.Current.ActiveCount);
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void RunningTweensFollowerAndAnimatorAllocateNothingPerFrame()
    {
        var mover = new GameObject("mover").Transform;
        // Endless loops keep all four tweens alive through the 420 frames, which the final count
        // of 4 relies on.
        mover.TweenMoveX(3f, 0.7f).SetLoops(-1, LoopType.Yoyo);
        mover.TweenRotate(new Vector3(0, 170, 0), 0.9f).SetLoops(-1);
        float f = 0f;
        double d = 0;
        Tweens.To(() => f, v => f = v, 1f, 0.4f).SetEase(Ease.OutElastic).SetLoops(-1);
        Tweens.To(() => d, v => d = v, 1.0, 0.5f).SetLoops(-1).OnUpdate(() => { });

        var path = new GameObject("path").AddComponent<SplinePath>();
        path.points.AddRange([new Vector3(0, 0, 0), new Vector3(3, 0, 40), new Vector3(-2, 0, 90), new Vector3(0, 0, 200)]);
        var follower = new GameObject("rig").AddComponent<SplineFollower>();
        follower.path = path;
        follower.followSpeed = 5f;
        follower.follow = true;

        var clip = new AnimationClip { name = "bob", duration = 0.5f, loop = true };
        clip.tracks.Add(new AnimationTrack
        {
            property = AnimatedProperty.Rotation,
            keys = [new Keyframe { time = 0f }, new Keyframe { time = 0.25f, value = new Vector3(0, 40, 0) }, new Keyframe { time = 0.5f }],
        });
        var anim = new GameObject("anim").AddComponent<Animator>();
        anim.controller = new AnimatorController { states = [new AnimatorState { name = "Bob", clip = "bob" }], clips = [clip] };

        // Two seconds of warm-up let one-time costs fall outside the measurement, and even the
        // longest loop, 0.9 s, wraps once before it.
        _h.Tick(120);
        var before = GC.GetAllocatedBytesForCurrentThread();
        _h.Tick(300);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(4, TweenSystem.Current.ActiveCount);
        // Shows that the follower moved during the measured frames without having run out of path.
        Assert.InRange(follower.Percent, 0.1, 0.99);
        Assert.NotEqual(0f, anim.Transform.LocalEulerAngles.Y);
    }
}
