/*
 * Covers the path from a screen point to the UI object that reacts to it. The hit tests lay out
 * canvases and ask UiKit.HitName directly which element is on top, without ticking a frame. The
 * pointer tests feed a harness with a text script of numbered frames, tick it past the last entry,
 * and compare what the handlers wrote to Probe.Events. That list is static, so it is cleared
 * before each test, and the classes share the "runtime" collection to keep them from running in
 * parallel.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

[Collection("runtime")]
public sealed class HitTestTests : IDisposable
{
    private readonly Harness _h = new(new ScriptedInput(UiKit.Screen));

    public void Dispose() => _h.Dispose();

    [Fact]
    public void LaterSiblingIsOnTop()
    {
        var canvas = UiKit.Canvas("Canvas");
        // The canvas centre is (540, 960), so A spans x from 340 to 640 and B from 440 to 740. The
        // point at x = 540 lies in both, and the one at x = 350 only in A.
        var a = UiKit.Box("A", canvas, new(-50, 0), new(300, 300));
        UiKit.Box("B", canvas, new(50, 0), new(300, 300));
        var overlap = new Vector2(540, 960);
        Assert.Equal("B", UiKit.HitName(overlap));
        Assert.Equal("A", UiKit.HitName(new Vector2(540 - 190, 960)));
        a.Transform.SetAsLastSibling();
        Assert.Equal("A", UiKit.HitName(overlap));
        Assert.Null(UiKit.HitName(new Vector2(10, 10)));
    }

    [Fact]
    public void HigherSortingOrderWinsWhateverTheHierarchyOrder()
    {
        // High is created first, so hierarchy order alone would put it underneath. Lowering its
        // order to -1 later must take effect at the next query, with no tick in between.
        var high = UiKit.Canvas("High", sortingOrder: 5);
        UiKit.Fill("OnHigh", high);
        var low = UiKit.Canvas("Low", sortingOrder: 0);
        UiKit.Fill("OnLow", low);
        Assert.Equal("OnHigh", UiKit.HitName(new Vector2(540, 960)));
        high.GetComponent<Canvas>()!.sortingOrder = -1;
        Assert.Equal("OnLow", UiKit.HitName(new Vector2(540, 960)));
    }

    [Theory]
    [InlineData("raycastTarget")]
    [InlineData("inactive")]
    [InlineData("parentInactive")]
    [InlineData("graphicDisabled")]
    [InlineData("nestedCanvasDisabled")]
    [InlineData("rootCanvasDisabled")]
    [InlineData("groupLetsThrough")]
    [InlineData("scaledToZero")]
    public void PointerPassesThroughWhatIsNotAShownRaycastTarget(string what)
    {
        var bottomCanvas = UiKit.Canvas("BottomCanvas", sortingOrder: -1);
        UiKit.Fill("Bottom", bottomCanvas);
        var canvas = UiKit.Canvas("Canvas");
        var holder = UiKit.Element("Holder", canvas, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var nested = holder.AddComponent<Canvas>();
        var top = UiKit.Fill("Top", holder);
        var center = new Vector2(540, 960);
        // Confirms that Top catches the point before anything is switched off, so the later hit on
        // Bottom can only come from the one change made below.
        Assert.Equal("Top", UiKit.HitName(center));

        switch (what)
        {
            case "raycastTarget": top.raycastTarget = false; break;
            case "inactive": top.GameObject.SetActive(false); break;
            case "parentInactive": holder.SetActive(false); break;
            case "graphicDisabled": top.Enabled = false; break;
            case "nestedCanvasDisabled": nested.Enabled = false; break;
            case "rootCanvasDisabled": canvas.GetComponent<Canvas>()!.Enabled = false; break;
            case "groupLetsThrough": holder.AddComponent<CanvasGroup>().blocksRaycasts = false; break;
            case "scaledToZero": holder.Transform.LocalScale = Vector3.Zero; break;
        }

        Assert.Equal("Bottom", UiKit.HitName(center));
    }
}

[Collection("runtime")]
public sealed class PointerEventTests : IDisposable
{
    /// <summary>
    /// Stays null until a test creates the harness, because each test supplies its own input
    /// script.
    /// </summary>
    private Harness? _h;

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so this empties the static list
    /// every time.
    /// </summary>
    public PointerEventTests() => Probe.Events.Clear();

    public void Dispose() => _h?.Dispose();

    /// <summary>A canvas with a button "Ok" (with a label child) left of centre and a button "Other" right of it, each 200x100.</summary>
    private (Button ok, Button other) Build(string script)
    {
        // Script positions are window pixels with y counted down from the top, while the canvas is
        // twice as large and counts up: 270 210 becomes (540, 1920 - 420) = (540, 1500).
        _h = new Harness(ScriptedInput.Parse(script, "test", UiKit.Screen));
        var canvas = UiKit.Canvas("Canvas");
        var ok = UiKit.Box("Ok", canvas, new(-200, 0), new(200, 100)).GameObject.AddComponent<Button>();
        var label = UiKit.Element("Label", ok.GameObject, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).AddComponent<Text>();
        label.text = "OK";
        var other = UiKit.Box("Other", canvas, new(200, 0), new(200, 100)).GameObject.AddComponent<Button>();
        ok.onClick.AddListener(() => Probe.Events.Add("Ok.click"));
        other.onClick.AddListener(() => Probe.Events.Add("Other.click"));
        return (ok, other);
    }

    // Canvas (340, 960) is Ok's centre, (740, 960) Other's, (540, 1500) empty; as pixels on the 540x960 window:
    private const string OnOk = "170 480", OnOther = "370 480", Empty = "270 210";

    /// <summary>
    /// Only the two ends of the gesture count: leaving Ok and coming back while held still clicks,
    /// whereas a press that began on empty space or on the other button does not, wherever it is
    /// released.
    /// </summary>
    [Theory]
    [InlineData($"2 down {OnOk}\n3 up", "Ok.click")]
    [InlineData($"2 down {OnOk}\n3 move {OnOther}\n4 up", "")]
    [InlineData($"2 down {OnOther}\n3 move {OnOk}\n4 up", "")]
    [InlineData($"2 down {OnOk}\n3 move {Empty}\n4 move {OnOk}\n5 up", "Ok.click")]
    [InlineData($"2 down {Empty}\n3 move {OnOk}\n4 up", "")]
    [InlineData($"2 tap {OnOk}\n4 tap {OnOther}\n6 tap {OnOk}", "Ok.click,Other.click,Ok.click")]
    public void AClickIsAPressAndAReleaseOverTheSameButton(string script, string expected)
    {
        Build(script);
        _h!.Tick(8);
        Assert.Equal(expected, string.Join(",", Probe.Events));
    }

    [Theory]
    [InlineData("interactable")]
    [InlineData("group")]
    [InlineData("disabled")]
    [InlineData("turnedOffWhileHeld")]
    public void ANonInteractableOrSwitchedOffButtonIgnoresTheClick(string how)
    {
        var (ok, _) = Build($"2 down {OnOk}\n4 up");
        switch (how)
        {
            case "interactable": ok.interactable = false; break;
            case "group": ok.Transform.Parent!.GameObject.AddComponent<CanvasGroup>().interactable = false; break;
            case "disabled": ok.Enabled = false; break;
        }
        // Three of the cases are set before the first frame. The fourth lets the press of frame 2
        // land first and switches the button off while it is held, so the release in frame 4 must
        // neither click nor leave it pressed.
        _h!.Tick(2);
        if (how == "turnedOffWhileHeld")
            ok.interactable = false;
        _h.Tick(4);
        Assert.Empty(Probe.Events);
        Assert.False(ok.IsPressed);
    }

    [Fact]
    public void PressedAndDisabledStatesTintTheTargetGraphic()
    {
        var (ok, _) = Build($"2 down {OnOk}\n3 up");
        var image = ok.GetComponent<Image>()!;
        // Build never assigns targetGraphic, so the button has to find the Image on its own
        // object.
        Assert.Same(image, ok.targetGraphic);
        _h!.Tick(2);
        Assert.Equal(ok.colors.pressedColor, image.TintColor);
        _h.Tick();
        Assert.Equal(Color.White, image.TintColor);
        ok.interactable = false;
        // Drawing applies the disabled tint together with the opacity passed in, so the alphas
        // multiply; no tick is needed after the change.
        Assert.Equal(ok.colors.disabledColor.A * 0.5f, image.GetDrawColor(0.5f).A, 1e-6f);
    }

    [Fact]
    public void ClearingCodeListenersKeepsTheCallsBoundInSceneData()
    {
        var (ok, _) = Build($"2 tap {OnOk}");
        var target = new GameObject("Target").AddComponent<Probe>();
        // A persistent call names its target object and method as data. RemoveAllListeners drops
        // the listener added in Build, so "Ok.click" is missing, but this call still runs and is
        // not part of ListenerCount.
        ok.onClick.Persistent.Add(new PersistentCall { Target = target.GameObject, Method = "Hit" });
        ok.onClick.RemoveAllListeners();
        _h!.Tick(4);
        Assert.Equal(["Target.bound"], Probe.Events);
        Assert.Equal(0, ok.onClick.ListenerCount);
    }

    [Fact]
    public void PointerDownComesBeforeTheFrameUpdatesAndBubblesToTheNearestHandler()
    {
        _h = new Harness(ScriptedInput.Parse("2 down 270 480\n3 up", "test", UiKit.Screen));
        var canvas = UiKit.Canvas("Canvas");
        var start = UiKit.Fill("Start", canvas).GameObject.AddComponent<Probe>();
        start.LogUpdates = true;
        // Decor is skipped by the hit test, while Icon covers Start and has no handler of its own,
        // so the press must travel up to the parent.
        UiKit.Fill("Decor", start.GameObject).raycastTarget = false;
        UiKit.Fill("Icon", start.GameObject);
        // The first frame only logs an update, which is cleared so that the list holds just frames
        // 2 and 3. In each of them the pointer events must precede the update.
        _h.Tick();
        Probe.Events.Clear();
        _h.Tick(2);
        Assert.Equal(["Start.down", "Start.update", "Start.up", "Start.click", "Start.update"], Probe.Events);
    }

    [Fact]
    public void AReleaseHandlerAloneNeverHearsTheRelease()
    {
        // The tap presses and releases on the same element, so the empty list shows that a
        // component must also handle the press in order to receive the release.
        _h = new Harness(ScriptedInput.Parse("2 tap 270 480", "test", UiKit.Screen));
        var canvas = UiKit.Canvas("Canvas");
        UiKit.Fill("UpOnly", canvas).GameObject.AddComponent<UpOnly>();
        _h.Tick(4);
        Assert.Empty(Probe.Events);
    }

    [Fact]
    public void QuickTapsOnOneReceiverCountUp()
    {
        // The second tap follows 4 frames after the first, about 0.07 s, and counts as click 2.
        // The third comes 34 frames later, about 0.57 s, and starts again at one.
        _h = new Harness(ScriptedInput.Parse("2 tap 270 480\n6 tap 270 480\n40 tap 270 480", "test", UiKit.Screen));
        var canvas = UiKit.Canvas("Canvas");
        UiKit.Fill("Version", canvas).GameObject.AddComponent<Probe>();
        _h.Tick(42);
        Assert.Equal(["Version.down", "Version.up", "Version.click", "Version.down", "Version.up", "Version.click2",
            "Version.down", "Version.up", "Version.click"], Probe.Events);
    }

    [Fact]
    public void AThrowingHandlerIsLoggedAndTheFrameGoesOn()
    {
        var (ok, other) = Build($"2 tap {OnOk}\n4 tap {OnOther}");
        // This listener is added after the one from Build, so "Ok.click" is already recorded when
        // it throws; the tap on Other in frame 4 then shows that input still works.
        ok.onClick.AddListener(() => throw new InvalidOperationException("boom"));
        _h!.Tick(6);
        Assert.Equal(["Ok.click", "Other.click"], Probe.Events);
        Assert.Contains(_h.Log, e => e.Level == LogLevel.Error && e.Message.Contains("boom"));
    }
}
