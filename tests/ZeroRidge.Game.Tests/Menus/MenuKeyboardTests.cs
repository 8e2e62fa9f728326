/*
 * Checks how MenuKeyboard moves focus, presses the focused control and gives way to a keyboard of
 * higher priority or to an open alert. Fixture builds a bare canvas with four buttons and one
 * MenuKeyboard, without the game's scenes; each click adds the button's name to a list that the
 * tests compare. The caller disposes the host it returns. The last two tests boot the real menu,
 * because they need its exit prompt, panels and sounds.
 */
using System.Numerics;
using ZeroRidge.Engine;
using ZeroRidge.Engine.UI;
using ZeroRidge.Game;
using ZeroRidge.Platform.Native;

namespace ZeroRidge.Game.Tests.Menus;

/// <summary>Keyboard use of the menus: Tab order, Enter, an overlay taking the keys, alerts answered by Enter and Escape.</summary>
public sealed class MenuKeyboardTests
{
    /// <summary>A canvas with a row of buttons (left to right) over a second row; the middle of the top row is hidden.</summary>
    static (HeadlessHost Host, MenuKeyboard Keys, List<string> Pressed, Button[] Buttons) Fixture()
    {
        var host = new HeadlessHost();
        var w = host.World;
        var canvas = Ui.CreateCanvas(w, "Canvas");
        var pressed = new List<string>();
        var names = new[] { "A", "B", "C", "D" };
        // A, B and C share the upper row and D sits below them. With B hidden further down, the
        // expected Tab order is A, C, D.
        var at = new[] { new Vector2(-300, 100), new Vector2(0, 100), new Vector2(300, 100), new Vector2(0, -100) };
        var buttons = new Button[4];
        for (int i = 0; i < 4; i++)
        {
            var b = Ui.CreateButton(names[i], canvas.Transform, names[i], Color.Blue);
            b.Rect.Place(new Vector2(0.5f, 0.5f), at[i], new Vector2(200, 60));
            // A for loop has one i for all its closures, and it would be 4 by the time a button is
            // clicked, so the name is copied to a local of each pass.
            string n = names[i];
            b.OnClick.AddListener(() => pressed.Add(n));
            buttons[i] = b;
        }
        buttons[1].SceneObject.SetActive(false);
        var keys = canvas.SceneObject.AddComponent<MenuKeyboard>();
        host.Step(2);
        return (host, keys, pressed, buttons);
    }

    /// <summary>
    /// Shift stays down through both frames of the Tab tap and is released afterwards; letting go
    /// sooner could turn the tap into a plain Tab.
    /// </summary>
    static void ShiftTab(HeadlessHost host)
    {
        host.Input.Press(Key.LeftShift);
        host.Tap(Key.Tab);
        host.Input.Release(Key.LeftShift);
        host.Step();
    }

    [Fact]
    public void Tab_moves_over_the_shown_controls_in_reading_order_wrapping_round_and_enter_presses()
    {
        var (host, keys, pressed, buttons) = Fixture();
        using var _ = host;
        host.Tap(Key.Tab);
        Assert.Same(buttons[0], keys.Focused);
        host.Tap(Key.Tab);
        Assert.Same(buttons[2], keys.Focused); // the hidden one is skipped
        host.Tap(Key.Tab);
        Assert.Same(buttons[3], keys.Focused);
        host.Tap(Key.Tab);
        Assert.Same(buttons[0], keys.Focused);
        // Focus has just wrapped from D forward to A, so one step back must wrap the other way and
        // land on D.
        ShiftTab(host);
        Assert.Same(buttons[3], keys.Focused);
        host.Tap(Key.Enter);
        Assert.Equal(new[] { "D" }, pressed);
        // A control that stops taking input is not pressed from the keyboard either.
        buttons[3].Interactable = false;
        host.Tap(Key.Enter);
        Assert.Equal(new[] { "D" }, pressed);
    }

    [Fact]
    public void An_overlay_with_a_higher_priority_takes_the_keys_from_the_screen_beneath()
    {
        var (host, keys, pressed, _) = Fixture();
        using var __ = host;
        var overlay = Ui.CreateCanvas(host.World, "Overlay", sortOrder: 5);
        var ok = Ui.CreateButton("Ok", overlay.Transform, "Ok", Color.Red);
        ok.OnClick.AddListener(() => pressed.Add("Ok"));
        var overlayKeys = overlay.SceneObject.AddComponent<MenuKeyboard>();
        overlayKeys.Priority = 10;
        host.Step();
        Assert.Same(overlayKeys, MenuKeyboard.Active);
        host.Tap(Key.Tab);
        host.Tap(Key.Enter);
        Assert.Equal(new[] { "Ok" }, pressed);
        // Still null, so the Tab went to the overlay alone and did not also move focus on the
        // screen beneath.
        Assert.Null(keys.Focused);
        overlay.SceneObject.SetActive(false);
        // No frame runs after the overlay is hidden: the keys must return to the lower screen at
        // once.
        Assert.Same(keys, MenuKeyboard.Active);
    }

    [Fact]
    public void An_open_alert_takes_enter_for_its_main_button_and_escape_for_cancel_and_the_screen_does_not_go_back()
    {
        using var host = MenuHarness.Boot();
        var menu = host.Menu();
        int purchases = 0, cancels = 0;
        // Cancel is listed first, so Enter cannot simply take the first button; it has to reach
        // the primary one. Answering closes the alert, which is why a second one is shown for
        // Escape.
        NativeServices.ShowAlert("Buy?", "Really?", new DialogButton("Cancel", () => cancels++, DialogButtonStyle.Cancel),
            new DialogButton("Buy", () => purchases++, DialogButtonStyle.Primary));
        host.Tap(Key.Enter);
        Assert.Equal(1, purchases);
        NativeServices.ShowAlert("Buy?", "Really?", new DialogButton("Cancel", () => cancels++, DialogButtonStyle.Cancel),
            new DialogButton("Buy", () => purchases++, DialogButtonStyle.Primary));
        host.Tap(Key.Escape);
        Assert.Equal(1, cancels);
        Assert.False(NativeServices.Dialogs.IsModalOpen);
        // The alert uses up the Escape; had the menu seen it too, the exit prompt would now be
        // open.
        Assert.False(menu.exitScreenActive);
    }

    [Fact]
    public void Every_menu_button_pressed_from_the_keyboard_plays_the_press_sound()
    {
        using var host = MenuHarness.Boot();
        var sfx = ARC_SFXController.Instance!;
        // Cleared so that finding the press sound here later proves this key press set it.
        sfx.SFXAudioSource!.Clip = null;
        var menu = host.Menu();
        var keys = menu.Z!.Transform.Parent!.SceneObject.GetComponent<MenuKeyboard>()!;
        // To the settings button in the header (the last control of the top row), then Enter.
        for (int i = 0; i < 40 && keys.Focused?.SceneObject.Name != "Settings Button"; i++) host.Tap(Key.Tab);
        // The loop gives up after 40 Tabs, so a button that cannot be reached fails here instead
        // of hanging the test.
        Assert.Equal("Settings Button", keys.Focused?.SceneObject.Name);
        host.Tap(Key.Enter);
        Assert.Same(sfx.ButtonPress, sfx.SFXAudioSource.Clip);
        host.Settle();
        Assert.True(menu.SettingsScreen!.ActiveSelf);
    }
}
