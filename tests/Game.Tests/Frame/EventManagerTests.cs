/*
 * Pins down how the static event hub behaves: separate lists per event, subscription order,
 * duplicates, changes during a raise, failing handlers and concurrent changes. Most tests
 * subscribe Probe objects that write their name into a shared list, then compare that list with
 * the expected order of calls. HubReset clears the hub before and after a test, which the checks
 * rely on, since a handler left behind would add calls. The last test covers ResetTransform, which
 * does not use the lists.
 */
using System.Numerics;
using Engine;
using Engine.Tests;

namespace Game.Tests.Frame;

[Collection("runtime")]
public sealed class EventManagerTests : HubReset
{
    /// <summary>
    /// Two probes with the same name are still different delegate targets, because the class keeps
    /// reference equality; the unsubscribe test depends on that.
    /// </summary>
    private sealed class Probe(List<string> calls, string name)
    {
        public void Hit() => calls.Add(name);
    }

    /// <summary>
    /// Outside its class an event can only be used with += and -=, so it cannot be passed around as
    /// a value; these delegates wrap both operations and the raiser so that one test can run over
    /// all hubs.
    /// </summary>
    public sealed record Hub(string Name, Action<Action> Add, Action<Action> Remove, Action Raise)
    {
        public override string ToString() => Name;
    }

    private static readonly Hub[] Hubs =
    [
        new("OnSceneStart", h => EventManager.OnSceneStart += h, h => EventManager.OnSceneStart -= h, EventManager.SceneStartEvent),
        new("OnGameStart", h => EventManager.OnGameStart += h, h => EventManager.OnGameStart -= h, EventManager.GameStartEvent),
        new("OnWin", h => EventManager.OnWin += h, h => EventManager.OnWin -= h, EventManager.WinEvent),
        new("OnLose", h => EventManager.OnLose += h, h => EventManager.OnLose -= h, EventManager.LoseEvent),
        new("OnSceneEnd", h => EventManager.OnSceneEnd += h, h => EventManager.OnSceneEnd -= h, EventManager.SceneEndEvent),
    ];

    /// <summary>
    /// Indexes into Hubs, so this list has to grow along with that array or a new event goes
    /// untested.
    /// </summary>
    public static TheoryData<int> EventIndexes() => new() { 0, 1, 2, 3, 4 };

    [Theory]
    [MemberData(nameof(EventIndexes))]
    public void EachRaiserRunsOnlyItsOwnListInSubscriptionOrderAndEmptyRaisesDoNothing(int index)
    {
        foreach (var hub in Hubs)
            hub.Raise(); // all empty: nothing happens, nothing throws
        var calls = new List<string>();
        var hub0 = Hubs[index];
        hub0.Add(new Probe(calls, "a").Hit);
        hub0.Add(new Probe(calls, "b").Hit);
        hub0.Add(new Probe(calls, "c").Hit);

        // Records compare by value, but the names differ, so this leaves out only the hub under
        // test.
        foreach (var other in Hubs.Where(h => h != hub0))
            other.Raise();
        Assert.Empty(calls);

        hub0.Raise();
        Assert.Equal(["a", "b", "c"], calls);
    }

    [Fact]
    public void ASecondSubscriptionRunsTwiceAndOneFreshlyMadeUnsubscribeRemovesOneEntry()
    {
        var calls = new List<string>();
        var probe = new Probe(calls, "p");
        var other = new Probe(calls, "o");
        EventManager.OnSceneEnd += probe.Hit;
        EventManager.OnSceneEnd += other.Hit;
        EventManager.OnSceneEnd += probe.Hit;

        EventManager.SceneEndEvent();
        Assert.Equal(["p", "o", "p"], calls);

        calls.Clear();
        // Delegates are equal when target and method match, and removal takes the last match: p,
        // o, p becomes p, o.
        EventManager.OnSceneEnd -= new Action(probe.Hit); // a new delegate of the same object and method
        EventManager.SceneEndEvent();
        Assert.Equal(["p", "o"], calls); // the last entry went

        calls.Clear();
        EventManager.OnSceneEnd -= new Probe(calls, "p").Hit; // same method, other object: not in the list
        EventManager.OnSceneEnd -= probe.Hit;
        EventManager.OnSceneEnd -= probe.Hit; // no longer in the list
        EventManager.SceneEndEvent();
        Assert.Equal(["o"], calls);
    }

