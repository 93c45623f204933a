/*
 * Checks a text field and a dropdown by assigning their properties and by playing scripted input,
 * whose lines begin with the frame they act on. Build makes the harness first, then the interface,
 * and hooks listeners that append to lists, so comparing a whole list checks the number and order
 * of notifications along with their values. Scripted input takes effect only as a test calls Tick,
 * so properties set after Build are in place before the first tap. The shared collection keeps the
 * two classes from running in parallel.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

[Collection("runtime")]
public sealed class InputFieldTests : IDisposable
{
    /// <summary>
    /// Stays null until a test makes its harness, hence the null-conditional call in Dispose. xUnit
    /// creates a new instance per test, so the lists start empty too.
    /// </summary>
    private Harness? _h;
    private readonly List<string> _changes = new();
    private readonly List<string> _ends = new();

    public void Dispose() => _h?.Dispose();

    /// <summary>A field centred on the canvas (pixel 270, 480) with a label and a placeholder.</summary>
    private InputField Build(string script = "")
    {
        _h = new Harness(ScriptedInput.Parse(script, "test", UiKit.Screen));
        var canvas = UiKit.Canvas("Canvas");
        var field = UiKit.Box("Field", canvas, Vector2.Zero, new(600, 120)).GameObject.AddComponent<InputField>();
        field.textComponent = UiKit.Fill("Label", field.GameObject).GameObject.AddComponent<Text>();
        field.placeholder = UiKit.Fill("Hint", field.GameObject);
        field.textComponent.raycastTarget = false;
        field.placeholder.raycastTarget = false;
        field.onValueChanged.AddListener(_changes.Add);
        field.onEndEdit.AddListener(_ends.Add);
        return field;
    }

    /// <summary>
    /// The repeated "abc" and the silent "x" leave no entry. Null is stored as an empty string and
    /// notifies because that differs from "x". With a limit of 3, "abcdef" is cut before listeners
    /// hear of it.
    /// </summary>
    [Fact]
    public void SettingTextNotifiesOnlyWhenTheValueDiffers()
    {
        var field = Build();
        field.text = "abc";
        field.text = "abc";
        field.SetTextWithoutNotify("x");
        Assert.Equal("x", field.text);
        Assert.Equal("x", field.textComponent!.text);
        field.text = null!;
        Assert.Equal("", field.text);
        Assert.True(field.placeholder!.Enabled);
        field.characterLimit = 3;
        field.text = "abcdef";
        Assert.Equal(["abc", "", "abc"], _changes);
        Assert.False(field.placeholder.Enabled);
    }

    [Fact]
    public void TextSetBeforeTheFieldWakesIsStoredSilently()
    {
        _h = new Harness(new ScriptedInput(UiKit.Screen));
        var go = new GameObject("Field");
        // Deactivating the object before adding the component keeps the field from waking until
        // SetActive(true), so the assignment below reaches a field that is not awake.
        go.SetActive(false);
        var field = go.AddComponent<InputField>();
        field.onValueChanged.AddListener(_changes.Add);
        field.text = "from scene data";
        go.SetActive(true);
        Assert.Equal("from scene data", field.text);
        Assert.Empty(_changes);
    }

    [Fact]
    public void APressFocusesTypingAppendsBackspaceRemovesAndAPressElsewhereEnds()
    {
        var field = Build("""
            2 tap 270 480
            4 text hey
            5 key Backspace
            6 tap 20 20
            8 text ignored
            """);
        _h!.Tick(3);
        Assert.True(field.IsFocused);
        _h.Tick(3);
        // Typed text goes in one character at a time with a notification for each: three for
        // "hey", then a fourth for the backspace.
        Assert.Equal(["h", "he", "hey", "he"], _changes);
        Assert.Equal("he", field.textComponent!.text);
        Assert.False(field.placeholder!.Enabled);
        _h.Tick(3);
        Assert.False(field.IsFocused);
        Assert.Equal(["he"], _ends);
        Assert.Equal("he", field.text);
    }

    /// <summary>
    /// A limit of 0 means no limit. The decimal type drops the letter and the second point, giving
    /// "-1.52"; the integer type drops the letter, the point and the minus that is not leading,
    /// giving "-152".
    /// </summary>
    [Theory]
    [InlineData(InputField.ContentType.Standard, 0, "-1a.5.2", "-1a.5.2")]
    [InlineData(InputField.ContentType.DecimalNumber, 0, "-1a.5.2", "-1.52")]
    [InlineData(InputField.ContentType.IntegerNumber, 0, "-1a.5-2", "-152")]
    [InlineData(InputField.ContentType.Standard, 4, "abcdef", "abcd")]
    public void TypingKeepsToTheContentTypeAndTheLimit(InputField.ContentType type, int limit, string typed, string expected)
    {
        var field = Build($"2 tap 270 480\n4 text {typed}");
        field.contentType = type;
        field.characterLimit = limit;
        _h!.Tick(5);
        Assert.Equal(expected, field.text);
        Assert.Equal(expected, _changes[^1]);
    }

    [Fact]
    public void PasswordIsShownMaskedAndEscapeRestoresTheTextBeforeTheEdit()
    {
        var field = Build("2 tap 270 480\n4 text secret\n5 key Escape");
        field.contentType = InputField.ContentType.Password;
        // Set before the tap at frame 2, so "old" is the text that Escape goes back to. Typing
        // appends to it, and the nine characters of "oldsecret" show as nine asterisks.
        field.text = "old";
        _h!.Tick(4);
        Assert.Equal("oldsecret", field.text);
        Assert.Equal("*********", field.textComponent!.text);
        _h.Tick();
        Assert.Equal("old", field.text);
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void ANonInteractableFieldTakesNoFocus()
    {
        var field = Build("2 tap 270 480\n4 text x");
        field.interactable = false;
        _h!.Tick(5);
        Assert.False(field.IsFocused);
        Assert.Equal("", field.text);
    }
}

[Collection("runtime")]
public sealed class DropdownTests : IDisposable
{
    private Harness? _h;
    private readonly List<int> _changes = new();

    public void Dispose() => _h?.Dispose();

    /// <summary>A 400x100 dropdown centred on the canvas (pixel 270, 480) with options a, b, c, and a button at the lower-left corner.</summary>
    private (Dropdown dropdown, Button button) Build(string script = "")
    {
        _h = new Harness(ScriptedInput.Parse(script, "test", UiKit.Screen));
        var canvas = UiKit.Canvas("Canvas");
        var dd = UiKit.Box("Dropdown", canvas, Vector2.Zero, new(400, 100)).GameObject.AddComponent<Dropdown>();
        dd.captionText = UiKit.Fill("Caption", dd.GameObject).GameObject.AddComponent<Text>();
        dd.AddOptions(new List<string> { "a", "b", "c" });
        dd.onValueChanged.AddListener(_changes.Add);
        // Anchored and pivoted at the lower-left corner, the 200-unit square covers 100 x 100
        // pixels, so a tap at 50, 910 hits its middle. Its click logs -100, which no option index
        // can equal, into the same list as the dropdown's changes.
        var button = UiKit.Element("Button", canvas, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(200, 200), pivot: Vector2.Zero).AddComponent<Image>().GameObject.AddComponent<Button>();
        button.onClick.AddListener(() => _changes.Add(-100));
        return (dd, button);
    }

    [Fact]
    public void ValueIsIgnoredWhenUnchangedOrWithoutOptionsAndClampedOtherwise()
    {
        var (dd, _) = Build();
        Assert.Equal("a", dd.captionText!.text);
        dd.value = 1;
        dd.value = 1;
        Assert.Equal("b", dd.captionText.text);
        dd.value = 7;
        Assert.Equal(2, dd.value);
        // The stored value is already 2, yet this adds a second 2 to the list: 5 differs from 2 as
        // assigned and is clamped only afterwards. The repeated 1 above is equal as assigned and
        // stays silent.
        dd.value = 5;
        dd.value = -3;
        dd.SetValueWithoutNotify(1);
        Assert.Equal("b", dd.captionText.text);
        Assert.Equal([1, 2, 2, 0], _changes);

        dd.ClearOptions();
        Assert.Equal(0, dd.value);
        Assert.Equal("", dd.captionText.text);
        dd.value = 2;
        Assert.Equal(0, dd.value);
        dd.AddOptions(new List<Dropdown.OptionData> { new("x"), new("y") });
        Assert.Equal("x", dd.captionText.text);
        Assert.Equal([1, 2, 2, 0], _changes);
    }

    [Fact]
    public void AfterEditingOptionsDirectlyTheCaptionWaitsForRefresh()
    {
        var (dd, _) = Build();
        dd.options[0].text = "changed";
        Assert.Equal("a", dd.captionText!.text);
        dd.RefreshShownValue();
        Assert.Equal("changed", dd.captionText.text);
    }

    // Items are 100 units tall below the dropdown: item i is centred at canvas y 1010 + 100 i + 50 measured from the top.
    [Fact]
    public void TheOpenListChoosesAnItemAndAPressOutsideClosesItWithoutReachingWhatIsBelow()
    {
        // The second tap, at canvas y 1260 from the top, is the centre of item 2. The third
        // reopens the list. The last two hit the same spot over the button: the first only closes
        // the list, and the second, with the list gone, logs -100.
        var (dd, _) = Build("""
            2 tap 270 480
            4 tap 270 630
            6 tap 270 480
            8 tap 50 910
            10 tap 50 910
            """);
        _h!.Tick(3);
        Assert.True(dd.IsExpanded);
        Assert.True(dd.TryGetListLayout(UiKit.Screen, out var layout));
        Assert.Equal(new Rect(340, 1010, 400, 300), layout.List);
        _h.Tick(2);
        Assert.False(dd.IsExpanded);
        Assert.Equal(2, dd.value);
        Assert.Equal("c", dd.captionText!.text);
        _h.Tick(2);
        Assert.True(dd.IsExpanded);
        _h.Tick(2);
        Assert.False(dd.IsExpanded);
        Assert.Equal([2], _changes);
        _h.Tick(2);
        Assert.Equal([2, -100], _changes);
    }

    [Fact]
    public void TheListOpensAboveWhenThereIsNoRoomBelow()
    {
        var (dd, _) = Build("2 tap 270 910");
        // The centre moves to 1820 from the top, pixel 910, so the box spans 1770 to 1870. The
        // 300-unit list does not fit in the 50 left below, so its lower edge meets the box's top
        // at 1770.
        dd.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(0, -860); // 50 units of room below
        _h!.Tick(3);
        Assert.True(dd.TryGetListLayout(UiKit.Screen, out var layout));
        Assert.Equal(new Rect(340, 1770 - 300, 400, 300), layout.List);
    }
}
