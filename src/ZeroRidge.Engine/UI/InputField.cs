using System.Numerics;
using System.Text;

namespace ZeroRidge.Engine.UI;

public enum InputContentType
{
    Standard,
    /// <summary>Digits, with a leading minus.</summary>
    IntegerNumber,
    /// <summary>Letters and digits only.</summary>
    Alphanumeric,
    /// <summary>Letters, digits, spaces and . - _ (a player's name).</summary>
    Name,
}

/// <summary>
/// A one-line (or multi-line) text entry. A press on it takes the keyboard focus; typed characters, backspace,
/// delete, arrows, Home and End edit at the caret; Enter (or a press elsewhere) ends editing.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler
{
    readonly StringBuilder buffer = new();
    string value = "";
    int caret;
    int characterLimit;
    Text? textComponent;
    Graphic? hint;
    double blinkStart;
    float repeatAt;
    Key repeatKey;

    public UiEvent<string> OnValueChanged { get; } = new();
    /// <summary>When editing ends (Enter, Escape, focus lost), with the text.</summary>
    public UiEvent<string> OnEndEdit { get; } = new();
    /// <summary>When Enter ends editing.</summary>
    public UiEvent<string> OnSubmit { get; } = new();

    /// <summary>The text that shows what is typed.</summary>
    public Text? TextComponent { get => textComponent; set { if (textComponent != null) textComponent.caretIndex = -1; textComponent = value; Refresh(); } }
    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Hint { get => hint; set { hint = value; Refresh(); } }
    /// <summary>Most characters accepted; 0 means no limit.</summary>
    public int CharacterLimit { get => characterLimit; set { characterLimit = Math.Max(0, value); if (characterLimit > 0 && value < this.value.Length) SetText(this.value[..characterLimit], true); } }
    public InputContentType ContentType { get; set; }
    public bool MultiLine { get; set; }
    public bool ReadOnly { get; set; }
    public bool IsFocused { get; private set; }
    public int CaretPosition { get => caret; set { caret = Math.Clamp(value, 0, this.value.Length); Refresh(); } }

    /// <summary>The text entered. Setting it clips to the limit and raises <see cref="OnValueChanged"/> when it changes.</summary>
    public string Content { get => value; set => SetText(value ?? "", true); }

    public void SetTextWithoutNotify(string text) => SetText(text ?? "", false);

    void SetText(string text, bool notify)
    {
        text = Filter(text);
        if (characterLimit > 0 && text.Length > characterLimit) text = text[..characterLimit];
        if (text == value) { Refresh(); return; }
        value = text;
        caret = Math.Min(caret, value.Length);
        if (IsFocused) caret = value.Length;
        Refresh();
        if (notify) OnValueChanged.Invoke(value);
    }

    string Filter(string text)
    {
        if (ContentType == InputContentType.Standard && MultiLine) return text;
        bool ok = true;
        for (int i = 0; i < text.Length && ok; i++) ok = Accepts(text[i], i);
        if (ok) return text;
        var sb = new StringBuilder(text.Length);
        foreach (var c in text) if (Accepts(c, sb.Length)) sb.Append(c);
        return sb.ToString();
    }

    bool Accepts(char c, int at)
    {
        if (c == '\n') return MultiLine;
        if (char.IsControl(c)) return false;
        return ContentType switch
        {
            InputContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && at == 0),
            InputContentType.Alphanumeric => char.IsLetterOrDigit(c),
            InputContentType.Name => char.IsLetterOrDigit(c) || c == ' ' || c == '.' || c == '-' || c == '_',
            _ => true,
        };
    }

    /// <summary>Takes the keyboard focus.</summary>
    public void ActivateInputField()
    {
        if (!IsInteractable() || ReadOnly) return;
        var ui = World.GetModule<UiSystem>();
        if (ui.FocusedField != null && ui.FocusedField != this) ui.FocusedField.DeactivateInputField();
        ui.FocusedField = this;
        if (!IsFocused) caret = value.Length;
        IsFocused = true;
        blinkStart = World.Time.RealtimeSinceStartup;
        Refresh();
    }

    /// <summary>Gives up the focus and raises <see cref="OnEndEdit"/>.</summary>
    public void DeactivateInputField()
    {
        if (!IsFocused) return;
        IsFocused = false;
        var ui = World.GetModule<UiSystem>();
        if (ui.FocusedField == this) ui.FocusedField = null;
        Refresh();
        OnEndEdit.Invoke(value);
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        ActivateInputField();
        if (textComponent != null && textComponent.Rect.Canvas is { } c && UiSystem.ScreenToLocal(textComponent.Rect, c, e.Position, out var local))
        {
            caret = Math.Min(textComponent.CharIndexAt(local), value.Length);
            Refresh();
        }
    }

    /// <summary>Applies this frame's keyboard to the text (the UI system calls it for the focused field).</summary>
    internal void ProcessKeyboard(InputState input)
    {
        if (!IsInteractable()) { DeactivateInputField(); return; }
        bool changed = false;
        var typed = input.TypedText;
        for (int i = 0; i < typed.Length; i++)
        {
            char c = typed[i];
            if (c == '\b') { changed |= Backspace(); continue; }
            if (c == '\r' || c == '\n') { if (MultiLine) changed |= Insert('\n'); continue; }
            changed |= Insert(c);
        }
        float now = (float)World.Time.RealtimeSinceStartup;
        if (Pressed(input, Key.Backspace, now)) changed |= Backspace();
        if (Pressed(input, Key.Delete, now) && caret < buffer.Length) { buffer.Remove(caret, 1); changed = true; }
        if (Pressed(input, Key.Left, now)) { caret = Math.Max(0, caret - 1); Blink(); }
        if (Pressed(input, Key.Right, now)) { caret = Math.Min(buffer.Length, caret + 1); Blink(); }
        if (input.GetKeyDown(Key.Home)) { caret = 0; Blink(); }
        if (input.GetKeyDown(Key.End)) { caret = buffer.Length; Blink(); }
        if (changed)
        {
            value = buffer.ToString();
            Refresh();
            OnValueChanged.Invoke(value);
        }
        else RefreshCaret();
        if (input.GetKeyDown(Key.Enter) && !MultiLine) { OnSubmit.Invoke(value); DeactivateInputField(); return; }
        if (input.GetKeyDown(Key.Escape)) { World.GetModule<UiSystem>().TakeEscape(); DeactivateInputField(); }
    }

    // First press acts at once; a held key repeats after 0.45 s, every 0.04 s.
    bool Pressed(InputState input, Key k, float now)
    {
        if (input.GetKeyDown(k)) { repeatKey = k; repeatAt = now + 0.45f; return true; }
        if (repeatKey == k && input.GetKey(k) && now >= repeatAt) { repeatAt = now + 0.04f; return true; }
        return false;
    }

    bool Insert(char c)
    {
        if (ReadOnly || !Accepts(c, caret)) return false;
        if (characterLimit > 0 && buffer.Length >= characterLimit) return false;
        buffer.Insert(caret, c);
        caret++;
        Blink();
        return true;
    }

    bool Backspace()
    {
        if (ReadOnly || caret == 0) return false;
        buffer.Remove(caret - 1, 1);
        caret--;
        Blink();
        return true;
    }

    void Blink() => blinkStart = World.Time.RealtimeSinceStartup;

    void Refresh()
    {
        buffer.Clear().Append(value);
        caret = Math.Clamp(caret, 0, value.Length);
        if (textComponent != null) textComponent.Content = value;
        if (hint != null) hint.Enabled = value.Length == 0 && !IsFocused;
        RefreshCaret();
    }

    void RefreshCaret()
    {
        if (textComponent == null) return;
        textComponent.caretIndex = IsFocused ? caret : -1;
        if (!MultiLine && !textComponent.Wrap) KeepCaretInView(textComponent);
        double t = Owner == null ? 0 : World.Time.RealtimeSinceStartup - blinkStart;
        textComponent.caretOn = IsFocused && (t % 1.0) < 0.55;
    }

    internal void Tick() => RefreshCaret();

    // Slides a one-line text so the caret stays inside the box; unfocused, the start shows.
    static void KeepCaretInView(Text t)
    {
        if (t.caretIndex < 0) { t.ScrollX = 0f; return; }
        var r = t.Rect.Rect;
        float scroll = t.ScrollX;
        float x = t.CaretPosition(t.caretIndex).X + scroll; // caret as if not slid
        float lineStart = t.Glyphs.Length > 0 ? t.Glyphs[0].X + scroll : r.XMin;
        float margin = 2f;
        if (x - scroll > r.XMax - margin) scroll = x - (r.XMax - margin);
        else if (x - scroll < r.XMin) scroll = MathF.Max(0f, x - r.XMin);
        if (t.TextExtent.X <= r.Width) scroll = 0f;
        scroll = MathF.Max(0f, MathF.Min(scroll, MathF.Max(0f, lineStart + t.TextExtent.X - r.XMax + margin)));
        t.ScrollX = scroll;
    }

    protected override void OnCreated() => Refresh();
    protected override void OnDisabled() => DeactivateInputField();

    /// <summary>Where the caret is drawn, in the text's own space (for tests and custom drawing).</summary>
    public Vector2 CaretLocalPosition => textComponent?.CaretPosition(caret) ?? Vector2.Zero;
}
