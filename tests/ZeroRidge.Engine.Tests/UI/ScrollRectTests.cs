using System.Numerics;
using ZeroRidge.Engine.UI;
using U = ZeroRidge.Engine.UI.Ui;

namespace ZeroRidge.Engine.Tests.UI;

public class ScrollRectTests
{
    // A 300 × 200 viewport at (100, 100) over a column of ten 60-high buttons (content 600 high).
    static (ScrollRect Scroll, UiRect Content, List<int> Clicks) Build(UiFixture f)
    {
        var view = f.Box("View", f.Canvas.Transform, 100, 100, 300, 200);
        view.SceneObject.AddComponent<RectMask>();
        var content = U.CreateRect("Content", view.Transform);
        content.Pivot = new Vector2(0.5f, 1f); // hangs from the viewport's top: anchored y 0 at rest
        content.Span(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -600), Vector2.Zero);
        var lg = content.SceneObject.AddComponent<LayoutGroup>();
        lg.ControlChildWidth = true;
        var clicks = new List<int>();
        for (int i = 0; i < 10; i++)
        {
            int n = i;
            var b = U.CreateButton("Item " + i, content.Transform, "Item " + i, Color.White);
            b.Rect.SizeDelta = new Vector2(0, 60);
            b.OnClick.AddListener(() => clicks.Add(n));
        }
        var s = view.SceneObject.AddComponent<ScrollRect>();
        s.Content = content;
        f.Host.Step();
        return (s, content, clicks);
    }

    [Fact]
    public void DraggingScrollsWithinTheContentAndDoesNotClick()
    {
        using var f = new UiFixture();
        var (s, content, clicks) = Build(f);
        f.Press(f.Pixel(200, 270));                    // on item 0
        f.Host.Input.SetMousePosition(f.Pixel(200, 370)); // drag up 100 units: the list moves up
        f.Host.Step();
        f.Release(f.Pixel(200, 370));
        Assert.Empty(clicks);
        Assert.Equal(100f, content.AnchoredPosition.Y, 2);
        Assert.Equal(0.25f, s.NormalizedPosition.Y, 3);

        f.Click(f.Pixel(200, 270));                    // scrolled 100 up: item 2 now lies where item 0 was pressed
        Assert.Equal(new[] { 2 }, clicks);

        s.NormalizedPosition = new Vector2(0, 5f);     // clamped to the end
        Assert.Equal(400f, content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void WheelScrollsAndItemsOutsideTheViewportTakeNoClicks()
    {
        using var f = new UiFixture();
        var (_, content, clicks) = Build(f);
        f.Click(f.Pixel(200, 50));  // item 4 lies here, below the viewport, masked
        Assert.Empty(clicks);
        f.Host.Input.SetMousePosition(f.Pixel(200, 200));
        f.Host.Input.AddWheel(-2f); // towards the user: down the list
        f.Host.Step();
        Assert.Equal(80f, content.AnchoredPosition.Y, 2);
        f.Host.Input.AddWheel(10f);
        f.Host.Step();
        Assert.Equal(0f, content.AnchoredPosition.Y, 2);
    }
}