    [Fact]
    public void ChangesMadeDuringARaiseTakeEffectAtTheNextRaise()
    {
        var calls = new List<string>();
        var late = new Probe(calls, "late");
        var added = new Probe(calls, "added");
        // Declared before it is assigned so that the lambda can name itself when unsubscribing.
        Action? self = null;
        self = () =>
        {
            calls.Add("self");
            EventManager.OnSceneEnd -= self!;
            EventManager.OnSceneEnd -= late.Hit;
            EventManager.OnSceneEnd += added.Hit;
        };
        EventManager.OnSceneEnd += self;
        EventManager.OnSceneEnd += late.Hit;

        // The raise works on the list as it stood at the start: "late" still runs although "self"
        // has just removed it, and "added" has to wait for the next raise.
        EventManager.SceneEndEvent();
        Assert.Equal(["self", "late"], calls);

        calls.Clear();
        EventManager.SceneEndEvent();
        Assert.Equal(["added"], calls);
    }

    [Fact]
    public void AFailingHandlerStopsTheRaiseAndItsFailureReachesTheCaller()
    {
        var calls = new List<string>();
        EventManager.OnSceneEnd += new Probe(calls, "first").Hit;
        EventManager.OnSceneEnd += () => throw new InvalidOperationException("boom");
        EventManager.OnSceneEnd += new Probe(calls, "after").Hit;

        var ex = Assert.Throws<InvalidOperationException>(EventManager.SceneEndEvent);
        Assert.Equal("boom", ex.Message);
        Assert.Equal(["first"], calls);

        // The list itself is untouched: the next raise gets as far again.
        Assert.Throws<InvalidOperationException>(EventManager.SceneEndEvent);
        // The calls were not cleared in between, so the two entries stand for one "first" per
        // raise.
        Assert.Equal(["first", "first"], calls);
    }

    [Fact]
    public void ConcurrentSubscribesAndUnsubscribesLoseNoChange()
    {
        const int threads = 8, each = 500;
        var count = 0;
        // All handlers raise the same counter, so the test shows how many survive, not which ones.
        var handlers = Enumerable.Range(0, threads * each).Select(_ => new Action(() => Interlocked.Increment(ref count))).ToArray();

        // Each worker owns its own slice, for example t = 2, i = 3 is handler 1003. If += were a
        // plain read and write, two workers could overwrite each other's change and the total
        // would fall below 8 × 500 = 4000.
        Parallel.For(0, threads, t =>
        {
            for (int i = 0; i < each; i++)
                EventManager.OnWin += handlers[t * each + i];
        });
        EventManager.WinEvent();
        Assert.Equal(threads * each, count);

        // Each thread takes off every second handler of its share.
        Parallel.For(0, threads, t =>
        {
            for (int i = 0; i < each; i += 2)
                EventManager.OnWin -= handlers[t * each + i];
        });
        // The counter still holds 4000 from the first raise. With 250 handlers removed per worker,
        // the second raise has to count 2000.
        count = 0;
        EventManager.WinEvent();
        Assert.Equal(threads * each / 2, count);
    }

    [Fact]
    public void ResetTransformUnderARotatedParentLeavesTheWorldOriginWithTheParentsRotation()
    {
        using var h = new Harness();
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(3, 4, 5);
        parent.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.7f, 0.2f, 0f);
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalPosition = new Vector3(1, 2, 3);
        child.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(1f, 0f, 0.5f);

        EventManager.ResetTransform(child.Transform);

        // The position is reset in world space but the rotation in local space, so under this
        // parent the child's local position does not end up at zero.
        Assert.True(child.Transform.Position.Length() < 1e-5f, $"at {child.Transform.Position}");
        Assert.Equal(Quaternion.Identity, child.Transform.LocalRotation);
        // q and -q describe the same rotation, so the sign of the dot product is dropped.
        Assert.True(MathF.Abs(Quaternion.Dot(parent.Transform.Rotation, child.Transform.Rotation)) > 0.99999f);
    }
}
