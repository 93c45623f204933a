using Engine.Tweening;

namespace Engine.Tests.Tweening;

/// <summary>A finished tween's state is reused by later tweens; the handle callers kept must stay finished.</summary>
[Collection("runtime")]
public sealed class RecycledTweenTests : IDisposable
{
    private readonly Harness _h = new();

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
        var old = a.TweenMoveX(2f, 0.2f).OnUpdate(() => oldCalls++).OnComplete(() => oldCalls++).OnKill(() => oldCalls++);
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
        var aX = a.Position.X;

        var fresh = b.TweenMoveX(5f, 0.5f).SetEase(Ease.Linear).OnComplete(() => newCompleted++);
        Assert.True(fresh.IsActive());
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
        Assert.Equal(completes, old.IsComplete());
        Assert.Null(old.Target);
        Assert.Same(b, fresh.Target);
        Assert.Equal(1, TweenSystem.Current.ActiveCount);

        Assert.True(fresh.IsPlaying());
        _h.Seconds(0.25f);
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
}
