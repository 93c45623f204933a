using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The rectangle of an interface element inside its parent's rectangle, beside the object's transform (the transform's
/// local scale scales the rectangle about its pivot, and its children with it). Coordinates follow the usual interface
/// convention: x right, y up, anchors and pivot as fractions of the parent's and own size from the lower-left corner.
/// </summary>
public sealed class RectTransform : Component
{
    /// <summary>Lower-left anchor, as fractions of the parent's rectangle.</summary>
    public Vector2 anchorMin = new(0.5f, 0.5f);

    /// <summary>Upper-right anchor, as fractions of the parent's rectangle.</summary>
    public Vector2 anchorMax = new(0.5f, 0.5f);

    /// <summary>The point the rectangle is placed and scaled by, as fractions of its own size.</summary>
    public Vector2 pivot = new(0.5f, 0.5f);

    /// <summary>The pivot's offset from the anchors' reference point, in canvas units.</summary>
    public Vector2 anchoredPosition;

    /// <summary>Size beyond the distance between the anchors (the whole size when the anchors meet).</summary>
    public Vector2 sizeDelta = new(100, 100);

    /// <summary>Lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var max = OffsetMax;
            sizeDelta = max - value;
            anchoredPosition = value + sizeDelta * pivot;
        }
    }

    /// <summary>Upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var min = OffsetMin;
            sizeDelta = value - min;
            anchoredPosition = min + sizeDelta * pivot;
        }
    }

    /// <summary>The rectangle in its own unscaled units, relative to the pivot, on the current screen.</summary>
    public Rect Rect => LocalRect(Input.ScreenSize);

    /// <summary>The rectangle in canvas units (y up from the canvas's lower-left corner) on the current screen.</summary>
    public Rect GetWorldRect() => GetWorldRect(Input.ScreenSize);

    /// <summary>The rectangle in window pixels (y down from the top-left corner) on the current screen.</summary>
    public Rect GetScreenRect() => GetScreenRect(Input.ScreenSize);

    /// <summary>The pivot in window pixels (y down), as for <see cref="Input.MousePosition"/>.</summary>
    public Vector2 ScreenPosition => GetScreenPoint(Input.ScreenSize);

    /// <summary>The rectangle in its own unscaled units, relative to the pivot, on a screen of <paramref name="screenSize"/> pixels.</summary>
    public Rect LocalRect(Vector2 screenSize)
    {
        UiLayout.Resolve(Transform, screenSize, out _, out var local, out _);
        return local;
    }

    /// <summary>The rectangle in canvas units (y up) on a screen of <paramref name="screenSize"/> pixels.</summary>
    public Rect GetWorldRect(Vector2 screenSize)
    {
        UiLayout.Resolve(Transform, screenSize, out var map, out var local, out _);
        return map.Apply(local);
    }

    /// <summary>The rectangle in window pixels (y down) on a screen of <paramref name="screenSize"/> pixels.</summary>
    public Rect GetScreenRect(Vector2 screenSize)
    {
        UiLayout.Resolve(Transform, screenSize, out var map, out var local, out var root);
        return UiLayout.ToScreen(map.Apply(local), root);
    }

    /// <summary>The pivot in window pixels (y down) on a screen of <paramref name="screenSize"/> pixels.</summary>
    public Vector2 GetScreenPoint(Vector2 screenSize)
    {
        UiLayout.Resolve(Transform, screenSize, out var map, out _, out var root);
        return UiLayout.ToScreen(map.Origin, root);
    }
}

/// <summary>Maps a rectangle's own units (origin at its pivot) to canvas units: origin plus scale times point.</summary>
internal readonly struct RectMap(Vector2 origin, Vector2 scale)
{
    public readonly Vector2 Origin = origin;
    public readonly Vector2 Scale = scale;

    public Vector2 Apply(Vector2 p) => Origin + Scale * p;

    public Rect Apply(Rect r) => Rect.FromCorners(Apply(r.Min), Apply(r.Max));
}

/// <summary>The root a layout is computed from: the canvas's size in its units and its scale on the screen.</summary>
internal readonly struct LayoutRoot(Vector2 canvasSize, float scale)
{
    public readonly Vector2 CanvasSize = canvasSize;
    public readonly float Scale = scale;
}

