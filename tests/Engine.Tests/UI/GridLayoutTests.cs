using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

[Collection("runtime")]
public sealed class GridLayoutTests : IDisposable
{
    private readonly Harness _h = new();

    public GridLayoutTests()
    {
        _h.AddScene("s", _ => { });
        _h.Start();
    }

    public void Dispose() => _h.Dispose();

    [Fact]
    public void ActiveChildrenFillRowsFromTheTopEachRowCentredAndChildrenAddedLaterJoinOnTheNextFrame()
    {
        var canvas = UiKit.Canvas("c");
        var list = UiKit.Element("list", canvas, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(1000, 1000));
        var grid = list.AddComponent<GridLayoutGroup>();
        grid.cellSize = new(200, 100);
        grid.spacing = new(20, 10);
        grid.columns = 3;
        grid.paddingTop = 50;
        var items = Enumerable.Range(0, 4).Select(i => UiKit.Box("i" + i, list, new(999, 999), new(5, 5))).ToList();
        var hidden = UiKit.Box("hidden", list, new(7, 7), new(5, 5));
        hidden.GameObject.SetActive(false);
        // An object without a rectangle is left where it is.
        var bare = new GameObject("bare");
        bare.Transform.SetParent(list.Transform, false);

        grid.Arrange();

        // Rows of 3 then 1: the first row spans 640 from -320, the second holds one cell in the middle.
        Assert.Equal(
            [new Vector2(-220, -100), new Vector2(0, -100), new Vector2(220, -100), new Vector2(0, -210)],
            items.Select(i => i.RectTransform!.anchoredPosition));
        Assert.All(items, i => Assert.Equal(new Vector2(200, 100), i.RectTransform!.sizeDelta));
        Assert.Equal(new Vector2(7, 7), hidden.RectTransform!.anchoredPosition);
        // On screen: the first cell's top edge 50 below the list's top.
        var first = items[0].RectTransform!.GetWorldRect(UiKit.Screen);
        var box = list.GetComponent<RectTransform>()!.GetWorldRect(UiKit.Screen);
        Assert.Equal(box.YMax - 50, first.YMax, 0.01f);

        var late = UiKit.Box("late", list, new(999, 999), new(5, 5));
        _h.Tick();
        // The second row now holds two cells, centred.
        Assert.Equal(new Vector2(-110, -210), items[3].RectTransform!.anchoredPosition);
        Assert.Equal(new Vector2(110, -210), late.RectTransform!.anchoredPosition);
    }
}
