using System.Numerics;

namespace Engine.Paths;

/// <summary>Which way a follower must pass a path trigger for it to fire.</summary>
public enum TriggerDirection
{
    Forward,
    Backward,
    Both,
}

/// <summary>A point along a path that calls its bindings when a follower moving on its own passes it.</summary>
public sealed class SplineTrigger
{
    /// <summary>A label for tools and logs.</summary>
    public string name = "";

    /// <summary>Where it sits, as a fraction of the path's length (0 to 1).</summary>
    public double position;

    /// <summary>Which way of passing counts.</summary>
    public TriggerDirection direction = TriggerDirection.Forward;

    /// <summary>The calls made when it is passed.</summary>
    public GameEvent onCross = new();
}

/// <summary>
/// A smooth curve through control points given in the object's local space (centripetal Catmull-Rom, so it never
/// loops or cusps between points), measured by length so that a position is a fraction of the distance along it.
/// Lengths are measured in local space and scaled by the object's x scale: scale the path object uniformly.
/// After changing <see cref="points"/> at run time, call <see cref="Rebuild"/>.
/// </summary>
public sealed class SplinePath : Component
{
    private const int SamplesPerSegment = 32;

    /// <summary>The control points the curve passes through, local to this object.</summary>
    public List<Vector3> points = new();

    /// <summary>Joins the last point back to the first.</summary>
    public bool closed;

    /// <summary>Points along the path that followers fire as they pass them.</summary>
    public List<SplineTrigger> triggers = new();

    private double[] _cumulative = [];
    private int _builtCount = -1;
    private bool _builtClosed;

    /// <summary>The curve's length in local units.</summary>
    public double LocalLength
    {
        get
        {
            EnsureBuilt();
            return _cumulative.Length == 0 ? 0 : _cumulative[^1];
        }
    }

    /// <summary>The curve's length in world units.</summary>
    public double Length => LocalLength * MathF.Abs(Transform.LossyScale.X);

    /// <summary>Re-measures the curve after its points changed.</summary>
    public void Rebuild()
    {
        _builtCount = -1;
        EnsureBuilt();
    }

    /// <summary>The local point at <paramref name="percent"/> (0 to 1, clamped) of the length.</summary>
    public Vector3 EvaluateLocal(double percent)
    {
        Locate(percent, out var seg, out var u);
        return SegmentPoint(seg, u);
    }

    /// <summary>The world point at <paramref name="percent"/> of the length.</summary>
    public Vector3 EvaluatePosition(double percent) => Transform.TransformPoint(EvaluateLocal(percent));

    /// <summary>The unit world direction of travel at <paramref name="percent"/> (forward of the object when the path has no length).</summary>
    public Vector3 EvaluateDirection(double percent)
    {
        Locate(percent, out var seg, out var u);
        const float h = 1e-3f;
        float a = Math.Max(0f, u - h), b = Math.Min(1f, u + h);
        var d = SegmentPoint(seg, b) - SegmentPoint(seg, a);
        if (d.LengthSquared() < 1e-14f)
            return Transform.Forward;
        return Vector3.Normalize(Transform.TransformDirection(d));
    }

    private int SegmentCount => points.Count < 2 ? 0 : closed ? points.Count : points.Count - 1;

    private void EnsureBuilt()
    {
        if (_builtCount == points.Count && _builtClosed == closed)
            return;
        _builtCount = points.Count;
        _builtClosed = closed;
        int segs = SegmentCount;
        if (segs == 0)
        {
            _cumulative = [];
            return;
        }
        _cumulative = new double[segs * SamplesPerSegment + 1];
        var prev = SegmentPoint(0, 0f);
        double total = 0;
        for (int s = 0; s < segs; s++)
        {
            for (int k = 1; k <= SamplesPerSegment; k++)
            {
                var p = SegmentPoint(s, k / (float)SamplesPerSegment);
                total += Vector3.Distance(prev, p);
                _cumulative[s * SamplesPerSegment + k] = total;
                prev = p;
            }
        }
    }

    /// <summary>Finds the segment and the parameter in it at a fraction of the length.</summary>
    private void Locate(double percent, out int seg, out float u)
    {
        EnsureBuilt();
        var cum = _cumulative;
        if (cum.Length == 0)
        {
            seg = 0;
            u = 0f;
            return;
        }
        var total = cum[^1];
        var target = Math.Clamp(percent, 0.0, 1.0) * total;
        int lo = 0, hi = cum.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (cum[mid] <= target)
                lo = mid;
            else
                hi = mid;
        }
        var span = cum[hi] - cum[lo];
        var frac = span > 0 ? (target - cum[lo]) / span : 0.0;
        var g = (lo + frac) / SamplesPerSegment;
        seg = Math.Min((int)g, SegmentCount - 1);
        u = (float)Math.Clamp(g - seg, 0.0, 1.0);
    }

    private Vector3 Point(int i)
    {
        int n = points.Count;
        if (closed)
            return points[((i % n) + n) % n];
        if (i < 0)
            return 2f * points[0] - points[1];
        if (i >= n)
            return 2f * points[n - 1] - points[n - 2];
        return points[i];
    }

    private Vector3 SegmentPoint(int seg, float u)
    {
        if (points.Count == 0)
            return Vector3.Zero;
        if (points.Count == 1)
            return points[0];
        return CatmullRom(Point(seg - 1), Point(seg), Point(seg + 1), Point(seg + 2), u);
    }

    /// <summary>Centripetal Catmull-Rom (Barry and Goldman's form) between <paramref name="p1"/> and <paramref name="p2"/>.</summary>
    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float u)
    {
        float t0 = 0f;
        float t1 = t0 + Knot(p0, p1);
        float t2 = t1 + Knot(p1, p2);
        float t3 = t2 + Knot(p2, p3);
        float t = t1 + (t2 - t1) * u;
        var a1 = Mix(p0, p1, t0, t1, t);
        var a2 = Mix(p1, p2, t1, t2, t);
        var a3 = Mix(p2, p3, t2, t3, t);
        var b1 = Mix(a1, a2, t0, t2, t);
        var b2 = Mix(a2, a3, t1, t3, t);
        return Mix(b1, b2, t1, t2, t);
    }

    private static float Knot(Vector3 a, Vector3 b) => MathF.Max(MathF.Sqrt(Vector3.Distance(a, b)), 1e-4f);

    private static Vector3 Mix(Vector3 a, Vector3 b, float ta, float tb, float t) =>
        a * ((tb - t) / (tb - ta)) + b * ((t - ta) / (tb - ta));
}
