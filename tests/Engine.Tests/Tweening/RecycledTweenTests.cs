/*
 * Checks that a handle kept after its tween has ended cannot reach the state object a later tween
 * took over. The recycling tests let a tween finish or kill it, start a second one, and use Core
 * to prove that both share the same state. They then call the old handle's methods and watch the
 * new tween run undisturbed. Time advances through the harness's Tick and Seconds calls. A default
 * handle, which never had a tween, must be just as harmless.
 */
using Engine.Tweening;

namespace Engine.Tests.Tweening;

/// <summary>A finished tween's state is reused by later tweens; the handle callers kept must stay finished.</summary>
[Collection("runtime")]
public sealed class RecycledTweenTests : IDisposable
{
    private readonly Harness _h = new();

    /// <summary>
    /// xUnit does not run tests of one collection in parallel, which matters because the tweens are
    /// reached through the static TweenSystem.Current.
    /// </summary>
    public RecycledTweenTests()
    {
        _h.AddScene("s", _ => { });
        _h.Start();
    }

    public void Dispose() => _h.Dispose();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void KeptHandleOfARecycledTweenStaysFinishedAndLeavesTheNewTweenAlone(bool completes)
    {
        var a = new GameObject("a").Transform;
        var b = new GameObject("b").Transform;
        int oldCalls = 0, newCompleted = 0;
        // All three callbacks raise one counter. It must be above zero once the tween has ended,
        // so that the zero at the end of the test means something.
        var old = a.TweenMoveX(2f, 0.2f).OnUpdate(() => oldCalls++).OnComplete(() => oldCalls++).OnKill(() => oldCalls++);
        var slot = old.Core;
        // Half a second outlasts the 0.2 second tween. In the other case the tick after Kill comes
        // before the new tween is made, which needs the slot to be free by then.
        if (completes)
            _h.Seconds(0.5f);
        else
        {
            _h.Tick();
            old.Kill();
            _h.Tick();
        }
        Assert.True(oldCalls > 0);
        oldCalls = 0;
        // 2 if the tween completed, otherwise wherever the kill left it; the old object must not
        // move from here.
        var aX = a.Position.X;

        var fresh = b.TweenMoveX(5f, 0.5f).SetEase(Ease.Linear).OnComplete(() => newCompleted++);
        Assert.True(fresh.IsActive());
        // Without a reused slot the rest of the test would prove nothing.
        Assert.Same(slot, fresh.Core);

        // The old handle acts on nothing: every call below would stop, pause, retime or rehook the new tween
        // if the handle still reached the state it shares a slot with.
        old.Kill();
        old.Kill(complete: true);
        old.Complete();
        old.Pause();
        old.TimeScale = 0f;
        old.SetDelay(3f).SetLoops(-1).SetEase(Ease.InQuad).SetTarget(b).OnComplete(() => oldCalls += 100).OnUpdate(() => oldCalls += 100);
        Assert.False(old.IsActive());
        Assert.False(old.IsPlaying());
        // The handle still knows how its own tween ended, true for completed and false for killed,
        // although the slot now serves another.
        Assert.Equal(completes, old.IsComplete());
        Assert.Null(old.Target);
        Assert.Same(b, fresh.Target);
        Assert.Equal(1, TweenSystem.Current.ActiveCount);

        Assert.True(fresh.IsPlaying());
        _h.Seconds(0.25f);
        // Linear from 0 to 5 in 0.5 seconds puts the halfway point at 2.5; the margin allows for
        // frame steps.
        Assert.InRange(b.Position.X, 2.2f, 2.8f);
        _h.Seconds(0.5f);
        Assert.Equal(5f, b.Position.X);
        Assert.Equal(1, newCompleted);
        Assert.Equal(0, oldCalls);
        Assert.Equal(aX, a.Position.X);
        if (completes)
            Assert.Equal(2f, aX);
        Assert.False(old.IsActive());
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(true, false)]
    public void KeptHandleOfARecycledValueTweenOrSequenceIgnoresEveryUse(bool sequence, bool completes)
    {
        float x = 0f, y = 0f;
        int oldCalls = 0, newCompleted = 0;
        // Keeps the Sequence type, which the append calls below need. In the plain tween cases it
        // stays default, so those calls then test an empty handle.
        Sequence oldSequence = default;
        Tween old = sequence
            ? oldSequence = Tweens.Sequence().Append(Tweens.To(() => x, v => x = v, 2f, 0.2f))
                .OnUpdate(() => oldCalls++).OnComplete(() => oldCalls++).OnKill(() => oldCalls++)
            : Tweens.To(() => x, v => x = v, 2f, 0.2f).OnUpdate(() => oldCalls++).OnComplete(() => oldCalls++).OnKill(() => oldCalls++);
        var slot = old.Core;
        if (completes)
            _h.Seconds(0.5f);
        else
        {
            _h.Tick();
            old.Kill();
            _h.Tick();
        }
        Assert.True(oldCalls > 0);
        oldCalls = 0;
        var oldX = x;

        Tween fresh = sequence
            ? Tweens.Sequence().Append(Tweens.To(() => y, v => y = v, 5f, 0.5f).SetEase(Ease.Linear)).OnComplete(() => newCompleted++)
            : Tweens.To(() => y, v => y = v, 5f, 0.5f).SetEase(Ease.Linear).OnComplete(() => newCompleted++);
        Assert.Same(slot, fresh.Core);

        old.Kill();
        old.Complete();
        old.Pause();
        old.TimeScale = 0f;
        old.SetDelay(3f).SetLoops(-1).SetEase(Ease.InQuad).SetTarget(this).OnComplete(() => oldCalls += 100).OnUpdate(() => oldCalls += 100);
        // Each would lengthen or rehook the new sequence if the handle still reached the state.
        oldSequence.AppendInterval(5f).AppendCallback(() => oldCalls += 100).InsertCallback(0.1f, () => oldCalls += 100);
        Assert.False(old.IsActive());
        Assert.False(old.IsPlaying());
        Assert.Equal(completes, old.IsComplete());
        Assert.Null(fresh.Target);
        // The AppendInterval(5f) above would have made this 5.5 had it reached the new sequence.
        Assert.Equal(0.5f, fresh.Duration);

        _h.Seconds(0.25f);
        Assert.InRange(y, 2.2f, 2.8f);
        _h.Seconds(0.5f);
        Assert.Equal((5f, 1, 0), (y, newCompleted, oldCalls));
        Assert.Equal(oldX, x);
        Assert.False(fresh.IsActive());
        // Tested again now that the second tween has completed in the same slot: a killed handle
        // must still say false while the new one says true.
        Assert.Equal(completes, old.IsComplete());
        Assert.True(fresh.IsComplete());
        // Using a finished handle must be silent too, so nothing above Info level may be logged.
        Assert.DoesNotContain(_h.Log, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void TheDefaultHandleIsNoTween()
    {
        float x = 0f;
        var running = Tweens.To(() => x, v => x = v, 1f, 0.2f);
        Tweener none = default;
        // The chain must run through without throwing. If it reached the running tween, x would
        // end at 99 or the tween would be delayed.
        none.SetDelay(1f).SetLoops(-1).OnComplete(() => x = 99f).Kill(complete: true);
        none.Complete();
        none.TimeScale = 0f;
        Tweens.Sequence().Append(none).Join(default(Sequence));
        Assert.False(none.IsActive() || none.IsPlaying() || none.IsComplete());
        Assert.Null(none.Target);

        _h.Seconds(0.3f);
        // 0.3 seconds outlast the 0.2 second tween, so x is exactly 1 if nothing interfered.
        Assert.Equal(1f, x);
        Assert.True(running.IsComplete());
    }
}
