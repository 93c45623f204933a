using Engine;
using Engine.UI;

namespace Toolroom;

/// <summary>A translated label: its text when it wakes is the key, rewritten in the stored language at every change.</summary>
public sealed class I18nElement : BaseManager
{
    private string _key = "";
    private bool _useRichText;
    private Text? _text;
    private RichTextLabel? _richText;

    /// <summary>The key of the translation.</summary>
    public string Key => _key;

    protected override void Awake()
    {
        _text = GameObject.GetComponent<Text>();
        if (_text is null)
        {
            _richText = GameObject.GetComponent<RichTextLabel>();
            _useRichText = true;
        }
        TextBase? label = _useRichText ? _richText : _text;
        if (label is null)
            Debug.LogError("Text component not found for translation", this);
        else
            _key = label.text ?? "";
        UpdateText();
        Languages()?.AddElement(this);
    }

    /// <summary>The label shows the translation of its key.</summary>
    public void UpdateText()
    {
        TextBase? label = _useRichText ? _richText : _text;
        if (label is null || label == null || Languages() is not { } languages)
            return;
        label.text = languages.GetString(_key, GameObject);
    }

    protected override void OnDestroyNotQuitting() => Languages()?.DelElement(this);

    private static I18nManager? Languages() => OVMANAGER != null && OVMANAGER.i18nManager != null ? OVMANAGER.i18nManager : null;
}
