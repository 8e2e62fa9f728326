using ZeroRidge.Engine;

namespace ZeroRidge.Platform.Native;

public enum ShareResult { Done = 0, Cancelled = 1 }

/// <summary>
/// The device services the game calls: alert dialogs, the share sheet, the in-app review prompt and local
/// notifications. Everything is drawn in our own window (see <see cref="NativeDialogPresenter"/>).
/// </summary>
public static class NativeServices
{
    static readonly WorldLocal<IClipboard> clipboard = new(() =>
        World.Current.Application.SystemClipboard is { } desktop ? new DesktopClipboardAdapter(desktop) : new InMemoryClipboard());

    /// <summary>The clipboard the share sheet copies into; a host may replace it with the desktop's.</summary>
    public static IClipboard Clipboard { get => clipboard.Value; set => clipboard.Value = value ?? new InMemoryClipboard(); }

    public static NativeDialogs Dialogs => NativeDialogs.Of(World.Current);
    public static LocalNotifications Notifications => LocalNotifications.Of(World.Current);

    /// <summary>
    /// An alert with a title, a message, action buttons and an optional cancel button (drawn last). Alerts that
    /// arrive while one is showing wait their turn.
    /// </summary>
    public static DialogRequest ShowAlert(string title, string message, DialogButton? cancel, params DialogButton[] buttons)
    {
        var dialog = new DialogRequest { Kind = DialogKind.Alert, Title = title ?? "", Message = message ?? "" };
        foreach (var b in buttons) if (b != null) dialog.Buttons.Add(b);
        if (cancel != null)
        {
            dialog.Buttons.Add(cancel.Style == DialogButtonStyle.Cancel ? cancel : new DialogButton(cancel.Label, cancel.OnPressed, DialogButtonStyle.Cancel));
            dialog.CancelIndex = dialog.Buttons.Count - 1;
        }
        Dialogs.Enqueue(dialog);
        return dialog;
    }

    /// <summary>An alert with one cancel button that only closes it.</summary>
    public static DialogRequest ShowAlert(string title, string message, string cancelLabel = "Ok", Action? onCancel = null)
        => ShowAlert(title, message, new DialogButton(cancelLabel, onCancel, DialogButtonStyle.Cancel));

    /// <summary>
    /// The share sheet: shows the text and link; "Copy" puts both on the clipboard and reports Done, "Cancel"
    /// reports Cancelled.
    /// </summary>
    public static DialogRequest Share(string text, string? link, Action<ShareResult>? completed)
    {
        text ??= "";
        string payload = string.IsNullOrEmpty(link) ? text : text + "\n" + link;
        var dialog = new DialogRequest { Kind = DialogKind.Share, Title = "Share", Message = text, Detail = string.IsNullOrEmpty(link) ? null : link };
        dialog.Buttons.Add(new DialogButton("Copy", () =>
        {
            try { Clipboard.SetText(payload); }
            catch (Exception e) { World.Current.Log.Warning($"Share: the clipboard refused the text ({e.Message})."); }
            Report(completed, ShareResult.Done);
        }, DialogButtonStyle.Primary));
        dialog.Buttons.Add(new DialogButton("Cancel", () => Report(completed, ShareResult.Cancelled), DialogButtonStyle.Cancel));
        dialog.CancelIndex = 1;
        Dialogs.Enqueue(dialog);
        return dialog;
    }

    static void Report(Action<ShareResult>? completed, ShareResult r)
    {
        if (completed == null) return;
        try { completed(r); } catch (Exception e) { World.Current.Log.Error($"Share completion handler failed: {e.Message}"); }
    }

    /// <summary>
    /// The in-app review prompt: five stars, "Submit" and "Not now". Reports the stars given (0 for not now).
    /// A prompt already on screen or waiting is not asked for again.
    /// </summary>
    public static DialogRequest? RequestReview(Action<int>? completed = null)
    {
        var dialogs = Dialogs;
        if (dialogs.IsQueued(DialogKind.Review)) return null;
        var w = World.Current;
        var dialog = new DialogRequest
        {
            Kind = DialogKind.Review,
            Title = "Enjoying " + w.Application.ProductName + "?",
            Message = "Tap a star to rate it.",
            ShowRating = true,
            Rating = 5,
        };
        dialog.Buttons.Add(new DialogButton("Submit", () =>
        {
            w.Log.Info($"Review: {dialog.Rating} star(s) given.");
            Complete(dialog.Rating);
        }, DialogButtonStyle.Primary));
        dialog.Buttons.Add(new DialogButton("Not now", () => Complete(0), DialogButtonStyle.Cancel));
        dialog.CancelIndex = 1;
        dialogs.Enqueue(dialog);
        return dialog;

        void Complete(int stars)
        {
            if (completed == null) return;
            try { completed(stars); } catch (Exception e) { w.Log.Error($"Review completion handler failed: {e.Message}"); }
        }
    }

    /// <summary>Sets the stars of a review dialog (the presenter's star buttons call it).</summary>
    public static void SetRating(DialogRequest dialog, int stars)
    {
        dialog.Rating = Math.Clamp(stars, 1, 5);
        dialog.Touch();
    }
}
