using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine.UI;

// Layout: the frame of what is on screen, rebuilt from the canvases' hierarchies.
public sealed partial class UiSystem
{
    /// <summary>Lays out every shown element for a screen of <paramref name="screenSize"/> pixels. The frame object is reused.</summary>
    public UiFrame BuildFrame(Vector2 screenSize)
    {
        _frame.CanvasList.Clear();
        _frame.ItemList.Clear();
        _roots.Clear();
        foreach (var c in _canvases)
            if (!c.DestroyedFlag && c.IsActiveAndEnabled && c.renderMode != RenderMode.WorldSpace && c.IsRootCanvas)
                _roots.Add(c);
        SortRoots();
        foreach (var c in _roots)
        {
            float scale = c.GetScaleFactor(screenSize);
            var size = screenSize / scale;
            int first = _frame.ItemList.Count;
            UiLayout.Root(size, out var map, out var local);
            Visit(_frame, c.Transform, map, local, 1f, true, _frame.CanvasList.Count, size, isRoot: true);
            _frame.CanvasList.Add(new UiCanvasFrame(c, scale, size, first, _frame.ItemList.Count - first));
        }
        return _frame;
    }

    /// <summary>
    /// Lays out the world-space root canvases in view of a camera at <paramref name="camera"/> on a screen of
    /// <paramref name="screenSize"/> pixels, placed by <see cref="WorldCanvasLayout"/>: far canvases first so nearer
    /// ones cover them, each canvas's elements in hierarchy order. The frame object is reused and is not the one
    /// <see cref="BuildFrame"/> returns.
    /// </summary>
    public UiFrame BuildWorldFrame(Vector2 screenSize, in Rendering.CameraPose camera)
    {
        _worldFrame.CanvasList.Clear();
        _worldFrame.ItemList.Clear();
        _worldRoots.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c.DestroyedFlag && c.IsActiveAndEnabled && c.renderMode == RenderMode.WorldSpace && c.IsRootCanvas
                && WorldCanvasLayout.TryPlace(c, camera, screenSize, out var placed))
                _worldRoots.Add(new WorldEntry(c, placed, i));
        }
        CollectionsMarshal.AsSpan(_worldRoots).Sort(FarFirst);
        foreach (var e in _worldRoots)
        {
            var size = e.Placement.CanvasSize;
            var pivot = e.Canvas.GameObject.GetComponent<RectTransform>()?.pivot ?? new Vector2(0.5f, 0.5f);
            int first = _worldFrame.ItemList.Count;
            // Canvas units from the lower-left corner, as the world rules of UiLayout.Resolve lay them out.
            var map = new RectMap(pivot * size, Vector2.One);
            var local = new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
            Visit(_worldFrame, e.Canvas.Transform, map, local, 1f, false, _worldFrame.CanvasList.Count, size, isRoot: true);
            _worldFrame.CanvasList.Add(new UiCanvasFrame(e.Canvas, e.Placement.Scale, size, first, _worldFrame.ItemList.Count - first, e.Placement.Origin, e.Placement.Depth));
        }
        return _worldFrame;
    }

    private readonly record struct WorldEntry(Canvas Canvas, WorldCanvasPlacement Placement, int Order);

    // Registration order breaks ties so equal depths do not flicker between frames.
    private static readonly Comparison<WorldEntry> FarFirst = static (a, b) =>
    {
        int byDepth = b.Placement.Depth.CompareTo(a.Placement.Depth);
        return byDepth != 0 ? byDepth : a.Order.CompareTo(b.Order);
    };

    private static void Visit(UiFrame frame, Transform t, in RectMap parentMap, in Rect parentLocal, float alpha, bool blocks, int canvas, Vector2 canvasSize, bool isRoot)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy || go.DestroyedFlag)
            return;
        var comps = go.ComponentList;
        RectTransform? rt = null;
        CanvasGroup? group = null;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case RectTransform r:
                    rt ??= r;
                    break;
                case CanvasGroup g when g.Enabled && !g.DestroyedFlag:
                    group ??= g;
                    break;
                case Canvas nested when !isRoot && !nested.Enabled:
                    return;
            }
        }
        RectMap map;
        Rect local;
        if (isRoot)
        {
            map = parentMap;
            local = parentLocal;
        }
        else
        {
            UiLayout.Child(parentMap, parentLocal, rt, t.LocalScale, out map, out local);
        }
        if (group is not null)
        {
            alpha = group.ignoreParentGroups ? group.alpha : alpha * group.alpha;
            blocks = group.ignoreParentGroups ? group.blocksRaycasts : blocks && group.blocksRaycasts;
        }
        Rect? rect = null;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic g && g.Enabled && !g.DestroyedFlag)
            {
                rect ??= UiLayout.ToTopDown(map.Apply(local), canvasSize);
                var scale = MathF.Min(MathF.Abs(map.Scale.X), MathF.Abs(map.Scale.Y));
                frame.ItemList.Add(new UiDrawItem(g, rect.Value, alpha, blocks, canvas, scale));
            }
        }
        var children = t.ChildList;
        for (int i = 0; i < children.Count; i++)
            Visit(frame, children[i], map, local, alpha, blocks, canvas, canvasSize, isRoot: false);
    }

    // Insertion sort: stable, allocation-free, and the list is short.
    private void SortRoots()
    {
        for (int i = 1; i < _roots.Count; i++)
        {
            var c = _roots[i];
            int j = i - 1;
            while (j >= 0 && CompareCanvases(_roots[j], c) > 0)
            {
                _roots[j + 1] = _roots[j];
                j--;
            }
            _roots[j + 1] = c;
        }
    }

    private static int CompareCanvases(Canvas a, Canvas b)
    {
        int byOrder = a.sortingOrder.CompareTo(b.sortingOrder);
        return byOrder != 0 ? byOrder : CompareHierarchy(a.Transform, b.Transform);
    }

    /// <summary>Order of two objects in a depth-first walk of the loaded scenes (objects kept across loads last).</summary>
    private static int CompareHierarchy(Transform a, Transform b)
    {
        var sa = a.GameObject.Scene;
        var sb = b.GameObject.Scene;
        if (!ReferenceEquals(sa, sb))
            return SceneKey(sa).CompareTo(SceneKey(sb));
        int da = Depth(a), db = Depth(b);
        while (da > db) { a = a.Parent!; da--; }
        while (db > da) { b = b.Parent!; db--; }
        if (ReferenceEquals(a, b))
            return 0;
        while (!ReferenceEquals(a.Parent, b.Parent))
        {
            a = a.Parent!;
            b = b.Parent!;
        }
        return a.GetSiblingIndex().CompareTo(b.GetSiblingIndex());
    }

    private static int SceneKey(Scenes.Scene s) => s.IsPersistent ? int.MaxValue : s.BuildIndex;

    private static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t.Parent; p is not null; p = p.Parent)
            d++;
        return d;
    }
}
