using System.Numerics;

namespace Engine.UI;

/// <summary>One drawable element of a frame: its graphic, its rectangle in canvas units measured down from the canvas's top, the groups' alpha.</summary>
public readonly struct UiDrawItem(Graphic graphic, Rect rect, float alpha, bool blocksRaycasts, int canvas, float scale = 1f)
{
    public Graphic Graphic { get; } = graphic;

    /// <summary>In canvas units, x right and y down from the canvas's top-left corner.</summary>
    public Rect Rect { get; } = rect;

    /// <summary>The product of the alphas of the canvas groups above.</summary>
    public float Alpha { get; } = alpha;

    /// <summary>False when a canvas group above lets the pointer through.</summary>
    public bool BlocksRaycasts { get; } = blocksRaycasts;

    /// <summary>Index of the canvas in <see cref="UiFrame.Canvases"/>.</summary>
    public int Canvas { get; } = canvas;

    /// <summary>The scale the element's own and its parents' local scales give it (the smaller axis): text is drawn at this size.</summary>
    public float Scale { get; } = scale;
}

/// <summary>One root canvas of a frame and the range of its items.</summary>
public readonly struct UiCanvasFrame(Canvas canvas, float scale, Vector2 size, int firstItem, int itemCount, Vector2 origin = default, float depth = 0f)
{
    public Canvas Canvas { get; } = canvas;

    /// <summary>Window pixels (y down) of the canvas's top-left corner: zero for a screen canvas.</summary>
    public Vector2 Origin { get; } = origin;

    /// <summary>Screen pixels per canvas unit.</summary>
    public float Scale { get; } = scale;

    /// <summary>The canvas size in its units.</summary>
    public Vector2 Size { get; } = size;

    public int FirstItem { get; } = firstItem;
    public int ItemCount { get; } = itemCount;

    /// <summary>A world canvas's distance in front of the camera along its forward axis: zero for a screen canvas.</summary>
    public float Depth { get; } = depth;
}

/// <summary>What is on screen, in drawing order: root canvases by sorting order (then hierarchy order), elements in hierarchy order.</summary>
public sealed class UiFrame
{
    internal readonly List<UiCanvasFrame> CanvasList = new();
    internal readonly List<UiDrawItem> ItemList = new();

    public IReadOnlyList<UiCanvasFrame> Canvases => CanvasList;

    /// <summary>Every element; later ones are drawn over earlier ones.</summary>
    public IReadOnlyList<UiDrawItem> Items => ItemList;
}
