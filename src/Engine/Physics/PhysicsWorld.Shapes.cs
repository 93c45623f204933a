/*
 * Turns a collider's numbers into the library shape that stands for it. Relative climbs from the
 * collider to its body's transform and gives the offset, turn and scale between them; the slot
 * keeps such numbers, and Shape builds or resizes library objects from them and leaves the one to
 * use in slot.Shape. Shape does no adding or removing itself: Rebuild takes the old shape out of
 * the body and the lookup first, and puts the new one in after.
 */
using System.Globalization;
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Physics;

// The library shapes of our colliders, sized from their transforms.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// The collider's pose and scale in the body's frame, from local values only (so a still hierarchy gives the same
    /// numbers every step). False when the body is no longer the nearest one above the collider.
    /// </summary>
    private bool Relative(Collider c, Rigidbody home, out Vector3 offset, out Quaternion turn, out Vector3 scale)
    {
        var target = home.Transform;
        var p = c.center;
        var q = Quaternion.Identity;
        var s = Vector3.One;
        // Each level maps the point by scale, then rotation, then position: a centre (1,0,0) under
        // local scale 2 and position (0,3,0) becomes (2,3,0). The climb stops before the body's
        // own transform.
        for (var t = c.Transform; !ReferenceEquals(t, target); t = t.Parent)
        {
            // A null means the top was reached without meeting the body; a hit in the table means
            // another body sits closer. Both make the slot's home stale, and SyncColliders then
            // marks the collider pending.
            if (t is null || _bodyByObject.ContainsKey(t.GameObject))
            {
                offset = scale = default;
                turn = default;
                return false;
            }
            p = t.LocalPosition + Vector3.Transform(t.LocalScale * p, t.LocalRotation);
            q = t.LocalRotation * q;
            s *= t.LocalScale;
        }
        // The library body carries only position and orientation, so the body object's own scale
        // has to go into the offset and size here.
        var bodyScale = target.LossyScale;
        offset = p * bodyScale;
        scale = s * bodyScale;
        turn = q;
        return true;
    }

    /// <summary>
    /// Fits the slot's shape to its numbers, reusing the library objects it already has (sizes are set in place; the
    /// shape must be out of every body). False (logged) when the numbers are not finite.
    /// </summary>
    private bool Shape(ColliderSlot slot)
    {
        var c = slot.Owner;
        // Mirrored scales give the same size as positive ones; their sign has already acted on the
        // offset.
        var s = Vector3.Abs(slot.Scale);
        var d = slot.Dimensions;
        // Tested before anything in the slot changes, since MathF.Max passes NaN on and the
        // MinExtent floors below would not stop it.
        if (!Finite(s) || !Finite(d) || !Finite(slot.Offset) || !Finite(slot.Center))
        {
            _runtime.Log.Error($"{c.GetType().Name} on '{c.Name}': size, centre or scale is not a finite number; the shape is left out.", c);
            return false;
        }
        var axis = Quaternion.Identity;
        switch (c.Kind)
        {
            case ShapeKind.Box:
                var e = Vector3.Abs(d) * s;
                var size = new JVector(MathF.Max(e.X, MinExtent), MathF.Max(e.Y, MinExtent), MathF.Max(e.Z, MinExtent));
                if (slot.Inner is BoxShape box)
                    box.Size = size;
                else
                    slot.Inner = new BoxShape(size.X, size.Y, size.Z);
                break;
            case ShapeKind.Sphere:
                // A sphere cannot stretch, so the largest axis scale wins: radius 0.5 under scale
                // (1,3,2) becomes 1.5.
                var radius = MathF.Max(MathF.Abs(d.X) * MathF.Max(s.X, MathF.Max(s.Y, s.Z)), MinExtent);
                if (slot.Inner is SphereShape sphere)
                    sphere.Radius = radius;
                else
                    slot.Inner = new SphereShape(radius);
                break;
            default:
                // For these kinds Dimensions holds radius, full height and axis number, in that
                // order.
                var dir = (int)d.Z;
                if (dir is < 0 or > 2)
                {
                    _runtime.Log.Error($"{c.GetType().Name} on '{c.Name}': direction {dir.ToString(CultureInfo.InvariantCulture)} is not 0, 1 or 2; using 1 (y).", c);
                    dir = 1;
                }
                // With direction 1 and scale (2,3,1), the height grows by 3 and the radius by 2,
                // the larger of the two cross axes.
                var along = dir == 0 ? s.X : dir == 1 ? s.Y : s.Z;
                var across = dir == 0 ? MathF.Max(s.Y, s.Z) : dir == 1 ? MathF.Max(s.X, s.Z) : MathF.Max(s.X, s.Y);
                var r = MathF.Max(MathF.Abs(d.X) * across, MinExtent);
                var h = MathF.Abs(d.Y) * along;
                if (c.Kind == ShapeKind.Capsule)
                {
                    // The capsule's length leaves out its two round ends: height 2 with radius 0.5
                    // gives 1, and a height of 1 or less gives 0, a ball.
                    var length = MathF.Max(h - 2f * r, 0f);
                    if (slot.Inner is CapsuleShape capsule)
                        (capsule.Radius, capsule.Length) = (r, length);
                    else
                        slot.Inner = new CapsuleShape(r, length);
                }
                else
                {
                    var height = MathF.Max(h, MinExtent);
                    if (slot.Inner is CylinderShape cylinder)
                        (cylinder.Height, cylinder.Radius) = (height, r);
                    else
                        slot.Inner = new CylinderShape(height, r);
                }
                // The library's capsule and cylinder lie along y.
                if (dir == 0)
                    axis = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f);
                else if (dir == 2)
                    axis = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
                break;
        }
        var inner = slot.Inner!;
        // The right-hand factor acts first: the y-aligned shape is laid along its axis, then
        // turned with the collider.
        var turn = slot.Turn * axis;
        if (slot.Offset == Vector3.Zero && turn == Quaternion.Identity)
        {
            slot.Shape = inner;
            return true;
        }
        var offset = J(slot.Offset);
        var matrix = JMatrix.CreateFromQuaternion(J(turn));
        // The wrapper can be reused because Inner is still the object it was made around: the
        // cases above resize it in place once it has the right type.
        if (slot.Moved is { } moved)
        {
            moved.Translation = offset;
            moved.Transformation = matrix;
        }
        else
        {
            slot.Moved = new TransformedShape(inner, offset, matrix);
        }
        slot.Shape = slot.Moved;
        return true;
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
