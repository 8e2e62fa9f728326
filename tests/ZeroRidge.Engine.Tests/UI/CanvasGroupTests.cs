/*
 * Checks how CanvasGroup settings pass down a tree of UI boxes: alpha is multiplied,
 * interactability is combined with a logical and, and IgnoreParentGroups cuts off what comes from
 * above. UiFixture supplies the host, the canvas and the Box helper. Alpha is read after a host
 * step, both from the rects and from the vertices of the canvas draw list, while interactability
 * is read straight after it is set.
 */
using ZeroRidge.Engine.UI;

namespace ZeroRidge.Engine.Tests.UI;

public class CanvasGroupTests
{
    [Fact]
    public void AlphaMultipliesDownTheTreeAndIgnoreParentGroupsStartsAfresh()
    {
        using var f = new UiFixture();
        var outer = f.Box("Outer", f.Canvas.Transform, 0, 0, 400, 400);
        var middle = f.Box("Middle", outer.Transform, 0, 0, 200, 200);
        var inner = f.Box("Inner", middle.Transform, 0, 0, 100, 100);
        outer.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var mid = middle.SceneObject.AddComponent<CanvasGroup>();
        mid.Alpha = 0.4f;
        f.Host.Step();
        Assert.Equal(0.5f, outer.Rect.InheritedAlpha, 4);
        // The inner box has no group of its own and gets the product of those above, 0.5 × 0.4 =
        // 0.2.
        Assert.Equal(0.2f, inner.Rect.InheritedAlpha, 4);

        // What is drawn carries the product too.
        // What is drawn carries the product too (the three plain quads share one draw step).
        var verts = f.Canvas.DrawList.Vertices;
        Assert.Equal(1, f.Canvas.DrawList.CommandCount);
        Assert.Equal(0.5f, verts[0].Color.A, 4);
        // Parents are drawn before their children, so the first vertex belongs to the outer box
        // and the last to the inner one.
        Assert.Equal(0.2f, verts[^1].Color.A, 4);

        mid.IgnoreParentGroups = true;
        f.Host.Step();
        // The middle group now starts from 1 instead of the outer 0.5, so its own 0.4 is what
        // remains.
        Assert.Equal(0.4f, inner.Rect.InheritedAlpha, 4);

        mid.Enabled = false; // a disabled group has no say
        f.Host.Step();
        // With the middle group disabled, both its alpha and its IgnoreParentGroups stop counting,
        // so the outer 0.5 reaches the inner box again.
        Assert.Equal(0.5f, inner.Rect.InheritedAlpha, 4);
    }

    [Fact]
    public void FullyTransparentGroupDrawsNothing()
    {
        using var f = new UiFixture();
        var panel = f.Box("Panel", f.Canvas.Transform, 0, 0, 400, 400);
        f.Box("Child", panel.Transform, 0, 0, 100, 100);
        panel.SceneObject.AddComponent<CanvasGroup>().Alpha = 0f;
        f.Host.Step();
        // The child has no group itself, so this also shows that a zero alpha above removes the
        // whole subtree from the draw list, not just the panel.
        Assert.Equal(0, f.Canvas.DrawList.CommandCount);
    }

    [Theory]
    [InlineData(true, true, false, true)]    // all allow
    [InlineData(false, true, false, false)]  // an outer group forbids
    [InlineData(true, false, false, false)]  // the inner group forbids
    [InlineData(false, true, true, true)]    // the inner group ignores the outer one
    public void InteractableIsAndedWithEveryGroupAbove(bool outerOn, bool innerOn, bool ignoreParents, bool expected)
    {
        using var f = new UiFixture();
        var outer = f.Box("Outer", f.Canvas.Transform, 0, 0, 400, 400);
        var inner = f.Box("Inner", outer.Transform, 0, 0, 200, 200);
        var b = ZeroRidge.Engine.UI.Ui.CreateButton("Button", inner.Transform, "Go", Color.White);
        outer.SceneObject.AddComponent<CanvasGroup>().Interactable = outerOn;
        var g = inner.SceneObject.AddComponent<CanvasGroup>();
        g.Interactable = innerOn;
        g.IgnoreParentGroups = ignoreParents;
        Assert.Equal(expected, b.IsInteractable());
        // The button's visual state must follow at once, without a host step.
        Assert.Equal(expected ? SelectionState.Normal : SelectionState.Disabled, b.State);
    }

    [Fact]
    public void SetVisibleHidesAndShowsInOneCall()
    {
        using var f = new UiFixture();
        var g = f.Box("Panel", f.Canvas.Transform, 0, 0, 10, 10).SceneObject.AddComponent<CanvasGroup>();
        g.SetVisible(false);
        // All three have to change together: a group with just its alpha at 0 would be invisible
        // but could still catch clicks.
        Assert.True(g.Alpha == 0f && !g.Interactable && !g.BlocksRaycasts);
        g.SetVisible(true);
        Assert.True(g.Alpha == 1f && g.Interactable && g.BlocksRaycasts);
    }
}
