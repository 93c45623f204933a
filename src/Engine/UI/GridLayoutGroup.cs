using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Places the active children of its object in rows of <see cref="columns"/> cells from the top, each row centred
/// across the object's width, so children added at run time line up without positions of their own. Runs when the
/// object is enabled and after every frame's updates.
/// </summary>
public sealed class GridLayoutGroup : Behaviour
{
    /// <summary>Size of each cell in canvas units.</summary>
    public Vector2 cellSize = new(100, 100);

    /// <summary>Gap between cells in canvas units.</summary>
    public Vector2 spacing;

    /// <summary>Cells per row (at least 1).</summary>
    public int columns = 1;

    /// <summary>Gap above the first row in canvas units.</summary>
    public float paddingTop;

    protected internal override void OnEnable() => Arrange();

    protected internal override void LateUpdate() => Arrange();

    /// <summary>Places the active children now.</summary>
    public void Arrange()
    {
        int perRow = Math.Max(1, columns);
        var children = Transform.Children;
        int count = 0;
        // Index loops: this runs every frame while shown, and an enumerator over the interface would allocate.
        for (int i = 0; i < children.Count; i++)
            if (children[i].GameObject.ActiveSelf && children[i].GameObject.GetComponent<RectTransform>() is not null)
                count++;
        int index = 0;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.GameObject.ActiveSelf || child.GameObject.GetComponent<RectTransform>() is not { } rt)
                continue;
            int row = index / perRow, col = index % perRow;
            int inRow = Math.Min(perRow, count - row * perRow);
            float rowWidth = inRow * cellSize.X + (inRow - 1) * spacing.X;
            rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1f);
            rt.pivot = new Vector2(0.5f, 0.5f);
            rt.sizeDelta = cellSize;
            rt.anchoredPosition = new Vector2(
                -rowWidth * 0.5f + col * (cellSize.X + spacing.X) + cellSize.X * 0.5f,
                -paddingTop - row * (cellSize.Y + spacing.Y) - cellSize.Y * 0.5f);
            index++;
        }
    }
}
