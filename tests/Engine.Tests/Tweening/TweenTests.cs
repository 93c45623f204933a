/*
 * Checks the easing curves as plain functions, then whole tweens frame by frame. The curve tests
 * call EaseCurve.Evaluate with a time and a duration and need no runtime. The tween tests each
 * start a harness with an empty scene, start tweens, advance with Tick and compare the values with
 * those due at that frame. A frame is 1/60 s, so Tick(15) is a quarter of a second, and durations
 * and tick counts have to be changed together. Both the time scale and the tween system are
 * static, hence the shared "runtime" collection, whose tests do not run in parallel.
 */
using System.Numerics;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public sealed class EaseCurveTests
{
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        // Reads the enum itself, so a newly added ease is tested without touching this list.
        foreach (var e in Enum.GetValues<Ease>())
            data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void EveryCurveStartsAtZeroAndEndsAtOne(Ease ease)
    {
        Assert.Equal(0f, EaseCurve.Evaluate(ease, 0f, 0.8f), 5);
        Assert.Equal(1f, EaseCurve.Evaluate(ease, 0.8f, 0.8f), 5);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.4f)]
    public void OutElasticFollowsTheLibraryFormulaWithTimeInSeconds(float d)
    {
        // a = 1.70158, p = 0.3 d, s = p / 2pi * asin(1 / a), y = a * 2^(-10 t / d) * sin((t - s) * 2pi / p) + 1
        double a = 1.70158, p = 0.3 * d, s = p / (2 * Math.PI) * Math.Asin(1 / a), t = d / 2.0;
        // Since p and s are both proportional to d, d cancels out at the half-way point: both
        // cases expect about 0.978.
        var expected = a * Math.Pow(2, -10 * t / d) * Math.Sin((t - s) * 2 * Math.PI / p) + 1;
        Assert.Equal(0f, EaseCurve.Evaluate(Ease.OutElastic, 0f, d));
        Assert.Equal(expected, EaseCurve.Evaluate(Ease.OutElastic, d / 2f, d), 4);
        // Compared without tolerance. The formula alone gives about 1.0017 at t = d, so the curve
        // has to return its end value by a separate rule.
        Assert.Equal(1f, EaseCurve.Evaluate(Ease.OutElastic, d, d));
    }

    /// <summary>
    /// A time of 0.25 in 0.5 is half way: OutQuad gives 1 - 0.5² = 0.75 and OutCubic 1 - 0.5³ =
    /// 0.875.
    /// </summary>
    [Theory]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.InOutQuad, 0.5f)]
    [InlineData(Ease.OutCubic, 0.875f)]
    [InlineData(Ease.Linear, 0.5f)]
    public void MidpointValues(Ease ease, float expected) =>
        Assert.Equal(expected, EaseCurve.Evaluate(ease, 0.25f, 0.5f), 5);
}

[Collection("runtime")]
public sealed class TweenTests : IDisposable
{
    private readonly Harness _h = new();

    public TweenTests()
    {
        _h.AddScene("s", _ => { });
        _h.Start();
    }

    public void Dispose() => _h.Dispose();

    [Fact]
    public void DelayedTweenReadsItsStartAfterTheDelayEasesOutQuadAndEndsExactly()
    {
        float x = 1f;
        var calls = new List<string>();
        // OnUpdate adds an entry only when the last one differs, so a run of frames collapses into
        // one "update" and the list shows the order alone. No ease is set, so the values below
        // also pin the default, OutQuad.
        var tween = Tweens.To(() => x, v => x = v, 0.3f, 0.5f).SetDelay(0.25f)
            .OnStart(() => calls.Add("start"))
            .OnUpdate(() => { if (calls.Count == 0 || calls[^1] != "update") calls.Add("update"); })
            .OnComplete(() => calls.Add("complete"));

        _h.Tick(6);
        x = 5f;                      // changed during the delay: this is the start value
        _h.Tick(9);                  // 0.25 s: the delay is over, the tween has just begun
        Assert.Equal(5f, x, 4);
        _h.Tick(15);                 // half way: OutQuad gives 3/4 of the change
        // 5 - 4.7 * 0.75 = 1.475. A start read before the delay would have been 1 and given 0.475.
        Assert.Equal(5f + (0.3f - 5f) * 0.75f, x, 3);
        _h.Tick(15);
        Assert.Equal(0.3f, x);       // exactly, not start + change
        Assert.False(tween.IsActive());
        // Frames after the end: a callback that still fired would lengthen the list.
        _h.Tick(10);
        Assert.Equal(["start", "update", "complete"], calls);
    }

    [Fact]
    public void TimeScaleZeroFreezesGameTimeTweensButNotRealTimeOnes()
    {
        float scaled = 0f, real = 0f;
        Tweens.To(() => scaled, v => scaled = v, 1f, 0.5f);
        // SetUpdate(true) makes this tween follow real time, so it finishes while the time scale
        // is 0.
        Tweens.To(() => real, v => real = v, 1f, 0.5f).SetUpdate(true);
        _h.Tick(3);
        var frozen = scaled;
        Assert.True(frozen > 0f);
        Time.TimeScale = 0f;
        _h.Tick(40);
        Assert.Equal(frozen, scaled);
        Assert.Equal(1f, real);
        Time.TimeScale = 1f;
        _h.Tick(40);
        Assert.Equal(1f, scaled);
    }

