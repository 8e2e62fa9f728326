/*
 * Checks how anchors, offsets, pivots and canvas scale turn into positions and sizes, and how much
 * of the tree a layout pass recomputes. The reference size is 1280 × 720 canvas units, and the
 * canvas scale converts units to window pixels. Corners and Near compare results in window pixels,
 * where y runs down, while Size, offsets and anchored positions are in canvas units with y up.
 * Rects can be read straight after they are changed; the tests that count recomputed rects need a
 * Step first, since the count belongs to a frame.
 */
using System.Numerics;
using ZeroRidge.Engine.UI;

namespace ZeroRidge.Engine.Tests.UI;

public class LayoutTests
{
    static Vector2[] Corners(UiRect r)
    {
        var c = new Vector2[4];
        r.GetScreenCorners(c);
        return c; // lower-left, upper-left, upper-right, lower-right in window pixels
    }

    /// <summary>
    /// Allows 0.01 pixel on each axis for float rounding in the scaling and the change of
    /// coordinates.
    /// </summary>
    static void Near(Vector2 expected, Vector2 actual)
    {
        Assert.InRange(actual.X, expected.X - 0.01f, expected.X + 0.01f);
        Assert.InRange(actual.Y, expected.Y - 0.01f, expected.Y + 0.01f);
    }

    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(1920, 1080, 1.5f)]
    public void AnchoredRectsScaleWithTheWindow(int w, int h, float scale)
    {
        using var f = new UiFixture(w, h);
        Assert.Equal(scale, f.Canvas.EffectiveScale, 4);

        // Pinned to the top-right corner, 200 × 50, 20 units in from each edge.
        var badge = ZeroRidge.Engine.UI.Ui.CreateRect("Badge", f.Canvas.Transform).Place(new Vector2(1, 1), new Vector2(-20, -20), new Vector2(200, 50));
        var c = Corners(badge);
        // Place puts the pivot at the anchor, so the position is that of the badge's upper-right
        // corner. The lower-left lies 20 + 200 units in and 20 + 50 down: at scale 1.5 that is
        // (1590, 105).
        Near(new Vector2(w - 220 * scale, 70 * scale), c[0]);
        Near(new Vector2(w - 20 * scale, 20 * scale), c[2]);

        // Stretched along the bottom with margins; a child centred in it.
        var bar = ZeroRidge.Engine.UI.Ui.CreateRect("Bar", f.Canvas.Transform).Stretch(10, 10, 10, 0);
        // Both vertical anchors now lie on the bottom edge, so the offsets set the height: from 10
        // to 60 units above the bottom, 50 in all. The width still stretches: 1280 - 2 × 10 =
        // 1260.
        bar.AnchorMax = new Vector2(1, 0);
        bar.OffsetMax = new Vector2(-10, 60);
        var child = ZeroRidge.Engine.UI.Ui.CreateRect("Child", bar.Transform).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 20));
        Assert.Equal(new Vector2(1260, 50), bar.Size); // canvas units do not change with the window
        var cc = Corners(child);
        // The bar's centre is 35 units above the bottom, so the child, 20 high, spans 25 to 45.
        // Subtracting from h turns that into window y.
        Near(new Vector2(w * 0.5f - 50 * scale, h - 25 * scale), cc[0]);
        Near(new Vector2(w * 0.5f + 50 * scale, h - 45 * scale), cc[2]);
    }

    [Fact]
    public void MatchWidthOrHeightPicksTheAxisThatScales()
    {
        using var f = new UiFixture(2560, 720);  // twice as wide as the reference, same height
        f.Canvas.MatchWidthOrHeight = 0f;
        Assert.Equal(2f, f.Canvas.EffectiveScale, 4);
        f.Canvas.MatchWidthOrHeight = 1f;
        Assert.Equal(1f, f.Canvas.EffectiveScale, 4);
        f.Canvas.MatchWidthOrHeight = 0.5f;
        // Halfway is the geometric mean of the two ratios, sqrt(2 × 1) or about 1.414, not their
        // average of 1.5.
        Assert.Equal(MathF.Sqrt(2f), f.Canvas.EffectiveScale, 4);
        f.Canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        f.Canvas.ScaleFactor = 1.25f;
        // In this mode the window size plays no part and the factor is used as it is.
        Assert.Equal(1.25f, f.Canvas.EffectiveScale, 4);
    }

    [Fact]
    public void OffsetsAndSizeDeltaAreTwoViewsOfTheSameRect()
    {
        using var f = new UiFixture();
        var r = ZeroRidge.Engine.UI.Ui.CreateRect("R", f.Canvas.Transform);
        r.AnchorMin = new Vector2(0.2f, 0.5f); r.AnchorMax = new Vector2(0.2f, 0.5f); r.Pivot = new Vector2(0, 1);
        r.OffsetMin = new Vector2(-10, -30);
        r.OffsetMax = new Vector2(40, 5);
        // With both anchors on one point, SizeDelta is simply OffsetMax - OffsetMin: 40 + 10 by 5
        // + 30.
        Assert.Equal(new Vector2(50, 35), r.SizeDelta);
        Assert.Equal(new Vector2(-10, 5), r.AnchoredPosition); // the pivot is the upper-left corner
        Assert.Equal(new Vector2(50, 35), r.Size);
        var c = Corners(r);
        // The anchor point is 0.2 × 1280 = 256 and 0.5 × 720 = 360. OffsetMin lies 30 below it,
        // which is added because window y runs down.
        Near(new Vector2(256 - 10, 360 + 30), c[0]);
    }

    [Fact]
    public void LayoutIsRecomputedOnlyWhereSomethingChanged()
    {
        using var f = new UiFixture();
        var panel = ZeroRidge.Engine.UI.Ui.CreateRect("Panel", f.Canvas.Transform).Stretch(10, 10, 10, 10);
        var other = ZeroRidge.Engine.UI.Ui.CreateRect("Other", f.Canvas.Transform).Stretch();
        for (int i = 0; i < 10; i++) f.Box("Item " + i, panel.Transform, i * 20, 0, 10, 10);
        for (int i = 0; i < 5; i++) f.Box("Item " + i, other.Transform, i * 20, 0, 10, 10);
        f.Host.Step(2);
        // The new rects have been laid out by now, so a frame without changes recomputes nothing.
        Assert.Equal(0, f.Ui.RecomputedLastFrame);

        panel.SizeDelta += new Vector2(-4, 0); // the panel and its ten children
        f.Host.Step();
        Assert.Equal(11, f.Ui.RecomputedLastFrame);

        other.Transform.GetChild(2).LocalPosition = new Vector3(3, 0, 0); // one moved transform
        f.Host.Step();
        Assert.Equal(1, f.Ui.RecomputedLastFrame);

        f.World.Screen.Width = 1600; // a resize reaches everything under the canvas
        f.Host.Step();
        // Eleven rects under the panel, six under the other one, and the canvas itself make 18.
        Assert.Equal(18, f.Ui.RecomputedLastFrame);
    }

    [Fact]
    public void ObjectsWithoutARectPassTheirParentsRectThrough()
    {
        using var f = new UiFixture();
        // The holder has no rect of its own, so the image stretches against the canvas. Its active
        // state still counts, as the hidden case below shows.
        var holder = f.World.CreateObject("Plain", f.Canvas.Transform);
        var img = ZeroRidge.Engine.UI.Ui.CreateImage("Img", holder.Transform, Color.White);
        img.Rect.Stretch();
        f.Host.Step();
        Assert.Equal(new Vector2(1280, 720), img.Rect.Size);
        Assert.True(img.Rect.IsShown);
        holder.SetActive(false);
        f.Host.Step();
        Assert.False(img.Rect.IsShown);
    }

    [Fact]
    public void ScreenPositionAndReparentingKeepWhereThingsAreDrawn()
    {
        // At scale 1.5 a mix-up of window pixels and canvas units would show; at 1280 × 720 the
        // two are the same size.
        using var f = new UiFixture(1920, 1080);
        var panel = ZeroRidge.Engine.UI.Ui.CreateRect("Panel", f.Canvas.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(100, 50), new Vector2(600, 400));
        var item = ZeroRidge.Engine.UI.Ui.CreateRect("Item", panel.Transform).Place(new Vector2(0, 1), new Vector2(20, -20), new Vector2(80, 40));
        var overlay = ZeroRidge.Engine.UI.Ui.CreateRect("Overlay", f.Canvas.Transform).Stretch(30, 30, 30, 30);

        item.PivotScreenPosition = new Vector2(300, 200);
        Near(new Vector2(300, 200), item.PivotScreenPosition);

        var before = Corners(item);
        // The overlay differs from the panel in size and origin, so the item's own placement
        // values have to change for its corners to stay put.
        item.SetParentKeepingPlace(overlay.Transform);
        Assert.Same(overlay.Transform, item.Transform.Parent);
        var after = Corners(item);
        for (int i = 0; i < 4; i++) Near(before[i], after[i]);
    }
}
