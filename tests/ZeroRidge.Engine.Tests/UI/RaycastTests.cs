/*
 * Checks which graphic the pointer hits when several overlap, and when the UI counts as being
 * under the mouse. RaycastPointer takes a window pixel and returns the topmost graphic there that
 * accepts the pointer, or null. Topmost means the canvas with the higher sort order first, then
 * the later sibling, and a child before its parent. Most checks call it directly; the pointer
 * state kept by the UI is instead refreshed by a frame, so that test moves the mouse and steps.
 */
using System.Numerics;
using ZeroRidge.Engine.UI;

namespace ZeroRidge.Engine.Tests.UI;

public class RaycastTests
{
    [Fact]
    public void LaterSiblingsAreOnTopAndSiblingOrderCanChange()
    {
        using var f = new UiFixture();
        var a = f.Box("A", f.Canvas.Transform, 100, 100, 200, 200);
        var b = f.Box("B", f.Canvas.Transform, 150, 150, 200, 200);
        // A covers 100..300 and B 150..350 on both axes, so (200, 200) lies on both, (120, 120) on
        // A only and (50, 50) on neither.
        var p = f.Pixel(200, 200);
        Assert.Same(b, f.Ui.RaycastPointer(p));
        Assert.Same(a, f.Ui.RaycastPointer(f.Pixel(120, 120)));
        Assert.Null(f.Ui.RaycastPointer(f.Pixel(50, 50)));

        a.Transform.SetAsLastSibling();
        f.Host.Step();
        Assert.Same(a, f.Ui.RaycastPointer(p));
    }

    [Fact]
    public void HigherSortOrderCanvasWinsWhateverTheOrderOfCreation()
    {
        using var f = new UiFixture();
        var top = ZeroRidge.Engine.UI.Ui.CreateCanvas(f.World, "Top", sortOrder: 10);
        var low = ZeroRidge.Engine.UI.Ui.CreateCanvas(f.World, "Low", sortOrder: -5);
        var onTop = f.Box("OnTop", top.Transform, 0, 0, 300, 300);
        f.Box("Below", low.Transform, 0, 0, 300, 300); // under the others, so it is never the answer
        var mid = f.Box("Mid", f.Canvas.Transform, 0, 0, 300, 300);
        var p = f.Pixel(50, 50);
        Assert.Same(onTop, f.Ui.RaycastPointer(p));
        top.SortOrder = -10;
        // The new sort order counts at once, with no frame in between.
        Assert.Same(mid, f.Ui.RaycastPointer(p));
        // DrawOrder runs from back to front: Top at -10 now comes before Low at -5, and the
        // fixture's canvas is drawn last.
        Assert.Equal(new[] { "Top", "Low", "Canvas" }, f.Ui.DrawOrder.Select(c => c.Name));
    }

    [Fact]
    public void NonBlockingGroupsAndNonTargetsLetThePointerThrough()
    {
        using var f = new UiFixture();
        var under = f.Box("Under", f.Canvas.Transform, 0, 0, 400, 400);
        var overlay = f.Box("Overlay", f.Canvas.Transform, 0, 0, 400, 400);
        var child = f.Box("Child", overlay.Transform, 0, 0, 100, 100);
        var p = f.Pixel(50, 50);
        Assert.Same(child, f.Ui.RaycastPointer(p));

        var g = overlay.SceneObject.AddComponent<CanvasGroup>();
        g.BlocksRaycasts = false; // the whole overlay subtree stops catching the pointer
        Assert.Same(under, f.Ui.RaycastPointer(p));

        g.BlocksRaycasts = true;
        // Clearing RaycastTarget takes out this graphic alone, so the hit falls to its parent,
        // whereas the group's flag took out the whole subtree.
        child.RaycastTarget = false;
        Assert.Same(overlay, f.Ui.RaycastPointer(p));

        overlay.SceneObject.SetActive(false);
        Assert.Same(under, f.Ui.RaycastPointer(p));

        // A transparent graphic still blocks: only the group's flag lets the pointer through.
        overlay.SceneObject.SetActive(true);
        g.Alpha = 0f;
        // The child is still no target from the step above, so the overlay itself is the answer.
        Assert.Same(overlay, f.Ui.RaycastPointer(p));
    }

    [Fact]
    public void PointerOverUiFollowsTheMouse()
    {
        using var f = new UiFixture();
        f.Box("Panel", f.Canvas.Transform, 0, 0, 100, 100);
        f.Host.Input.SetMousePosition(f.Pixel(50, 50));
        f.Host.Step();
        Assert.True(f.Ui.IsPointerOverUi);
        Assert.Equal("Panel", f.Ui.PointerHit?.Name);
        f.Host.Input.SetMousePosition(f.Pixel(500, 500));
        f.Host.Step();
        Assert.False(f.Ui.IsPointerOverUi);
        Assert.False(ZeroRidge.Engine.UI.Ui.OnScreenKeyboardVisible);

        // In play the cursor is locked: a crosshair under the stale mouse position is no reason to hold fire.
        f.Host.Input.SetMousePosition(f.Pixel(50, 50));
        f.Host.Input.CursorLocked = true;
        f.Host.Step();
        Assert.False(f.Ui.IsPointerOverUi);
        // The lock is lifted before the pointer is taken away, so the missing pointer alone
        // accounts for the last result.
        f.Host.Input.CursorLocked = false;
        f.Host.Input.PointerPresent = false;
        f.Host.Step();
        Assert.False(f.Ui.IsPointerOverUi);
    }

    [Fact]
    public void RotatedAndScaledRectsAreHitWhereTheyAreDrawn()
    {
        using var f = new UiFixture();
        var bar = ZeroRidge.Engine.UI.Ui.CreateImage("Bar", f.Canvas.Transform, Color.White);
        bar.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 20)); // centred at (640, 360)
        Assert.NotNull(f.Ui.RaycastPointer(f.Pixel(800, 360)));
        // The bar spanned x 440..840. Turned a quarter about its centre it spans y 160..560 and is
        // only 20 wide, so (800, 360) misses and (640, 520) hits.
        bar.Transform.LocalEulerAngles = new Vector3(0, 0, 90); // now upright
        f.Host.Step(); // transforms moved by hand are picked up by the next layout pass
        Assert.Null(f.Ui.RaycastPointer(f.Pixel(800, 360)));
        Assert.NotNull(f.Ui.RaycastPointer(f.Pixel(640, 520)));
        // Scale works along the bar's own x axis, which now stands upright. The half length drops
        // from 200 to 100 and the bar spans y 260..460, so 520 misses and 430 hits.
        bar.Transform.LocalScale = new Vector3(0.5f, 1, 1);
        f.Host.Step();
        Assert.Null(f.Ui.RaycastPointer(f.Pixel(640, 520)));
        Assert.NotNull(f.Ui.RaycastPointer(f.Pixel(640, 430)));
    }
}
