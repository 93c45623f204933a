namespace Engine.UI;

/// <summary>
/// A one-line text field. A press focuses it; while focused, typed characters are appended, Backspace removes the last
/// one, Return ends the edit and Escape ends it restoring the text it had when focused. Each change of
/// <see cref="text"/> to a different value raises <see cref="onValueChanged"/>.
/// </summary>
public sealed class InputField : Selectable
{
    /// <summary>Which characters may be typed and how the text is shown.</summary>
    public enum ContentType
    {
        Standard,

        /// <summary>Digits, with a minus sign in front.</summary>
        IntegerNumber,

        /// <summary>Digits and one decimal point, with a minus sign in front.</summary>
        DecimalNumber,

        /// <summary>Any characters, shown as <see cref="asteriskChar"/>.</summary>
        Password,
    }

    private string _text = "";
    private string _textAtFocus = "";

    /// <summary>The label that shows the text.</summary>
    public TextBase? textComponent;

    /// <summary>Shown (enabled) only while the text is empty.</summary>
    public Graphic? placeholder;

    /// <summary>Longest text allowed; 0 for no limit.</summary>
    public int characterLimit;

    public ContentType contentType = ContentType.Standard;

    public char asteriskChar = '*';

    /// <summary>Raised with the new text on every change (typing, or setting <see cref="text"/>).</summary>
    public GameEvent<string> onValueChanged = new();

    /// <summary>Raised with the text when the field loses focus.</summary>
    public GameEvent<string> onEndEdit = new();

    /// <summary>
    /// The text. Setting a different value stores it (null as "", cut to <see cref="characterLimit"/>, unfit
    /// characters dropped) and raises <see cref="onValueChanged"/>; setting the same value does nothing. Values set
    /// before the field wakes (scene data) are stored silently.
    /// </summary>
    [Engine.Data.SerializeField]
    public string text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    /// <summary>Sets the text without raising <see cref="onValueChanged"/>.</summary>
    public void SetTextWithoutNotify(string? value) => SetText(value, notify: false);

    /// <summary>Whether typing goes into this field now.</summary>
    public bool IsFocused => IsSelected && IsActiveAndEnabled && IsInteractable();

    /// <summary>Focuses the field.</summary>
    public void ActivateInputField() => Select();

    /// <summary>Ends the edit if the field has focus.</summary>
    public void DeactivateInputField()
    {
        if (IsSelected)
            UiSystem.Require().SetSelected(null);
    }

    private void SetText(string? value, bool notify)
    {
        // The comparison comes before null becomes "", as the toolkit this mirrors does: null on an empty field notifies.
        if (string.Equals(_text, value, StringComparison.Ordinal))
            return;
        _text = Clean(value ?? "");
        UpdateLabel();
        if (notify && Awoken)
            onValueChanged.Invoke(_text);
    }

    private string Clean(string value)
    {
        bool numeric = IsNumeric;
        if (numeric || value.AsSpan().IndexOfAny("\n\r\t\0") >= 0)
        {
            var buf = new char[value.Length];
            int n = 0;
            foreach (var ch in value)
                if (ch is not ('\n' or '\r' or '\t' or '\0') && (!numeric || Accepts(buf.AsSpan(0, n), ch)))
                    buf[n++] = ch;
            value = new string(buf, 0, n);
        }
        if (characterLimit > 0 && value.Length > characterLimit)
            value = value[..characterLimit];
        return value;
    }

    private bool IsNumeric => contentType is ContentType.IntegerNumber or ContentType.DecimalNumber;

    /// <summary>Whether a number field takes <paramref name="ch"/> after <paramref name="current"/>.</summary>
    private bool Accepts(ReadOnlySpan<char> current, char ch) => ch switch
    {
        >= '0' and <= '9' => true,
        '-' => current.Length == 0,
        '.' => contentType == ContentType.DecimalNumber && current.IndexOf('.') < 0,
        _ => false,
    };

    private void UpdateLabel()
    {
        if (textComponent is not null && textComponent != null)
            textComponent.text = contentType == ContentType.Password ? new string(asteriskChar, _text.Length) : _text;
        if (placeholder is not null && placeholder != null)
            placeholder.Enabled = _text.Length == 0;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateLabel();
    }

    internal override void OnSelected() => _textAtFocus = _text;

    internal override void OnDeselected() => onEndEdit.Invoke(_text);

    /// <summary>Applies this frame's keys and typed characters; called by the event system while focused.</summary>
    internal void ProcessKeyboard()
    {
        if (Input.GetKeyDown(KeyCode.Backspace) && _text.Length > 0)
            SetText(_text[..^1], notify: true);
        foreach (var ch in Input.InputString)
        {
            if (char.IsControl(ch))
                continue;
            if (characterLimit > 0 && _text.Length >= characterLimit)
                break;
            if (IsNumeric && !Accepts(_text, ch))
                continue;
            SetText(_text + ch, notify: true);
        }
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            SetText(_textAtFocus, notify: true);
            DeactivateInputField();
        }
        else if (Input.GetKeyDown(KeyCode.Return))
        {
            DeactivateInputField();
        }
    }
}