/// <summary>The layout rules shared by the event system, the drawer and <see cref="RectTransform"/>.</summary>
internal static class UiLayout
{
    /// <summary>The root canvas rectangle: pivot in the middle, unscaled.</summary>
    public static void Root(Vector2 canvasSize, out RectMap map, out Rect local)
    {
        map = new RectMap(canvasSize * 0.5f, Vector2.One);
        local = new Rect(-canvasSize.X * 0.5f, -canvasSize.Y * 0.5f, canvasSize.X, canvasSize.Y);
    }

    /// <summary>
    /// A child's rectangle from its parent's. An object without a rect transform fills its parent; its transform's
    /// scale still applies.
    /// </summary>
    public static void Child(in RectMap parentMap, in Rect parentLocal, RectTransform? rt, Vector3 localScale, out RectMap map, out Rect local)
    {
        var scale = parentMap.Scale * new Vector2(localScale.X, localScale.Y);
        if (rt is null)
        {
            map = new RectMap(parentMap.Origin, scale);
            local = parentLocal;
            return;
        }
        var pMin = parentLocal.Min;
        var pSize = parentLocal.Size;
        var aMin = pMin + rt.anchorMin * pSize;
        var aMax = pMin + rt.anchorMax * pSize;
        var size = aMax - aMin + rt.sizeDelta;
        var pivotAt = aMin + (aMax - aMin) * rt.pivot + rt.anchoredPosition;
        map = new RectMap(parentMap.Apply(pivotAt), scale);
        local = new Rect(-rt.pivot.X * size.X, -rt.pivot.Y * size.Y, size.X, size.Y);
    }

    /// <summary>Canvas units (y up) to window pixels (y down).</summary>
    public static Rect ToScreen(Rect canvasRect, in LayoutRoot root) =>
        new(canvasRect.X * root.Scale, (root.CanvasSize.Y - canvasRect.YMax) * root.Scale, canvasRect.Width * root.Scale, canvasRect.Height * root.Scale);

    public static Vector2 ToScreen(Vector2 canvasPoint, in LayoutRoot root) =>
        new(canvasPoint.X * root.Scale, (root.CanvasSize.Y - canvasPoint.Y) * root.Scale);

    /// <summary>Canvas units (y up) to canvas units measured down from the top, as the drawer uses them.</summary>
    public static Rect ToTopDown(Rect canvasRect, Vector2 canvasSize) =>
        new(canvasRect.X, canvasSize.Y - canvasRect.YMax, canvasRect.Width, canvasRect.Height);

    /// <summary>
    /// The layout of any transform: from the topmost canvas above it, or, with none, inside a canvas of the screen's
    /// size at scale 1.
    /// </summary>
    public static void Resolve(Transform t, Vector2 screenSize, out RectMap map, out Rect local, out LayoutRoot root)
    {
        Transform? canvasAt = null;
        Canvas? canvas = null;
        for (var p = t; p is not null; p = p.Parent)
        {
            if (p.GameObject.GetComponent<Canvas>() is { } c)
            {
                canvas = c;
                canvasAt = p;
            }
        }
        if (canvas is not null && canvas.renderMode == RenderMode.WorldSpace)
        {
            var rt = canvasAt!.GameObject.GetComponent<RectTransform>();
            var size = rt?.sizeDelta ?? Vector2.Zero;
            var pv = rt?.pivot ?? new Vector2(0.5f, 0.5f);
            root = new LayoutRoot(size, 1f);
            WalkDown(t, canvasAt, new RectMap(pv * size, Vector2.One), new Rect(-pv.X * size.X, -pv.Y * size.Y, size.X, size.Y), out map, out local);
            return;
        }
        float scale = canvas?.GetScaleFactor(screenSize) ?? 1f;
        var canvasSize = screenSize / scale;
        root = new LayoutRoot(canvasSize, scale);
        Root(canvasSize, out var rootMap, out var rootLocal);
        WalkDown(t, canvasAt, rootMap, rootLocal, out map, out local);
    }

    private static void WalkDown(Transform t, Transform? root, in RectMap rootMap, in Rect rootLocal, out RectMap map, out Rect local)
    {
        if (ReferenceEquals(t, root))
        {
            map = rootMap;
            local = rootLocal;
            return;
        }
        RectMap pMap;
        Rect pLocal;
        if (t.Parent is null)
        {
            pMap = rootMap;
            pLocal = rootLocal;
        }
        else
        {
            WalkDown(t.Parent, root, rootMap, rootLocal, out pMap, out pLocal);
        }
        Child(pMap, pLocal, t.GameObject.GetComponent<RectTransform>(), t.LocalScale, out map, out local);
    }
}
