using System.Numerics;
using ZeroRidge.Engine;
using ZeroRidge.Engine.UI;
using ZeroRidge.Platform.Native;

namespace ZeroRidge.Game;

/// <summary>
/// Keyboard use of a menu: Tab and Shift+Tab move a focus ring over the controls shown below this object in
/// reading order, Enter (or Space) presses the focused one, Left and Right move a focused slider. Of the enabled
/// navigators only the one with the highest <see cref="Priority"/> listens, so a modal panel (the store, the
/// exit prompt) takes the keys from the screen behind it; an open alert takes them from all: Enter presses its
/// main button and Escape its cancel button.
/// </summary>
public sealed class MenuKeyboard : Behaviour
{
    static readonly WorldLocal<List<MenuKeyboard>> enabled = new(() => new List<MenuKeyboard>());
    static readonly WorldLocal<int> dialogFrame = new(() => -1);
    static readonly WorldLocal<KeyHold> hold = new(() => new KeyHold());

    sealed class KeyHold { public bool Held; public int ReleasedFrame = -1; }

    /// <summary>
    /// While a control waits for a key of its own (a key binding being set), no navigator and no screen takes Tab,
    /// Enter or the back key; the frame the wait ends still counts, so the key that ended it does nothing else.
    /// </summary>
    public static void HoldKeys(bool held)
    {
        var h = hold.Value;
        if (h.Held && !held) h.ReleasedFrame = World.Current.Time.FrameCount;
        h.Held = held;
    }

    public static bool KeysHeld => hold.Value is var h && (h.Held || h.ReleasedFrame == World.Current.Time.FrameCount);

    /// <summary>Higher takes the keys from lower; overlays use a higher value than the screens beneath.</summary>
    public int Priority;

    readonly List<Selectable> found = new(64);
    Selectable? focused;
    UiRect? ring;
    int order;
    static readonly WorldLocal<int[]> nextOrder = new(() => new int[1]);

    /// <summary>The control the ring is on, or none.</summary>
    public Selectable? Focused => focused is { IsDestroyed: false } f && IsCandidate(f) ? f : null;

    protected override void OnEnabled()
    {
        var list = enabled.Value;
        if (!list.Contains(this)) list.Add(this);
        order = ++nextOrder.Value[0];
    }

    protected override void OnDisabled()
    {
        enabled.Value.Remove(this);
        Unfocus();
    }

    protected override void OnDestroyed() => enabled.Value.Remove(this);

    /// <summary>The navigator that listens now: the highest priority, the latest enabled among equals.</summary>
    public static MenuKeyboard? Active
    {
        get
        {
            MenuKeyboard? best = null;
            foreach (var k in enabled.Value)
                if (k.IsActiveAndEnabled && (best == null || k.Priority > best.Priority || (k.Priority == best.Priority && k.order > best.order))) best = k;
            return best;
        }
    }

    protected override void OnFrameStep()
    {
        var input = World.Input;
        if (HandleDialog(World, input)) { Unfocus(); return; }
        if (Active != this) { Unfocus(); return; }
        if (Ui.System.KeyboardCaptured || KeysHeld) return;
        if (input.GetMouseButtonDown(MouseButton.Left)) Unfocus();
        if (input.GetKeyDown(Key.Tab))
        {
            bool back = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
            Move(back ? -1 : 1);
            return;
        }
        if (Focused is not { } f) { if (focused != null) Unfocus(); return; }
        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space)) Press(f);
        else if (f is Slider s)
        {
            float step = (s.MaxValue - s.MinValue) / 20f;
            if (s.WholeNumbers) step = MathF.Max(1f, MathF.Round(step));
            if (input.GetKeyDown(Key.Left)) s.Value -= step;
            if (input.GetKeyDown(Key.Right)) s.Value += step;
        }
    }

    /// <summary>Enter and Escape on an open alert, once a frame whichever navigator gets there first.</summary>
    static bool HandleDialog(World world, InputState input)
    {
        var dialogs = NativeServices.Dialogs;
        if (!dialogs.IsModalOpen) return false;
        if (dialogFrame.Value == world.Time.FrameCount) return true;
        dialogFrame.Value = world.Time.FrameCount;
        var d = dialogs.Current!;
        if (input.GetKeyDown(Key.Escape)) dialogs.Cancel();
        else if (input.GetKeyDown(Key.Enter)) dialogs.Press(MainButton(d));
        return true;
    }

    static int MainButton(DialogRequest d)
    {
        for (int i = 0; i < d.Buttons.Count; i++) if (d.Buttons[i].Style == DialogButtonStyle.Primary) return i;
        for (int i = 0; i < d.Buttons.Count; i++) if (i != d.CancelIndex) return i;
        return d.CancelIndex;
    }

    /// <summary>Whether the screen should take the back key this frame: not while an alert is open, which takes it.</summary>
    public static bool BackPressed()
        => !NativeServices.Dialogs.IsModalOpen && dialogFrame.Value != World.Current.Time.FrameCount && !KeysHeld && Ui.BackPressed;

    static void Press(Selectable s)
    {
        switch (s)
        {
            case Button b: b.Click(); break;
            case Toggle t: t.IsOn = !t.IsOn; break;
            case InputField field: field.ActivateInputField(); break;
        }
    }

    /// <summary>Moves the ring to the next (or previous) control shown, in reading order, wrapping round.</summary>
    public void Move(int direction)
    {
        found.Clear();
        SceneObject.GetComponentsInChildren(false, found);
        for (int i = found.Count - 1; i >= 0; i--) if (!IsCandidate(found[i])) found.RemoveAt(i);
        if (found.Count == 0) { Unfocus(); return; }
        found.Sort(ReadingOrder);
        int at = focused == null ? -1 : found.IndexOf(focused);
        int next = at < 0 ? (direction > 0 ? 0 : found.Count - 1) : ((at + direction) % found.Count + found.Count) % found.Count;
        Focus(found[next]);
    }

    public void Focus(Selectable s)
    {
        focused = s;
        // White, so the keyboard's place never reads as one of the orange choice markers.
        ring ??= MenuStyle.Frame("Focus Ring", Transform, MenuStyle.TextColor, 3f);
        ring.Transform.SetParent(s.Transform, false);
        ring.Stretch(-5, -5, -5, -5);
        ring.SceneObject.SetActive(true);
    }

    void Unfocus()
    {
        focused = null;
        if (ring is { IsDestroyed: false }) ring.SceneObject.SetActive(false);
    }

    static bool IsCandidate(Selectable s) => s.IsInteractable() && s.Rect.IsShown && s is Button or Toggle or Slider or InputField;

    static readonly Comparison<Selectable> ReadingOrder = (a, b) =>
    {
        var pa = a.Rect.PivotScreenPosition; var pb = b.Rect.PivotScreenPosition;
        // Rows first (within a few pixels counts as one row), then left to right.
        if (MathF.Abs(pa.Y - pb.Y) > 12f) return pa.Y.CompareTo(pb.Y);
        return pa.X.CompareTo(pb.X);
    };
}

/// <summary>Puts the keyboard into a field each time its screen is shown, so typing starts without a click.</summary>
public sealed class FocusFieldOnShow : Behaviour
{
    public InputField? Field;
    bool pending;

    protected override void OnEnabled() => pending = true;

    protected override void OnFrameStep()
    {
        if (!pending) return;
        pending = false;
        Field?.ActivateInputField();
    }
}
