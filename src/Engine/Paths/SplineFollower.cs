using System.Numerics;

namespace Engine.Paths;

/// <summary>
/// Carries its own object along a <see cref="SplinePath"/>. While <see cref="follow"/> is on it advances
/// <see cref="followSpeed"/> world units per second of game time every frame, firing the path's triggers it passes,
/// and places the object there. The position is a fraction of the path's length, kept within 0 to 1: the follower
/// stops at the end (1) and, moving backwards, at the start (0). A position below 0 given to
/// <see cref="SetPercent"/> puts the object at the start (0); one above 1 at the end.
/// </summary>
public sealed class SplineFollower : Behaviour
{
    /// <summary>The path followed.</summary>
    public SplinePath? path;

    /// <summary>
    /// With no <see cref="path"/> set, the name of the object carrying the path to use, looked up in the loaded
    /// scenes when the follower first needs it: a rig that lives in the scene can ride a track that a level
    /// template brings in later.
    /// </summary>
    public string pathName = "";

    /// <summary>Whether the follower moves by itself each frame.</summary>
    public bool follow;

    /// <summary>World units per second along the path; negative goes back towards the start.</summary>
    public float followSpeed = 1f;

    /// <summary>Where the follower sits when it starts (unless <see cref="SetPercent"/> was called before).</summary>
    public double startPercent;

    /// <summary>Turns the object to face along the path.</summary>
    public bool applyRotation = true;

    /// <summary>With <see cref="applyRotation"/>, turn about the vertical only (the object stays upright).</summary>
    public bool yawOnly = true;

    /// <summary>
    /// Offset from the path point in the path's moving frame (x to the right of the direction of travel, y up,
    /// z forward), turned the same way as the object would be by <see cref="applyRotation"/>.
    /// </summary>
    public Vector3 offset;

    /// <summary>Called once each time the follower reaches the end while following.</summary>
    public GameEvent onEndReached = new();

    private bool _placed;

    private static readonly List<SplinePath> PathBuffer = new();

    /// <summary>The current position: 0 at the start of the path, 1 at its end.</summary>
    public double Percent { get; private set; }

    /// <summary>Moves to <paramref name="percent"/> (clamped to 0..1) at once, without firing the path's triggers.</summary>
    public void SetPercent(double percent)
    {
        Percent = Math.Clamp(double.IsNaN(percent) ? 0.0 : percent, 0.0, 1.0);
        _placed = true;
        Place();
    }

    protected internal override void Start()
    {
        if (!_placed)
            SetPercent(startPercent);
    }

    /// <summary>The path, resolving <see cref="pathName"/> on first use.</summary>
    [System.Diagnostics.CodeAnalysis.MemberNotNullWhen(true, nameof(path))]
    private bool HasPath()
    {
        if (path is not null && path != null)
            return true;
        if (pathName.Length == 0)
            return false;
        // Looked up every frame until the path exists: the buffer keeps that search from allocating.
        var candidates = PathBuffer;
        FindObjectsOfType(candidates);
        foreach (var candidate in candidates)
            if (candidate.Name == pathName)
            {
                path = candidate;
                candidates.Clear();
                return true;
            }
        candidates.Clear();
        return false;
    }

    protected internal override void Update()
    {
        if (!follow || !HasPath())
            return;
        var length = path.Length;
        if (length <= 0)
            return;
        var from = Percent;
        var to = Math.Clamp(from + followSpeed * (double)Time.DeltaTime / length, 0.0, 1.0);
        if (to == from)
            return;
        Percent = to;
        _placed = true;
        Place();
        FireTriggers(from, to);
        if (to >= 1.0 && from < 1.0)
            onEndReached.Invoke();
    }

    private void FireTriggers(double from, double to)
    {
        var list = path!.triggers;
        bool forward = to > from;
        for (int i = 0; i < list.Count; i++)
        {
            var tr = list[i];
            bool crossed = forward
                ? tr.direction != TriggerDirection.Backward && from < tr.position && tr.position <= to
                : tr.direction != TriggerDirection.Forward && to <= tr.position && tr.position < from;
            if (crossed)
                tr.onCross.Invoke();
        }
    }

    /// <summary>Puts the object at the current position.</summary>
    private void Place()
    {
        if (!HasPath())
            return;
        var p = Percent;
        var point = path.EvaluatePosition(p);
        var dir = path.EvaluateDirection(p);
        Quaternion frame;
        if (yawOnly)
        {
            var flat = new Vector3(dir.X, 0f, dir.Z);
            frame = flat.LengthSquared() > 1e-10f ? MathX.LookRotation(flat, Vector3.UnitY) : Transform.Rotation;
        }
        else
        {
            frame = MathX.LookRotation(dir, path.Transform.Up);
        }
        Transform.Position = offset == Vector3.Zero ? point : point + Vector3.Transform(offset, frame);
        if (applyRotation)
            Transform.Rotation = frame;
    }
}
