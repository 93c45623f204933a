using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Builds interface trees in code. Screens are 540x960, so the default scaler gives 0.5 and a 1080x1920 canvas.</summary>
internal static class UiKit
{
    public static readonly Vector2 Screen = new(540, 960);

    public static GameObject Canvas(string name, int sortingOrder = 0)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        go.AddComponent<Canvas>().sortingOrder = sortingOrder;
        go.AddComponent<CanvasScaler>();
        return go;
    }

    /// <summary>An element with a rect transform; canvas units, y up.</summary>
    public static GameObject Element(string name, GameObject parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 anchoredPosition, Vector2 sizeDelta, Vector2? pivot = null)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.anchoredPosition = anchoredPosition;
        rt.sizeDelta = sizeDelta;
        rt.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        return go;
    }

    /// <summary>A centred box of <paramref name="size"/> at <paramref name="offset"/> from the parent's centre, with an image.</summary>
    public static Image Box(string name, GameObject parent, Vector2 offset, Vector2 size)
    {
        var go = Element(name, parent, new(0.5f, 0.5f), new(0.5f, 0.5f), offset, size);
        return go.AddComponent<Image>();
    }

    /// <summary>A box filling its parent, with an image.</summary>
    public static Image Fill(string name, GameObject parent) =>
        Element(name, parent, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).AddComponent<Image>();

    /// <summary>Window pixels (y down) of a point in canvas units (y up) on the 540x960 screen.</summary>
    public static Vector2 Px(float x, float y) => new(x * 0.5f, 960f - y * 0.5f);

    public static UiSystem System => UiSystem.Current ?? throw new InvalidOperationException("No canvas yet.");

    public static string? HitName(Vector2 canvasPoint) => System.Raycast(Px(canvasPoint.X, canvasPoint.Y), Screen)?.GameObject.Name;
}

/// <summary>Records the pointer events it receives (and its frame updates) into a shared list.</summary>
public sealed class Probe : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public static readonly List<string> Events = new();

    public bool LogUpdates;

    public void OnPointerDown(PointerEventData e) => Events.Add($"{Name}.down");

    public void OnPointerUp(PointerEventData e) => Events.Add($"{Name}.up");

    public void OnPointerClick(PointerEventData e) => Events.Add($"{Name}.click{(e.ClickCount > 1 ? e.ClickCount : "")}");

    protected internal override void Update()
    {
        if (LogUpdates)
            Events.Add($"{Name}.update");
    }

    /// <summary>A target for calls bound in scene data.</summary>
    public void Hit() => Events.Add($"{Name}.bound");
}

/// <summary>Handles only the release: it never hears it, because it never took the press.</summary>
public sealed class UpOnly : Behaviour, IPointerUpHandler
{
    public void OnPointerUp(PointerEventData e) => Probe.Events.Add($"{Name}.up");
}
