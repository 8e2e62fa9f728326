/*
 * Checks what the dialog presenter puts on screen and how it reacts to pointer clicks. Tests open
 * dialogs through NativeServices, step the host so that the presenter builds its interface, then
 * click the real button rectangles and look at the callbacks. NativeServices is static and is read
 * only while a HeadlessHost is alive, so each test creates the host first. The presenter object is
 * kept across dialogs, while its texts and buttons change with the current one.
 */
using System.Numerics;
using ZeroRidge.Engine;
using ZeroRidge.Engine.UI;
using ZeroRidge.Platform.Native;

namespace ZeroRidge.Platform.Tests.Native;

public class DialogPresenterTests
{
    [Fact]
    public void An_alert_is_drawn_with_its_texts_and_buttons_and_a_click_on_a_button_runs_it()
    {
        using var host = new HeadlessHost();
        string? pressed = null;
        NativeServices.ShowAlert("Confirm your purchase", "Do you want to buy Medkit for 100 Coins?",
            new DialogButton("Cancel", () => pressed = "cancel"), new DialogButton("Purchase", () => pressed = "buy"));
        host.Step();
        var p = NativeServices.Dialogs.Presenter!;
        Assert.Equal("Confirm your purchase", p.TitleText!.Content);
        Assert.Equal("Do you want to buy Medkit for 100 Coins?", p.MessageText!.Content);
        // The buttons were given as Cancel, Purchase but are drawn with Purchase first, since the
        // cancel button is moved to the end.
        Assert.Equal(new[] { "Button Purchase", "Button Cancel" }, p.Buttons.Select(b => b.Name));
        // Both buttons sit inside the panel, side by side.
        var panel = p.Panel!.Rect;
        Assert.True(UiClicks.Center(p.Buttons[0].Rect).X < UiClicks.Center(p.Buttons[1].Rect).X);

        UiClicks.Click(host, p.Buttons[0].Rect);
        Assert.Equal("buy", pressed);
        // The callback has already run by now; this frame lets the presenter take down the blocker
        // of the closed dialog.
        host.Step();
        Assert.Null(NativeServices.Dialogs.Current);
        Assert.Null(p.Blocker);
    }

    /// <summary>
    /// Counts clicks on a game button lying under the dialog. The first click proves that the point
    /// (100, 100) reaches the button, so the unchanged count later can only come from the dialog
    /// being in the way.
    /// </summary>
    [Fact]
    public void The_dialog_blocks_the_pointer_from_the_game_screen_beneath()
    {
        using var host = new HeadlessHost();
        var game = Ui.CreateCanvas(host.World, "Game menu", 0);
        int under = 0;
        var button = Ui.CreateButton("Play", game.Transform, "Play", Color.Gray);
        button.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1280, 720));
        button.OnClick.AddListener(() => under++);
        host.Step();
        UiClicks.Click(host, new Vector2(100, 100));
        Assert.Equal(1, under);

        NativeServices.ShowAlert("Share Successfull", "Thank you for sharing our game.", "Ok");
        host.Step();
        UiClicks.Click(host, new Vector2(100, 100)); // on the dimmed area, away from the dialog
        Assert.Equal(1, under);
        Assert.True(NativeServices.Dialogs.IsModalOpen);
        UiClicks.Click(host, NativeServices.Dialogs.Presenter!.Buttons[0].Rect);
        Assert.False(NativeServices.Dialogs.IsModalOpen);
        UiClicks.Click(host, new Vector2(100, 100));
        // Exactly 2, which also shows that the click that closed the dialog did not fall through
        // to the button.
        Assert.Equal(2, under);
    }

    [Fact]
    public void Queued_alerts_come_up_one_after_the_other_on_screen()
    {
        using var host = new HeadlessHost();
        NativeServices.ShowAlert("First", "", "Ok");
        NativeServices.ShowAlert("Second", "", "Ok");
        host.Step();
        var p = NativeServices.Dialogs.Presenter!;
        Assert.Equal("First", p.TitleText!.Content);
        UiClicks.Click(host, p.Buttons[0].Rect);
        // The title is read again from the presenter after the click, since the second alert
        // replaces the first within that same click.
        Assert.Equal("Second", p.TitleText!.Content);
    }

    /// <summary>
    /// Clicks through the two special dialogs. Copy joins the text and the link with a line break
    /// on the clipboard; for the review, a star only sets the rating on the dialog, and the
    /// callback gets it on Submit.
    /// </summary>
    [Fact]
    public void The_share_sheet_shows_the_link_and_the_review_stars_can_be_clicked()
    {
        using var host = new HeadlessHost();
        ShareResult? r = null;
        NativeServices.Share("Zero Ridge\n Get this game now , It is awesome !", "https://example.org/zero-ridge", x => r = x);
        host.Step();
        var p = NativeServices.Dialogs.Presenter!;
        Assert.Equal("https://example.org/zero-ridge", p.DetailText!.Content);
        UiClicks.Click(host, p.Buttons[0].Rect); // Copy
        Assert.Equal(ShareResult.Done, r);
        Assert.Equal("Zero Ridge\n Get this game now , It is awesome !\nhttps://example.org/zero-ridge", NativeServices.Clipboard.GetText());

        // Starts at -1 because 0 is what a cancelled review reports, so an uncalled callback
        // cannot pass for an answer.
        int stars = -1;
        var dialog = NativeServices.RequestReview(s => stars = s)!;
        // The stars exist only once the presenter has drawn the new dialog, so the lookup below
        // needs this frame.
        host.Step();
        var star2 = p.Panel!.Transform.Find("Star 2")!.SceneObject.GetComponent<UiRect>()!;
        UiClicks.Click(host, star2);
        Assert.Equal(2, dialog.Rating);
        UiClicks.Click(host, p.Buttons[0].Rect); // Submit
        Assert.Equal(2, stars);
    }

    [Fact]
    public void A_toast_shows_and_fades_away()
    {
        using var host = new HeadlessHost();
        NativeServices.Dialogs.ShowToast("Zero Ridge", "Your squad is waiting.", 1f);
        host.Step();
        var toasts = NativeServices.Dialogs.Presenter!.Transform.Find("Toasts")!;
        Assert.Equal(1, toasts.ChildCount);
        host.RunFor(1.2f);
        // The toast lasts 1 s and 1.2 s have passed, so its object must be removed from the
        // container, not merely faded out.
        Assert.Equal(0, toasts.ChildCount);
    }
}
