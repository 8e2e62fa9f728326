using System.Numerics;

namespace ZeroRidge.Engine.UI;

/// <summary>The pointer as a UI handler sees it. One instance per world is reused; copy what you keep.</summary>
public sealed class PointerEventData
{
    /// <summary>Window pixels, origin top-left.</summary>
    public Vector2 Position { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public MouseButton Button { get; internal set; }
    /// <summary>The graphic the pointer is over (null: none).</summary>
    public Graphic? Hit { get; internal set; }
    /// <summary>The object that took the press.</summary>
    public SceneObject? PressTarget { get; internal set; }
    /// <summary>Whether the pointer moved far enough since the press to count as a drag.</summary>
    public bool Dragging { get; internal set; }
    /// <summary>Wheel steps this frame; positive is away from the user.</summary>
    public float ScrollDelta { get; internal set; }
}

// Components on UI objects implement these to receive the pointer; the handler is found on the hit graphic's
// object or the nearest ancestor that has one.
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
/// <summary>A press and release over the same handler.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
/// <summary>Every frame the pointer moves while pressed on this handler.</summary>
public interface IDragHandler { void OnDrag(PointerEventData e); }
/// <summary>The mouse wheel turned over this handler.</summary>
public interface IScrollHandler { void OnScroll(PointerEventData e); }
