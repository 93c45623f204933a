namespace Engine.UI;

/// <summary>
/// The interface's event system, made with the runtime. Each frame, after the fixed steps and before the frame
/// updates, it hit-tests the pointer against the raycast targets of the screen canvases (the last drawn is on top) and
/// delivers pointer down, up and click to the handlers found from the hit object upward, selects and focuses elements,
/// feeds typing to the focused input field and runs an open dropdown list. Disabled canvases, inactive objects and
/// non-interactable elements receive nothing. World-space canvases are laid out apart, by
/// <see cref="BuildWorldFrame"/>, and never hit: they carry labels, not controls.
/// </summary>
public sealed partial class UiSystem : IRuntimeSystem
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

    /// <summary>The running runtime's event system, or null when no runtime runs.</summary>
    public static UiSystem? Current => Runtime.Current?.UiSystem;

    /// <summary>The running runtime's event system.</summary>
    public static UiSystem Require() => Runtime.Require().UiSystem;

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
}