    [Fact]
    public void TweensOutliveASceneLoadButOneWhoseTargetWentWithTheSceneStopsQuietly()
    {
        var go = new GameObject("mover");
        float x = 0f;
        int completed = 0;
        var move = go.Transform.TweenMove(new Vector3(0, 0, 10), 1f).OnComplete(() => completed++);
        // The two callbacks add 1 and 10, so the total tells which of them ran: 10 means only the
        // tween without a target.
        Tweens.To(() => x, v => x = v, 2f, 1f).OnComplete(() => completed += 10);
        _h.Tick(10);
        _h.Runtime.Scenes.LoadScene(0);       // the scene (and the mover with it) goes at the next frame
        _h.Tick(70);
        Assert.False(move.IsActive());
        Assert.Equal(2f, x);
        Assert.Equal(10, completed);
        Assert.DoesNotContain(_h.Log, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void TweensRunOnInactiveTargetsAndAxisMovesLeaveTheOtherAxesFree()
    {
        var go = new GameObject("ally");
        go.Transform.Position = new Vector3(3, 1, 0);
        // The two moves overlap in time on one transform. If either wrote the whole position, it
        // would undo the other's axis or the untouched y of 1.
        go.Transform.TweenMoveZ(12f, 0.5f).SetEase(Ease.Linear);
        go.Transform.TweenMoveX(-1.95f, 0.25f).SetDelay(0.1f);
        go.SetActive(false);
        _h.Tick(31);
        Assert.Equal(new Vector3(-1.95f, 1f, 12f), go.Transform.Position);
    }

    /// <summary>
    /// The last number is the angle after 15 of 60 frames. From 350 to 10 the short way is +20, a
    /// quarter of that is 5, hence 355. From 90 to 540 the end becomes 180, the way is +90, and a
    /// quarter gives 112.5.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, RotateMode.Fast, 355f)]           // the short way crosses 0: +20
    [InlineData(10f, 350f, RotateMode.Fast, 5f)]
    [InlineData(0f, 270f, RotateMode.Fast, 337.5f)]          // -90 rather than +270
    [InlineData(0f, 270f, RotateMode.FastBeyond360, 67.5f)]
    [InlineData(90f, 540f, RotateMode.Fast, 112.5f)]         // an end above 360 is taken mod 360
    public void RotationPerEulerAxis(float from, float to, RotateMode mode, float atQuarter)
    {
        var t = new GameObject("r").Transform;
        t.EulerAngles = new Vector3(0, from, 0);
        t.TweenRotate(new Vector3(0, to, 0), 1f, mode).SetEase(Ease.Linear);
        _h.Tick(15);
        Assert.Equal(atQuarter, t.EulerAngles.Y, 2);
        _h.Tick(45);
        Assert.Equal(MathX.Wrap360(to), t.EulerAngles.Y, 2);
    }

    [Fact]
    public void LookAtFixesItsEndWhenItStarts()
    {
        var t = new GameObject("looker").Transform;
        t.TweenLookAt(new Vector3(5, 0, 0), 0.3f).SetDelay(0.5f);
        _h.Tick(6);
        t.Position = new Vector3(10, 0, 0);   // moved during the delay: the point now lies towards -x
        _h.Tick(60);
        // From x = 10 the point at x = 5 lies towards -x, a yaw of 270. An end fixed at the call,
        // from the origin, would have been 90.
        Assert.Equal(270f, t.EulerAngles.Y, 2);
    }

    [Fact]
    public void YoyoLoopsEndOnTheStartAndCountEachLoop()
    {
        var t = new GameObject("pulse").Transform;
        int steps = 0, done = 0;
        // With Yoyo the way back counts as a loop of its own, so two loops of 0.2 s are one trip
        // out and one back: two step callbacks, one completion.
        t.TweenScale(2f, 0.2f).SetLoops(2, LoopType.Yoyo).OnStepComplete(() => steps++).OnComplete(() => done++);
        _h.Tick(12);
        Assert.Equal(2f, t.LocalScale.X, 3);
        _h.Tick(12);
        Assert.Equal(Vector3.One, t.LocalScale);
        Assert.Equal((2, 1), (steps, done));
    }

    [Fact]
    public void SequencePlacesTweensAndCallbacksOnOneTimeline()
    {
        var t = new GameObject("seq").Transform;
        var log = new List<string>();
        // Join starts together with the tween appended before it, and the next Append waits for
        // the longer of the two. So x runs from 0 to 0.25 s, the scale from 0 to 0.5, the gap
        // lasts until 0.75 (frame 45), and then y runs until 1.0.
        Tweens.Sequence()
            .Append(t.TweenMoveX(1f, 0.25f).OnComplete(() => log.Add($"x@{Time.FrameCount}")))
            .Join(t.TweenScale(3f, 0.5f))
            .AppendInterval(0.25f)
            .AppendCallback(() => log.Add($"cb@{Time.FrameCount}"))
            .Append(t.TweenMoveY(2f, 0.25f));
        _h.Tick(30);
        Assert.Equal(new Vector3(3f), t.LocalScale);
        Assert.Equal(0f, t.Position.Y);
        _h.Tick(30);
        Assert.Equal(new Vector3(1f, 2f, 0f), t.Position);
        Assert.Equal(["x@15", "cb@45"], log);
    }

    [Fact]
    public void KillStopsATweenAndKillWithCompleteJumpsToTheEnd()
    {
        var a = new GameObject("a").Transform;
        var b = new GameObject("b").Transform;
        int completes = 0;
        a.TweenMoveX(10f, 1f).OnComplete(() => completes++);
        b.TweenMoveX(10f, 1f).OnComplete(() => completes++);
        _h.Tick(6);
        var stoppedAt = a.Position.X;
        // Both ways of killing return how many tweens they stopped. Only the one that completes
        // runs OnComplete, so the shared counter ends at 1.
        Assert.Equal(1, a.KillTweens());
        Assert.Equal(1, Tweens.Kill(b, complete: true));
        _h.Tick(60);
        Assert.Equal(stoppedAt, a.Position.X);
        Assert.Equal(10f, b.Position.X);
        Assert.Equal(1, completes);
    }

    [Fact]
    public void CallbackExceptionsAreLoggedAndTheTweenGoesOn()
    {
        float x = 0f;
        // Throws on every update, yet the value must still reach its end and the message must land
        // in the log.
        Tweens.To(() => x, v => x = v, 1f, 0.1f).OnUpdate(() => throw new InvalidOperationException("boom"));
        _h.Tick(10);
        Assert.Equal(1f, x);
        Assert.Contains(_h.Log, l => l.Level == LogLevel.Error && l.Message.Contains("boom"));
    }

    [Fact]
    public void DoubleTweenKeepsDoublePrecisionValues()
    {
        double p = 0.5;
        // This end needs bits down to 2^-30, while a float near 0.485 stops at 2^-25. A tween that
        // passed its value through float would fail the exact comparison below.
        var end = 0.5 - (double)0.015f;
        Tweens.To(() => p, v => p = v, end, 0.8f);
        _h.Tick(48);
        Assert.Equal(end, p);
    }

    // Each value kind as four components (a float or double uses the first): the fractions it has covered, then its value.
    [Theory]
    [InlineData("float", false)]
    [InlineData("float", true)]
    [InlineData("double", false)]
    [InlineData("double", true)]
    [InlineData("vector", false)]
    [InlineData("vector", true)]
    [InlineData("colour", false)]
    [InlineData("colour", true)]
    public void EachValueKindMovesEveryComponentAlikeAndEndsExactlyAtItsEndOrStartPlusEnd(string kind, bool relative)
    {
        float[] start = [1f, 2f, 3f, 0.25f], to = [5f, -2f, 0.5f, 1f];
        float[] value = (float[])start.Clone();
        int n = kind switch { "float" or "double" => 1, "vector" => 3, _ => 4 };
        Tweener tween = kind switch
        {
            "float" => Tweens.To(() => value[0], v => value[0] = v, to[0], 0.5f),
            "double" => Tweens.To(() => (double)value[0], v => value[0] = (float)v, to[0], 0.5f),
            "vector" => Tweens.To(() => new Vector3(value[0], value[1], value[2]),
                v => (value[0], value[1], value[2]) = (v.X, v.Y, v.Z), new Vector3(to[0], to[1], to[2]), 0.5f),
            _ => Tweens.To(() => new Color(value[0], value[1], value[2], value[3]),
                c => (value[0], value[1], value[2], value[3]) = (c.R, c.G, c.B, c.A), new Color(to[0], to[1], to[2], to[3]), 0.5f),
        };
        tween.SetEase(Ease.Linear).SetRelative(relative);
        float[] end = new float[4];
        // Components the kind does not use must keep their start value. With relative set, the end
        // is start plus to: 1 + 5 = 6 for the first component, and 1.25 for alpha, which must not
        // be clamped.
        for (int i = 0; i < 4; i++)
            end[i] = i < n ? (relative ? to[i] + start[i] : to[i]) : start[i];

        _h.Tick(16);
        float covered = (value[0] - start[0]) / (end[0] - start[0]);
        // Makes sure the tween is caught under way (16 of 30 frames, about 0.53), since at either
        // end the components would agree trivially.
        Assert.InRange(covered, 0.2f, 0.8f);
        for (int i = 1; i < n; i++)
            Assert.Equal(covered, (value[i] - start[i]) / (end[i] - start[i]), 4);

        _h.Tick(30);
        Assert.Equal(end, value);
    }
}
