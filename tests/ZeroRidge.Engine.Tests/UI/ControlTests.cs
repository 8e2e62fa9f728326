/*
 * Drives buttons, a slider and a toggle with a simulated mouse and checks what their listeners
 * receive. Each test builds its own UiFixture, places a control at known canvas coordinates and
 * aims at it through the fixture's Pixel, which turns a canvas point into a window pixel. A moved
 * mouse is noticed only when a frame runs, so a Step or a Release comes before the result is read.
 * The listeners write to lists, which show how often they ran and in what order.
 */
using System.Numerics;
using ZeroRidge.Engine.UI;
using U = ZeroRidge.Engine.UI.Ui;

namespace ZeroRidge.Engine.Tests.UI;

public class ControlTests
{
    /// <summary>
    /// Listener a is added before b, so a log of a, b proves the order of the calls as well as
    /// their number. The caller gets the live list, which grows with later clicks.
    /// </summary>
    static Button MakeButton(UiFixture f, out List<string> log)
    {
        var b = U.CreateButton("Play", f.Canvas.Transform, "Play", Color.White);
        b.Rect.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(200, 60)); // 100..300 × 100..160
        // A lambda may not capture an out parameter, so the listeners hold this local and it is
        // handed out at the end.
        var l = new List<string>();
        b.OnClick.AddListener(() => l.Add("a"));
        b.OnClick.AddListener(() => l.Add("b"));
        log = l;
        return b;
    }

    [Fact]
    public void PressAndReleaseOverAButtonReachItsListenersOnce()
    {
        using var f = new UiFixture();
        var b = MakeButton(f, out var log);
        var on = f.Pixel(150, 130);
        f.Press(on);
        Assert.Empty(log);               // a click is a press and a release
        Assert.Equal(SelectionState.Pressed, b.State);
        f.Release(on);
        Assert.Equal(new[] { "a", "b" }, log);
        f.Host.Step(3);                  // holding nothing more clicks nothing more
        Assert.Equal(2, log.Count);
        // The pointer still rests on the button after the release, so the state falls back to
        // Highlighted.
        Assert.Equal(SelectionState.Highlighted, b.State);
    }

    [Fact]
    public void ReleasingElsewhereOrPressingOffTheButtonIsNoClick()
    {
        using var f = new UiFixture();
        MakeButton(f, out var log);
        // Two half clicks: a press on the button released outside it, then a press outside
        // released on it.
        f.Press(f.Pixel(150, 130));
        f.Release(f.Pixel(600, 600));
        f.Press(f.Pixel(600, 600));
        f.Release(f.Pixel(150, 130));
        Assert.Empty(log);
    }

    [Fact]
    public void NonInteractableButtonsIgnoreThePointer()
    {
        using var f = new UiFixture();
        var b = MakeButton(f, out var log);
        var on = f.Pixel(150, 130);
        b.Interactable = false;
        f.Click(on);
        Assert.Empty(log);

        b.Interactable = true;
        // The button's own flag is true again here, so only the group on the same object can stop
        // this click.
        var group = b.SceneObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        f.Click(on);
        Assert.Empty(log);

        group.Interactable = true;
        f.Click(on);
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void ListenersCanBeRemovedOneByOneOrAllTogether()
    {
        using var f = new UiFixture();
        var b = MakeButton(f, out var log);
        Action extra = () => log.Add("x");
        b.OnClick.AddListener(extra);
        b.OnClick.RemoveListener(extra);
        b.Click();
        Assert.Equal(new[] { "a", "b" }, log);
        b.OnClick.RemoveAllListeners();
        b.OnClick.AddListener(() => log.Add("only"));
        f.Click(f.Pixel(150, 130));
        // The first two entries come from the direct Click() above; the pointer click adds one
        // more, from the sole remaining listener.
        Assert.Equal(new[] { "a", "b", "only" }, log);
    }

    [Fact]
    public void AThrowingListenerIsLoggedAndTheOthersStillRun()
    {
        using var f = new UiFixture();
        var b = MakeButton(f, out var log);
        b.OnClick.RemoveAllListeners();
        b.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        b.OnClick.AddListener(() => log.Add("after"));
        f.Click(f.Pixel(150, 130));
        Assert.Equal(new[] { "after" }, log);
        Assert.True(f.Host.Log.Contains("boom"));
    }

    [Fact]
    public void HoverAndPressTintTheTargetGraphic()
    {
        using var f = new UiFixture();
        var b = MakeButton(f, out _);
        var img = (Image)b.TargetGraphic!;
        f.Host.Input.SetMousePosition(f.Pixel(150, 130));
        f.Host.Step(10);
        Assert.Equal(b.Colors.Highlighted, img.StateTint);
        b.Interactable = false;
        f.Host.Step(10);
        // The mouse has not left the button, so Disabled takes precedence over the hover tint.
        Assert.Equal(b.Colors.Disabled, img.StateTint);
    }

    [Fact]
    public void SliderTakesItsValueFromWhereItIsPressedAndDragged()
    {
        using var f = new UiFixture();
        var s = U.CreateSlider("Volume", f.Canvas.Transform, 0f, 10f, 2f, Color.Gray, Color.White, Color.White);
        s.Rect.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(400, 40)); // track 100..500
        var seen = new List<float>();
        s.OnValueChanged.AddListener(seen.Add);
        f.Press(f.Pixel(300, 120));
        // The press alone moves the value: (300 - 100) / 400 is half the track, and half of 0..10
        // is 5. At 400 the fraction is 0.75, which gives 7.5.
        Assert.Equal(5f, s.Value, 3);
        f.Host.Input.SetMousePosition(f.Pixel(400, 120));
        f.Host.Step();
        Assert.Equal(7.5f, s.Value, 3);
        f.Host.Input.SetMousePosition(f.Pixel(900, 120)); // past the end: clamped
        f.Host.Step();
        f.Release(f.Pixel(900, 120));
        Assert.Equal(10f, s.Value);
        Assert.Equal(new[] { 5f, 7.5f, 10f }, seen);
        Assert.Equal(new Vector2(1, 1), s.FillRect!.AnchorMax);

        s.WholeNumbers = true;
        s.Value = 3.4f;
        Assert.Equal(3f, s.Value);
        s.SetValueWithoutNotify(8f);
        // Setting 3.4, rounded to 3, was the fourth notification. Switching to whole numbers at 10
        // raised none, and neither did the silent set to 8.
        Assert.Equal(4, seen.Count);
        Assert.Equal(0.8f, s.NormalizedValue, 4);
    }

    [Fact]
    public void ToggleFlipsOnClickAndShowsItsCheckmark()
    {
        using var f = new UiFixture();
        var t = U.CreateToggle("Auto", f.Canvas.Transform, "Auto fire", false, Color.Gray, Color.White);
        t.Rect.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(240, 36));
        var seen = new List<bool>();
        t.OnValueChanged.AddListener(seen.Add);
        Assert.False(t.Checkmark!.Enabled);
        f.Click(f.Pixel(110, 118));
        Assert.True(t.IsOn);
        // The checkmark graphic's Enabled flag follows IsOn, so the tick is hidden by disabling
        // the graphic.
        Assert.True(t.Checkmark.Enabled);
        f.Click(f.Pixel(110, 118));
        Assert.Equal(new[] { true, false }, seen);
    }
}
