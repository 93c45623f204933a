/*
 * Checks how canvas scale, anchors, pivots and transform scales turn into rectangles, and what
 * ends up in a drawn frame. The scaler tests are pure arithmetic on a bare component. The layout
 * tests build trees through UiKit, which reaches the interface system through a static property,
 * so they need a live harness and share a collection that keeps them from running in parallel.
 * Expected numbers are in canvas units, y up, on a 1080 x 1920 canvas unless a line says pixels.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class CanvasScalerTests
{
    /// <summary>
    /// At 720 x 960 the ratios to the 1080 x 1920 reference are 0.6667 and 0.5. Halfway in log
    /// space is the square root of their product, 0.5774, where a plain average would give 0.5833.
    /// A match of 7 acts as 1, the height ratio alone.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0f, 0.5f)]
    [InlineData(540, 960, 1f, 0.5f)]
    [InlineData(720, 960, 0.5f, 0.5774f)]
    [InlineData(720, 960, 0f, 0.6667f)]
    [InlineData(720, 960, 1f, 0.5f)]
    [InlineData(1080, 1920, 0.3f, 1f)]
    [InlineData(720, 960, 7f, 0.5f)]
    public void ScaleBlendsWidthAndHeightRatiosInLogSpace(int w, int h, float match, float expected)
    {
        var scaler = new CanvasScaler { matchWidthOrHeight = match };
        Assert.Equal(expected, scaler.GetScaleFactor(new Vector2(w, h)), 0.0001f);
    }

    [Fact]
    public void ExpandShrinkConstantAndDegenerateSizes()
    {
        var screen = new Vector2(720, 960);
        // Expand takes the smaller of the two ratios and Shrink the larger. A zero screen or a
        // zero reference width gives 1 instead of a zero or infinite scale.
        Assert.Equal(0.5f, new CanvasScaler { screenMatchMode = CanvasScaler.ScreenMatchMode.Expand }.GetScaleFactor(screen), 1e-5f);
        Assert.Equal(2f / 3f, new CanvasScaler { screenMatchMode = CanvasScaler.ScreenMatchMode.Shrink }.GetScaleFactor(screen), 1e-5f);
        Assert.Equal(2f, new CanvasScaler { uiScaleMode = CanvasScaler.ScaleMode.ConstantPixelSize, scaleFactor = 2f }.GetScaleFactor(screen));
        Assert.Equal(1f, new CanvasScaler().GetScaleFactor(Vector2.Zero));
        Assert.Equal(1f, new CanvasScaler { referenceResolution = new(0, 1920) }.GetScaleFactor(screen));
    }
}

[Collection("runtime")]
public sealed class LayoutTests : IDisposable
{
    private readonly Harness _h = new(new ScriptedInput(UiKit.Screen));

    public void Dispose() => _h.Dispose();

    private static void AssertRect(Rect actual, float x, float y, float w, float h)
    {
        Assert.Equal(x, actual.X, 0.01f);
        Assert.Equal(y, actual.Y, 0.01f);
        Assert.Equal(w, actual.Width, 0.01f);
        Assert.Equal(h, actual.Height, 0.01f);
    }

    [Fact]
    public void StretchedAndCornerAnchoredRectsFollowTheirParent()
    {
        var canvas = UiKit.Canvas("Canvas");
        var parent = UiKit.Element("Parent", canvas, new(0.5f, 0.5f), new(0.5f, 0.5f), new(100, 200), new(600, 400));
        var stretched = UiKit.Element("Stretched", parent, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).GetComponent<RectTransform>()!;
        stretched.OffsetMin = new(10, 20);
        stretched.OffsetMax = new(-30, -40);
        var corner = UiKit.Element("Corner", parent, Vector2.One, Vector2.One, new(-5, -5), new(50, 30), pivot: Vector2.One).GetComponent<RectTransform>()!;

        // The parent's centre is (540 + 100, 960 + 200), so its lower-left corner is (340, 960).
        // The stretched child loses 10 + 30 in width and 20 + 40 in height. The corner child's
        // pivot is its own upper-right point, at (935, 1355).
        AssertRect(parent.GetComponent<RectTransform>()!.GetWorldRect(), 340, 960, 600, 400);
        AssertRect(stretched.GetWorldRect(), 350, 980, 560, 340);
        AssertRect(corner.GetWorldRect(), 885, 1325, 50, 30);
        // Window pixels: half the canvas units, measured down from the top.
        AssertRect(corner.GetScreenRect(), 442.5f, 960 - 1355 * 0.5f, 25, 15);
        // The pivot in window pixels, not the rect's centre: 935 / 2 and 960 - 1355 / 2.
        Assert.Equal(new Vector2(467.5f, 282.5f), corner.ScreenPosition);
    }

    [Fact]
    public void TransformScaleScalesAboutThePivotAndCarriesTheChildren()
    {
        var canvas = UiKit.Canvas("Canvas");
        var panel = UiKit.Element("Panel", canvas, Vector2.Zero, Vector2.Zero, new(100, 100), new(400, 200), pivot: Vector2.Zero);
        var fill = UiKit.Element("Fill", panel, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).GetComponent<RectTransform>()!;
        var badge = UiKit.Element("Badge", panel, Vector2.One, Vector2.One, Vector2.Zero, new(100, 100)).GetComponent<RectTransform>()!;
        panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        // The zero x and y do not move the rect, which stays at (100, 100); only z is kept from
        // here.
        panel.Transform.LocalPosition = new Vector3(0, 0, -3f);

        AssertRect(panel.GetComponent<RectTransform>()!.GetWorldRect(), 100, 100, 200, 100);
        AssertRect(fill.GetWorldRect(), 100, 100, 200, 100);
        // The badge is centred on the panel's scaled corner, (300, 200), and its 100 units are
        // halved to 50. Its own scale of 2 below multiplies with the panel's 0.5, restoring 100
        // about the same centre.
        AssertRect(badge.GetWorldRect(), 275, 175, 50, 50);
        Assert.Equal(-3f, panel.Transform.LocalPosition.Z);

        badge.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        AssertRect(badge.GetWorldRect(), 250, 150, 100, 100);
    }

    [Fact]
    public void FrameListsShownElementsInDrawingOrderWithGroupAlpha()
    {
        var high = UiKit.Canvas("High", sortingOrder: 2);
        var low = UiKit.Canvas("Low", sortingOrder: 1);
        UiKit.Fill("H1", high);
        var group = UiKit.Element("Group", low, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        group.AddComponent<CanvasGroup>().alpha = 0.5f;
        UiKit.Fill("F1", group);
        UiKit.Fill("F2", group).Enabled = false;
        UiKit.Fill("F3", low).GameObject.SetActive(false);

        var frame = UiKit.System.BuildFrame(UiKit.Screen);

        // The canvas with the lower sortingOrder comes first although it was created second. The
        // disabled image and the inactive object give no item.
        Assert.Equal(["Low", "High"], frame.Canvases.Select(c => c.Canvas.Name));
        Assert.Equal(["F1", "H1"], frame.Items.Select(i => i.Graphic.Name));
        Assert.Equal(0.5f, frame.Items[0].Alpha);
        AssertRect(frame.Items[1].Rect, 0, 0, 1080, 1920);
    }

    [Fact]
    public void ItemsCarryTheScaleOfTheirParentsSoLabelsPopInWithThem()
    {
        var canvas = UiKit.Canvas("C");
        var panel = UiKit.Element("Panel", canvas, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 200));
        var label = UiKit.Element("Label", panel, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        label.AddComponent<Text>().text = "NEXT";

        panel.Transform.LocalScale = new Vector3(0.5f, 0.25f, 1f);
        // The smaller axis of the parent's scale counts, and the canvas scaler's factor is not
        // mixed in. At zero scale, below, the item is still listed.
        Assert.Equal(0.25f, UiKit.System.BuildFrame(UiKit.Screen).Items[0].Scale);

        panel.Transform.LocalScale = Vector3.Zero;
        Assert.Equal(0f, UiKit.System.BuildFrame(UiKit.Screen).Items[0].Scale);
    }
}
