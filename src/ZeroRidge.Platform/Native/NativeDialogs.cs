using ZeroRidge.Engine;

namespace ZeroRidge.Platform.Native;

public enum DialogButtonStyle { Normal, Primary, Cancel }

/// <summary>A button of a dialog: its label and what pressing it does.</summary>
public sealed class DialogButton
{
    public string Label { get; }
    public Action? OnPressed { get; }
    public DialogButtonStyle Style { get; }
    public DialogButton(string label, Action? onPressed = null, DialogButtonStyle style = DialogButtonStyle.Normal)
    {
        Label = label ?? ""; OnPressed = onPressed; Style = style;
    }
}

public enum DialogKind { Alert, Share, Review, Permission }

/// <summary>One modal dialog: title, message, optional detail text, buttons and which of them cancels.</summary>
public sealed class DialogRequest
{
    public DialogKind Kind { get; init; } = DialogKind.Alert;
    public string Title { get; init; } = "";
    public string Message { get; init; } = "";
    /// <summary>Extra text in a box under the message (a shared link).</summary>
    public string? Detail { get; init; }
    public List<DialogButton> Buttons { get; } = new();
    /// <summary>Index of the button that cancels (-1: none). Cancel buttons are drawn last.</summary>
    public int CancelIndex { get; set; } = -1;
    /// <summary>Review dialogs: a row of five stars; the presenter writes the chosen count here.</summary>
    public bool ShowRating { get; init; }
    public int Rating { get; set; }
    /// <summary>A short note shown after an action without closing (a copy confirmation).</summary>
    public string? Note { get; set; }
    /// <summary>Presenters rebuild when this moves.</summary>
    public int Version { get; internal set; }

    internal void Touch() => Version++;
}

/// <summary>A short message in the corner that goes by itself (notifications shown in game).</summary>
public sealed class Toast
{
    public string Title { get; init; } = "";
    public string Body { get; init; } = "";
    public double ShownAt { get; init; }
    public float Duration { get; init; } = 5f;
}

/// <summary>
/// The modal dialogs of the native services, one at a time, the rest queued in arrival order. While one is up
/// the cursor is released and the dialog blocks the pointer from what lies beneath; the FPS kit stops looking
/// and firing. Callbacks run after the dialog has closed, so a callback may open the next one.
/// </summary>
public sealed class NativeDialogs : EngineModule
{
    readonly List<DialogRequest> queue = new();
    readonly List<Toast> toasts = new();
    bool restoreCursor;
    bool cursorTaken;
    NativeDialogPresenter? presenter;

    public override int Order => -100;

    /// <summary>The dialog on screen, or null.</summary>
    public DialogRequest? Current => queue.Count > 0 ? queue[0] : null;
    /// <summary>Dialogs waiting behind the current one.</summary>
    public int Waiting => Math.Max(0, queue.Count - 1);
    public bool IsModalOpen => queue.Count > 0;
    public IReadOnlyList<Toast> Toasts => toasts;
    public int ToastVersion { get; private set; }
    /// <summary>Raised when a dialog comes on screen.</summary>
    public event Action<DialogRequest>? Opened;

    /// <summary>The screen layer that draws the dialogs and toasts (made when first needed).</summary>
    public NativeDialogPresenter? Presenter => presenter is { IsDestroyed: false } ? presenter : null;

    void EnsurePresenter()
    {
        if (presenter is { IsDestroyed: false }) return;
        try { presenter = NativeDialogPresenter.Create(World); }
        catch (Exception e) { World.Log.Error($"Native services could not make their screen layer: {e.Message}"); }
    }

    public static NativeDialogs Of(World world) => world.GetModule<NativeDialogs>();
    public static bool ModalOpen(World world) => world.FindModule<NativeDialogs>() is { IsModalOpen: true };

    public void Enqueue(DialogRequest dialog)
    {
        if (dialog.Buttons.Count == 0)
        {
            // A dialog nobody can close would lock the game; give it an Ok.
            dialog.Buttons.Add(new DialogButton("Ok", null, DialogButtonStyle.Cancel));
            dialog.CancelIndex = 0;
        }
        queue.Add(dialog);
        EnsurePresenter();
        if (queue.Count == 1) OnShown(dialog);
    }

    public bool IsQueued(DialogKind kind)
    {
        foreach (var d in queue) if (d.Kind == kind) return true;
        return false;
    }

    /// <summary>Presses a button of the current dialog: it closes, then the button's callback runs.</summary>
    public bool Press(int index)
    {
        var d = Current;
        if (d == null || (uint)index >= (uint)d.Buttons.Count) return false;
        var b = d.Buttons[index];
        Close(d);
        if (b.OnPressed != null)
        {
            try { b.OnPressed(); }
            catch (Exception e) { World.Log.Error($"Dialog button '{b.Label}' failed: {e.Message}"); }
        }
        return true;
    }

    /// <summary>Presses the current dialog's cancel button; false when it has none.</summary>
    public bool Cancel() => Current is { CancelIndex: >= 0 } d && Press(d.CancelIndex);

    /// <summary>Presses the first button with this label (tests and scripted sandboxes).</summary>
    public bool Press(string label)
    {
        var d = Current;
        if (d == null) return false;
        for (int i = 0; i < d.Buttons.Count; i++) if (d.Buttons[i].Label == label) return Press(i);
        return false;
    }

    void Close(DialogRequest d)
    {
        queue.Remove(d);
        if (queue.Count > 0) OnShown(queue[0]);
        else if (cursorTaken)
        {
            cursorTaken = false;
            World.Input.CursorLocked = restoreCursor;
        }
    }

    void OnShown(DialogRequest d)
    {
        if (!cursorTaken)
        {
            cursorTaken = true;
            restoreCursor = World.Input.CursorLocked;
            World.Input.CursorLocked = false;
        }
        try { Opened?.Invoke(d); } catch (Exception e) { World.Log.Error($"Dialog opened handler failed: {e.Message}"); }
    }

    public void ShowToast(string title, string body, float seconds = 5f)
    {
        toasts.Add(new Toast { Title = title ?? "", Body = body ?? "", ShownAt = World.Time.RealtimeSinceStartup, Duration = seconds });
        if (toasts.Count > 4) toasts.RemoveAt(0);
        ToastVersion++;
        EnsurePresenter();
    }

    /// <summary>At the start of each frame: drops the toasts whose time is up.</summary>
    protected override void OnFrameBegin()
    {
        if (toasts.Count == 0) return;
        double now = World.Time.RealtimeSinceStartup;
        for (int i = toasts.Count - 1; i >= 0; i--)
            if (now - toasts[i].ShownAt >= toasts[i].Duration) { toasts.RemoveAt(i); ToastVersion++; }
    }

    // The dialogs belong to the application, not to a scene: a load leaves them queued.
}
