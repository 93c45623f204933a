using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A choice from a list of options. A click opens the list over everything else; choosing an item sets
/// <see cref="value"/>, and a press outside the list closes it.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    /// <summary>One option: a text and an optional image.</summary>
    public sealed class OptionData
    {
        public string text = "";
        public Sprite? image;

        public OptionData()
        {
        }

        public OptionData(string text) => this.text = text;

        public OptionData(Sprite? image) => this.image = image;

        public OptionData(string text, Sprite? image)
        {
            this.text = text;
            this.image = image;
        }

        public override string ToString() => text;
    }

    private int _value;

    /// <summary>Shows the chosen option's text.</summary>
    public TextBase? captionText;

    /// <summary>Shows the chosen option's image; switched off when it has none.</summary>
    public Image? captionImage;

    /// <summary>The options in order. After changing the list directly, call <see cref="RefreshShownValue"/>.</summary>
    public List<OptionData> options = new();

    /// <summary>Height of one item of the open list in canvas units; 0 uses the dropdown's own height.</summary>
    public float itemHeight;

    /// <summary>Background of the open list.</summary>
    public Color listColor = Color.White;

    /// <summary>Text colour of the list's items.</summary>
    public Color itemTextColor = new(0.19607843f, 0.19607843f, 0.19607843f);

    /// <summary>Background of the chosen item in the open list.</summary>
    public Color selectedItemColor = new(0.85f, 0.85f, 0.85f);

    /// <summary>Raised with the new index whenever <see cref="value"/> changes.</summary>
    public GameEvent<int> onValueChanged = new();

    /// <summary>
    /// The chosen option's index. Setting it is ignored when it equals the current index or there are no options;
    /// otherwise it is clamped to the options, the caption is refreshed and <see cref="onValueChanged"/> raised.
    /// Values set before the dropdown wakes (scene data) are stored silently.
    /// </summary>
    [Engine.Data.SerializeField]
    public int value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>Sets <see cref="value"/> by the same rules without raising <see cref="onValueChanged"/>.</summary>
    public void SetValueWithoutNotify(int input) => Set(input, notify: false);

    /// <summary>Whether the list is open.</summary>
    public bool IsExpanded => ReferenceEquals(UiSystem.Current?.ExpandedDropdown, this);

    private void Set(int v, bool notify)
    {
        if (!Awoken)
        {
            _value = v;
            return;
        }
        if (v == _value || options.Count == 0)
            return;
        _value = Math.Clamp(v, 0, options.Count - 1);
        RefreshShownValue();
        if (notify)
            onValueChanged.Invoke(_value);
    }

    /// <summary>Shows the chosen option (the nearest one when the index is out of range) in the caption.</summary>
    public void RefreshShownValue()
    {
        OptionData? data = options.Count > 0 ? options[Math.Clamp(_value, 0, options.Count - 1)] : null;
        if (captionText is not null && captionText != null)
            captionText.text = data?.text ?? "";
        if (captionImage is not null && captionImage != null)
        {
            captionImage.sprite = data?.image;
            captionImage.Enabled = captionImage.sprite is not null;
        }
    }

    /// <summary>Appends options and refreshes the caption.</summary>
    public void AddOptions(List<OptionData> newOptions)
    {
        options.AddRange(newOptions);
        RefreshShownValue();
    }

    /// <summary>Appends text options and refreshes the caption.</summary>
    public void AddOptions(List<string> texts)
    {
        foreach (var t in texts)
            options.Add(new OptionData(t));
        RefreshShownValue();
    }

    /// <summary>Appends image options and refreshes the caption.</summary>
    public void AddOptions(List<Sprite> images)
    {
        foreach (var s in images)
            options.Add(new OptionData(s));
        RefreshShownValue();
    }

    /// <summary>Removes every option; the index becomes 0 (silently) and the caption empty.</summary>
    public void ClearOptions()
    {
        options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    /// <summary>Opens the list, when active and interactable.</summary>
    public void Show()
    {
        if (IsActiveAndEnabled && IsInteractable())
            UiSystem.Require().Expand(this);
    }

    /// <summary>Closes the list.</summary>
    public void Hide()
    {
        var ui = UiSystem.Current;
        if (ui is not null && ReferenceEquals(ui.ExpandedDropdown, this))
            ui.Expand(null);
    }

    public void OnPointerClick(PointerEventData eventData) => Show();

    protected internal override void Start() => RefreshShownValue();

    protected internal override void OnDisable()
    {
        Hide();
        base.OnDisable();
    }

    /// <summary>
    /// The open list's place on a screen of <paramref name="screenSize"/> pixels, in the canvas's units measured down from
    /// its top: below the dropdown, or above it when there is more room there. False while closed.
    /// </summary>
    public bool TryGetListLayout(Vector2 screenSize, out DropdownListLayout layout)
    {
        layout = default;
        if (!IsExpanded)
            return false;
        UiLayout.Resolve(Transform, screenSize, out var map, out var local, out var root);
        var own = UiLayout.ToTopDown(map.Apply(local), root.CanvasSize);
        float h = itemHeight > 0f ? itemHeight : own.Height;
        if (h <= 0f)
            h = 1f;
        float total = h * options.Count;
        float below = root.CanvasSize.Y - own.YMax, above = own.Y;
        float top = total <= below || below >= above ? own.YMax : own.Y - total;
        top = Math.Max(0f, top);
        layout = new DropdownListLayout(this, root.Scale, root.CanvasSize, new Rect(own.X, top, own.Width, total), h);
        return true;
    }
}

/// <summary>Where an open dropdown list lies, in canvas units measured down from the canvas's top.</summary>
public readonly struct DropdownListLayout(Dropdown dropdown, float scale, Vector2 canvasSize, Rect list, float itemHeight)
{
    public Dropdown Dropdown { get; } = dropdown;

    /// <summary>Screen pixels per canvas unit.</summary>
    public float Scale { get; } = scale;

    public Vector2 CanvasSize { get; } = canvasSize;

    /// <summary>The whole list.</summary>
    public Rect List { get; } = list;

    public float ItemHeight { get; } = itemHeight;

    /// <summary>The rectangle of item <paramref name="index"/>.</summary>
    public Rect Item(int index) => new(List.X, List.Y + index * ItemHeight, List.Width, ItemHeight);

    /// <summary>The item under a point in window pixels, or -1.</summary>
    public int ItemAt(Vector2 screenPoint)
    {
        var p = screenPoint / Scale;
        if (!List.Contains(p))
            return -1;
        int i = (int)((p.Y - List.Y) / ItemHeight);
        return i >= 0 && i < Dropdown.options.Count ? i : -1;
    }
}
