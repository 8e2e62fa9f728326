/*
 * Checks the dialog logic without drawing or clicking: the queue of alerts, the cancel rule, the
 * cursor, the share sheet, the review prompt and toasts. Tests open dialogs through NativeServices
 * and answer them with Press or Cancel on the shared Dialogs object, which take effect at once
 * without a frame. One dialog is current and the others wait; answering closes it, brings up the
 * next and then runs the callback. Toasts stand apart from this queue and expire as the host runs.
 */
using ZeroRidge.Engine;
using ZeroRidge.Platform.Native;

namespace ZeroRidge.Platform.Tests.Native;

public class NativeDialogsTests
{
    [Fact]
    public void Alerts_queue_in_order_and_each_button_runs_its_callback_after_closing()
    {
        using var host = new HeadlessHost();
        var calls = new List<string>();
        var dialogs = NativeServices.Dialogs;
        NativeServices.ShowAlert("Confirm your purchase", "Do you want to buy Medkit for 100 Coins?",
            new DialogButton("Cancel", () => calls.Add("cancel")),
            new DialogButton("Purchase", () => { calls.Add("buy:" + dialogs.Current?.Title); }));
        NativeServices.ShowAlert("Second", "queued", "Ok", () => calls.Add("ok"));

        Assert.Equal("Confirm your purchase", dialogs.Current!.Title);
        // Waiting leaves out the dialog on screen, so two alerts give 1.
        Assert.Equal(1, dialogs.Waiting);
        // The cancel button goes last whatever order it was given in.
        Assert.Equal(new[] { "Purchase", "Cancel" }, dialogs.Current.Buttons.Select(b => b.Label));
        Assert.Equal(1, dialogs.Current.CancelIndex);

        Assert.True(dialogs.Press("Purchase"));
        // The callback ran with the next dialog already up.
        Assert.Equal(new[] { "buy:Second" }, calls);
        Assert.True(dialogs.Cancel());
        Assert.Equal(new[] { "buy:Second", "ok" }, calls);
        Assert.Null(dialogs.Current);
        // With nothing open there is nothing to cancel, and the call says so by returning false.
        Assert.False(dialogs.Cancel());
    }

    /// <summary>
    /// The label given directly to ShowAlert becomes the cancel button, so Cancel presses a lone Ok
    /// and runs its callback. Passing null for that label leaves only the extra buttons; Cancel
    /// then returns false, the dialog stays up, and it must be answered by a press, here by index.
    /// </summary>
    [Fact]
    public void Cancel_presses_the_cancel_button_and_a_dialog_without_one_cannot_be_cancelled()
    {
        using var host = new HeadlessHost();
        bool cancelled = false;
        NativeServices.ShowAlert("Purchase Failed", "You need 250 coins to buy this item.", "Ok", () => cancelled = true);
        Assert.True(NativeServices.Dialogs.Cancel());
        Assert.True(cancelled);

        bool chose = false;
        NativeServices.ShowAlert("Choose", "one", null, new DialogButton("Yes", () => chose = true));
        Assert.False(NativeServices.Dialogs.Cancel());
        Assert.True(NativeServices.Dialogs.IsModalOpen);
        Assert.True(NativeServices.Dialogs.Press(0));
        Assert.True(chose);
    }

    /// <summary>
    /// One is closed before its callback runs, so the alert opened inside becomes current straight
    /// away. The exception thrown by the second callback ends up in the log instead of reaching the
    /// caller, and its dialog is closed all the same.
    /// </summary>
    [Fact]
    public void A_callback_that_opens_an_alert_queues_it_and_a_throwing_callback_is_logged()
    {
        using var host = new HeadlessHost();
        NativeServices.ShowAlert("One", "", "Ok", () => NativeServices.ShowAlert("Two", "", "Ok", () => throw new InvalidOperationException("boom")));
        NativeServices.Dialogs.Cancel();
        Assert.Equal("Two", NativeServices.Dialogs.Current!.Title);
        NativeServices.Dialogs.Cancel();
        Assert.True(host.Log.Contains("boom"));
        Assert.False(NativeServices.Dialogs.IsModalOpen);
    }

