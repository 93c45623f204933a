/*
 * Checks what Instantiate makes of live scene objects and of templates: which references move to
 * the copy, which state is carried over, when the copy wakes and where it is placed. The
 * constructor writes a small template, rig, and LoadWorld starts a scene with an object to copy
 * and another that stays outside the copied tree. Tests copy one of these and inspect the result
 * through DataProbe, DataLink and DataReceiver. DataLink's own counters show whether and how often
 * a copy has woken.
 */
using System.Numerics;
using Engine.Data;

namespace Engine.Tests.Data;

/// <summary>
/// xUnit does not run classes that share a collection name in parallel, so the harness used here
/// does not overlap with one in another "runtime" class.
/// </summary>
[Collection("runtime")]
public sealed class InstantiateTests : IDisposable
{
    private readonly Harness _h = new();
    private readonly ContentFolder _c;

    public InstantiateTests()
    {
        _c = new ContentFolder(_h);
        // Refers to its own parts in three ways: from the top of the file (/Rig/Runner), by child
        // name (Runner) and as the object itself (.). The position and the turn of 90 degrees are
        // what the placement test looks for.
        _c.Write("templates/rig.yaml", """
            name: Rig
            position: [1, 2, 3]
            rotation: [0, 90, 0]
            components:
              - DataProbe: { count: 4, numbers: [1, 2] }
              - DataLink: { other: /Rig/Runner, probe: ., many: [Runner, .], onHit: [ { target: Runner, method: Ping } ] }
            children:
              - name: Runner
                components: [DataReceiver]
            """);
    }

    public void Dispose()
    {
        _h.Dispose();
        _c.Dispose();
    }

    /// <summary>
    /// Original refers both to its own tree (Child, .) and to Outside, in single fields, a list, a
    /// nested record and bound calls, so one copy shows both rules in each of these places except
    /// the record, which only points outside.
    /// </summary>
    private Scenes.Scene LoadWorld() => _c.Write("scenes/w.yaml", """
        objects:
          - name: Outside
            components: [DataReceiver]
          - name: Original
            components:
              - DataProbe: { count: 1, numbers: [5], pool: { tag: P, currentParent: /Outside } }
              - DataLink:
                  other: Child
                  otherTransform: /Outside
                  probe: .
                  many: [Child, /Outside]
                  onHit: [ { target: Child, method: Ping }, { target: /Outside, method: Ping } ]
            children:
              - name: Child
                components: [DataReceiver, DataLink]
        """).Load(_h, "scenes/w");

    /// <summary>
    /// References into the copied tree must move to the matching part of the copy, and references
    /// out of it must stay as they are. The original is changed after loading, so the test also
    /// shows that the copy is taken from the live object.
    /// </summary>
    [Fact]
    public void LiveCopyPointsInsideReferencesAtTheCopiesAndKeepsOutsideOnes()
    {
        var scene = LoadWorld();
        var original = scene.Find("/Original");
        var outside = scene.Find("/Outside");
        var link = original.GetComponent<DataLink>()!;
        var probe = original.GetComponent<DataProbe>()!;
        probe.count = 42;         // current state is copied, not the file's
        link.RuntimeState = 99;   // not serialised: the copy starts at the initial value
        // A listener added in code, unlike the calls bound in data: the copy keeps the bound calls
        // but starts with no such listeners.
        link.onHit.AddListener(() => { });

        var copy = EngineObject.Instantiate(original);

        Assert.Equal("Original(Clone)", copy.Name);
        var cLink = copy.GetComponent<DataLink>()!;
        var cChild = copy.Transform.Find("Child")!.GameObject;
        Assert.Same(cChild, cLink.other);
        Assert.Same(outside.Transform, cLink.otherTransform);
        Assert.Same(copy.GetComponent<DataProbe>(), cLink.probe);
        // The list keeps its order: the inside entry is replaced by the copy's child and the
        // outside entry stays.
        Assert.Equal([cChild, outside], cLink.many);
        Assert.Equal([cChild, outside], cLink.onHit.Persistent.Select(p => p.Target));
        Assert.Equal(0, cLink.onHit.ListenerCount);
        Assert.Equal(3, cLink.RuntimeState);

        var cProbe = copy.GetComponent<DataProbe>()!;
        Assert.Equal(42, cProbe.count);
        Assert.Equal(7, cProbe.Hidden);
        Assert.Same(outside.Transform, cProbe.pool!.currentParent);
        // The record itself is duplicated although the transform it points at is shared, so
        // changing the copy's pool leaves the original's alone.
        Assert.NotSame(probe.pool, cProbe.pool);
        Assert.NotSame(probe.numbers, cProbe.numbers);
        // Adding to the copy's list and finding [5] unchanged in the original proves that the two
        // lists do not share storage.
        cProbe.numbers.Add(6);
        Assert.Equal([5], probe.numbers);

        // The original is untouched.
        Assert.Same(original.Transform.Find("Child")!.GameObject, link.other);
        Assert.Same(probe, link.probe);
    }

