using System.Numerics;

namespace Engine.UI;

/// <summary>What a pointer event handler is told.</summary>
public sealed class PointerEventData
{
    /// <summary>The pointer now, in window pixels, y down from the top.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Where the pointer went down, in window pixels.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>The object whose raycast target is under the pointer, or null.</summary>
    public GameObject? PointerCurrentRaycast { get; internal set; }

    /// <summary>The object that took the press (the pointer-down or click receiver), or null.</summary>
    public GameObject? PointerPress { get; internal set; }

    /// <summary>Presses on the same receiver in quick succession (0.3 s of unscaled time apart), 1 for a single press.</summary>
    public int ClickCount { get; internal set; }

    /// <summary>Unscaled time of the last press.</summary>
    public float ClickTime { get; internal set; }

    /// <summary>The button: always 0, the primary one.</summary>
    public int Button => 0;
}

/// <summary>Told when the pointer goes down over the object's raycast target (or a child's).</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}

/// <summary>Told when the pointer is released after going down on this object; needs <see cref="IPointerDownHandler"/> too.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}

/// <summary>Told when the pointer goes down and is released over this same object.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}
