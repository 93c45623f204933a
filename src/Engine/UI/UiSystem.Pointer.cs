using System.Numerics;

namespace Engine.UI;

// Pointer dispatch: hits, presses, releases and clicks delivered to their handlers.
public sealed partial class UiSystem
{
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

    void IRuntimeSystem.Run(float dt)
    {
        for (int i = 0; i < _selectables.Count; i++)
            _selectables[i].LinkTint();
        if (ExpandedDropdown is { } open && (open.DestroyedFlag || !open.IsActiveAndEnabled))
            Expand(null);
        if (Selected is { } sel && sel.DestroyedFlag)
            Selected = null;

        // The raw state: a captured pointer is hidden from the game, not from the interface that captured it.
        var input = Runtime.Require().InputState;
        if (input.PressedThisFrame)
            Press(input.Frame.PointerPosition);
        else if (input.ReleasedThisFrame)
            Release(input.Frame.PointerPosition);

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