    /// <summary>
    /// Passing a component copies the object that carries it, and the return value is the component
    /// of the same type on the new object.
    /// </summary>
    [Fact]
    public void CopyingAComponentReturnsTheCopysMatchingComponent()
    {
        var scene = LoadWorld();
        var childLink = scene.Find("/Original/Child").GetComponent<DataLink>()!;

        var copy = EngineObject.Instantiate(childLink);

        Assert.NotSame(childLink, copy);
        Assert.Equal("Child(Clone)", copy.GameObject.Name);
        // The original sits under Original, but a copy made without a parent becomes a root
        // object.
        Assert.Null(copy.Transform.Parent);
        Assert.Same(copy.GameObject.GetComponents<DataLink>()[0], copy);
    }

    [Fact]
    public void TemplateCopiesPointIntoThemselvesOnly()
    {
        // Starts a scene with no objects, which gives the copies an active scene to live in.
        _c.Load(_h, "scenes/w", "objects: []\n");
        var rig = _c.Library.LoadTemplate("templates/rig");

        var a = EngineObject.Instantiate(rig);
        var b = EngineObject.Instantiate(rig);

        foreach (var copy in new[] { a, b })
        {
            var link = copy.GetComponent<DataLink>()!;
            var runner = copy.Transform.Find("Runner")!.GameObject;
            Assert.Same(runner, link.other);
            Assert.Same(copy.GetComponent<DataProbe>(), link.probe);
            Assert.Equal([runner, copy], link.many);
            // Each copy must ring its own runner exactly once. If the second copy's call still
            // pointed at the first copy, the second runner's list would be empty.
            link.onHit.Invoke();
            Assert.Equal(["Ping"], runner.GetComponent<DataReceiver>()!.Calls);
        }
        Assert.Equal("Rig(Clone)", a.Name);
        // Only the first copy's list grows, so a list shared between copies or with the template
        // would show up as [1, 2, 3] in the second.
        a.GetComponent<DataProbe>()!.numbers.Add(3);
        Assert.Equal([1, 2], b.GetComponent<DataProbe>()!.numbers);
    }

    /// <summary>
    /// Waking depends on whether the copy is active in the hierarchy: an active copy wakes before
    /// Instantiate returns, while one that is inactive, or under an inactive parent, wakes when
    /// that changes.
    /// </summary>
    [Fact]
    public void AnActiveCopyHasWokenOnReturnAnInactiveOneWaits()
    {
        var scene = LoadWorld();
        var original = scene.Find("/Original");

        var active = EngineObject.Instantiate(original);
        var link = active.GetComponent<DataLink>()!;
        // Checked straight after the call with no frame run in between. The name is part of the
        // check: the copy must be renamed before its Awake runs.
        Assert.Equal((1, 1, true), (link.awakeCount, link.enableCount, link.sawCopyName));
        Assert.Equal(1, active.Transform.Find("Child")!.GetComponent<DataLink>()!.awakeCount);

        // The copy takes over the inactive state, so its counters stay at zero until it is
        // switched on itself.
        original.SetActive(false);
        var asleep = EngineObject.Instantiate(original);
        Assert.False(asleep.ActiveSelf);
        Assert.Equal(0, asleep.GetComponent<DataLink>()!.awakeCount);
        asleep.SetActive(true);
        Assert.Equal((1, 1), (asleep.GetComponent<DataLink>()!.awakeCount, asleep.GetComponent<DataLink>()!.enableCount));

        var hidden = new GameObject("Hidden");
        hidden.SetActive(false);
        var underHidden = EngineObject.Instantiate(_c.Library.LoadTemplate("templates/rig"), hidden.Transform);
        // The copy's own switch is on; only the parent holds it back. Activating the parent is
        // therefore enough to wake it.
        Assert.True(underHidden.ActiveSelf);
        Assert.Equal(0, underHidden.GetComponent<DataLink>()!.awakeCount);
        hidden.SetActive(true);
        Assert.Equal(1, underHidden.GetComponent<DataLink>()!.awakeCount);
    }

