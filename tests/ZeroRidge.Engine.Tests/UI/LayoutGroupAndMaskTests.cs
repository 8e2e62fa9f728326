/*
 * Checks how layout groups arrange child rects, how a RectMask limits drawing and pointer hits,
 * and how an input field scrolls a long entry. Each test builds a small tree on the fixture's
 * canvas, runs a frame so that the layout pass places the children, and compares positions worked
 * out by hand. Child positions are in canvas units with y up, while the clip rectangle of a draw
 * command is in window pixels with y down.
 */
using System.Numerics;
using ZeroRidge.Engine.UI;
using U = ZeroRidge.Engine.UI.Ui;

namespace ZeroRidge.Engine.Tests.UI;

public class LayoutGroupAndMaskTests
{
    /// <summary>
    /// Canvas corners run lower-left, upper-left, upper-right, lower-right, so index 1 is the upper
    /// left.
    /// </summary>
    static Vector2 TopLeft(UiRect r)
    {
        var c = new Vector2[4];
        r.GetCanvasCorners(c);
        return c[1];
    }

    [Fact]
    public void GridPlacesChildrenInRowsAndSkipsHiddenOnes()
    {
        using var f = new UiFixture();
        var panel = U.CreateRect("Levels", f.Canvas.Transform).Place(Vector2.Zero, Vector2.Zero, new Vector2(500, 400)).SetPaddingAnd(out var grid);
        grid.Direction = LayoutDirection.Grid;
        grid.CellSize = new Vector2(100, 60);
        grid.Spacing = new Vector2(20, 10);
        var items = new List<UiRect>();
        for (int i = 0; i < 7; i++) items.Add(U.CreateButton("L" + (i + 1), panel.Transform, (i + 1).ToString(), Color.White).Rect);
        f.Host.Step();
        // 500 wide with 10 padding: four 100-wide cells with 20 between fit.
        Assert.Equal(new Vector2(10, 390), TopLeft(items[0]));
        Assert.Equal(new Vector2(130, 390), TopLeft(items[1]));
        // Four cells need 4 × 100 + 3 × 20 = 460 of the 480 units inside the padding, and a fifth
        // would need 580. Item 4 therefore opens the second row, at 390 - 60 - 10 = 320.
        Assert.Equal(new Vector2(10, 320), TopLeft(items[4]));
        Assert.Equal(new Vector2(100, 60), items[6].Size);

        items[1].SceneObject.SetActive(false);
        f.Host.Step();
        // Item 1 is hidden and gives up its cell, so item 2 moves into the second one.
        Assert.Equal(new Vector2(130, 390), TopLeft(items[2]));
        grid.Columns = 2;
        f.Host.Step();
        // With item 1 hidden, item 5 is the fifth visible child. Two columns put it first in the
        // third row: 390 - 2 × 70 = 250.
        Assert.Equal(new Vector2(10, 250), TopLeft(items[5]));
    }

    [Fact]
    public void VerticalListStacksChildrenAndCanStretchTheirWidth()
    {
        using var f = new UiFixture();
        var list = U.CreateRect("List", f.Canvas.Transform).Place(Vector2.Zero, Vector2.Zero, new Vector2(300, 500));
        var lg = list.SceneObject.AddComponent<LayoutGroup>();
        lg.Direction = LayoutDirection.Vertical;
        lg.Spacing = new Vector2(0, 8);
        lg.ControlChildWidth = true;
        lg.ChildAlignment = TextAnchor.UpperCenter;
        var a = U.CreateRect("A", list.Transform); a.SizeDelta = new Vector2(50, 40);
        var b = U.CreateRect("B", list.Transform); b.SizeDelta = new Vector2(50, 60);
        f.Host.Step();
        Assert.Equal(new Vector2(0, 500), TopLeft(a));
        // The first child fills 500 down to 460, and the spacing of 8 puts the next top at 452.
        // Both start at x 0 despite the centred alignment, because their width of 50 is stretched
        // to the full 300.
        Assert.Equal(new Vector2(0, 452), TopLeft(b));
        Assert.Equal(300f, b.Size.X);
    }

    [Fact]
    public void MaskClipsDrawingAndThePointer()
    {
        using var f = new UiFixture();
        var view = f.Box("View", f.Canvas.Transform, 100, 100, 200, 100);
        view.SceneObject.AddComponent<RectMask>();
        // The content spans x 100..700 on the canvas but the view only 100..300, so x 500 lies on
        // the content and outside the mask.
        var inside = f.Box("Content", view.Transform, 0, 0, 600, 100); // runs past the view's right edge
        f.Host.Step();
        Assert.NotNull(f.Ui.RaycastPointer(f.Pixel(250, 150)));
        Assert.Same(inside, f.Ui.RaycastPointer(f.Pixel(150, 150)));
        Assert.Null(f.Ui.RaycastPointer(f.Pixel(500, 150))); // drawn there without the mask, clipped with it

        var cmds = f.Canvas.DrawList.Commands;
        // A child is drawn after its parent, so the last command holds the content. The view's top
        // edge at y 200 becomes 720 - 200 = 520 in the window.
        var last = cmds[^1];
        Assert.True(last.Clipped);
        Assert.Equal(new Rect(100, 520, 200, 100), last.Clip); // window pixels, y down
    }

    [Fact]
    public void LongEntriesSlideSoTheCaretStaysInTheBox()
    {
        using var f = new UiFixture();
        var field = U.CreateInputField("Field", f.Canvas.Transform, "", Color.Gray, Color.White, 24);
        field.Rect.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(160, 50));
        field.ActivateInputField();
        f.Host.Input.Type("a rather long name that does not fit");
        f.Host.Step(2);
        var text = field.TextComponent!;
        Assert.True(text.ScrollX > 0f);
        var caret = text.CaretPosition(field.CaretPosition);
        Assert.InRange(caret.X, text.Rect.Rect.XMin, text.Rect.Rect.XMax);
        field.DeactivateInputField();
        f.Host.Step();
        // Once the field loses focus the text slides back to show its beginning.
        Assert.Equal(0f, text.ScrollX);
    }
}

internal static class LayoutTestExtensions
{
    /// <summary>
    /// Returns the same rect so that it can end a Place chain, and hands out the new group for
    /// further settings. The four paddings are equal, so their order does not matter here.
    /// </summary>
    public static UiRect SetPaddingAnd(this UiRect r, out LayoutGroup lg)
    {
        lg = r.SceneObject.AddComponent<LayoutGroup>();
        lg.SetPadding(10, 10, 10, 10);
        return r;
    }
}
