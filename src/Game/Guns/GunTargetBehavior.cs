using Engine;

namespace Game.Guns;

/// <summary>The gun rack: hands out its slots in order, one per gun that reaches it.</summary>
public sealed class GunTargetBehavior : Behaviour
{
    public GameObject?[] gunPoints = new GameObject?[5];

    /// <summary>Index of the last slot handed out; -1 before the first.</summary>
    public int pointCounter { get; private set; } = -1;

    /// <summary>The gun row's rig: its child 0 is the row the guns join.</summary>
    public GameObject? newParent;

    /// <summary>The row the guns join: the rig's child 0; null when the rig or its row is missing.</summary>
    internal Transform? Row => newParent != null && newParent.Transform.ChildCount > 0 ? newParent.Transform.GetChild(0) : null;

    // Every slot's gun joins the row: the row gets room for them at load rather than growing as they arrive.
    protected override void Start()
    {
        if (Row is { } row)
            row.ReserveChildren(row.ChildCount + gunPoints.Length);
    }

    /// <summary>The next slot; null once every slot has been handed out.</summary>
    public GameObject? SetGunPoint()
    {
        pointCounter += 1;
        return pointCounter < gunPoints.Length ? gunPoints[pointCounter] : null;
    }
}