    /// <summary>
    /// A copy made inside a scene's build step must not wake at once, but together with the rest of
    /// the scene when the build is finished.
    /// </summary>
    [Fact]
    public void ACopyMadeWhileASceneIsBuiltWakesWithTheScene()
    {
        var rig = _c.Library.LoadTemplate("templates/rig");
        GameObject? made = null;
        // Starts at -1 so that a build step that never ran cannot pass for a count of zero.
        int awakeDuringBuild = -1;
        _h.AddScene("code", _ =>
        {
            made = EngineObject.Instantiate(rig);
            awakeDuringBuild = made.GetComponent<DataLink>()!.awakeCount;
        });
        _h.Start();
        Assert.Equal(0, awakeDuringBuild);
        Assert.Equal(1, made!.GetComponent<DataLink>()!.awakeCount);
        Assert.Contains(made, _h.Runtime.Scenes.ActiveScene.RootObjects);
    }

    [Fact]
    public void PlacementFollowsTheOverloads()
    {
        _c.Load(_h, "scenes/w", "objects: []\n");
        var rig = _c.Library.LoadTemplate("templates/rig");
        var parent = new GameObject("Parent");
        // The offset of 10 makes local and world positions differ, so each overload below gives a
        // result the others cannot.
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);

        // With only a parent given, the template's position counts as local: it stays (1, 2, 3)
        // under the parent.
        var local = EngineObject.Instantiate(rig, parent.Transform);
        Assert.Same(parent.Transform, local.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), local.Transform.LocalPosition);

        // Here the template's position counts as a world position and must survive the move under
        // the parent.
        var kept = EngineObject.Instantiate(rig, parent.Transform, worldPositionStays: true);
        AssertClose(new Vector3(1, 2, 3), kept.Transform.Position);

        var placed = EngineObject.Instantiate(rig, new Vector3(0, 0, 5), Quaternion.Identity, parent.Transform);
        AssertClose(new Vector3(0, 0, 5), placed.Transform.Position);
        // The position passed in is a world position, so under a parent at x = 10 the local x is 0
        // - 10 = -10.
        AssertClose(new Vector3(-10, 0, 5), placed.Transform.LocalPosition);
        Assert.Equal(Quaternion.Identity, placed.Transform.Rotation);

        var root = EngineObject.Instantiate(rig);
        Assert.Null(root.Transform.Parent);
        Assert.Equal(90f, root.Transform.EulerAngles.Y, 3);

        // A live child copied without a parent stands where the original stands.
        var child = local.Transform.Find("Runner")!.GameObject;
        // Runner has two parents above it, one of them offset, so copying its local position alone
        // would put the loose copy in the wrong place.
        var loose = EngineObject.Instantiate(child);
        Assert.Null(loose.Transform.Parent);
        AssertClose(child.Transform.Position, loose.Transform.Position);
    }

    [Fact]
    public void ATemplateIsParsedOnceForAnyNumberOfCopies()
    {
        var children = string.Concat(Enumerable.Range(0, 19).Select(i => $"  - name: C{i}\n    components: [DataLink]\n"));
        _c.Write("templates/big.yaml", "name: Big\nchildren:\n" + children);
        _c.Load(_h, "scenes/w", "objects: []\n");
        var big = _c.Library.LoadTemplate("templates/big");
        // With the file gone, the second LoadTemplate can only succeed from what the library
        // already holds in memory.
        File.Delete(Path.Combine(_c.Root, "templates/big.yaml"));

        var first = EngineObject.Instantiate(big);
        var second = EngineObject.Instantiate(_c.Library.LoadTemplate("templates/big"));

        Assert.Equal(19, first.Transform.ChildCount);
        Assert.Equal(19, second.Transform.ChildCount);
        // Nineteen components, each of which must have woken once and not once per copy made.
        Assert.All(second.GetComponentsInChildren<DataLink>(), l => Assert.Equal(1, l.awakeCount));
    }

    [Fact]
    public void CopyingADestroyedObjectIsAnError()
    {
        var scene = LoadWorld();
        var original = scene.Find("/Original");
        // The variable still refers to the managed object after this, so Instantiate has to notice
        // the destroyed state itself.
        EngineObject.DestroyImmediate(original);
        Assert.Throws<ArgumentException>(() => EngineObject.Instantiate(original));
    }

    /// <summary>
    /// World and local positions are converted through floating-point arithmetic, so results are
    /// compared by distance and not for equality.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
