using System.Numerics;
using Engine.Data;

namespace Engine;

public abstract partial class EngineObject
{
    /// <summary>
    /// A copy of a live object and its children: serialised fields are copied, references into the copied tree point
    /// at the copies, others stay; other fields start at their initial values. The copy is a root named
    /// "name(Clone)", keeps the original's own activation, and, when active, has woken (awake, enable) on return.
    /// It stands where the original stands in the world.
    /// </summary>
    public static GameObject Instantiate(GameObject original) =>
        Live(original, null, false, null, null).Root;

    /// <summary>
    /// A copy under <paramref name="parent"/>: the original's local position and rotation become the copy's local
    /// values, or with <paramref name="worldPositionStays"/> its world pose is kept.
    /// </summary>
    public static GameObject Instantiate(GameObject original, Transform? parent, bool worldPositionStays = false) =>
        Live(original, parent, worldPositionStays, null, null).Root;

    /// <summary>A copy at a world position and rotation, under <paramref name="parent"/> when one is given.</summary>
    public static GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Live(original, parent, false, position, rotation).Root;

    /// <summary>A copy of a template, built from its parsed tree, at the template's position and rotation, as a root.</summary>
    public static GameObject Instantiate(Template original) => FromTemplate(original, null, false, null, null);

    /// <summary>A copy of a template under <paramref name="parent"/>: its position and rotation become local values, or stay world values with <paramref name="worldPositionStays"/>.</summary>
    public static GameObject Instantiate(Template original, Transform? parent, bool worldPositionStays = false) =>
        FromTemplate(original, parent, worldPositionStays, null, null);

    /// <summary>A copy of a template at a world position and rotation, under <paramref name="parent"/> when one is given.</summary>
    public static GameObject Instantiate(Template original, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        FromTemplate(original, parent, false, position, rotation);

    /// <summary>Copies the component's object (with its children) and returns the copy's matching component.</summary>
    public static T Instantiate<T>(T original) where T : Component =>
        (T)Live(Owner(original), null, false, null, null).Map[original];

    /// <inheritdoc cref="Instantiate{T}(T)"/>
    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays = false) where T : Component =>
        (T)Live(Owner(original), parent, worldPositionStays, null, null).Map[original];

    /// <inheritdoc cref="Instantiate{T}(T)"/>
    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : Component =>
        (T)Live(Owner(original), parent, false, position, rotation).Map[original];

    private static GameObject Owner(Component original)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.DestroyedFlag || !original.HasGameObject)
            throw new ArgumentException($"Cannot copy a destroyed {original.GetType().Name}.", nameof(original));
        return original.GameObject;
    }

    private static (GameObject Root, Dictionary<EngineObject, EngineObject> Map) Live(
        GameObject original, Transform? parent, bool worldPositionStays, Vector3? position, Quaternion? rotation)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.DestroyedFlag)
            throw new ArgumentException($"Cannot copy the destroyed object '{original.Name}'.", nameof(original));
        var map = new Dictionary<EngineObject, EngineObject>();
        var src = original.Transform;
        var root = Place(() =>
        {
            var copy = Cloner.Copy(original, map);
            // A copy stands where the original stands unless it is placed under a parent by local values.
            if (src.Parent is not null && (parent is null || worldPositionStays))
            {
                copy.Transform.LocalPosition = src.Position;
                copy.Transform.LocalRotation = src.Rotation;
            }
            return copy;
        }, parent, worldPositionStays, position, rotation);
        return (root, map);
    }

    private static GameObject FromTemplate(Template original, Transform? parent, bool worldPositionStays, Vector3? position, Quaternion? rotation)
    {
        ArgumentNullException.ThrowIfNull(original);
        return Place(() => PlanBuilder.Template(original), parent, worldPositionStays, position, rotation);
    }

    /// <summary>
    /// The shared part: build asleep, name, place, then wake the copy unless an enclosing build (a scene being built,
    /// or a parent still asleep) will wake it with the rest.
    /// </summary>
    private static GameObject Place(Func<GameObject> build, Transform? parent, bool worldPositionStays, Vector3? position, Quaternion? rotation)
    {
        var scenes = Runtime.Require().Scenes;
        GameObject root = null!;
        scenes.BuildSuspended(scenes.CreationScene, () =>
        {
            root = build();
            root.Name += "(Clone)";
        });
        Prepare(root);
        var t = root.Transform;
        if (parent is not null)
            t.SetParent(parent, worldPositionStays);
        if (position is { } p)
        {
            t.Position = p;
            t.Rotation = rotation ?? Quaternion.Identity;
        }
        var deferred = parent is null ? scenes.BuildDepth > 0 : parent.GameObject.Suspended;
        if (!deferred)
        {
            Lifecycle.Unsuspend(root, parent is null || parent.GameObject.ActiveInHierarchy);
            Lifecycle.WakeTree(root);
        }
        return root;
    }

    // Room for a large copy's components, so copies made in play do not grow it.
    private static readonly List<Component> PrepareBuffer = new(512);

    /// <summary>
    /// Pooled copies are made asleep and first woken in play: what their systems need later is made now, with the copy.
    /// A scene made ahead of its switch is prepared the same way. True when the tree has colliders or bodies.
    /// </summary>
    internal static bool Prepare(GameObject root)
    {
        var all = PrepareBuffer;
        root.CollectInChildren(all, includeInactive: true);
        try
        {
            // One kind after another, each in tree order, as the systems expect them.
            var physics = false;
            foreach (var c in all)
            {
                if (c is Rendering.Renderer r)
                    r.ClaimMaterials();
                if (c is Rendering.ParticleSystem ps)
                    ps.Reserve();
                else if (c is Physics.Collider or Physics.Rigidbody)
                    physics = true;
            }
            Rendering.RenderWorld.Current?.Reserve(all);
            foreach (var c in all)
                if (c is Animation.Animator a)
                    a.Prepare();
            if (Runtime.Current?.PhysicsWorld is not { } world)
                return physics;
            foreach (var c in all)
                if (c is Physics.Collider col)
                    world.Prepare(col);
            foreach (var c in all)
                if (c is Physics.Rigidbody rb)
                    world.Prepare(rb);
            return physics;
        }
        finally
        {
            all.Clear();
        }
    }
}
