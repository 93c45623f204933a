/*
 * Pins down the order of work inside one frame and the rules of the named slots. Callbacks, slot
 * probes, a posted action and the draw callback append their names to the shared static list
 * Recorder.Events, and a test compares that whole list with the expected one. The list outlives a
 * test, so the constructor clears it, and tests clear it again after warm-up frames so that only
 * the measured frame is compared. The built-in systems are checked separately, by asking a fresh
 * runtime what each slot holds.
 */
using System.Collections;
using Engine.Animation;
using Engine.Physics;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;

namespace Engine.Tests.Core;

/// <summary>The whole frame, as one recorded list: the game's callbacks, the host's drawing and every named slot.</summary>
[Collection("runtime")]
public sealed class FrameOrderTests : IDisposable
{
    private readonly Harness _h = new();

    public FrameOrderTests() => Recorder.Events.Clear();

    public void Dispose() => _h.Dispose();

    private sealed class SlotProbe(string name) : IRuntimeSystem
    {
        public void Run(float dt) => Recorder.Events.Add(name);
    }

    private sealed class FrameRecorder : Recorder
    {
        protected internal override void OnApplicationPause(bool paused) => Events.Add($"{Name}.OnApplicationPause");

        public IEnumerator EveryEndOfFrame()
        {
            while (true)
            {
                yield return WaitForEndOfFrame.Instance;
                Events.Add($"{Name}.EndOfFrameRoutine");
            }
        }
    }

    [Fact]
    public void AFrameRunsItsPhasesAndSlotsInTheWrittenOrder()
    {
        // Assigned by the scene builder, which runs inside Start; the object is not usable before
        // that.
        FrameRecorder a = null!;
        _h.AddScene("s", _ => a = new GameObject("A").AddComponent<FrameRecorder>());
        _h.Start();
        a.StartCoroutine(a.EveryEndOfFrame());
        foreach (var slot in Enum.GetValues<FrameSlot>())
            _h.Runtime.AddSystem(slot, new SlotProbe(slot.ToString()));
        // A warm-up frame takes A.Start out of the way, so the list cleared below receives a frame
        // with no first-time callbacks. At 0.02 s a frame makes exactly one fixed step.
        _h.Tick(1, 0.02f);
        Recorder.Events.Clear();

        _h.Runtime.SetApplicationPaused(true);
        // Posting from another thread and joining it guarantees the action is queued before the
        // tick begins. It then runs inside the tick, ahead of the MainThreadDispatch probe,
        // because the built-in pump was in that slot first.
        var poster = new Thread(() => _h.Runtime.Dispatch.Post(() => Recorder.Events.Add("posted")));
        poster.Start();
        poster.Join();
        _h.Runtime.Tick(0.02f, () => Recorder.Events.Add("draw"));

        // The pause was requested before the tick, yet it is delivered near the end, between the
        // EndOfFrame and StoreHandOver slots.
        Assert.Equal(
            ["A.FixedUpdate", "Physics", "InterfaceEvents", "posted", "MainThreadDispatch", "A.Update", "Particles", "Tweens", "Animators",
             "A.LateUpdate", "draw", "A.EndOfFrameRoutine", "EndOfFrame", "A.OnApplicationPause", "StoreHandOver"],
            Recorder.Events);
    }

    [Fact]
    public void TheBuiltInSystemsExistWithTheRuntimeEachInItsSlot()
    {
        var rt = _h.Runtime;
        Assert.Equal([rt.PhysicsWorld], rt.SystemsIn(FrameSlot.Physics));
        Assert.Equal([rt.UiSystem], rt.SystemsIn(FrameSlot.InterfaceEvents));
        Assert.IsType<DispatchPump>(Assert.Single(rt.SystemsIn(FrameSlot.MainThreadDispatch)));
        Assert.Equal([rt.RenderWorld], rt.SystemsIn(FrameSlot.Particles));
        Assert.Equal([rt.TweenSystem], rt.SystemsIn(FrameSlot.Tweens));
        Assert.IsType<AnimatorSystem>(Assert.Single(rt.SystemsIn(FrameSlot.Animators)));
        Assert.Empty(rt.SystemsIn(FrameSlot.EndOfFrame));
        Assert.Single(rt.SystemsIn(FrameSlot.StoreHandOver));
        Assert.IsType<PhysicsWorld>(rt.PhysicsWorld);
        Assert.IsType<UiSystem>(rt.UiSystem);
        Assert.IsType<RenderWorld>(rt.RenderWorld);
        Assert.IsType<TweenSystem>(rt.TweenSystem);
    }

    private sealed class Adder(Runtime rt, FrameSlot slot) : IRuntimeSystem
    {
        public void Run(float dt)
        {
            Recorder.Events.Add("adder");
            // The limit makes it add just once: the first pass sees 3 systems and adds a fourth,
            // the second pass sees 4 and adds none.
            if (rt.SystemsIn(slot).Count < 4)
                rt.AddSystem(slot, new SlotProbe("added"));
        }
    }

    [Fact]
    public void SystemsOfASlotRunInTheOrderAddedAndOneAddedDuringAPassWaitsForTheNext()
    {
        var rt = _h.Runtime;
        rt.AddSystem(FrameSlot.EndOfFrame, new SlotProbe("second"));
        // Added later but placed ahead of the probe named "second", so the names give the run
        // order and not the order of the calls.
        rt.AddSystem(FrameSlot.EndOfFrame, new SlotProbe("first"), first: true);
        rt.AddSystem(FrameSlot.EndOfFrame, new Adder(rt, FrameSlot.EndOfFrame));
        _h.AddScene("s", _ => { });
        _h.Start();

        _h.Tick();
        Assert.Equal(["first", "second", "adder"], Recorder.Events);
        Recorder.Events.Clear();
        _h.Tick();
        Assert.Equal(["first", "second", "adder", "added"], Recorder.Events);
    }
}
