/*
 * Binds method calls in scene YAML to component methods and checks what happens when the event
 * that holds them is raised. Load writes and starts a small scene with a receiver on one object
 * and a DataProbe on another, whose onClick carries the bound calls. A test then invokes onClick
 * and reads what the receiver recorded. The listener test needs no scene: it changes a bare
 * GameEvent in the middle of its own raise.
 */
using System.Reflection;

namespace Engine.Tests.Data;

/// <summary>Methods of each shape a call bound in data may name.</summary>
public sealed class CallShapes : Behaviour
{
    /// <summary>
    /// Holds one entry per call in call order, so a single list comparison proves the target, the
    /// argument and the order at once.
    /// </summary>
    public readonly List<string> Calls = new();

    public void Ping() => Calls.Add("Ping");

    /// <summary>
    /// Returns a value although a raise has no use for one: a bound method need not be void.
    /// </summary>
    public int Count()
    {
        Calls.Add("Count");
        return Calls.Count;
    }

    public void Add(int amount) => Calls.Add($"Add {amount}");

    /// <summary>
    /// Null is recorded as "nothing", which makes a binding without an argument visible in the
    /// list.
    /// </summary>
    public void Say(string? text) => Calls.Add($"Say {text ?? "nothing"}");

    public bool Check(float value)
    {
        Calls.Add($"Check {value}");
        return value > 0f;
    }

    public void Feel(Mood mood) => Calls.Add($"Feel {mood}");

    /// <summary>
    /// Private on purpose: data binds it by name like the public methods, and the test expects it
    /// to be called.
    /// </summary>
    private void Hidden() => Calls.Add("Hidden");

    public void Fail() => throw new InvalidOperationException("broken on purpose");
}

/// <summary>Counts its calls without allocating.</summary>
public sealed class QuietReceiver : Behaviour
{
    public int Pings, Total;

    public void QuietPing() => Pings++;

    public void QuietAdd(int amount) => Total += amount;
}

/// <summary>
/// Calls bound in scene data, raised through the event: each method shape gets its argument, a failure is reported as
/// reflection reports it, and a raise from the first on allocates nothing.
/// </summary>
[Collection("runtime")]
public sealed class BoundCallTests : IDisposable
{
    private readonly Harness _h = new();
    private readonly ContentFolder _c;
    /// <summary>
    /// Numbers the scene files, so a test that loads twice gets calls-1 and calls-2 instead of
    /// overwriting the first.
    /// </summary>
    private int _scenes;

    public BoundCallTests() => _c = new ContentFolder(_h);

    public void Dispose()
    {
        _h.Dispose();
        _c.Dispose();
    }

    private (DataProbe Probe, T Receiver) Load<T>(string calls) where T : Behaviour
    {
        // With two dollar signs only double braces interpolate, so the single braces of the YAML
        // stay literal. Line breaks in the calls become spaces, which keeps a list written over
        // several lines on the onClick line, clear of the indentation rules.
        var scene = _c.Load(_h, $"scenes/calls-{++_scenes}", $$"""
            objects:
              - name: Managers
                components:
                  - {{typeof(T).Name}}
              - name: Holder
                components:
                  - DataProbe:
                      onClick: {{calls.ReplaceLineEndings(" ")}}
            """);
        return (scene.Find("/Holder").GetComponent<DataProbe>()!, scene.Find("/Managers").GetComponent<T>()!);
    }

    [Fact]
    public void EveryShapeOfBoundMethodIsCalledWithItsArgument()
    {
        var (probe, receiver) = Load<CallShapes>("""
            [ { target: /Managers, method: Ping }, { target: /Managers, method: Count },
              { target: /Managers, method: Add, argument: 7 }, { target: /Managers, method: Say, argument: hi },
              { target: /Managers, method: Say }, { target: /Managers, method: Check, argument: 2.5 },
              { target: /Managers, method: Feel, argument: Angry }, { target: /Managers, method: Hidden } ]
            """);
        probe.onClick.Invoke();
        // The second raise must repeat the first exactly, so nothing prepared by the first may
        // change the calls or their arguments.
        probe.onClick.Invoke();
        string[] once = ["Ping", "Count", "Add 7", "Say hi", "Say nothing", "Check 2.5", "Feel Angry", "Hidden"];
        Assert.Equal([.. once, .. once], receiver.Calls);
    }

    [Fact]
    public void AFailingBoundCallIsReportedAsReflectionReportsIt()
    {
        var (probe, _) = Load<CallShapes>("[ { target: /Managers, method: Fail } ]");
        // The caller sees the wrapper that MethodInfo.Invoke would throw; the receiver's own
        // exception is its InnerException.
        var ex = Assert.Throws<TargetInvocationException>(() => probe.onClick.Invoke());
        Assert.Equal("broken on purpose", Assert.IsType<InvalidOperationException>(ex.InnerException).Message);
    }

    [Fact]
    public void RaisingSceneCallsAllocatesNothingFromTheFirstRaise()
    {
        // The code path is compiled on another method first; the methods raised below have never been called.
        var (warm, _) = Load<CallShapes>("[ { target: /Managers, method: Ping }, { target: /Managers, method: Add, argument: 1 } ]");
        warm.onClick.Invoke();
        // CallShapes would not do here, because its methods build strings and grow a list, and
        // those bytes would be counted.
        var (probe, receiver) = Load<QuietReceiver>("[ { target: /Managers, method: QuietPing }, { target: /Managers, method: QuietAdd, argument: 5 } ]");

        // Allocated before the first reading, so storing the results adds nothing to the
        // measurement.
        var bytes = new long[3];
        for (int i = 0; i < bytes.Length; i++)
        {
            // The counter covers the current thread only, so work on other threads cannot disturb
            // the difference.
            var before = GC.GetAllocatedBytesForCurrentThread();
            probe.onClick.Invoke();
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - before;
        }

        Assert.Equal([0L, 0L, 0L], bytes);
        // Three raises give 3 pings and 3 * 5 = 15, which proves the raises that cost nothing did
        // reach the receiver.
        Assert.Equal((3, 15), (receiver.Pings, receiver.Total));
    }

    /// <summary>
    /// Each case has count plain listeners, then the one that changes the list, then one more. The
    /// raise under way must finish with the listeners it started with, whatever the change does.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(8)] // the most held without an array
    [InlineData(9)]
    [InlineData(20)]
    public void ListenersChangedDuringARaiseTakeEffectAtTheNext(int count)
    {
        var ev = new GameEvent();
        var heard = new List<int>();
        for (int i = 0; i < count; i++)
        {
            // A copy for each turn: the lambdas would otherwise share i and all record its final
            // value.
            var n = i;
            ev.AddListener(() => heard.Add(n));
        }
        var changed = false;
        ev.AddListener(() =>
        {
            if (changed)
                return;
            changed = true;
            // Added and then cleared within the same raise, so -1 is never heard. Only -2, added
            // after the clearing, is left for the next raise.
            ev.AddListener(() => heard.Add(-1));
            ev.RemoveAllListeners();
            ev.AddListener(() => heard.Add(-2));
        });
        ev.AddListener(() => heard.Add(count));

        ev.Invoke();
        // For count 1 the list is [0, 1]: the changing listener records nothing, and the last one
        // still runs although it has just been removed.
        Assert.Equal(Enumerable.Range(0, count + 1), heard);
        heard.Clear();
        ev.Invoke();
        Assert.Equal([-2], heard);
    }
}
