/*
 * Answers ray casts and sphere overlaps by asking the library's tree for shapes and mapping each
 * proxy back to its collider through _byShape. A query checks its arguments, flushes waiting
 * colliders so that newly enabled ones count, then leaves its mask and trigger setting in fields
 * that the filters read. Those fields and the candidate and result lists are shared by all
 * queries, so one must finish before the next starts, and results are copied out before they reach
 * the caller.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>Ray casts and sphere overlaps against the shapes in the simulation (disabled ones are not in it).</summary>
public sealed partial class PhysicsWorld
{
    private readonly Jitter2.Collision.DynamicTree.RayCastFilterPre _rayPre;
    // Room for a burst's pieces from the start: an energy prop's push asks for every shape near it.
    private const int FoundRoom = 64;
    /// <summary>
    /// Overlap returns this very list, so its contents last only until the next overlap.
    /// </summary>
    private readonly List<Collider> _found = new(FoundRoom);
    private readonly List<RaycastHit> _hits = new();
    /// <summary>
    /// Arguments of the query in progress, kept here because the ray filter is given only a proxy.
    /// An overlap does not set the origin, as only rays test against it.
    /// </summary>
    private int _queryMask;
    private bool _queryTriggers;
    private JVector _queryOrigin;

    internal bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool hitTriggers, out RaycastHit hit)
    {
        hit = default;
        if (!BeginRay(origin, direction, maxDistance, layerMask, hitTriggers, out var dir))
            return false;
        // The library's bound is exclusive; one step up makes a hit at exactly maxDistance count.
        var ok = float.IsPositiveInfinity(maxDistance)
            ? Sim.DynamicTree.RayCast(_queryOrigin, J(dir), _rayPre, null, out var proxy, out var normal, out var lambda)
            : Sim.DynamicTree.RayCast(_queryOrigin, J(dir), MathF.BitIncrement(maxDistance), _rayPre, null, out proxy, out normal, out lambda);
        // A proxy with no entry in _byShape belongs to no collider and counts as a miss.
        if (!ok || proxy is null || !_byShape.TryGetValue(proxy, out var s))
            return false;
        // The direction has unit length, so lambda is the distance itself: a direction of (0, 0,
        // 5) becomes (0, 0, 1), and a lambda of 3 is a hit 3 units away.
        hit = new RaycastHit(origin + dir * lambda, V(normal), lambda, s.Owner, s.Home);
        return true;
    }

    internal RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool hitTriggers)
    {
        if (!BeginRay(origin, direction, maxDistance, layerMask, hitTriggers, out var dir))
            return [];
        var jdir = J(dir);
        _candidates.Clear();
        // This query takes no distance limit, so hits beyond maxDistance are dropped in the loop.
        Sim.DynamicTree.Query(_candidates, _queryOrigin, jdir);
        _hits.Clear();
        foreach (var proxy in _candidates)
        {
            if (!RayPreFilter(proxy))
                continue;
            // The filter has just found this proxy in the table, so the lookup cannot fail.
            var s = _byShape[proxy];
            if (s.Shape.RayCast(_queryOrigin, jdir, out var normal, out var lambda) && lambda <= maxDistance)
                _hits.Add(new RaycastHit(origin + dir * lambda, V(normal), lambda, s.Owner, s.Home));
        }
        // List.Sort is not stable, so equal distances are settled by creation order to keep the
        // result repeatable.
        _hits.Sort(static (a, b) => a.Distance != b.Distance ? a.Distance.CompareTo(b.Distance) : a.Collider!.Id.CompareTo(b.Collider!.Id));
        return _hits.ToArray();
    }

    private bool BeginRay(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool hitTriggers, out Vector3 dir)
    {
        dir = default;
        var len = direction.Length();
        // The negated comparisons also turn away NaN, which would pass a plain "less than zero"
        // test. A maxDistance of zero or infinity is allowed; a zero direction is not, since it
        // cannot be normalized.
        if (_disposed || !(maxDistance >= 0f) || !(len > 0f) || !Finite(origin))
            return false;
        Flush();
        dir = direction / len;
        _queryMask = layerMask;
        _queryTriggers = hitTriggers;
        _queryOrigin = J(origin);
        return true;
    }

    /// <summary>Layer mask, trigger setting, and no shape that contains the ray's origin.</summary>
    private bool RayPreFilter(IDynamicTreeProxy proxy) =>
        _byShape.TryGetValue(proxy, out var s) && Accepts(s) && !Contains(s, _queryOrigin);

    /// <summary>
    /// Each layer is one bit of the mask: a mask of 12 (8 + 4) accepts layers 2 and 3 only.
    /// </summary>
    private bool Accepts(ColliderSlot s) =>
        (_queryMask & (1 << s.Owner.GameObject.Layer)) != 0 && (_queryTriggers || !s.Owner.isTrigger);

    private static bool Contains(ColliderSlot s, in JVector point)
    {
        // The cheap box test spares most shapes the exact one.
        if (!s.Shape.WorldBoundingBox.Contains(point))
            return false;
        // Undoes the body's position and then its rotation, since the exact test works in the
        // body's own space.
        var local = JVector.ConjugatedTransform(point - s.Body.Position, s.Body.Orientation);
        return NarrowPhase.PointTest(s.Shape, local);
    }

    /// <summary>Colliders touching or inside the sphere, in creation order, into <see cref="_found"/>.</summary>
    private List<Collider> Overlap(Vector3 centre, float radius, int layerMask, bool hitTriggers)
    {
        // Cleared before the checks, so a rejected query gives an empty list and not the previous
        // result.
        _found.Clear();
        if (_disposed || !(radius >= 0f) || !Finite(centre))
            return _found;
        Flush();
        _queryMask = layerMask;
        _queryTriggers = hitTriggers;
        var c = J(centre);
        var r = new JVector(radius);
        _candidates.Clear();
        // The box around the sphere only gathers candidates. With radius 1 at the origin, a small
        // shape at (0.9, 0.9, 0) lies in the box but about 1.27 away, and the exact test below
        // drops it.
        Sim.DynamicTree.Query(_candidates, new JBoundingBox(c - r, c + r));
        var sphere = SupportPrimitives.CreateSphere(radius);
        foreach (var proxy in _candidates)
        {
            if (!_byShape.TryGetValue(proxy, out var s) || !Accepts(s))
                continue;
            var body = s.Body;
            if (NarrowPhase.Overlap(sphere, s.Shape, JQuaternion.Identity, body.Orientation, c, body.Position))
                _found.Add(s.Owner);
        }
        _found.Sort(ByCreation);
        return _found;
    }

    internal Collider[] OverlapSphere(Vector3 centre, float radius, int layerMask, bool hitTriggers) =>
        Overlap(centre, radius, layerMask, hitTriggers).ToArray();

    internal int OverlapSphereNonAlloc(Vector3 centre, float radius, Collider[] results, int layerMask, bool hitTriggers)
    {
        var found = Overlap(centre, radius, layerMask, hitTriggers);
        // When the array is too small the earliest created colliders are kept: 5 found with room
        // for 3 stores the first 3 and returns 3. Entries past the count keep their old contents.
        var n = Math.Min(found.Count, results.Length);
        found.CopyTo(0, results, 0, n);
        return n;
    }

    // A comparison rather than a comparer: the list's sort wraps a comparer in a new delegate at every call.
    private static readonly Comparison<Collider> ByCreation = static (x, y) => x.Id.CompareTo(y.Id);
}