    /// <summary>
    /// The lock is given back only when the queue is empty. Closing A brings up B, so the cursor
    /// must stay free in between, and the locked state from before A returns after B.
    /// </summary>
    [Fact]
    public void A_modal_releases_the_cursor_and_gives_it_back_when_the_last_one_closes()
    {
        using var host = new HeadlessHost();
        host.Input.CursorLocked = true;
        NativeServices.ShowAlert("A", "", "Ok");
        NativeServices.ShowAlert("B", "", "Ok");
        Assert.False(host.Input.CursorLocked);
        NativeServices.Dialogs.Cancel();
        Assert.False(host.Input.CursorLocked);
        NativeServices.Dialogs.Cancel();
        Assert.True(host.Input.CursorLocked);
    }

    /// <summary>
    /// Copy puts text and link on the clipboard with a line break between them and reports Done.
    /// Cancel reports Cancelled and leaves the clipboard without any text, hence the null.
    /// </summary>
    [Theory]
    [InlineData("Copy", ShareResult.Done, "Zero Ridge\n Get this game now\nhttps://example.org/game")]
    [InlineData("Cancel", ShareResult.Cancelled, null)]
    public void The_share_sheet_shows_text_and_link_copies_both_and_reports(string press, ShareResult expected, string? clipboard)
    {
        using var host = new HeadlessHost();
        ShareResult? result = null;
        var dialog = NativeServices.Share("Zero Ridge\n Get this game now", "https://example.org/game", r => result = r);
        Assert.Equal("Zero Ridge\n Get this game now", dialog.Message);
        Assert.Equal("https://example.org/game", dialog.Detail);
        NativeServices.Dialogs.Press(press);
        Assert.Equal(expected, result);
        Assert.Equal(clipboard, NativeServices.Clipboard.GetText());
    }

    /// <summary>
    /// Also covers a share without link or callback: the clipboard then holds the bare text, with
    /// no trailing line break.
    /// </summary>
    [Fact]
    public void The_share_sheet_uses_a_clipboard_the_host_provides()
    {
        using var host = new HeadlessHost();
        var desk = new InMemoryClipboard();
        NativeServices.Clipboard = desk;
        NativeServices.Share("text", null, null);
        NativeServices.Dialogs.Press("Copy");
        Assert.Equal("text", desk.GetText());
    }

    [Fact]
    public void The_review_prompt_reports_the_stars_and_is_not_stacked()
    {
        using var host = new HeadlessHost();
        int stars = -1;
        var dialog = NativeServices.RequestReview(s => stars = s)!;
        // Null because the first prompt is still open; a second one is turned down, not queued.
        Assert.Null(NativeServices.RequestReview());
        Assert.StartsWith("Enjoying Zero Ridge", dialog.Title);
        NativeServices.SetRating(dialog, 4);
        NativeServices.Dialogs.Press("Submit");
        Assert.Equal(4, stars);

        NativeServices.RequestReview(s => stars = s);
        NativeServices.Dialogs.Cancel();
        // Cancelling reports 0, replacing the 4 from the first round, so the callback runs even
        // when no stars are given.
        Assert.Equal(0, stars);
    }

    /// <summary>
    /// Looks at both sides of the 2 s lifetime: still listed after 1 s, gone after 2.1 s with no
    /// button pressed.
    /// </summary>
    [Fact]
    public void Toasts_go_by_themselves()
    {
        using var host = new HeadlessHost();
        NativeServices.Dialogs.ShowToast("Zero Ridge", "Back to the ridge!", 2f);
        host.RunFor(1f);
        Assert.Single(NativeServices.Dialogs.Toasts);
        host.RunFor(1.1f);
        Assert.Empty(NativeServices.Dialogs.Toasts);
    }
}
