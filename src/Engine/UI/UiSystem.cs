using System.Numerics;
using System.Runtime.InteropServices;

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

/// <summary>
/// The interface's event system, added by the first canvas. Each frame, after the fixed steps and before the frame
/// updates, it hit-tests the pointer against the raycast targets of the screen canvases (the last drawn is on top) and
/// delivers pointer down, up and click to the handlers found from the hit object upward, selects and focuses elements,
/// feeds typing to the focused input field and runs an open dropdown list. Disabled canvases, inactive objects and
/// non-interactable elements receive nothing. World-space canvases are laid out apart, by
/// <see cref="BuildWorldFrame"/>, and never hit: they carry labels, not controls.
/// </summary>
public sealed class UiSystem : IRuntimeSystem
{
    /// <summary>Presses closer together than this (unscaled seconds) on one receiver count as a multiple click.</summary>
    public const float MultiClickTime = 0.3f;

    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _roots = new();
    private readonly List<Selectable> _selectables = new();
    private readonly UiFrame _frame = new();
    private readonly UiFrame _worldFrame = new();
    private readonly List<WorldEntry> _worldRoots = new();
    private readonly PointerEventData _pointer = new();
    private GameObject? _press;
    private GameObject? _lastPress;
    private Dropdown? _listPress;
    private int _listPressItem = -1;
    private bool _inSelect;

    /// <summary>The running runtime's event system, or null before the first canvas.</summary>
    public static UiSystem? Current => Runtime.Current?.GetSystem<UiSystem>();

    /// <summary>The running runtime's event system, added when missing.</summary>
    public static UiSystem Require() => Runtime.Require().GetOrAddSystem(static () => new UiSystem());

    /// <summary>The selected element (a focused input field is the selected one), or null.</summary>
    public Selectable? Selected { get; private set; }

    /// <summary>The dropdown whose list is open, or null.</summary>
    public Dropdown? ExpandedDropdown { get; private set; }

    /// <summary>The input field typing goes into, or null.</summary>
    public InputField? FocusedInputField => Selected is InputField f && f.IsFocused ? f : null;

    /// <summary>The data of the last pointer event.</summary>
    public PointerEventData Pointer => _pointer;

    internal void Register(Canvas c)
    {
        if (!_canvases.Contains(c))
            _canvases.Add(c);
    }

    internal void Unregister(Canvas c) => _canvases.Remove(c);

    internal void Register(Selectable s)
    {
        if (!_selectables.Contains(s))
            _selectables.Add(s);
    }

    internal void Unregister(Selectable s) => _selectables.Remove(s);

    /// <summary>Selects <paramref name="s"/> (null: nothing); the old selection is told first.</summary>
    public void SetSelected(Selectable? s)
    {
        if (ReferenceEquals(s, Selected) || _inSelect)
            return;
        _inSelect = true;
        try
        {
            var old = Selected;
            Selected = s;
            if (old is not null && !old.DestroyedFlag)
                Safe(old, static o => o.OnDeselected());
            if (s is not null)
                Safe(s, static o => o.OnSelected());
        }
        finally
        {
            _inSelect = false;
        }
    }

    internal void Expand(Dropdown? d)
    {
        ExpandedDropdown = d;
        _listPress = null;
    }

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

    /// <summary>The top-most raycast target under a point in window pixels on the current screen, or null.</summary>
    public Graphic? Raycast(Vector2 screenPoint) => Raycast(screenPoint, Input.ScreenSize);

