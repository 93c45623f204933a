using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

// Room made in the library's own tables when the world is made, so its steps in play do not grow them.
public sealed partial class PhysicsWorld
{
    // Several times the highs seen in the shipped levels (32 contacts, 16 islands, 256 free tree nodes at once).
    private const int ContactRoom = 256;
    private const int IslandRoom = 64;
    private const int TreeRoom = 1024;
    private const int BodyContactRoom = 8;
    private const int IslandBodyRoom = 16; // a pile of pieces that touch is one island
    private const int StaticContactRoom = 32; // a piece of track meets everything that lands on it

    /// <summary>
    /// The library's private tables and pools that its step grows, by field name, with the room each gets. Lists,
    /// sets and stacks keep their order when they grow, so room changes no result; the pools are filled with new
    /// objects, which the library hands out exactly as the ones it would make.
    /// </summary>
    internal static readonly (string Field, int Room)[] WorldTables =
    [
        ("sortedContacts", ContactRoom), ("islandRanges", ContactRoom), ("dispatchArbiters", ContactRoom),
        ("retiredArbiters", ContactRoom), ("deferredArbiters", ContactRoom), ("brokenArbiters", ContactRoom),
        ("handleToIsland", TreeRoom), ("inactivateIslands", TreeRoom), ("arbiterPool", ContactRoom),
        ("islandPool", IslandRoom),
    ];

    internal static readonly (string Field, int Room)[] TreeTables = [("freeNodes", TreeRoom), ("movedProxies", ContactRoom)];

    internal static readonly (string Property, int Room)[] IslandSearch =
    [
        ("LeftSearchQueue", IslandRoom), ("RightSearchQueue", IslandRoom), ("VisitedBodiesLeft", IslandRoom), ("VisitedBodiesRight", IslandRoom),
    ];

    private const BindingFlags Private = BindingFlags.Instance | BindingFlags.NonPublic;

    /// <summary>Grows the library's tables once, now; a table the library no longer has is skipped.</summary>
    private static void MakeRoom(World world)
    {
        foreach (var (field, room) in WorldTables)
            Grow(typeof(World).GetField(field, Private)?.GetValue(world), room);
        foreach (var (field, room) in TreeTables)
            Grow(typeof(DynamicTree).GetField(field, Private)?.GetValue(world.DynamicTree), room);
        if (typeof(World).GetField("arbiters", Private)?.GetValue(world) is { } sharded &&
            sharded.GetType().GetField("dictionaries", Private)?.GetValue(sharded) is Array shards)
            foreach (var shard in shards)
                Grow(shard, 32);
        // The island search's work lists, shared by every world and made at the library's first island split.
        foreach (var (property, room) in IslandSearch)
            Grow(typeof(Island).Assembly.GetType("Jitter2.Collision.IslandHelper")?
                .GetProperty(property, BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public)?.GetValue(null), room);
        Fill(typeof(World).GetField("arbiterPool", Private)?.GetValue(world), ContactRoom, null);
        Fill(typeof(World).GetField("islandPool", Private)?.GetValue(world), IslandRoom, "InternalBodies");
        MakeThreadRoom();
    }

    /// <summary>
    /// The narrow phase's contact solver keeps a work area per thread (about 35 KB), made at the first deep contact the
    /// thread solves: in a fresh process, in play. The step runs on the thread that makes the world, so one test of two
    /// overlapping balls makes it here. The solver sets the area up afresh at each use, so this changes no result.
    /// </summary>
    private static void MakeThreadRoom()
    {
        var ball = SupportPrimitives.CreateSphere(1f);
        // The solver's full search, which sets up its work area first thing (the quick one may finish without it).
        NarrowPhase.Collision(ball, ball, JQuaternion.Identity, JQuaternion.Identity, JVector.Zero, new JVector(1f, 0f, 0f),
            out _, out _, out _, out _);
    }

    private static void Grow(object? table, int room)
    {
        if (table is null)
            return;
        var t = table.GetType();
        if (t.GetMethod("EnsureCapacity", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, [typeof(int)]) is { } ensure)
            ensure.Invoke(table, [room]);
    }

    /// <summary>Pushes new library objects on one of its pools (a stack), each with room in its own set.</summary>
    private static void Fill(object? pool, int count, string? setField)
    {
        if (pool is null || pool.GetType().GetMethod("Push") is not { } push)
            return;
        var item = pool.GetType().GetGenericArguments()[0];
        var set = setField is null ? null : item.GetField(setField, Private | BindingFlags.Public);
        for (int i = 0; i < count; i++)
        {
            var o = Activator.CreateInstance(item, nonPublic: true);
            Grow(set?.GetValue(o), IslandBodyRoom);
            push.Invoke(pool, [o]);
        }
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> ContactsOf(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref List<RigidBody> ConnectionsOf(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalShapes")]
    private static extern ref List<Jitter2.Collision.Shapes.RigidBodyShape> ShapesOf(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    private static extern ref HashSet<RigidBody> BodiesOf(Island island);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalSleepTime")]
    private static extern ref float SleepTimeOf(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "deactivationTimeThreshold")]
    private static extern ref float SleepAfterOf(RigidBody body);

    /// <summary>Room in a body's own shape, contact and connection tables, which its first attach and contacts would grow.</summary>
    private static void MakeRoom(RigidBody body, int contacts = BodyContactRoom)
    {
        ShapesOf(body).Capacity = 4;
        ContactsOf(body).EnsureCapacity(contacts);
        ConnectionsOf(body).Capacity = BodyContactRoom;
        BodiesOf(body.Island).EnsureCapacity(IslandBodyRoom);
    }
}
