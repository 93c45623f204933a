/*
 * Tests the object pooler: building its pools at start, handing out objects in turn, refusing
 * unknown tags and replacing an older pooler. Pooler and Parent set up the scene from temporary
 * templates, and the tests then use the static Instance and look into poolDictionary, whose queues
 * hold the objects with the next one to hand out in front. An object goes back to the end of its
 * queue as it is handed out, so a pool never runs dry but reuses objects still in use.
 */
using System.Numerics;
using Engine;
using Engine.Tests;
using Game.Frame;
using static Game.Tests.Frame.FrameScenes;

namespace Game.Tests.Frame;

[Collection("runtime")]
public sealed class ObjectPoolerTests : HubReset
{
    private readonly Harness _h = new();
    private readonly TempContent _content;

    public ObjectPoolerTests() => _content = new TempContent(_h.Runtime);

    public override void Dispose()
    {
        _h.Dispose();
        _content.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// The pools are filled in while the scene is being built, before the pooler creates their
    /// objects. The template carries an EnableCounter so that a test can see how often a copy was
    /// enabled.
    /// </summary>
    private ObjectPooler Pooler(string name, Transform parent, params (string Tag, string Template, int Size)[] pools) =>
        Add<ObjectPooler>(name, p =>
        {
            foreach (var (tag, template, size) in pools)
                p.pools.Add(new Pool
                {
                    tag = tag,
                    prefab = _content.Template("templates/" + template, $"name: {template}\nposition: [0, 1, 0]\ncomponents:\n  - EnableCounter\n"),
                    size = size,
                    currentParent = parent,
                });
        });

    private static Transform Parent(string name, float x)
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(x, 0, 0);
        return go.Transform;
    }

    [Fact]
    public void PoolsAreBuiltInactiveAtStartAndHandOutTheOldestObjectRoundTheQueue()
    {
        Transform parent = null!;
        _h.AddScene("game", _ =>
        {
            parent = Parent("Pools", 10);
            Pooler("Pooler", parent, ("Hit", "hit", 3), ("Glock", "bullet", 2));
        });
        _h.Start(firstFrame: true);
        var pooler = ObjectPooler.Instance!;
        // Three for "Hit" and two for "Glock", all under the same parent.
        Assert.Equal(5, parent.ChildCount);
        foreach (var child in parent.Children)
        {
            Assert.False(child.GameObject.ActiveSelf);
            Assert.Equal(new Vector3(10, 1, 0), child.Position); // the template's pose, relative to the parent
        }
        // Copied before any hand-out, because the queue itself turns with each one.
        var hits = pooler.poolDictionary["Hit"].ToArray();
        Assert.Equal(3, hits.Length);

        var turn = Quaternion.CreateFromYawPitchRoll(1f, 0f, 0f);
        // Four requests on a pool of three, so the last one has to return the first object again.
        var got = Enumerable.Range(1, 4)
            .Select(i => pooler.SpawnFromPool("Hit", new Vector3(i, 2, 3), turn)!)
            .ToArray();

        Assert.Equal([hits[0], hits[1], hits[2], hits[0]], got);
        // got[0] and got[3] are the same object, so only the pose of the fourth call can still be
        // seen.
        Assert.Equal(new Vector3(4, 2, 3), got[3].Transform.Position, new Vector3Near());
        Assert.True(MathF.Abs(Quaternion.Dot(turn, got[3].Transform.Rotation)) > 0.99999f);
        Assert.All(got, g => Assert.True(g.ActiveSelf));
        // Each hand-out moves the front to the back: 0 1 2, then 1 2 0, 2 0 1, 0 1 2 and finally 1
        // 2 0.
        Assert.Equal([hits[1], hits[2], hits[0]], pooler.poolDictionary["Hit"]);

        // Enabled once when created, once when first handed out; the second hand-out of an active object only moves it.
        Assert.Equal(2, got[0].GetComponent<EnableCounter>()!.enables);
        Assert.Equal(2, pooler.poolDictionary["Glock"].Count);
    }

    [Fact]
    public void AnUnknownTagLogsTheErrorReturnsNothingAndLeavesTheQueues()
    {
        _h.AddScene("game", _ => Pooler("Pooler", Parent("Pools", 0), ("Hit", "hit", 2)));
        _h.Start(firstFrame: true);
        var pooler = ObjectPooler.Instance!;
        var before = pooler.poolDictionary["Hit"].ToArray();

        Assert.Null(pooler.SpawnFromPool("Tec9", Vector3.Zero, Quaternion.Identity));

        // The message is compared in full, spelling included, so a change of its text has to be
        // made here too.
        Assert.Equal(["Pool with tag Tec9 doesn't exicst."], _h.Lines(LogLevel.Error));
        Assert.Equal(before, pooler.poolDictionary["Hit"]);
        Assert.All(before, o => Assert.False(o.ActiveSelf));
    }

    /// <summary>
    /// The rule is the reverse of the camera manager's: here the later one takes over, and the
    /// earlier one loses its component but keeps its object.
    /// </summary>
    [Fact]
    public void TheNewestPoolerWinsAndOnlyTheOlderComponentGoes()
    {
        ObjectPooler older = null!, newer = null!;
        Transform olderParent = null!, newerParent = null!;
        _h.AddScene("game", _ =>
        {
            olderParent = Parent("Old pools", 0);
            newerParent = Parent("New pools", 5);
            older = Pooler("Old pooler", olderParent, ("Hit", "hit-old", 2));
            newer = Pooler("New pooler", newerParent, ("Hit", "hit-new", 2));
        });
        _h.Start(firstFrame: true);

        var olderObject = older.GameObject;
        Assert.Same(newer, ObjectPooler.Instance);
        // The variable still holds a reference; == reports null because the component has been
        // destroyed.
        Assert.True(older == null);
        Assert.True(olderObject != null);
        Assert.True(olderParent.GameObject != null);

        // Three requests on a pool of two go once round the queue, so an object from the older
        // pool would show up by its parent.
        for (int i = 0; i < 3; i++)
            Assert.Same(newerParent, ObjectPooler.Instance!.SpawnFromPool("Hit", Vector3.Zero, Quaternion.Identity)!.Transform.Parent);
        Assert.Empty(_h.Lines(LogLevel.Error));
    }

    /// <summary>
    /// Setting a world position under a moved parent can leave small float errors, so vectors
    /// closer than 0.0001 count as equal.
    /// </summary>
    private sealed class Vector3Near : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;

        /// <summary>
        /// Vectors that count as equal need equal hashes, and with a tolerance only a constant can
        /// promise that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