    /// <summary>The top-most raycast target under a point in window pixels on a screen of <paramref name="screenSize"/>, or null.</summary>
    public Graphic? Raycast(Vector2 screenPoint, Vector2 screenSize)
    {
        var frame = BuildFrame(screenSize);
        var items = frame.ItemList;
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var it = items[i];
            if (!it.Graphic.raycastTarget || !it.BlocksRaycasts)
                continue;
            if (it.Rect.Contains(screenPoint / frame.CanvasList[it.Canvas].Scale))
                return it.Graphic;
        }
        return null;
    }

    void IRuntimeSystem.BeforeUpdate()
    {
        for (int i = 0; i < _selectables.Count; i++)
            _selectables[i].LinkTint();
        if (ExpandedDropdown is { } open && (open.DestroyedFlag || !open.IsActiveAndEnabled))
            Expand(null);
        if (Selected is { } sel && sel.DestroyedFlag)
            Selected = null;

        if (Input.GetMouseButtonDown(0))
            Press(Input.MousePosition);
        else if (Input.GetMouseButtonUp(0))
            Release(Input.MousePosition);

        FocusedInputField?.ProcessKeyboard();
    }

    private void Press(Vector2 pos)
    {
        var screen = Input.ScreenSize;
        _pointer.Position = pos;
        _pointer.PressPosition = pos;
        _press = null;
        if (ExpandedDropdown is { } open)
        {
            // The open list catches every press: on an item it waits for the release, elsewhere it closes.
            _listPressItem = open.TryGetListLayout(screen, out var layout) ? layout.ItemAt(pos) : -1;
            if (_listPressItem >= 0)
            {
                _listPress = open;
            }
            else
            {
                Expand(null);
                _listPress = null;
            }
            return;
        }
        var hit = Raycast(pos, screen)?.GameObject;
        _pointer.PointerCurrentRaycast = hit;
        if (!ReferenceEquals(FindHandler<Selectable>(hit), Selected))
            SetSelected(null);

        var receiver = (object?)FindHandler<IPointerDownHandler>(hit) ?? FindHandler<IPointerClickHandler>(hit);
        var receiverGo = (receiver as Component)?.GameObject;
        float now = Time.UnscaledElapsed;
        _pointer.ClickCount = receiverGo is not null && ReferenceEquals(receiverGo, _lastPress) && now - _pointer.ClickTime < MultiClickTime
            ? _pointer.ClickCount + 1
            : 1;
        _pointer.ClickTime = now;
        _pointer.PointerPress = receiverGo;
        _press = receiverGo;
        _lastPress = receiverGo;
        if (receiverGo is not null)
            Send<IPointerDownHandler>(receiverGo, static (h, e) => h.OnPointerDown(e));
    }

    private void Release(Vector2 pos)
    {
        var screen = Input.ScreenSize;
        _pointer.Position = pos;
        if (_listPress is { } list)
        {
            _listPress = null;
            if (ReferenceEquals(ExpandedDropdown, list) && list.TryGetListLayout(screen, out var layout) && layout.ItemAt(pos) == _listPressItem)
            {
                var choice = _listPressItem;
                Safe(list, d => d.value = choice);
                list.Hide();
            }
            return;
        }
        var press = _press;
        _press = null;
        if (press is null || press.DestroyedFlag)
            return;
        var hit = Raycast(pos, screen)?.GameObject;
        _pointer.PointerCurrentRaycast = hit;
        Send<IPointerUpHandler>(press, static (h, e) => h.OnPointerUp(e));
        var clickReceiver = (FindHandler<IPointerClickHandler>(hit) as Component)?.GameObject;
        if (ReferenceEquals(clickReceiver, press))
            Send<IPointerClickHandler>(press, static (h, e) => h.OnPointerClick(e));
        _pointer.PointerPress = null;
    }

    /// <summary>The first live handler of type <typeparamref name="T"/> on <paramref name="go"/> or above it.</summary>
    private static T? FindHandler<T>(GameObject? go) where T : class
    {
        for (var t = go?.Transform; t is not null; t = t.Parent)
        {
            var comps = t.GameObject.ComponentList;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T h && Receives(comps[i]))
                    return h;
        }
        return null;
    }

    private static bool Receives(Component c) =>
        !c.DestroyedFlag && c.GameObject.ActiveInHierarchy && (c is not Behaviour b || b.Enabled);

    /// <summary>Calls every live handler of type <typeparamref name="T"/> on <paramref name="go"/>, logging what they throw.</summary>
    private void Send<T>(GameObject go, Action<T, PointerEventData> call) where T : class
    {
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T h || !Receives(comps[i]))
                continue;
            try
            {
                call(h, _pointer);
            }
            catch (Exception ex)
            {
                Runtime.Require().Log.Exception(ex, comps[i]);
            }
        }
    }

    private static void Safe<T>(T target, Action<T> call) where T : EngineObject
    {
        try
        {
            call(target);
        }
        catch (Exception ex)
        {
            Runtime.Require().Log.Exception(ex, target);
        }
    }
}
