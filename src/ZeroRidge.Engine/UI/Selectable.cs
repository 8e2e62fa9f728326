namespace ZeroRidge.Engine.UI;

/// <summary>The tints a control's target graphic takes in each state.</summary>
public struct ColorBlock
{
    public Color Normal, Highlighted, Pressed, Disabled;
    public float ColorMultiplier;
    /// <summary>Seconds (real time) a change of look takes.</summary>
    public float FadeDuration;

    public static ColorBlock Default => new()
    {
        Normal = Color.White,
        Highlighted = new Color(0.9f, 0.9f, 0.9f),
        Pressed = new Color(0.72f, 0.72f, 0.72f),
        Disabled = new Color(0.6f, 0.6f, 0.6f, 0.5f),
        ColorMultiplier = 1f,
        FadeDuration = 0.08f,
    };
}

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>
/// A control the pointer works: it is interactable only while its own flag and every canvas group above allow it,
/// and shows its state by tinting its target graphic.
/// </summary>
public abstract class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    bool interactable = true;
    Graphic? targetGraphic;
    bool targetSet;
    internal bool hovered, pressed;
    internal Color currentTint = Color.White, tintFrom = Color.White, tintTarget = Color.White;
    internal float tintT = 1f;
    internal int slot = -1;

    public bool Interactable { get => interactable; set { interactable = value; } }
    /// <summary>The graphic tinted by state (defaults to the graphic on the same object).</summary>
    public Graphic? TargetGraphic
    {
        get => targetSet ? targetGraphic : GetComponent<Graphic>();
        set { targetGraphic?.SetStateTint(Color.White); targetGraphic = value; targetSet = true; }
    }
    public ColorBlock Colors { get; set; } = ColorBlock.Default;
    /// <summary>Whether the state tints apply at all.</summary>
    public bool TintTransition { get; set; } = true;

    public UiRect Rect => GetComponent<UiRect>() ?? SceneObject.AddComponent<UiRect>();

    /// <summary>Its flag, enabled and active, and every canvas group above lets it take input.</summary>
    public bool IsInteractable()
    {
        if (!interactable || !IsActiveAndEnabled) return false;
        CanvasGroup.Evaluate(SceneObject, out _, out bool groups, out _);
        return groups;
    }

    public SelectionState State
        => !IsInteractable() ? SelectionState.Disabled
            : pressed && hovered ? SelectionState.Pressed   // dragged off while held: looks released until it comes back
            : hovered ? SelectionState.Highlighted : SelectionState.Normal;

    public bool IsHovered => hovered;
    public bool IsPressed => pressed;

    internal Color TargetTint()
    {
        var c = Colors;
        var t = State switch
        {
            SelectionState.Disabled => c.Disabled,
            SelectionState.Pressed => c.Pressed,
            SelectionState.Highlighted => c.Highlighted,
            _ => c.Normal,
        };
        return t * c.ColorMultiplier;
    }

    internal override void OnAttachedInternal() { if (SceneObject.GetComponent<UiRect>() == null) SceneObject.AddComponent<UiRect>(); }

    internal override void EnableInternal() => World.GetModule<UiSystem>().Register(this);
    internal override void DisableInternal()
    {
        hovered = pressed = false;
        World.GetModule<UiSystem>().Unregister(this);
        if (TargetGraphic is { } g) g.SetStateTint(Color.White);
        currentTint = tintFrom = tintTarget = Color.White;
        tintT = 1f;
    }

    public virtual void OnPointerEnter(PointerEventData e) { hovered = true; }
    public virtual void OnPointerExit(PointerEventData e) { hovered = false; }
    public virtual void OnPointerDown(PointerEventData e) { if (IsInteractable()) pressed = true; }
    public virtual void OnPointerUp(PointerEventData e) { pressed = false; }
}

/// <summary>A push button: a press and release over it calls <see cref="OnClick"/> while it is interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick { get; } = new();

    public void OnPointerClick(PointerEventData e) => Click();

    /// <summary>Clicks it from code, as the pointer would (nothing happens while it is not interactable).</summary>
    public void Click()
    {
        if (!IsInteractable()) return;
        OnClick.Invoke();
    }
}

/// <summary>An on/off switch; its <see cref="Checkmark"/> graphic shows while it is on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    bool isOn;
    Graphic? checkmark;

    public UiEvent<bool> OnValueChanged { get; } = new();
    public Graphic? Checkmark { get => checkmark; set { checkmark = value; Refresh(); } }

    public bool IsOn
    {
        get => isOn;
        set { if (isOn == value) return; isOn = value; Refresh(); OnValueChanged.Invoke(value); }
    }

    public void SetIsOnWithoutNotify(bool value) { isOn = value; Refresh(); }

    void Refresh() { if (checkmark != null) checkmark.Enabled = isOn; }

    public void OnPointerClick(PointerEventData e) { if (IsInteractable()) IsOn = !IsOn; }
}
